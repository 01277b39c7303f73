namespace Tidewater.Host.Net.Mina;

/// <summary>A pending call: the registration to invoke and its arguments.</summary>
public sealed class EventObj
{
    public Pair info = null!;
    public object?[] args = [];

    /// <summary>Payload bytes this call holds, counted in the queue's backlog.</summary>
    internal int weight;
}
