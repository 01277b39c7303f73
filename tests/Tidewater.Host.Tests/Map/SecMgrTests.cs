/*
 * Tests the fade, hit test and click animation of SecMgr on a section with two sprite children.
 * Tweens move only when a test calls UITween.Update, so the elapsed time is exact. The tween list
 * is shared static state, so it is emptied before and after each test.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;
using Tidewater.UI.Tween;

namespace Tidewater.Host.Tests.Map;

public sealed class SecMgrTests : IDisposable
{
    private readonly MapFixture _f = new();

    public SecMgrTests() => UITween.Clear();

    public void Dispose()
    {
        UITween.Clear();
        _f.Dispose();
    }

    /// <summary>
    /// The sprites are added before the frame is run, so the section is complete by the time a test
    /// first uses it.
    /// </summary>
    private SecMgr Section()
    {
        var go = new SceneObject("Section");
        var sec = go.AddComponent<SecMgr>();
        for (var i = 0; i < 2; i++)
            new SceneObject("part" + i) { }.Transform.SetParent(go.Transform, false);
        foreach (var t in go.Transform.GetChildren())
            t.SceneObject.AddComponent<SpriteRenderer>();
        _f.Frames(1);
        return sec;
    }

    /// <summary>
    /// The end value is clamped to 0 to 1, so 1.5 becomes 1 and -3 becomes 0. The colour's alpha of
    /// 80 hex is 128/255, about 0.5, so after one second a fade to 1 stands near 0.75 whichever
    /// duration was passed.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.2f, 1f)]
    [InlineData(-3f, 5f, 0f)]
    [InlineData(0.25f, 0f, 0.25f)]
    public void DoVisibleAni_fades_every_sprite_to_the_clamped_value_in_two_seconds_whatever_the_duration(float end, float duration, float expected)
    {
        var sec = Section();
        sec.SetColor("#FF000080");

        sec.DoVisibleAni(end, duration);
        UITween.Update(1f);
        var halfway = sec.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Material.Color.a).ToArray();
        UITween.Update(1.01f);

        var materials = sec.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Material.Color).ToArray();
        Assert.Equal(2, materials.Length);
        Assert.All(halfway, a => Assert.Equal((128 / 255f + expected) / 2, a, 2));
        Assert.All(materials, c => Assert.Equal((1f, 0f, 0f, expected), (c.r, c.g, c.b, c.a)));
    }

    [Fact]
    public void Isclick_is_false_without_the_stage_camera_and_the_click_animation_returns_to_scale()
    {
        var sec = Section();
        // The scale starts at 2, so the final check shows that the animation ends at 1 and does
        // not restore the earlier scale.
        sec.Transform.LocalScale = new Vector3(2, 2, 1);
        _f.Frames(1);
        Assert.Null(SceneObject.Find("Stage Camera"));
        Assert.False(sec.Isclick(new Vector3(10, 10, 0)));

        var whole = sec.DoClickAni();
        UITween.Update(0.05f);
        Assert.False(whole.completed);
        UITween.Update(0.051f);
        UITween.Update(0.06f);

        Assert.True(whole.completed);
        Assert.Equal(new Vector3(1, 1, 1), sec.Transform.LocalScale);
    }
}
