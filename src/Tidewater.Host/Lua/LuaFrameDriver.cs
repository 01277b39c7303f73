using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Lua;

namespace Tidewater.Host.Lua;

/// <summary>
/// The frame driver: gives Lua each frame, late frame and physics step by calling the base script's
/// global entry points Update(deltaTime, unscaledDeltaTime), LateUpdate() and FixedUpdate(fixedDeltaTime).
/// Lua waits (coroutine.wait, coroutine.step) are resumed from these calls, so Lua sees only the host clock.
/// An error in an entry point is logged with its Lua traceback and the next frame runs as usual.
/// </summary>
public class LuaFrameDriver : Behaviour
{
    /// <summary>Name of the per-frame entry point.</summary>
    public const string UpdateEntry = "Update";

    /// <summary>Name of the late-frame entry point.</summary>
    public const string LateUpdateEntry = "LateUpdate";

    /// <summary>Name of the physics-step entry point.</summary>
    public const string FixedUpdateEntry = "FixedUpdate";

    /// <summary>The state driven; nothing is called while it is null or closed.</summary>
    public LuaState? luaState;

    protected override void Update() => Call(UpdateEntry, Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => Call(LateUpdateEntry);

    protected override void FixedUpdate() => Call(FixedUpdateEntry, Time.FixedDeltaTime);

    protected override void OnDestroy() => luaState = null;

    private void Call(string entry, params object?[] args)
    {
        var state = luaState;
        if (state is null || state.IsClosed)
            return;
        try
        {
            using var fn = state.GetFunction(entry);
            fn?.Call(args);
        }
        catch (LuaException e)
        {
            LuaManager.LogLuaError("LuaFrameDriver." + entry, e);
        }
    }
}
