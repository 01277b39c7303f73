using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.UI;

/// <summary>
/// Plays a movie once on the movie player of its own object and tells the scripts when it is ready (and
/// playing) and when it has ended. Without a movie player every operation does nothing.
/// </summary>
public class VideoManager : Behaviour
{
    private MoviePlayer? _mediaPlayer;

    /// <summary>Called once the movie is ready and playback has started.</summary>
    public Action? onEndPrepare { get; set; }

    /// <summary>Called when playback reaches the end.</summary>
    public Action? onEndReached { get; set; }

    /// <summary>The movie's current picture, or null.</summary>
    public Texture2D? texture => _mediaPlayer?.texture;

    protected override void Awake() => _mediaPlayer = GetComponent<MoviePlayer>();

    /// <summary>Loads <paramref name="fileName"/> and plays it once when it is ready.</summary>
    public void Play(string fileName)
    {
        var p = Player;
        if (p is null)
            return;
        p.autoStart = false;
        p.loop = false;
        p.onPrepared = () =>
        {
            p.Play();
            onEndPrepare?.Invoke();
        };
        p.onEnded = () => onEndReached?.Invoke();
        p.Load(fileName);
    }

    public void Stop()
    {
        var p = Player;
        if (p is null)
            return;
        p.fileName = "";
        p.targetMaterial = null;
        p.Stop();
        p.Unload();
    }

    public void Pause() => Player?.Pause();

    public void SetFullSceen(bool value)
    {
        if (Player is { } p)
            p.fullScreen = value;
    }

    public void SetUIScale(float value)
    {
        if (Player is { } p)
            p.uiScale = value;
    }

    private MoviePlayer? Player => EngineObject.Live(_mediaPlayer) ? _mediaPlayer : null;
}
