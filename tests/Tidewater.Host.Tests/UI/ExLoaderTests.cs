/*
 * Checks two UI helpers: ExLoader, whose external load ends in an error state and a log line, and
 * EffectLoader, which creates its effects as children once its object becomes active.
 */
using System.Numerics;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.UI;

namespace Tidewater.Host.Tests.UI;

public class ExLoaderTests
{
    [Theory]
    [InlineData("star")]
    [InlineData("icons/none")]
    public void In_bundle_mode_an_external_load_fails_with_a_log_line_and_the_error_state(string url)
    {
        using var scope = new HostScope();
        using var log = CapturingLogSink.Attach();
        var loader = new ExLoader { showErrorSign = false };
        loader.url = url;
        Assert.True(loader.isErrorState);
        Assert.Null(loader.texture);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "load " + url + " failed: not implemented");
    }

    [Fact]
    public void Effects_are_made_under_the_loader_keeping_their_world_position()
    {
        using var scope = new HostScope();
        var spark = new SceneObject("Spark");
        spark.Transform.Position = new Vector3(3, 4, 0);
        var go = new SceneObject("Effects");
        go.Transform.Position = new Vector3(10, 0, 0);
        // The object stays inactive until Effects is filled, so that activation finds the complete
        // list.
        go.SetActive(false);
        var loader = go.AddComponent<EffectLoader>();
        loader.Effects = [spark, null, spark];
        go.SetActive(true);
        var children = Enumerable.Range(0, go.Transform.ChildCount).Select(i => go.Transform.GetChild(i)).ToArray();
        // The null entry is skipped and the repeated one is made twice, giving two children from
        // three entries.
        Assert.Equal(2, children.Length);
        // Position is in world space: a copy placed relative to the parent at x = 10 would stand
        // at x = 13.
        Assert.All(children, c => Assert.Equal(new Vector3(3, 4, 0), c.Position));
    }
}
