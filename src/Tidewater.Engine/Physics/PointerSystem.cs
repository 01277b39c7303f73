using System.Numerics;
using Tidewater.Engine.Loop;

namespace Tidewater.Engine.Physics;

/// <summary>
/// After input sampling: when the left button went down this frame and a pointer ray is known
/// (<see cref="PhysicsWorld.PointerRay"/>, set by whoever owns the main camera), OnMouseDown goes to the
/// object under the pointer.
/// </summary>
internal sealed class PointerSystem(PhysicsWorld world) : ILoopSystem
{
    public void Run(EngineLoop loop)
    {
        if (world.PointerRay is not { } toRay || !loop.Input.GetMouseButtonDown(0)) return;
        if (toRay(loop.Input.MousePosition) is { } ray) world.SendMouseDown(ray);
    }
}
