using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>The player's state as the protocol carries it, and the ship's resting place kept between voyages.</summary>
internal static class PlayerStates
{
    /// <summary>Largest distance from the harbour, in sea cells, a ship can lie at.</summary>
    public const int ChartLimit = 200;

    public static PlayerState Of(PlayerRecord? p)
    {
        if (p is null)
            return new PlayerState { Code = 1 };
        var s = new PlayerState
        {
            Name = p.Name, Coins = p.Coins, HasShip = p.HasShip, ShipX = p.ShipX, ShipY = p.ShipY, BestRaceMs = p.BestRaceMs,
            Races = p.Races, UnreadMails = p.Mails.Count(m => !m.Read), Income = CityEvents.TickIncome(p),
        };
        s.Buildings.AddRange(CityData.BuildingsOf(p));
        return s;
    }

    public static PlayerState MoveShip(PlayerStore store, string? account, ShipMove move)
    {
        if (string.IsNullOrEmpty(account))
            return new PlayerState { Code = 1 };
        if (Math.Abs((long)move.X) > ChartLimit || Math.Abs((long)move.Y) > ChartLimit)
        {
            var off = Of(store.Find(account));
            off.Code = 2;
            return off;
        }
        return store.Update(account, p =>
        {
            (p.HasShip, p.ShipX, p.ShipY) = (true, move.X, move.Y);
            return Of(p);
        });
    }
}
