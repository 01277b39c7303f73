/*
 * Runs Lua test files against the host's exports and turns their outcome into xunit results. The
 * constructor builds one Lua state and adds the managers the scripts reach, with that same state
 * handed to the Lua manager. Run then loads the harness, the test file and a final call of
 * Check.run, in that order, and each fact asserts on the returned case count and failure text.
 * MinaClient.app is static and outlives a test, so it is reset both in the constructor and in
 * Dispose.
 */
using System.Globalization;
using Tidewater.Engine.Logging;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;
using Tidewater.Host.Resources;
using Tidewater.Host.Sound;
using Tidewater.Host.Translation;
using Tidewater.Lua;
using Xunit.Abstractions;

namespace Tidewater.Host.Tests.Lua;

/// <summary>
/// Runs Lua test files of tests/lua in a state with the host's bindings over the managers of a started host
/// (created as the start-up creates them, without the boot), with a harness of the same shape as the one of
/// the in-host runner: case(name, fn) and Check.* recording failures with their lines.
/// </summary>
public sealed class ScriptLuaFilesTests : IDisposable
{
    /// <summary>
    /// Level 3 in fail is the line in the test file: 1 is fail itself, 2 the Check function, 3 its
    /// caller. A Check function must therefore call fail directly and not as a tail call, or the
    /// reported line shifts. A failed check is recorded and the case goes on, while a raised error
    /// ends just that case and is recorded with its traceback. With no failures Check.run returns
    /// an empty string.
    /// </summary>
    private const string Harness = """
        Check = {}
        local cases, failures, current = {}, {}, nil
        local function fail(message)
          local info = debug.getinfo(3, "Sl")
          failures[#failures + 1] = tostring(info and info.short_src) .. ":" .. tostring(info and info.currentline) .. ": " .. message .. " [case: " .. tostring(current) .. "]"
        end
        function Check.equal(a, e, what) if a == e then return true end fail((what or "") .. ": expected " .. tostring(e) .. ", got " .. tostring(a)) return false end
        function Check.truthy(v, what) if v then return true end fail((what or "value") .. " is " .. tostring(v)) return false end
        function Check.falsy(v, what) if not v then return true end fail((what or "value") .. " is " .. tostring(v)) return false end
        function Check.contains(t, p, what) if type(t) == "string" and string.find(t, p, 1, true) then return true end fail((what or "") .. ": " .. tostring(t) .. " does not contain " .. tostring(p)) return false end
        function Check.raises(fn, part, what)
          local ok, err = pcall(fn)
          if ok then fail((what or "the call") .. " raised no error") return nil end
          err = tostring(err)
          if part ~= nil and not string.find(err, part, 1, true) then fail((what or "") .. ": the error " .. err .. " does not contain " .. part) end
          return err
        end
        function case(name, fn) cases[#cases + 1] = { name = name, fn = fn } end
        function Check.run()
          for i = 1, #cases do
            current = cases[i].name
            local ok, err = xpcall(cases[i].fn, debug.traceback)
            if not ok then failures[#failures + 1] = tostring(err) .. " [case: " .. current .. "]" end
          end
          return #cases, table.concat(failures, "\n")
        end
        """;

    private readonly HostScope _scope = new();
    private readonly LuaState _lua;
    private readonly ITestOutputHelper _output;

    public ScriptLuaFilesTests(ITestOutputHelper output)
    {
        _output = output;
        // Drops a client left by another test before the managers are added; the new one is
        // created last, once they exist.
        MinaClient.app = null;
        LuaValueTypes.Register();
        _lua = new LuaState();
        _lua.Register(HostExports.Build());
        LuaLog.OpenLibs(_lua);
        Tidewater.Host.Tests.Lua.ScriptBundles.OpenValueTypes(_lua);

        var f = _scope.Facade;
        f.AddManager<SDKManager>(ManagerName.SDK);
        f.AddManager<PanelManager>(ManagerName.Panel);
        f.AddManager<SoundManager>(ManagerName.Sound);
        f.AddManager<TimerManager>(ManagerName.Timer);
        f.AddManager<NetworkManager>(ManagerName.Network);
        f.AddManager<ResourceManager>(ManagerName.Resource);
        f.AddManager<ThreadManager>(ManagerName.Thread);
        f.AddManager<GameManager>(ManagerName.Game);
        f.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        f.AddManager<GoogleTranslationManager>(ManagerName.GoogleTranslation);
        // Added after the game manager, so its patch stage never starts a boot here.
        f.AddManager<LuaManager>(ManagerName.Lua).lua = _lua;
        _ = new MinaClient();
    }

    public void Dispose()
    {
        // The constructor keeps no reference to its client, so it is reached through the static.
        // The scope goes before the state because its Lua manager holds _lua.
        MinaClient.app?.destroy();
        MinaClient.app = null;
        _scope.Dispose();
        _lua.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor holding Tidewater.slnx, so the
    /// result doesn't depend on the working directory or the build configuration. It throws once
    /// the root has been passed without a match.
    /// </summary>
    internal static string LuaFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tidewater.slnx")))
                return Path.Combine(dir.FullName, "tests", "lua");
        }
        throw new DirectoryNotFoundException("no Tidewater.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// All three chunks share _lua, so the globals Check and case set by the harness are there when
    /// the file registers its cases. Loading the harness again starts with empty case and failure
    /// lists, as they are locals of that chunk. The "@" prefix makes Lua report the name as a file
    /// path in messages.
    /// </summary>
    private (int Cases, string Failures) Run(string file)
    {
        _lua.DoString(Harness, "@harness");
        _lua.DoString(File.ReadAllText(Path.Combine(LuaFolder(), file)), "@tests/lua/" + file);
        var r = _lua.DoString("return Check.run()", "@runner");
        return (Convert.ToInt32(r[0], CultureInfo.InvariantCulture), r[1] as string ?? "");
    }

    [Fact]
    public void Helpers_preferences_and_the_panel_holder_as_scripts_use_them()
    {
        var (cases, failures) = Run("script_helpers.lua");

        // A file that registers no case also yields empty failure text, so the count is checked
        // first.
        Assert.True(cases > 0);
        Assert.True(failures.Length == 0, failures);
    }

    [Fact]
    public void Every_name_of_the_export_table_of_the_built_subsystems_is_reachable_with_its_kind()
    {
        // Attached before the run, since the summary is picked out of the messages logged while
        // the script runs.
        using var log = CapturingLogSink.Attach();

        var (cases, failures) = Run("conformance_exports.lua");

        var summary = log.Entries.Select(e => e.Message).FirstOrDefault(m => m.StartsWith("conformance: ", StringComparison.Ordinal));
        _output.WriteLine(summary ?? "no summary");
        // Calls Conformance.run directly once the cases are over, to fetch its two pending lists.
        // They go to the test output and don't decide the result.
        var pending = _lua.DoString("local r = Conformance.run() return table.concat(r.pending, '\\n'), table.concat(r.pending_present, '\\n')", "@runner");
        _output.WriteLine("pending:\n" + pending[0] + "\npending but present:\n" + pending[1]);
        // The script is expected to register exactly one case, so adding another there means
        // changing this number.
        Assert.Equal(1, cases);
        Assert.NotNull(summary);
        Assert.True(failures.Length == 0, failures);
    }
}
