/*
 * Collects the statuses and packets that the client raises through the static Event class, so that
 * tests can assert on them. The lists fill only while Until runs processOutEvents on the calling
 * thread.
 */
using Tidewater.Host.Net.Mina;

namespace Tidewater.DevServer.Tests.Game;

/// <summary>Takes the client's out events on the test thread, as the event pump would on the main thread.</summary>
public sealed class Pump
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public readonly List<bool> Statuses = [];
    public readonly List<(short Event, int Call, byte[] Payload)> Packets = [];

    public Pump()
    {
        // Handlers are registered by method name; nameof keeps the strings in step with a rename.
        Event.registerOut("onConnectStatus", this, nameof(onConnectStatus));
        Event.registerOut("onEventBackFromServer", this, nameof(onEventBackFromServer));
    }

    public void onConnectStatus(bool ok) => Statuses.Add(ok);

    public void onEventBackFromServer(short eventid, int netCall, byte[] result) => Packets.Add((eventid, netCall, result));

    /// <summary>
    /// Returns false after Patience instead of throwing, so callers must assert on the result.
    /// </summary>
    public bool Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            Event.processOutEvents();
            if (condition())
                return true;
            Thread.Sleep(2);
        }
        return false;
    }
}
