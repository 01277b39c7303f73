using Tidewater.Host.Net.Mina;

namespace Tidewater.Host.Tests.Net;

/// <summary>Stands in for the event pump's handlers and keeps what the out queue delivered.</summary>
public sealed class Recorder
{
    public readonly List<object> Got = [];

    public Recorder()
    {
        Event.registerOut("onConnectStatus", this, nameof(onConnectStatus));
        Event.registerOut("onEventBackFromServer", this, nameof(onEventBackFromServer));
    }

    public List<bool> Statuses => Got.OfType<bool>().ToList();

    public List<(short Event, int Call, byte[] Payload)> Packets => Got.OfType<(short, int, byte[])>().ToList();

    public void onConnectStatus(bool ok) => Got.Add(ok);

    public void onEventBackFromServer(short eventid, int netCall, byte[] result) => Got.Add((eventid, netCall, result));

    /// <summary>Drains the out queue until the condition holds; false after the time-out.</summary>
    public bool PumpUntil(Func<Recorder, bool> condition)
    {
        var deadline = DateTime.UtcNow + LoopbackPeer.Patience;
        while (DateTime.UtcNow < deadline)
        {
            Event.processOutEvents();
            if (condition(this))
                return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Drains for a short while so anything still in flight shows up.</summary>
    public void Settle()
    {
        for (var i = 0; i < 25; i++)
        {
            Event.processOutEvents();
            Thread.Sleep(4);
        }
    }
}
