/*
 * Runs the Util tweens on scene objects and samples them at known moments of host time. Each tween
 * lasts one second, so two quarter steps reach the midpoint and three more pass the end, which
 * also shows that the final value holds. Time moves only through the scope's loop, so the samples
 * do not depend on the machine's speed.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

/// <summary>The utility library's tween helpers over whole seconds of host time (each step is a quarter second).</summary>
public sealed class UtilTweenTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private void Run(int quarters)
    {
        for (var i = 0; i < quarters; i++)
            _scope.Loop.Step(0.25);
    }

    [Fact]
    public void DORotate_turns_linearly_to_the_end_angles()
    {
        var go = new SceneObject("r");
        Util.DORotate(go, new Vector3(0, 0, 90), 1);

        Run(2);
        var half = go.Transform.EulerAngles.Z;
        Run(3);

        // Linear easing gives 90 * 0.5 = 45 at the midpoint; an eased curve could miss it.
        Assert.Equal(45, half, 1);
        Assert.Equal(90, go.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void Blendable_moves_and_turns_add_up_with_each_other_and_with_the_start()
    {
        var go = new SceneObject("b");
        go.Transform.Position = new Vector3(10, 0, 0);
        // Both pairs run at once, so each must add its own share instead of writing an absolute
        // value. Halfway that is 10 + 1 and 0 + 2 for the position, and 15 + 15 degrees for the
        // turn.
        Util.DOBlendableMoveBy(go, new Vector3(2, 0, 0), 1);
        Util.DOBlendableMoveBy(go, new Vector3(0, 4, 0), 1);
        Util.DOBlendableRotateBy(go, new Vector3(0, 0, 30), 1);
        Util.DOBlendableRotateBy(go, new Vector3(0, 0, 30), 1);

        Run(2);
        var halfway = go.Transform.Position;
        var halfTurn = go.Transform.EulerAngles.Z;
        Run(3);

        Assert.Equal(new Vector3(11, 2, 0), halfway);
        Assert.Equal(30, halfTurn, 2);
        Assert.Equal(new Vector3(12, 4, 0), go.Transform.Position);
        Assert.Equal(60, go.Transform.EulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DOShakePosition_moves_within_its_strength_and_ends_where_it_started(bool snapping)
    {
        var go = new SceneObject("s");
        // The fractional start separates snapped offsets from snapped positions: an offset of 1
        // puts X at 1.4, which is not whole.
        var start = new Vector3(0.4f, 0.6f, 0);
        go.Transform.LocalPosition = start;
        var offsets = new List<Vector3>();
        Util.DOShakePosition(go, 1, 3, 20, 90, snapping, true);

        // These samples fall at 0.25, 0.5 and 0.75 seconds, all inside the shake.
        for (var i = 0; i < 3; i++)
        {
            _scope.Loop.Step(0.25);
            offsets.Add(go.Transform.LocalPosition - start);
        }
        Run(2);

        // Without this, a shake that did nothing would pass the bounds below.
        Assert.Contains(offsets, o => o != Vector3.Zero);
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 3 && MathF.Abs(o.Y) <= 3 && o.Z == 0, o.ToString()));
        if (snapping)
            Assert.All(offsets, o => Assert.True(MathF.Abs(o.X - MathF.Round(o.X)) < 1e-5 && MathF.Abs(o.Y - MathF.Round(o.Y)) < 1e-5, "not whole: " + o));
        Assert.Equal(start, go.Transform.LocalPosition);
    }

    [Fact]
    public void DOOrthoSize_is_linear_and_calls_back_on_every_update()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        var calls = 0;
        Util.DOOrthoSize(cam, 10, 1, () => calls++);

        Run(2);
        var half = cam.OrthographicSize;
        Run(3);

        Assert.Equal(7.5f, half, 3);
        Assert.Equal(10f, cam.OrthographicSize, 3);
        // Five steps ran, but the tween ends on the fourth, so the fifth must not call back.
        Assert.Equal(4, calls);
    }
}
