using Tidewater.DevServer.Account;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>
/// The scripted captains and their schedule. Where each ship is and who speaks when follow from the server's
/// clock alone (time since 1970), so every connection, and the server after a restart, sees the same sea.
/// </summary>
public sealed class CaptainFleet
{
    /// <summary>The harbour's regulars: six captains, six languages, each on a route of its own.</summary>
    public static readonly CaptainFleet Harbour = new(
    [
        new("Captain Ines", "Golondrina", "es", TimeSpan.FromSeconds(7), TimeSpan.Zero, 3, TimeSpan.FromSeconds(8),
            [("Salt Trader", -46, 0), ("Gull Light", -28, 21), ("Black Gull", -10, 30)]),
        new("Captain Wei", "Jade Junk", "zh-CN", TimeSpan.FromSeconds(11), TimeSpan.FromSeconds(2), 2.5, TimeSpan.FromSeconds(10),
            [("Spice Barge", 8, 6), ("Coral Exchange", 40, 4), ("Far Light", 48, 34)]),
        new("Captain Yusuf", "Martı", "tr", TimeSpan.FromSeconds(13), TimeSpan.FromSeconds(4), 4, TimeSpan.FromSeconds(6),
            [("Red Wake", 18, -28), ("Grey Shark", 58, -26), ("Coral Exchange", 40, 4)]),
        new("Captain Anke", "Möwe", "de", TimeSpan.FromSeconds(17), TimeSpan.FromSeconds(6), 2, TimeSpan.FromSeconds(12),
            [("Gull Light", -28, 21), ("Spice Barge", 8, 6)]),
        new("Captain Olga", "Chaika", "ru", TimeSpan.FromSeconds(19), TimeSpan.FromSeconds(9), 3.5, TimeSpan.FromSeconds(5),
            [("Black Gull", -10, 30), ("Far Light", 48, 34), ("Grey Shark", 58, -26), ("Red Wake", 18, -28)]),
        new("Captain Rémi", "Mouette", "fr", TimeSpan.FromSeconds(23), TimeSpan.FromSeconds(12), 3, TimeSpan.FromSeconds(9),
            [("Coral Exchange", 40, 4), ("Salt Trader", -46, 0)]),
    ]);

    public CaptainFleet(IReadOnlyList<ScriptedCaptain> captains)
    {
        if (captains.Count == 0)
            throw new ArgumentException("a fleet needs a captain", nameof(captains));
        foreach (var c in captains)
        {
            if (c.Every <= TimeSpan.Zero || c.Offset < TimeSpan.Zero || c.Offset >= c.Every || c.Speed <= 0 || c.Dwell < TimeSpan.Zero || c.Route.Count < 2)
                throw new ArgumentException($"{c.Name}: a positive interval, an offset inside it, a speed and a route of two or more places are needed", nameof(captains));
            for (var i = 0; i < c.Route.Count; i++)
            {
                var (a, b) = (c.Route[i], c.Route[(i + 1) % c.Route.Count]);
                if (a.X == b.X && a.Y == b.Y)
                    throw new ArgumentException($"{c.Name}: {a.Place} and {b.Place} lie on one cell, a leg needs two", nameof(captains));
            }
        }
        Captains = captains;
    }

    public IReadOnlyList<ScriptedCaptain> Captains { get; }

    /// <summary>Every line spoken after <paramref name="from"/> up to and including <paramref name="to"/>, in time order.</summary>
    public IReadOnlyList<(DateTimeOffset At, ChatLine Line)> LinesBetween(DateTimeOffset from, DateTimeOffset to)
    {
        var lines = new List<(DateTimeOffset At, int Captain, ChatLine Line)>();
        if (to <= from)
            return [];
        for (var i = 0; i < Captains.Count; i++)
        {
            var c = Captains[i];
            // the k-th line falls at k * Every + Offset after 1970
            var first = (from.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks - c.Offset.Ticks) / c.Every.Ticks + 1;
            for (var k = Math.Max(first, 0); ; k++)
            {
                var at = DateTimeOffset.UnixEpoch + TimeSpan.FromTicks(k * c.Every.Ticks + c.Offset.Ticks);
                if (at > to)
                    break;
                if (at > from)
                    lines.Add((at, i, LineOf(i, k, at)));
            }
        }
        // lines due at one instant go in the fleet's order, whatever window they were asked in
        return [.. lines.OrderBy(l => l.At).ThenBy(l => l.Captain).Select(l => (l.At, l.Line))];
    }

    /// <summary>The <paramref name="k"/>-th line of captain <paramref name="index"/>: a phrase of the translation stand-in's table in its language.</summary>
    public ChatLine LineOf(int index, long k, DateTimeOffset at)
    {
        var c = Captains[index];
        var phrase = (int)((k + index) % PhraseTranslator.Count);
        return new ChatLine
        {
            Captain = c.Name, Language = c.Language, Text = PhraseTranslator.Phrase(phrase, c.Language) ?? "",
            ServerTime = at.ToUnixTimeMilliseconds(),
        };
    }

    /// <summary>Where every captain is at <paramref name="now"/>.</summary>
    public IEnumerable<CaptainAtSea> At(DateTimeOffset now) => Captains.Select(c => Where(c, now));

    /// <summary>Where <paramref name="c"/> is at <paramref name="now"/>: lying at a place of its route, or on the leg to the next.</summary>
    public static CaptainAtSea Where(ScriptedCaptain c, DateTimeOffset now)
    {
        var legs = new double[c.Route.Count];
        var loop = 0.0;
        for (var i = 0; i < c.Route.Count; i++)
        {
            var (_, x0, y0) = c.Route[i];
            var (_, x1, y1) = c.Route[(i + 1) % c.Route.Count];
            legs[i] = Math.Sqrt(((x1 - x0) * (x1 - x0)) + ((y1 - y0) * (y1 - y0))) / c.Speed;
            loop += c.Dwell.TotalSeconds + legs[i];
        }
        // whole milliseconds keep the arithmetic exact for times far from 1970
        var t = (now.ToUnixTimeMilliseconds() % (long)Math.Round(loop * 1000)) / 1000.0;
        for (var i = 0; ; i = (i + 1) % c.Route.Count)
        {
            var (place, x0, y0) = c.Route[i];
            if (t < c.Dwell.TotalSeconds)
                return new CaptainAtSea { Name = c.Name, Ship = c.Ship, Language = c.Language, X = x0, Y = y0, State = "anchored", Place = place };
            t -= c.Dwell.TotalSeconds;
            var (next, x1, y1) = c.Route[(i + 1) % c.Route.Count];
            if (t < legs[i] || i == c.Route.Count - 1)
            {
                var f = (float)Math.Clamp(t / legs[i], 0, 1);
                return new CaptainAtSea { Name = c.Name, Ship = c.Ship, Language = c.Language, X = x0 + ((x1 - x0) * f), Y = y0 + ((y1 - y0) * f), State = "sailing", Place = next };
            }
            t -= legs[i];
        }
    }
}
