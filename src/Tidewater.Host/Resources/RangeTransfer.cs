using System.Globalization;
using Tidewater.Engine.Web;

namespace Tidewater.Host.Resources;

/// <summary>
/// One transfer of the range downloader: owns the open target file and takes the body on the request's worker
/// thread, so the file grows as bytes arrive without the body being held in memory. The answer is checked
/// against the request before a byte is written: a 206 must cover exactly the bytes from the kept length (or from
/// 0, which restarts the file), a 200 restarts the file from zero, anything else is refused; the file never grows
/// past the remote length. <see cref="Close"/> may come from the main thread at any moment; writes after it are
/// refused instead of touching a closed file.
/// </summary>
internal sealed class RangeTransfer : IWebBodyTarget
{
    private readonly object _gate = new();
    private readonly FileStream _file;
    private readonly long _kept;
    private readonly long _total;
    private long _length;
    private long _expected;
    private long _written;
    private bool _closed;

    public RangeTransfer(FileStream file, long total)
    {
        _file = file;
        _kept = file.Length;
        _length = _kept;
        _total = total;
    }

    /// <summary>The open file; null once closed.</summary>
    public FileStream? File
    {
        get { lock (_gate) return _closed ? null : _file; }
    }

    /// <summary>Bytes of the file on disk now (any thread).</summary>
    public long Length => Interlocked.Read(ref _length);

    /// <summary>Why the answer was refused or the body stopped; empty when it was not.</summary>
    public string Refusal { get; private set; } = string.Empty;

    /// <summary>The request header for the rest of the file: "bytes=" + kept + "-" + total (the end is the total itself).</summary>
    public string RangeHeader => "bytes=" + _kept.ToString(CultureInfo.InvariantCulture) + "-" + _total.ToString(CultureInfo.InvariantCulture);

    public string? Begin(WebRequest request)
    {
        long status = request.ResponseCode;
        long from;
        if (status == 206)
        {
            if (!ContentRange.TryParse(request.GetResponseHeader("Content-Range"), out var range))
                return Refuse("a partial answer without a usable Content-Range (" + (request.GetResponseHeader("Content-Range") ?? "none") + ")");
            if (range.Length != ContentRange.UnknownLength && range.Length != _total)
                return Refuse($"the server's file is now {range.Length} bytes, not {_total}");
            if (range.First != _kept && range.First != 0)
                return Refuse($"the server answered from byte {range.First}, not {_kept}");
            if (range.Last >= _total)
                return Refuse($"the server's range ends at byte {range.Last}, past the {_total} bytes of the file");
            from = range.First;
            _expected = range.Count;
        }
        else if (status == 200)
        {
            // A whole body: nothing kept can be resumed after it.
            from = 0;
            _expected = _total;
        }
        else
        {
            return Refuse("unexpected answer " + status + " to a range request");
        }

        if (request.ContentLength >= 0 && request.ContentLength != _expected)
            return Refuse($"the answer announces {request.ContentLength} bytes for a range of {_expected}");
        lock (_gate)
        {
            if (_closed)
                return Refuse("the download was cancelled");
            if (from != _kept)
            {
                _file.SetLength(from);
                Interlocked.Exchange(ref _length, from);
            }

            _file.Seek(from, SeekOrigin.Begin);
        }

        return null;
    }

    public string? Write(ReadOnlySpan<byte> data)
    {
        lock (_gate)
        {
            if (_closed)
                return Refuse("the download was cancelled");
            long room = _expected - _written;
            if (data.Length > room)
            {
                _file.Write(data[..(int)room]);
                _written += room;
                Interlocked.Add(ref _length, room);
                return Refuse($"the server sent more than the {_expected} bytes asked for");
            }

            _file.Write(data);
            _written += data.Length;
            Interlocked.Add(ref _length, data.Length);
        }

        return null;
    }

    /// <summary>Closes the file; later writes are refused. Safe to call twice and from any thread.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_closed)
                return;
            _closed = true;
            _file.Dispose();
        }
    }

    private string Refuse(string why)
    {
        Refusal = why;
        return why;
    }
}
