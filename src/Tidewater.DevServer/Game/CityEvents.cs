using System.Net.Sockets;
using Google.Protobuf;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>
/// What happens in a player's city: shop upgrades (one storey each, up to eight, paid in coins and kept in the
/// player store), the income of the city, and a fire drill on the harbour front a while after login, put out later.
/// </summary>
internal static class CityEvents
{
    public const int TopLevel = 8;

    /// <summary>The next storey of a shop at level n costs n times this.</summary>
    public const int CostPerLevel = 100;

    /// <summary>The harbour's clock runs fast: an hour's income comes in every ten minutes of play (five-second ticks).</summary>
    public const int TicksPerHourOfIncome = 120;

    public static readonly TimeSpan FireAfter = TimeSpan.FromSeconds(40);
    public static readonly TimeSpan FireLasts = TimeSpan.FromSeconds(45);
    public const int FireSection = 1;

    /// <summary>Coins the storey above <paramref name="level"/> costs.</summary>
    public static int UpgradeCost(int level) => CostPerLevel * level;

    /// <summary>Coins one income tick brings <paramref name="player"/>.</summary>
    public static int TickIncome(PlayerRecord player) => CityData.HourlyIncome(player) / TicksPerHourOfIncome;

    /// <summary>Upgrades a shop of <paramref name="account"/> when the purse holds its cost; the answer is given only after the store has it.</summary>
    public static UpgradeResponse Upgrade(PlayerStore store, string? account, UpgradeRequest request)
    {
        if (string.IsNullOrEmpty(account))
            return new UpgradeResponse { Code = 4, Reason = "log in first" };
        var index = CityData.Buildings.ToList().FindIndex(x => x.Id == request.Id);
        if (index < 0 || CityData.Buildings[index].Kind != "shop")
        {
            var coins = store.Find(account)?.Coins ?? 0;
            return new UpgradeResponse { Code = 1, Reason = $"no shop \"{request.Id}\" in this city", Coins = coins };
        }
        return store.Update(account, p =>
        {
            var b = CityData.Building(p, index);
            if (b.Level >= TopLevel)
                return new UpgradeResponse { Code = 2, Reason = b.Name + " is at the top level", Building = b, Coins = p.Coins };
            var cost = UpgradeCost(b.Level);
            if (p.Coins < cost)
            {
                return new UpgradeResponse
                {
                    Code = 3, Reason = $"not enough coins: the next storey of the {b.Name} costs {cost}, the purse holds {p.Coins}",
                    Building = b, Coins = p.Coins, Cost = cost,
                };
            }
            p.Coins -= cost;
            p.Levels[b.Id] = b.Level + 1;
            return new UpgradeResponse { Code = 0, Building = CityData.Building(p, index), Coins = p.Coins, Cost = cost };
        });
    }

    public static async Task FireDrill(GameConnection connection, CancellationToken ct)
    {
        try
        {
            await Task.Delay(FireAfter, ct);
            await connection.Push(EventId.CityFire, new CityFire { Section = FireSection, Burning = true }.ToByteArray(), ct);
            await Task.Delay(FireLasts, ct);
            await connection.Push(EventId.CityFire, new CityFire { Section = FireSection, Burning = false }.ToByteArray(), ct);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
