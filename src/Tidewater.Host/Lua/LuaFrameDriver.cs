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

    // typed calls by name: nothing is boxed or allocated per frame
    protected override void Update()
    {
        if (Live() is not { } s)
            return;
        try
        {
            s.CallByName(UpdateEntry, Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        catch (LuaException e)
        {
            LuaManager.LogLuaError("LuaFrameDriver." + UpdateEntry, e);
        }
    }

    protected override void LateUpdate()
    {
        if (Live() is not { } s)
            return;
        try
        {
            s.CallByName(LateUpdateEntry);
        }
        catch (LuaException e)
        {
            LuaManager.LogLuaError("LuaFrameDriver." + LateUpdateEntry, e);
        }
    }

    protected override void FixedUpdate()
    {
        if (Live() is not { } s)
            return;
        try
        {
            s.CallByName(FixedUpdateEntry, Time.FixedDeltaTime);
        }
        catch (LuaException e)
        {
            LuaManager.LogLuaError("LuaFrameDriver." + FixedUpdateEntry, e);
        }
    }

    protected override void OnDestroy() => luaState = null;

    private LuaState? Live() => luaState is { IsClosed: false } s ? s : null;
}
