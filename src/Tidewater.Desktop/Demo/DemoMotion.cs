using System.Numerics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Desktop.Demo;

/// <summary>Moves its object along a slow figure of eight and spins it, so the demo shows time passing.</summary>
internal sealed class DemoMotion : Behaviour
{
    public Vector3 Centre;
    public Vector2 Amplitude = new(1f, 0.5f);
    public float Speed = 0.5f;
    public float Spin;

    protected override void Update()
    {
        float t = (float)Time.TimeSinceStart * Speed;
        Transform.Position = Centre + new Vector3(MathF.Sin(t) * Amplitude.X, MathF.Sin(2f * t) * Amplitude.Y, 0f);
        if (Spin != 0f) Transform.Rotate(new Vector3(0f, 0f, Spin * (float)Time.DeltaTime));
    }
}
