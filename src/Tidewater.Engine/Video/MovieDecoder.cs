using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Tidewater.Engine.Video;

/// <summary>
/// Decodes a probed movie with an <c>ffmpeg</c> child that writes raw RGBA frames (rows bottom-up, as
/// textures keep them) to a pipe. One reader thread moves whole frames from the pipe into a short queue;
/// the caller takes frames by index on its own thread. <see cref="Dispose"/> kills the child and joins the
/// thread, so nothing outlives the decoder.
/// </summary>
public sealed class MovieDecoder : IDisposable
{
    private const int QueuedFrames = 3;
    private static int s_live;

    private readonly Process _process;
    private readonly FfmpegTools.ErrorLines _errors;
    private readonly Thread _reader;
    private readonly BlockingCollection<byte[]> _ready = new(QueuedFrames);
    private readonly BlockingCollection<byte[]> _free = new();
    private readonly CancellationTokenSource _stop = new();
    private byte[]? _current;
    private bool _disposed;

    private MovieDecoder(MovieInfo info, Process process)
    {
        Info = info;
        _process = process;
        _errors = new FfmpegTools.ErrorLines(process);
        for (int i = 0; i < QueuedFrames + 1; i++) _free.Add(new byte[info.FrameBytes]);
        _reader = new Thread(ReadFrames) { IsBackground = true, Name = "movie decoder" };
        _reader.Start();
        Interlocked.Increment(ref s_live);
    }

    /// <summary>Decoders started and not yet disposed, in this process.</summary>
    public static int Live => Volatile.Read(ref s_live);

    public MovieInfo Info { get; }

    /// <summary>Index of the next frame <see cref="TryGetFrame"/> can return.</summary>
    public int NextFrame { get; private set; }

    /// <summary>Starts decoding <paramref name="path"/>; null with the reason when ffmpeg cannot be started.</summary>
    public static MovieDecoder? Start(string path, MovieInfo info, out string error)
    {
        string[] args =
        [
            "-v", "error", "-hide_banner", "-nostdin", "-xerror", "-threads", "1",
            "-i", path, "-map", "0:v:0", "-an", "-sn", "-dn",
            "-frames:v", info.FrameCount.ToString(CultureInfo.InvariantCulture),
            // A fixed output size keeps every frame exactly as large as the probe said, whatever the stream does;
            // the bit-exact colour conversion gives the same pixels whichever CPU paths the machine has.
            "-vf", string.Create(CultureInfo.InvariantCulture, $"scale={info.Width}:{info.Height}:flags=bilinear+accurate_rnd+full_chroma_int+bitexact,vflip"),
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        ];
        var process = FfmpegTools.Start(FfmpegTools.FfmpegPath, args, out error);
        if (process is null) return null;
        process.StandardInput.Close();
        return new MovieDecoder(info, process);
    }

    /// <summary>
    /// The frame at <paramref name="index"/> (at or after <see cref="NextFrame"/>), waiting up to
    /// <paramref name="timeout"/> for the decoder; frames before it are dropped. The returned buffer stays valid
    /// until the next call. Null with the reason when the decoder ended or failed first.
    /// </summary>
    public byte[]? TryGetFrame(int index, TimeSpan timeout, out string error)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        error = "";
        if (index < NextFrame || index >= Info.FrameCount)
        {
            error = $"frame {index} is not ahead (next {NextFrame} of {Info.FrameCount})";
            return null;
        }
        var deadline = Stopwatch.StartNew();
        while (NextFrame <= index)
        {
            var left = timeout - deadline.Elapsed;
            byte[]? frame;
            try
            {
                if (!_ready.TryTake(out frame, left > TimeSpan.Zero ? left : TimeSpan.Zero))
                {
                    error = _ready.IsCompleted ? Failure() : $"decoder gave no frame {NextFrame} within {timeout.TotalSeconds:0.#} s";
                    return null;
                }
            }
            catch (InvalidOperationException)
            {
                error = Failure();
                return null;
            }
            if (_current is not null) _free.Add(_current);
            _current = frame;
            NextFrame++;
        }
        return _current;
    }

    private string Failure()
    {
        if (!_process.WaitForExit(2000))
            return $"decoder stopped at frame {NextFrame} of {Info.FrameCount}";
        _process.WaitForExit();
        return _process.ExitCode != 0
            ? $"decoder failed at frame {NextFrame}: {_errors.First("exit code " + _process.ExitCode)}"
            : $"decoder ended after {NextFrame} of {Info.FrameCount} frames";
    }

    private void ReadFrames()
    {
        var output = _process.StandardOutput.BaseStream;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var buffer = _free.Take(_stop.Token);
                int at = 0;
                while (at < buffer.Length)
                {
                    int n = output.Read(buffer, at, buffer.Length - at);
                    if (n == 0) return;
                    at += n;
                }
                _ready.Add(buffer, _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
            // The pipe closed under the read: the child was killed or died.
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            _ready.CompleteAdding();
        }
    }

    /// <summary>Kills the child if it still runs and joins the reader thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        FfmpegTools.Kill(_process);
        if (!_reader.Join(5000))
            Logging.Log.Warning("MovieDecoder: the reader thread did not stop");
        _process.Dispose();
        _stop.Dispose();
        _ready.Dispose();
        _free.Dispose();
        Interlocked.Decrement(ref s_live);
    }
}
