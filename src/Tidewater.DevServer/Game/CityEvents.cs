using System.Net.Sockets;
using Google.Protobuf;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>
/// What happens in a player's city while connected: shop upgrades (one storey each, up to eight, kept
/// for the connection) and a fire drill on the harbour front a while after login, put out later.
/// </summary>
internal static class CityEvents
{
    public const int TopLevel = 8;
    public const int IncomePerLevel = 12;
    public static readonly TimeSpan FireAfter = TimeSpan.FromSeconds(40);
    public static readonly TimeSpan FireLasts = TimeSpan.FromSeconds(45);
    public const int FireSection = 1;

    public static UpgradeResponse Upgrade(CityInfo? city, UpgradeRequest request)
    {
        var b = city?.Buildings.FirstOrDefault(x => x.Id == request.Id);
        if (b is null || b.Kind != "shop")
            return new UpgradeResponse { Code = 1, Reason = $"no shop \"{request.Id}\" in this city" };
        if (b.Level >= TopLevel)
            return new UpgradeResponse { Code = 2, Reason = b.Name + " is at the top level", Building = b.Clone() };
        b.Level += 1;
        b.Income += IncomePerLevel;
        return new UpgradeResponse { Code = 0, Building = b.Clone() };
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
