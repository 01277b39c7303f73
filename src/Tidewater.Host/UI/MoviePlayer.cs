using Tidewater.Engine.Bundles;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Video;
using Tidewater.Host.Resources;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.UI;

/// <summary>
/// Plays a real movie (WebM/VP9, MP4/H.264: whatever Debian's FFmpeg reads) into a texture, in step with the
/// loop's clock: the frame shown is floor(time × fps), and when the decoder has not delivered that frame yet
/// the player waits for it rather than show an older one, so a run with a fixed step shows the same pictures
/// every time. A file name is a bundle-asset URI ("video/intro@harbour", the movie a bytes asset of that
/// bundle) or a path to a file. The decoder (an ffmpeg child and one reader thread) goes with
/// <see cref="Unload"/>, the end of the movie, and the component.
/// </summary>
public class MoviePlayer : Behaviour
{
    /// <summary>Longest wait for one frame from the decoder before the movie is given up.</summary>
    public static readonly TimeSpan FrameTimeout = TimeSpan.FromSeconds(5);

    private static readonly HashSet<MoviePlayer> s_playing = [];

    private MovieInfo? _info;
    private MovieDecoder? _decoder;
    private string? _tempFile;
    private string _source = "";
    private Texture2D? _texture;
    private double _time;
    private bool _prepareReported;

    /// <summary>The movie to load; set by <see cref="Load"/>.</summary>
    public string fileName = "";

    /// <summary>Start as soon as the movie is ready.</summary>
    public bool autoStart;

    /// <summary>Start again after the last frame.</summary>
    public bool loop;

    /// <summary>Drawn over the whole screen rather than in a UI image (the scripts' choice; kept for them).</summary>
    public bool fullScreen;

    /// <summary>Scale of the picture when shown in the UI.</summary>
    public float uiScale = 1f;

    /// <summary>A material that shows the movie as its main texture, when set.</summary>
    public Material? targetMaterial;

    /// <summary>Raised once a loaded movie is ready to play (on the frame after <see cref="Load"/>).</summary>
    public Action? onPrepared;

    /// <summary>Raised once when playback reaches the end (not when looping), or the decoder fails on the way.</summary>
    public Action? onEnded;

    /// <summary>The movie's picture, or null when nothing is loaded.</summary>
    public Texture2D? texture => _texture;

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public bool isEnded { get; private set; }

    /// <summary>Why the last movie could not be loaded or played to its end; null when nothing went wrong.</summary>
    public string? error { get; private set; }

    /// <summary>Index of the frame shown, −1 before the first.</summary>
    public int currentFrame { get; private set; } = -1;

    public int frameCount => _info?.FrameCount ?? 0;

    public double fps => _info?.Fps ?? 0;

    public double duration => _info?.Duration ?? 0;

    /// <summary>True while an ffmpeg child decodes for this player.</summary>
    public bool isDecoding => _decoder is not null;

    /// <summary>Loads <paramref name="name"/> and shows its first frame; false (logged) when it cannot be played.</summary>
    public bool Load(string name)
    {
        Unload();
        fileName = name ?? "";
        error = null;
        var path = ResolveFile(fileName, out var why);
        var info = path is null ? null : MovieProbe.TryProbe(path, out why);
        if (info is null)
        {
            Fail(why);
            Unload();
            return false;
        }
        _info = info;
        _source = path!;
        _texture = new Texture2D(info.Width, info.Height) { Name = "movie " + fileName };
        if (!StartDecoder() || !Show(0))
        {
            Unload();
            return false;
        }
        if (targetMaterial is not null)
            targetMaterial.MainTexture = _texture;
        return true;
    }

    public void Play()
    {
        if (_info is null || !isPrepared || isEnded)
            return;
        isPlaying = true;
        isPaused = false;
    }

    public void Pause()
    {
        if (isPlaying)
            isPaused = true;
    }

