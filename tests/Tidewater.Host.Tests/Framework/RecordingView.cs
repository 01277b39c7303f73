/*
 * Keeps the name of each message received, in arrival order.
 */
using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests.Framework;

internal sealed class RecordingView : IView
{
    public List<string> Received { get; } = new();

    public void OnMessage(IMessage message) => Received.Add(message.Name);
}
