using System.Globalization;
using System.Text;
using Tidewater.DevServer.Content;

namespace Tidewater.Fuzz.Targets;

/// <summary>"Range" request headers read by <see cref="ByteRange.Parse"/>. Input: a line with the file length
/// in decimal (the input's own length when it does not parse), then the header value. A satisfiable range
/// must lie inside the file; an ignored one must mean the whole file. It has no failure: it never throws.</summary>
internal sealed class HttpRangeTarget : IFuzzTarget
{
    public string Name => "http-range";

    public void Run(ReadOnlySpan<byte> data)
    {
        var text = Encoding.UTF8.GetString(data);
        var nl = text.IndexOf('\n');
        long length = data.Length;
        var header = text;
        if (nl >= 0)
        {
            if (long.TryParse(text.AsSpan(0, nl), NumberStyles.None, CultureInfo.InvariantCulture, out var l))
                length = l;
            header = text[(nl + 1)..];
        }
        var kind = ByteRange.Parse(header, length, out var start, out var count);
        switch (kind)
        {
            case ByteRange.Kind.Satisfiable:
                FuzzCheckException.That(start >= 0 && count >= 1 && start <= length - count,
                    $"\"{header}\" on {length} bytes gave start {start} count {count}");
                break;
            case ByteRange.Kind.Ignored:
                FuzzCheckException.That(start == 0 && count == length, $"ignored \"{header}\" but gave start {start} count {count}");
                break;
            case ByteRange.Kind.Unsatisfiable:
                break;
            default:
                throw new FuzzCheckException("unknown result " + kind);
        }
    }
}
