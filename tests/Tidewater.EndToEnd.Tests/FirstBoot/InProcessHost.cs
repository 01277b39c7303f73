using System.Diagnostics;
using System.Numerics;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Input;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.UI;
using Tidewater.UI.Package;

namespace Tidewater.EndToEnd.Tests.FirstBoot;

/// <summary>What the in-process boots share: a clean start, bounded real-time runs, clicks and UI lookups.</summary>
internal static class InProcessHost
{
    /// <summary>Ends a boot on <paramref name="loop"/>: its scene objects go (the game-server client, the managers and
    /// the Lua state with them), then the process-wide state is put back.</summary>
    public static void TearDown(EngineLoop loop)
    {
        foreach (var root in loop.Scene.RootObjects.ToArray())
        {
            if (root.IsAlive)
                EngineObject.DestroyImmediate(root);
        }
        loop.Scene.FlushDestroyed();
        Reset();
    }

    /// <summary>Puts back the process-wide state an earlier boot in this process left (facade, boot flag, stage, packages, bundles).</summary>
    public static void Reset()
    {
        AppFacade.ResetForTests();
        GameManager.ResetForTests();
        Stage.Reset();
        UIPackage.RemoveAllPackages();
        AssetBundle.UnloadAllAssetBundles(false);
    }

    /// <summary>Steps the loop (1/60 s frames, real time for the threads) until <paramref name="condition"/>; false after <paramref name="seconds"/>.</summary>
    public static bool Run(EngineLoop loop, Func<bool> condition, double seconds, Action? everyFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            loop.Step(1 / 60.0);
            everyFrame?.Invoke();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>A click in the middle of <paramref name="target"/>, through the stage's touch routing.</summary>
    public static void Click(EngineLoop loop, ScriptedInputSource input, UIObject target)
    {
        var centre = Stage.inst.StageToScreen(target.LocalToGlobal(new Vector2(target.width / 2, target.height / 2)));
        input.MoveMouse(centre);
        input.MouseDown();
        loop.Step(1 / 60.0);
        input.MouseUp();
        loop.Step(1 / 60.0);
    }

    public static string TextOf(UIComponent? com, string child) => (com?.GetChild(child) as TextField)?.text ?? "";

    public static string Text(CapturingLogSink log) => string.Join("\n", log.Entries.Select(e => e.Level + " " + e.Message));
}
