using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>
/// The city a player sees after login: the harbour city's buildings with names, shop levels and incomes.
/// Levels follow from the account name, so one captain always finds the same city.
/// </summary>
internal static class CityData
{
    private static readonly (string Id, string Name, string Kind, string Color)[] s_buildings =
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

    /// <summary>The city of <paramref name="account"/> at the server time <paramref name="now"/> (UTC).</summary>
    public static CityInfo For(string account, DateTimeOffset now)
    {
        uint seed = 2166136261;
        foreach (var c in account)
            seed = (seed ^ c) * 16777619;
        var city = new CityInfo
        {
            MapId = 1,
            PlayerLevel = 1 + (int)(seed % 2),
            Flag = "art/city@flag_harbour",
            FlagPole = "art/city@poles$pole_gold",
            Night = now.Hour is < 6 or >= 20,
        };
        for (var i = 0; i < s_buildings.Length; i++)
        {
            var (id, name, kind, color) = s_buildings[i];
            var level = kind == "shop" ? 1 + (int)((seed >> (i * 2)) % 8) : 1 + (int)(seed % 3);
            city.Buildings.Add(new CityBuilding { Id = id, Name = name, Kind = kind, Level = level, Income = 40 * level + 10 * i, Color = color });
        }
        return city;
    }
}
