namespace Tidewater.Host.Net.Mina;

/// <summary>A pending call: the registration to invoke and its arguments.</summary>
public sealed class EventObj
{
    public Pair info = null!;
    public object?[] args = [];
}
