namespace Tidewater.Host.Net.Mina;

/// <summary>A slot of a queue's fired or doing list: an ordinary call (<see cref="Call"/>), or a frame for a
/// <see cref="IFrameListener"/> whose payload lies in the queue's byte buffer.</summary>
internal struct PendingCall
{
    public EventObj? Call;
    public Pair? FrameTo;
    public short EventId;
    public int CallId;
    public int Offset;
    public int Length;
    public int Weight;
}
