/*
 * Runs Lua chunks against the exported host classes and checks how values and errors cross between
 * the two sides. The constructor creates the state through a LuaManager, registers the exports and
 * log functions in it, and defines a small Lua table, Mod, with one function that returns two
 * values and one that fails. Some tests then go from Lua through the host and back into Mod, while
 * others call Mod from the host directly. The difference matters for failures: a Lua caller gets
 * the error, a host caller gets null and a log entry.
 */
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Lua;

/// <summary>The bridge as scripts see it, through the real export list: the members the probes
/// could not reach, and Lua-called calls into Lua that fail.</summary>
public sealed class BridgeScriptTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly LuaManager _manager;
    private readonly LuaState _lua;

    public BridgeScriptTests()
    {
        _manager = new SceneObject("GameManager").AddComponent<LuaManager>();
        // Registered under the Lua name because the helpers called below find the manager through
        // the facade.
        _scope.Facade.AddManager(ManagerName.Lua, _manager);
        _manager.CreateState();
        // The state exists only once CreateState has run, so nothing can be registered before this
        // line.
        _lua = _manager.lua!;
        _lua.Register(HostExports.Build());
        LuaLog.OpenLibs(_lua);
        _lua.DoString("""
            Mod = {}
            function Mod.Pair(a) return a, a * 2 end
            function Mod.Boom() error("script failure") end
            """);
    }

    public void Dispose()
    {
        // Closes the Lua state while the log sink and the host are still up.
        _manager.Close();
        _log.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Out parameters come back as extra Lua results, and the asset name is the last path segment:
    /// 'art/icons@art/atlas$star' gives "art/icons", "atlas" and "star". Host collections are
    /// indexed from 0 and # gives their length, so Pair(4) yields 4 + 8 + 2 = 14. The ipairs loop
    /// visits both results of Pair(3), 3 + 6 = 9. An asset that is not found is nil, and a folder
    /// that is not found is an empty collection.
    /// </summary>
    [Theory]
    [InlineData("local b, a = Tidewater.Util.ParseBundleAssetURI('ui/home@ui/panel') return b .. '|' .. a", "ui/home|panel")]
    [InlineData("local b, a, s = Tidewater.Util.ParseBundleAssetURI('art/icons@art/atlas$star') return b .. '|' .. a .. '|' .. s", "art/icons|atlas|star")]
    [InlineData("local l = Tidewater.Util.ListString() l:Add('first') return l[0] .. #l", "first1")]
    [InlineData("local r = Tidewater.LuaHelper.GetLuaManager():CallFunction('Mod.Pair', 4) return r[0] + r[1] + #r", 14.0)]
    [InlineData("local r = Tidewater.Util.CallMethod('Mod', 'Pair', 3) local s = 0 for i, v in ipairs(r) do s = s + v end return s", 9.0)]
    [InlineData("return tostring(Tidewater.Util.LoadAsset(Tidewater.Engine.TextAsset, 'no/such/asset'))", "nil")]
    [InlineData("return #Tidewater.Util.LoadAllAsset('Sprite', 'no/such/folder')", 0.0)]
    public void Scripts_reach_out_parameters_collections_and_generic_members(string chunk, object expected)
    {
        Assert.Equal(expected, _lua.DoString(chunk, "@probe.lua")[0]);
    }

    [Theory]
    [InlineData("Tidewater.LuaHelper.GetLuaManager():CallFunction('Mod.Boom')")]
    [InlineData("Tidewater.Util.CallMethod('Mod', 'Boom')")]
    public void A_Lua_caller_sees_the_failure_of_the_function_it_called(string call)
    {
        // The pcall sits in Lua around the host call, so the error has to pass from Mod.Boom
        // through host code and back out to Lua.
        var r = _lua.DoString("local ok, e = pcall(function() " + call + " end) return ok, e", "@caller.lua");
        Assert.Equal(false, r[0]);
        Assert.Contains("script failure", (string)r[1]!);
    }

    [Fact]
    public void A_host_caller_gets_null_and_a_logged_traceback()
    {
        Assert.Null(_manager.CallFunction("Mod.Boom"));
        Assert.Null(Tidewater.Host.Resources.Util.CallMethod("Mod", "Boom"));
        var errors = _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // One error for each of the two calls: a failure is logged once, not again on its way out.
        Assert.Equal(2, errors.Length);
        Assert.All(errors, m => Assert.Contains("stack traceback:", m));
    }

    [Fact]
    public void A_generic_member_with_an_unknown_kind_is_an_error_at_the_calling_line()
    {
        // The call stands on the second line of the chunk, so the message must start with
        // "kind.lua:2:", the place in the script and not in the host.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local x = 1\nTidewater.Util.LoadAsset('Mesh', 'a')", "@kind.lua"));
        Assert.StartsWith("kind.lua:2: 'LoadAsset' has no form for kind 'Mesh'", e.Message);
    }
}
