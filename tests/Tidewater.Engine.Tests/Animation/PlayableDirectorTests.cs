/*
 * Runs a director for 1.2 s of simulated frames over a one-second asset and checks, for each wrap
 * mode, whether it still plays, where its time rests and how often it reported stopping.
 */
using Tidewater.Engine.Animation;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.Animation;

public class PlayableDirectorTests
{
    [Theory]
    [InlineData(DirectorWrapMode.None, false, 0.0)]
    [InlineData(DirectorWrapMode.Hold, true, 1.0)]
    [InlineData(DirectorWrapMode.Loop, true, 0.2)]
    public void A_director_plays_its_asset_for_its_duration(DirectorWrapMode mode, bool playingAfter, double timeAfter)
    {
        var loop = new EngineLoop();
        var o = new SceneObject();
        // The object stays inactive while the director is set up, so activating it later starts
        // playback with the asset and mode already in place.
        o.SetActive(false);
        var d = o.AddComponent<PlayableDirector>();
        d.PlayableAsset = new TimelineAsset("copter", 1.0);
        d.ExtrapolationMode = mode;
        int stops = 0;
        d.Stopped += _ => stops++;
        o.SetActive(true); // plays on awake
        loop.RunFrames(9, 0.1);
        Assert.True(d.IsPlaying);
        // Twelve frames of 0.1 s pass the 1.0 s end: None stops and returns to 0, Hold rests at
        // 1.0, Loop wraps to 0.2.
        loop.RunFrames(3, 0.1);
        Assert.Equal(playingAfter, d.IsPlaying);
        Assert.Equal(timeAfter, d.Time, 3);
        Assert.Equal(mode == DirectorWrapMode.None ? 1 : 0, stops);
        Assert.Equal("copter", d.PlayableAsset.Name);
    }
}
