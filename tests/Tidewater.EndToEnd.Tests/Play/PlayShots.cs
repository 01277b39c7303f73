using Tidewater.Host.Hosting;

namespace Tidewater.EndToEnd.Tests.Play;

/// <summary>
/// The pictures of a play run: one a screen, numbered in the order they were taken, under build/play/RUN/ (and, with
/// TIDEWATER_UPDATE_DOCS=1, under docs/ for the README, named by the screen only; the window's run and the
/// headless one write the same names, the later run wins).
/// </summary>
internal sealed class PlayShots
{
    private readonly string _folder;
    private readonly bool _docs;
    private int _count;

    public PlayShots(string run)
    {
        _folder = Path.Combine(Update.UpdateRunner.RepoRoot, "build", "play", run);
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
        Directory.CreateDirectory(_folder);
        _docs = run is "play" or "play-window" && Environment.GetEnvironmentVariable("TIDEWATER_UPDATE_DOCS") == "1";
    }

    /// <summary>The pictures taken so far, in order.</summary>
    public List<string> Taken { get; } = [];

    /// <summary>On the headless face: each picture's frame and pixels, by name (what a replay is held to).</summary>
    public Dictionary<string, (long Frame, byte[] Pixels)> Frames { get; } = [];

    /// <summary>Takes the screen as it is now (one more frame, rasterised) and writes it as <paramref name="name"/>.</summary>
    public void Take(IPlayHost host, string name)
    {
        long frame = host is HeadlessPlayHost h ? h.Face.Frames + 1 : -1;
        var shot = host.Screenshot();
        if (frame >= 0)
            Frames[name] = (frame, shot.PixelData.ToArray());
        var path = Path.Combine(_folder, $"{++_count:00}-{name}.png");
        Assert.True(Screenshots.Save(shot, path), "the picture " + path + " could not be written");
        Assert.True(shot.GetPixels().Distinct().Take(40).Count() >= 40, "the picture of " + name + " is nearly blank");
        if (_docs)
            File.Copy(path, Path.Combine(Update.UpdateRunner.RepoRoot, "docs", name + ".png"), overwrite: true);
        Taken.Add(name);
    }
}
