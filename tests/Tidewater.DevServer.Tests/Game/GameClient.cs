using Google.Protobuf;
using Tidewater.DevServer.Protocol;
using Tidewater.Host.Net.Mina;

namespace Tidewater.DevServer.Tests.Game;

/// <summary>The game client on loopback, asked one request at a time from the test thread.</summary>
public sealed class GameClient : IDisposable
{
    private readonly Pump pump;
    private readonly MinaClient client;

    public GameClient(int port)
    {
        MinaClient.app?.destroy();
        Event.clear();
        pump = new Pump();
        client = new MinaClient();
        client.ConnectServer("127.0.0.1", port);
        Assert.True(pump.Until(() => pump.Statuses.Count > 0), "no connection");
        Assert.Equal([true], pump.Statuses);
    }

    public IReadOnlyList<(short Event, int Call, byte[] Payload)> Packets => pump.Packets;

    /// <summary>Sends <paramref name="request"/> and waits for the answer to its call.</summary>
    public byte[] Ask(EventId id, IMessage request)
    {
        var call = client.SendClientCall((int)id, request.ToByteArray());
        Assert.True(call >= 0, "not sent");
        Assert.True(pump.Until(() => pump.Packets.Any(p => p.Call == call && p.Event == (short)id)), "no answer to " + id);
        return pump.Packets.First(p => p.Call == call && p.Event == (short)id).Payload;
    }

    public T Ask<T>(EventId id, IMessage request, MessageParser<T> parser)
        where T : IMessage<T> => parser.ParseFrom(Ask(id, request));

    /// <summary>Logs in and waits for the city and the player's state the server sends after the answer.</summary>
    public (LoginResponse Answer, CityInfo City) Login(string account)
    {
        var answer = Ask(EventId.Login, new LoginRequest { Account = account, Language = "en" }, LoginResponse.Parser);
        Assert.Equal(0, answer.Code);
        Assert.True(pump.Until(() => Pushed(EventId.CityInfo).Any() && Pushed(EventId.PlayerState).Any() && Pushed(EventId.MailList).Any()), "nothing after the login");
        return (answer, CityInfo.Parser.ParseFrom(Pushed(EventId.CityInfo).Last()));
    }

    /// <summary>Payloads the server pushed with that event id (its own call ids), oldest first.</summary>
    public IEnumerable<byte[]> Pushed(EventId id) => pump.Packets.Where(p => p.Event == (short)id).Select(p => p.Payload);

    public bool Until(Func<bool> condition) => pump.Until(condition);

    public void Dispose()
    {
        client.destroy();
        Event.clear();
    }
}
