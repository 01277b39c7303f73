/*
 * Checks that CarLight picks the headlight's position and rotation from the direction letters in
 * its object's name. Each case builds a named object, runs one frame, reads LightObject, then
 * switches it on with SetCarLight.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Map;

namespace Tidewater.Host.Tests.Map;

public sealed class CarLightTests : IDisposable
{
    private readonly CityLifeFixture _f = new();

    /// <summary>
    /// The template sits at (9, 9), which no case expects, so a beam left at its template position
    /// fails.
    /// </summary>
    public CarLightTests() =>
        _f.AddTemplate(CarLight.LightUri, """{ "name": "beam", "transform": { "position": [9, 9, 0] }, "components": [ { "type": "SpriteRenderer" } ] }""");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// "Dis_2_RD" expects the same values as "RD", and "side", which holds no direction, expects
    /// zeros.
    /// </summary>
    [Theory]
    [InlineData("LU", -0.49f, 0.28f, 0f, 0f, 0f)]
    [InlineData("RU", 0.46f, 0.29f, 0f, 180f, 0f)]
    [InlineData("LD", -0.48f, -0.28f, 180f, 0f, 0f)]
    [InlineData("RD", 0.46f, -0.30f, 180f, 180f, 0f)]
    [InlineData("Dis_2_RD", 0.46f, -0.30f, 180f, 180f, 0f)]
    [InlineData("side", 0f, 0f, 0f, 0f, 0f)]
    public void The_headlight_sits_where_the_model_direction_puts_it(string model, float x, float y, float ex, float ey, float ez)
    {
        var go = new SceneObject(model);
        var light = go.AddComponent<CarLight>();
        _f.Frames(1);
        var beam = light.LightObject!;
        Assert.Equal("CarLight", beam.Name);
        Assert.False(beam.ActiveSelf);
        Assert.Equal(CarLight.LightRenderQueue, beam.GetComponent<SpriteRenderer>()!.Material.RenderQueue);
        var p = beam.Transform.LocalPosition;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        var expected = Rotation.FromEuler(ex, ey, ez);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, beam.Transform.LocalRotation)) > 0.9999f);

        light.SetCarLight(true);
        Assert.True(beam.ActiveSelf);
    }
}
