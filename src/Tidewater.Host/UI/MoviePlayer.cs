using Tidewater.Engine.Bundles;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Video;
using Tidewater.Host.Resources;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.UI;

/// <summary>
/// Plays a movie of the game's format into a texture, in step with the loop's clock: frames are decoded on the
/// main thread when their time comes, so there is no decoder thread or process to leave behind. A file name
/// is a bundle-asset URI ("video/intro@harbour", the movie a bytes asset of that bundle) or a path to a file.
/// </summary>
public class MoviePlayer : Behaviour
{
    private MovieReader? _reader;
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

    /// <summary>Raised once when playback reaches the end (not when looping).</summary>
    public Action? onEnded;

    /// <summary>The movie's picture, or null when nothing is loaded.</summary>
    public Texture2D? texture => _texture;

    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public bool isEnded { get; private set; }

    /// <summary>Index of the frame shown, −1 before the first.</summary>
    public int currentFrame { get; private set; } = -1;

    public int frameCount => _reader?.FrameCount ?? 0;

    public double duration => _reader?.Duration ?? 0;

    /// <summary>Loads <paramref name="name"/>; false (logged) when it cannot be read as a movie.</summary>
    public bool Load(string name)
    {
        Unload();
        fileName = name ?? "";
        var bytes = ReadMovie(fileName);
        if (bytes is null)
        {
            EngineLog.Error("MoviePlayer: movie not found: " + fileName);
            return false;
        }
        var reader = MovieReader.TryOpen(bytes, out var error);
        if (reader is null)
        {
            EngineLog.Error("MoviePlayer: " + fileName + ": " + error);
            return false;
        }
        _reader = reader;
        _texture = new Texture2D(reader.Width, reader.Height) { Name = "movie " + fileName };
        if (!ShowNextFrame())
            return false;
        if (targetMaterial is not null)
            targetMaterial.MainTexture = _texture;
        return true;
    }

    public void Play()
    {
        if (_reader is null || !isPrepared)
            return;
        if (isEnded)
            return;
        isPlaying = true;
        isPaused = false;
    }

    public void Pause()
    {
        if (isPlaying)
            isPaused = true;
    }

    /// <summary>Stops and rewinds; the movie stays loaded.</summary>
    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
    }

    /// <summary>Forgets the movie and destroys its texture.</summary>
    public void Unload()
    {
        isPlaying = isPaused = isPrepared = isEnded = false;
        _prepareReported = false;
        _reader = null;
        _time = 0;
        currentFrame = -1;
        if (targetMaterial is not null && ReferenceEquals(targetMaterial.MainTexture, _texture))
            targetMaterial.MainTexture = null;
        if (_texture is not null && _texture.IsAlive)
            EngineObject.DestroyImmediate(_texture);
        _texture = null;
    }

    protected override void Update()
    {
        if (_reader is null)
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
        int due = (int)Math.Floor(_time * _reader.Fps);
        if (due >= _reader.FrameCount)
        {
            if (loop)
            {
                Rewind();
                return;
            }
            End();
            return;
        }
        while (currentFrame < due)
        {
            if (!ShowNextFrame())
            {
                End();
                return;
            }
        }
    }

    private void Rewind()
    {
        var name = fileName;
        var cb = (onPrepared, onEnded);
        bool play = isPlaying;
        Load(name);
        (onPrepared, onEnded) = cb;
        _prepareReported = true;
        isPrepared = true;
        isPlaying = play;
    }

    private void End()
    {
        isPlaying = false;
        isEnded = true;
        onEnded?.Invoke();
    }

    private bool ShowNextFrame()
    {
        if (_reader is null || _texture is null)
            return false;
        if (!_reader.TryDecodeNext(out var error))
        {
            EngineLog.Error("MoviePlayer: " + fileName + ": " + error);
            return false;
        }
        _reader.Frame.CopyTo(_texture.PixelData);
        _texture.Apply(false);
        currentFrame = _reader.FramesDecoded - 1;
        return true;
    }

    private static byte[]? ReadMovie(string name)
    {
        if (name.Length == 0)
            return null;
        try
        {
            if (Path.IsPathRooted(name))
                return File.Exists(name) ? File.ReadAllBytes(name) : null;
            Util.ParseBundleAssetURI(name, out var bundleName, out var assetName);
            var loaded = AssetBundle.FindLoaded(bundleName);
            var bundle = loaded ?? Util.LoadABFromFile(bundleName, false);
            if (bundle is null)
                return null;
            try
            {
                string leaf = assetName.Contains('@', StringComparison.Ordinal) ? assetName[(assetName.LastIndexOf('@') + 1)..] : assetName;
                return bundle.LoadAsset<TextAsset>(leaf, AssetKind.TextAsset)?.Bytes
                    ?? bundle.LoadAsset<TextAsset>(assetName, AssetKind.TextAsset)?.Bytes;
            }
            finally
            {
                if (loaded is null)
                    bundle.Unload(false);
            }
        }
        catch (IOException e)
        {
            EngineLog.Error("MoviePlayer: " + name + ": " + e.Message);
            return null;
        }
    }

    protected override void OnDestroy() => Unload();
}
