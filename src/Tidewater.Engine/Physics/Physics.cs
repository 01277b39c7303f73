using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Physics;

/// <summary>3D queries against the box colliders of the current loop.</summary>
public static class Physics
{
    /// <summary>The nearest box hit by <paramref name="ray"/>; false when nothing is hit or no loop exists.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return PhysicsWorld.Current is { } w && w.Raycast(ray, out hit, maxDistance, layerMask);
    }

    /// <summary>Every box hit by <paramref name="ray"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        PhysicsWorld.Current?.RaycastAll(ray, maxDistance, layerMask) ?? [];

    /// <summary>Runs the physics of <paramref name="loop"/> from now on (it also starts by itself on the first collider).</summary>
    public static PhysicsWorld Attach(EngineLoop loop) => PhysicsWorld.For(loop);
}
