namespace Tidewater.Host.Net.Mina;

/// <summary>Payload bytes of pending frames, one after another in one array that grows by doubling and is
/// reused from drain to drain.</summary>
internal sealed class PayloadBuffer
{
    // a burst may grow the buffer up to the backlog's cap; a large buffer is given back when the drain it served
    // used less than a quarter of it, so a steady flow keeps its buffer and a past burst does not pin memory
    private const int KeepCapacity = 1 << 20;

    public byte[] Bytes = [];
    public int Length;

    public int Append(ReadOnlySpan<byte> payload)
    {
        var at = Length;
        if (Bytes.Length - at < payload.Length)
            Array.Resize(ref Bytes, Math.Max(at + payload.Length, Math.Max(4096, Bytes.Length * 2)));
        payload.CopyTo(Bytes.AsSpan(at));
        Length = at + payload.Length;
        return at;
    }

    public void Clear()
    {
        if (Bytes.Length > KeepCapacity && Length < Bytes.Length / 4)
            Bytes = [];
        Length = 0;
    }
}
