using System.Text;
using Tidewater.EndToEnd.Tests.Support;
using Tidewater.Host.Framework;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.EndToEnd.Tests.Lua;

/// <summary>
/// Runs every tests/lua/*.lua file inside a headless host booted over the content build with the embedded back-end,
/// one case per file. The file is loaded into the game's own Lua state as soon as the host has created it (the
/// patcher is starting), with the harness tests/lua/support/check.lua; its cases wait on the host clock while the
/// host runs frames. A failure lists every failed check with its file and line.
/// </summary>
public sealed class LuaFileTests
{
    private static readonly string Folder = Path.Combine(Update.UpdateRunner.RepoRoot, "tests", "lua");

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Folder, "*.lua").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Lua_file(string file)
    {
        using var host = TestHosts.Start();
        LuaState? lua = null;
        // Ready once the bindings and the base scripts' coroutine waits are in (the patcher is starting then).
        host.RunUntil("the host's Lua state has its bindings and base scripts", () =>
            (lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua) is not null
            && lua.DoString("return rawget(_G, 'Tidewater') ~= nil and coroutine.start ~= nil", "@runner") is [true], 20);

        lua!.DoString(File.ReadAllText(Path.Combine(Folder, "support", "check.lua")), "@tests/lua/support/check.lua");
        lua.DoString(File.ReadAllText(Path.Combine(Folder, file)), "@tests/lua/" + file);
        lua.DoString("Check.run()", "@runner");

        object?[] report = [];
        bool Finished() => (report = lua.DoString("return Check.report()", "@runner")).Length > 0 && report[0] is true;
        host.RunUntil($"the cases of {file} finish", Finished, 120);

        int cases = Convert.ToInt32(report[1], System.Globalization.CultureInfo.InvariantCulture);
        var failures = report[2] as string ?? "";
        Assert.True(cases > 0, file + " declares no case");
        if (failures.Length > 0)
        {
            var message = new StringBuilder().Append(file).Append(": ").Append(failures.Split('\n').Count(l => l.Contains("[case: ", StringComparison.Ordinal)))
                .Append(" failure(s)\n").Append(failures).Append("\n--- the log ends:\n").Append(host.Log.Tail(30));
            Assert.Fail(message.ToString());
        }
    }
}
