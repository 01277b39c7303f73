/*
 * Gives tests a headless host with the boot switched off and a Lua state that already knows the
 * host's exports. The state is placed in a LuaManager registered with the facade, so host code
 * that looks up Lua finds the same state that the test runs chunks in.
 */
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Hosting;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Core;

/// <summary>A headless host without a boot, with a Lua manager over a fresh state holding the export list.</summary>
internal sealed class PlatformHost : IDisposable
{
    public PlatformHost(int width = 1280, int height = 720)
    {
        Headless = new HeadlessHost(new HeadlessHostOptions { Host = new HostOptions { Boot = false }, ScreenWidth = width, ScreenHeight = height });
        LuaValueTypes.Register();
        Lua.Register(HostExports.Build());
        var manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        manager.lua = Lua;
        AppFacade.Instance.AddManager(ManagerName.Lua, manager);
    }

    public HeadlessHost Headless { get; }

    public LuaState Lua { get; } = new();

    /// <summary>
    /// The chunk must return at least one value; only the first is converted.
    /// </summary>
    public double Number(string chunk) => Convert.ToDouble(Lua.DoString(chunk)[0]);

    public void Dispose()
    {
        Headless.Dispose();
        Lua.Dispose();
    }
}
