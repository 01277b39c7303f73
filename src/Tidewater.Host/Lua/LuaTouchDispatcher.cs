using System.Numerics;
using Tidewater.Engine.Gestures;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Host.Lua;

/// <summary>
/// The doorway from the map, camera, sea, racing and game-service components to Lua: each operation
/// calls the function of the same name on the bound script instance, instance first. Without a script,
/// or without that function, a dispatch does nothing. Sits on the root object "mapMgr".
/// </summary>
public partial class LuaTouchDispatcher : MyLuaBehaviour
{
    /// <summary>Lua function for a tap on the map.</summary>
    public string EventNameForTouch;

    /// <summary>Lua function for the end of a pan.</summary>
    public string EventNameMoveEnd;

    /// <summary>Lua function for the game-service player id.</summary>
    public string EventGetGameCenterId;

    /// <summary>Lua function for the start of a pan.</summary>
    public string EventNameMoveBegin;

    /// <summary>Lua function for a pinch step.</summary>
    public string EventNameScaleChanged;

    /// <summary>Lua function for a tap that began over the UI.</summary>
    public string EventNameTouchUI;

    /// <summary>Lua function for a click on a department area.</summary>
    public string EventNameOnClickDepartmentArea;

    /// <summary>Lua function for a map whose camera is ready.</summary>
    public string EventNameOnSetMapFinished;

    /// <summary>Lua function for a tap on a sea NPC marker.</summary>
    public string EventNameOnSeaNpc;

    /// <summary>Lua function for a ship stopped on a reserved cell.</summary>
    public string EventNameStopNpc;

    /// <summary>Lua function for a pan update.</summary>
    public string EventNameOnMove;

    public LuaTouchDispatcher()
    {
        EventNameForTouch = "OnTouch";
        EventNameMoveEnd = "OnMoveEnd";
        EventGetGameCenterId = "GameCenterIdBack";
        EventNameMoveBegin = "OnMoveBegin";
        EventNameScaleChanged = "OnScaleChanged";
        EventNameTouchUI = "OnTouchUI";
        EventNameOnClickDepartmentArea = "OnClickDepartmentArea";
        EventNameOnSetMapFinished = "OnSetMapFinished";
        EventNameOnSeaNpc = "OnSeaNpc";
        EventNameStopNpc = "StopNpc";
        EventNameOnMove = "OnMove";
    }

    /// <summary>A tap ended at <paramref name="pos"/>: "OnTouch"(pos).</summary>
    public void dispatcherTouch(Vector3 pos) => Dispatch(EventNameForTouch, pos);

    /// <summary>A long press began: "OnTouchBegin"(pos).</summary>
    public void DispaterTouchBegin(Vector3 pos) => Dispatch("OnTouchBegin", pos);

    /// <summary>A long press ended: "OnTouchEnd"(pos).</summary>
    public void DispaterTouchEnd(Vector3 pos) => Dispatch("OnTouchEnd", pos);

    /// <summary>A pan began: "OnMoveBegin"(pos).</summary>
    public void dispaterMoveBegin(Vector3 pos) => Dispatch(EventNameMoveBegin, pos);

    /// <summary>A pan moved: "OnMove"(pos).</summary>
    public void dispaterOnMove(Vector3 pos) => Dispatch(EventNameOnMove, pos);

    /// <summary>A pan ended: "OnMoveEnd"(pos).</summary>
    public void dispatcherMoveEnd(Vector3 pos) => Dispatch(EventNameMoveEnd, pos);

    /// <summary>A pinch step: "OnScaleChanged"().</summary>
    public void dispaterScaleChanged() => Dispatch(EventNameScaleChanged);

    /// <summary>A touch began over the UI and was withheld from <paramref name="ges"/>: "OnTouchUI"(pos), for tap recognisers only.</summary>
    public void dispaterTouchUI(Vector3 pos, GestureRecognizer? ges)
    {
        if (ges is TapGestureRecognizer)
            Dispatch(EventNameTouchUI, pos);
    }

    /// <summary>A department area was clicked: "OnClickDepartmentArea"(daId).</summary>
    public void dispaterOnClickDepartmentArea(int daId) => Dispatch(EventNameOnClickDepartmentArea, daId);

    /// <summary>A map's camera is ready: "OnSetMapFinished"(mapIndex, mapType).</summary>
    public void dispaterOnSetMapFinished(int mapIndex, int mapType) => Dispatch(EventNameOnSetMapFinished, mapIndex, mapType);

    /// <summary>A sea NPC marker was tapped: "OnSeaNpc"(npcId, hasOpen).</summary>
    public void dispaterOnSeaNpc(string npcId, bool hasOpen) => Dispatch(EventNameOnSeaNpc, npcId, hasOpen);

    /// <summary>The ship stopped on a reserved cell: "StopNpc"(npcId).</summary>
    public void dispaterStopNpc(string npcId) => Dispatch(EventNameStopNpc, npcId);

    /// <summary>The game service signed a player in: "GameCenterIdBack"(uId).</summary>
    public void dospaterGameCenterId(string uId) => Dispatch(EventGetGameCenterId, uId);

    /// <summary>"SetCurrentSpeed"(speed).</summary>
    public void SetCurrentSpeed(float speed) => Dispatch("SetCurrentSpeed", speed);

    /// <summary>"ConvertRacingSpeed"(speed); the Lua results, or null when the script does not answer.</summary>
    public object?[]? ConvertRacingSpeed(float speed) => CallGuarded("ConvertRacingSpeed", speed);

    /// <summary>A racing event: "DispaterRacingEvent"(eventTypeIndex, carMgr, param1, param2).</summary>
    public void DispaterRacingEvent<T1, T2>(int eventTypeIndex, Component? carMgr, T1 param1, T2 param2) =>
        Dispatch("DispaterRacingEvent", eventTypeIndex, carMgr, param1, param2);

    // Dispatches come from engine callbacks (gestures, physics, map loads): a Lua error is logged and the
    // raising component carries on.
    private void Dispatch(string func, params object?[] args)
    {
        var results = CallGuarded(func, args);
        if (results is null)
            return;
        foreach (var r in results)
            Release(r);
    }
}