    /// <summary>Stops playback; the movie stays loaded with its last picture.</summary>
    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
    }

    /// <summary>Forgets the movie: the decoder is stopped and its texture destroyed.</summary>
    public void Unload()
    {
        isPlaying = isPaused = isPrepared = isEnded = false;
        _prepareReported = false;
        StopDecoder();
        _info = null;
        _time = 0;
        currentFrame = -1;
        if (_tempFile is not null)
        {
            TryDelete(_tempFile);
            _tempFile = null;
        }
        _source = "";
        if (targetMaterial is not null && ReferenceEquals(targetMaterial.MainTexture, _texture))
            targetMaterial.MainTexture = null;
        if (_texture is not null && _texture.IsAlive)
            EngineObject.DestroyImmediate(_texture);
        _texture = null;
    }

    /// <summary>Stops every decoder still running in this process (the host's shutdown calls it last).</summary>
    public static void StopAllDecoders()
    {
        MoviePlayer[] players;
        lock (s_playing) players = [.. s_playing];
        foreach (var p in players) p.StopDecoder();
    }

    protected override void Update()
    {
        if (_info is null || currentFrame < 0)
            return;
        if (!_prepareReported)
        {
            _prepareReported = true;
            isPrepared = true;
            if (autoStart)
                Play();
            onPrepared?.Invoke();
            return;
        }
        if (!isPlaying || isPaused)
            return;
        _time += Time.DeltaTime;
        int due = (int)Math.Floor(_time * _info.Fps);
        if (due >= _info.FrameCount)
        {
            if (loop)
            {
                Rewind();
                return;
            }
            End();
            return;
        }
        if (due > currentFrame && !Show(due))
            End();
    }

    private void Rewind()
    {
        _time = 0;
        if (!StartDecoder() || !Show(0))
            End();
    }

    private void End()
    {
        isPlaying = false;
        isEnded = true;
        StopDecoder();
        onEnded?.Invoke();
    }

    private bool StartDecoder()
    {
        StopDecoder();
        var decoder = MovieDecoder.Start(_source, _info!, out var why);
        if (decoder is null)
            return Fail(why);
        _decoder = decoder;
        lock (s_playing) s_playing.Add(this);
        return true;
    }

    private void StopDecoder()
    {
        var decoder = _decoder;
        if (decoder is null)
            return;
        _decoder = null;
        lock (s_playing) s_playing.Remove(this);
        decoder.Dispose();
    }

    // Shows frame `index`, waiting for the decoder when it is behind; false (logged, decoder gone) on failure.
    private bool Show(int index)
    {
        if (_decoder is null || _texture is null)
            return false;
        var frame = _decoder.TryGetFrame(index, FrameTimeout, out var why);
        if (frame is null)
        {
            StopDecoder();
            return Fail(why);
        }
        frame.CopyTo(_texture.PixelData);
        _texture.Apply(false);
        currentFrame = index;
        // The child exits after the last frame; let it go now rather than when the loop notices the end.
        if (index == _info!.FrameCount - 1 && !loop)
            StopDecoder();
        return true;
    }

    private bool Fail(string why)
    {
        error = why;
        EngineLog.Error("MoviePlayer: " + fileName + ": " + why);
        return false;
    }

    // A path on disk for ffmpeg: the file itself, or the bundle asset's bytes written to a temporary file.
    private string? ResolveFile(string name, out string why)
    {
        why = "file not found";
        if (name.Length == 0)
        {
            why = "no file name";
            return null;
        }
        try
        {
            if (Path.IsPathRooted(name))
                return File.Exists(name) ? name : null;
            Util.ParseBundleAssetURI(name, out var bundleName, out var assetName);
            var loaded = AssetBundle.FindLoaded(bundleName);
            var bundle = loaded ?? Util.LoadABFromFile(bundleName, false);
            if (bundle is null)
            {
                why = "bundle not found";
                return null;
            }
            byte[]? bytes;
            try
            {
                string leaf = assetName.Contains('@', StringComparison.Ordinal) ? assetName[(assetName.LastIndexOf('@') + 1)..] : assetName;
                bytes = bundle.LoadAsset<TextAsset>(leaf, AssetKind.TextAsset)?.Bytes
                    ?? bundle.LoadAsset<TextAsset>(assetName, AssetKind.TextAsset)?.Bytes;
            }
            finally
            {
                if (loaded is null)
                    bundle.Unload(false);
            }
            if (bytes is null)
            {
                why = "no such movie in the bundle";
                return null;
            }
            var temp = Path.Combine(Path.GetTempPath(), "tidewater-movie-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(temp, bytes);
            _tempFile = temp;
            return temp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            why = e.Message;
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("MoviePlayer: could not remove " + path + ": " + e.Message);
        }
    }

    protected override void OnDestroy() => Unload();
}
