using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>
/// The harbour city's buildings (names, kinds, tints) and the city a player sees: the stored levels with the
/// incomes and upgrade costs that follow from them.
/// </summary>
internal static class CityData
{
    public static readonly IReadOnlyList<(string Id, string Name, string Kind, string Color)> Buildings =
    [
        ("Shop1", "Chandlery", "shop", "#F4E3C1"),
        ("Shop2", "Sailmaker", "shop", "#E9D8F0"),
        ("Shop3", "Rope Walk", "shop", "#D8ECF4"),
        ("Shop4", "Fishmonger", "shop", "#F9E0C8"),
        ("Shop5", "Cartographer", "shop", "#E2F0D8"),
        ("Shop6", "Spice House", "shop", "#F7D9C4"),
        ("Shop7", "Lamp Oil", "shop", "#FFF1C9"),
        ("Shop8", "Cooperage", "shop", "#E6DCCB"),
        ("Shop9", "Tavern", "shop", "#F2CFC2"),
        ("Shop10", "Bank of the Tides", "shop", "#DDE6EE"),
        ("Market", "Market", "market", "#FFFFFF"),
        ("HarbourOffice", "Harbour Office", "office", "#FFFFFF"),
    ];

    /// <summary>A number from the account name, the same in every run of the server.</summary>
    public static uint Seed(string account)
    {
        uint seed = 2166136261;
        foreach (var c in account)
            seed = (seed ^ c) * 16777619;
        return seed;
    }

    /// <summary>Coins an hour a building of that index and level brings.</summary>
    public static int Income(int index, int level) => 40 * level + 10 * index;

    /// <summary>The city of <paramref name="player"/> at the server time <paramref name="now"/> (UTC).</summary>
    public static CityInfo For(PlayerRecord player, DateTimeOffset now)
    {
        var city = new CityInfo
        {
            MapId = 1,
            PlayerLevel = 1 + (int)(Seed(player.Account) % 2),
            Flag = "art/city@flag_harbour",
            FlagPole = "art/city@poles$pole_gold",
            Night = now.Hour is < 6 or >= 20,
            Coins = player.Coins,
        };
        city.Buildings.AddRange(BuildingsOf(player));
        return city;
    }

    /// <summary>The buildings of <paramref name="player"/> as the protocol carries them.</summary>
    public static IEnumerable<CityBuilding> BuildingsOf(PlayerRecord player)
    {
        for (var i = 0; i < Buildings.Count; i++)
            yield return Building(player, i);
    }

    public static CityBuilding Building(PlayerRecord player, int index)
    {
        var (id, name, kind, color) = Buildings[index];
        var level = player.Levels.TryGetValue(id, out var l) ? l : 1;
        return new CityBuilding
        {
            Id = id, Name = name, Kind = kind, Level = level, Income = Income(index, level), Color = color,
            UpgradeCost = kind == "shop" && level < CityEvents.TopLevel ? CityEvents.UpgradeCost(level) : 0,
        };
    }

    /// <summary>Coins an hour the whole city brings.</summary>
    public static int HourlyIncome(PlayerRecord player) => BuildingsOf(player).Sum(b => b.Income);
}
