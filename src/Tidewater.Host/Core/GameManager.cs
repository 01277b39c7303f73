using System.Collections;
using Tidewater.Engine.Application;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Map;
using Tidewater.Host.Resources;
using Tidewater.Lua;
using EngineLog = Tidewater.Engine.Logging.Log;
using MinaEvent = Tidewater.Host.Net.Mina.Event;

namespace Tidewater.Host.Core;

/// <summary>
/// Drives the boot sequence (registry name "GameManager"): the patch stage, then on
/// <see cref="OnResourceInited"/> the manifest and the game entry; forwards focus, pause and quit to Lua
/// and offers Lua named pools of scene objects.
/// </summary>
public partial class GameManager : Manager
{
    /// <summary>True once the Lua entry script has run.</summary>
    public static bool initialize;

    /// <summary>The pool manager, taken at the end of the boot sequence.</summary>
    public static ObjectPoolManager? objectPoolManager;

    /// <summary>Masks of the city map grid by id, filled by Lua.</summary>
    public static Dictionary<ushort, MaskInfo> MaskConfigs = new();

    /// <summary>Resource paths by id, filled by Lua.</summary>
    public static Dictionary<int, ObjRes> resDic = new();

    private AppServices? subscribed;
    private bool booted;

    /// <summary>Back to the process start state (the host's shutdown; one process may run several hosts in turn).</summary>
    internal static void ResetToProcessStart()
    {
        initialize = false;
        objectPoolManager = null;
        MaskConfigs = new();
        resDic = new();
    }

    protected override void Awake()
    {
        SceneObject.SurviveSceneLoads = true;
        var app = AppServices.Current;
        app.SleepTimeout = Tidewater.Engine.Application.SleepTimeout.NeverSleep;
        app.TargetFrameRate = -1;
        app.FocusChanged += OnApplicationFocus;
        app.PauseChanged += OnApplicationPause;
        app.Quitting += OnApplicationQuit;
        subscribed = app;
    }

    // Routines can start only once the component is enabled, which follows its creation at once.
    protected override void OnEnable()
    {
        if (booted)
            return;
        booted = true;
        StartRoutine(PatchStage());
    }

    /// <summary>Starts the patch stage again.</summary>
    public void CheckExtractResource() => StartRoutine(PatchStage());

    /// <summary>Called by the patcher when resources are up to date: unloads every bundle, loads the
    /// manifest, then runs the game's script bundles and "Main.lua".</summary>
    public void OnResourceInited()
    {
        LuaManager?.UnloadAllAssetBundles();
        var resources = ResManager;
        if (resources is null)
        {
            EngineLog.Error("OnResourceInited: no ResourceManager");
            return;
        }
        resources.Initialize(ResourceManager.ManifestBundle, () =>
        {
            EngineLog.Info("Initialize OK!!!");
            if (IsAlive)
                StartRoutine(OnInitialize());
        });
    }

    /// <summary>The resource registry.</summary>
    public Dictionary<int, ObjRes> GetResDic() => resDic;

    /// <summary>Registers a mask; an id already present is an error.</summary>
    public void AddMask(ushort id, string cn_name, string name, string path) => MaskConfigs.Add(id, new MaskInfo(cn_name, name, path));

    /// <summary>Registers a resource path; an id already present is an error.</summary>
    public void AddRes(int id, string name, string path) => resDic.Add(id, new ObjRes(name, path));

    /// <summary>Only logs: screen capture is not offered on this platform.</summary>
    public void CaptureScreen() => EngineLog.Info("截屏");

    private IEnumerator PatchStage()
    {
        var lua = LuaManager;
        if (lua is null)
        {
            EngineLog.Error("GameManager: no LuaManager to boot");
            yield break;
        }
        // An update killed half-way is finished (or dropped) before any script bundle is opened, so the
        // patch stage itself runs from a complete set.
        Tidewater.Host.Resources.Update.UpdateTransaction.Recover();
        yield return lua.InitPatcher();
    }

    private IEnumerator OnInitialize()
    {
        var lua = LuaManager;
        if (lua is not null)
            yield return lua.InitStart();
        MinaEvent.fireIn("onResourceInitFinish");
        MinaEvent.processInEvents();
        initialize = true;
        objectPoolManager = facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
    }

    /// <summary>Focus gained (1) or lost (0), passed to Lua's OnApplicationFocus after "Main.lua" runs again.</summary>
    public void OnApplicationFocus(bool hasFocus) => ForwardToLua("OnApplicationFocus", hasFocus ? 1 : 0);

    /// <summary>Paused (1) or resumed (0), passed to Lua's OnApplicationPause after "Main.lua" runs again.</summary>
    public void OnApplicationPause(bool paused) => ForwardToLua("OnApplicationPause", paused ? 1 : 0);

    /// <summary>Quit, passed to Lua's OnApplicationQuit after "Main.lua" runs again.</summary>
    public void OnApplicationQuit() => ForwardToLua("OnApplicationQuit");

    private void ForwardToLua(string function, params object?[] args)
    {
        var lua = LuaManager;
        if (lua is null || !initialize)
            return;
        try
        {
            lua.DoFile("Main.lua");
            lua.CallFunction(function, args);
        }
        catch (LuaException e)
        {
            Lua.LuaManager.LogLuaError(function, e);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(function + ": " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.FocusChanged -= OnApplicationFocus;
            subscribed.PauseChanged -= OnApplicationPause;
            subscribed.Quitting -= OnApplicationQuit;
            subscribed = null;
        }
        NetManager?.Unload();
        LuaManager?.Close();
        EngineLog.Info("~GameManager was destroyed");
    }
}
