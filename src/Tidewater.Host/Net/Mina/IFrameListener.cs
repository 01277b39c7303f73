namespace Tidewater.Host.Net.Mina;

/// <summary>
/// A handler of "onEventBackFromServer" that takes the payload as a view into the out queue's buffer, valid only
/// during the call (copy what must outlive it). For such a handler the queue keeps payloads in one reused buffer
/// and each pending frame in a slot of a reused list, so a frame costs no allocation between the socket and the
/// handler; other handlers of the event still get a byte array of their own.
/// </summary>
public interface IFrameListener
{
    /// <summary>One frame: the event id, the call id and the (inflated, trimmed) payload.</summary>
    void OnFrame(short eventid, int netCall, ArraySegment<byte> payload);
}
