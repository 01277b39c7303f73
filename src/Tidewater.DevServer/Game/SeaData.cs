using System.Collections.Concurrent;
using Google.Protobuf;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>
/// The sea as the game server knows it: the NPCs on the chart (markers and the cells where they stop a
/// passing ship) and, per captain, which of them were visited; and what happens when a captain hails an
/// NPC or is stopped by one. Visits are kept by each server while it runs.
/// </summary>
internal sealed class SeaData
{
    /// <summary>Cells a second the ship sails.</summary>
    public const int Speed = 6;

    private static readonly (string Id, string Kind, string Name, int X, int Y, int StopX, int StopY)[] s_npcs =
    [
        ("merchant-1", "merchant", "Salt Trader", -46, 3, -46, 0),
        ("merchant-2", "merchant", "Spice Barge", 8, 8, 8, 6),
        ("merchant-3", "merchant", "Coral Exchange", 40, 6, 40, 4),
        ("pirate-1", "pirate", "Black Gull", -10, 32, -10, 30),
        ("pirate-2", "pirate", "Red Wake", 18, -30, 18, -28),
        ("pirate-3", "pirate", "Grey Shark", 58, -28, 58, -26),
        ("lighthouse-1", "lighthouse", "Gull Light", -28, 23, -28, 21),
        ("lighthouse-2", "lighthouse", "Far Light", 48, 36, 48, 34),
    ];

    private readonly ConcurrentDictionary<(string Account, string Npc), int> visits = new();

    /// <summary>The chart for <paramref name="request"/>'s captain.</summary>
    public SeaInfo Info(SeaInfoRequest request)
    {
        var info = new SeaInfo { Speed = Speed };
        foreach (var n in s_npcs)
        {
            info.Npcs.Add(new SeaNpc
            {
                Id = n.Id, Kind = n.Kind, Name = n.Name, X = n.X, Y = n.Y, StopX = n.StopX, StopY = n.StopY,
                Opened = visits.ContainsKey((request.Account, n.Id)),
            });
        }
        return info;
    }

    private SeaInfo Chart(SeaInfoRequest request, Func<string, PlayerRecord?> playerOf, IEnumerable<CaptainAtSea> captains)
    {
        var info = Info(request);
        if (request.Account.Length > 0 && playerOf(request.Account) is { HasShip: true } p)
            (info.HasShip, info.ShipX, info.ShipY) = (true, p.ShipX, p.ShipY);
        info.Captains.AddRange(captains);
        return info;
    }

    /// <summary>What the NPC does when hailed or when it stopped the ship; code 1 for an id the chart does not have.</summary>
    public SeaNpcAnswer Meet(SeaNpcRequest request)
    {
        var found = Array.FindIndex(s_npcs, n => n.Id == request.NpcId);
        if (found < 0)
            return new SeaNpcAnswer { NpcId = request.NpcId, Code = 1, Title = "Nobody", Text = "Nothing but open water there.", EventIndex = -1 };
        var n = s_npcs[found];
        var count = visits.AddOrUpdate((request.Account, n.Id), 1, (_, v) => v + 1);
        var (text, coins, eventIndex) = n.Kind switch
        {
            "merchant" => (request.Stopped ? "Hails you alongside and buys your cargo." : "Waves you over: fair prices today.", request.Stopped ? 40 : 0, request.Stopped ? 0 : -1),
            "pirate" => (request.Stopped ? "Runs up the black flag! You slip away into a squall." : "Watches you through a long glass.", 0, request.Stopped ? 1 : -1),
            _ => (request.Stopped ? "The keeper lights the lamp; a whale surfaces in the beam." : "The keeper waves from the gallery.", 0, request.Stopped ? 2 : -1),
        };
        return new SeaNpcAnswer
        {
            NpcId = n.Id, Code = 0, Title = n.Name, Text = text + (count > 1 ? " (visit " + count + ")" : ""),
            Opened = true, Coins = coins, EventIndex = eventIndex,
        };
    }

    /// <summary>
    /// The answer to a sea request, or null when <paramref name="eventId"/> is not one; bad payloads get code 1.
    /// The chart also carries where <paramref name="playerOf"/>'s ship was left and the <paramref name="captains"/> at sea.
    /// </summary>
    public byte[]? Answer(EventId eventId, byte[] payload, Func<string, PlayerRecord?> playerOf, IEnumerable<CaptainAtSea> captains)
    {
        try
        {
            return eventId switch
            {
                EventId.SeaInfo => Chart(SeaInfoRequest.Parser.ParseFrom(payload), playerOf, captains).ToByteArray(),
                EventId.SeaNpc => Meet(SeaNpcRequest.Parser.ParseFrom(payload)).ToByteArray(),
                _ => null,
            };
        }
        catch (InvalidProtocolBufferException)
        {
            return eventId == EventId.SeaNpc
                ? new SeaNpcAnswer { Code = 1, Text = "The message could not be read.", EventIndex = -1 }.ToByteArray()
                : new SeaInfo { Speed = Speed }.ToByteArray();
        }
    }
}
