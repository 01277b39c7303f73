/*
 * Exercises the Lua state as a whole: loading byte code and files, naming files in errors, freeing
 * memory, closing, and refusing calls from a foreign thread. File tests replace FileLookup with an
 * in-memory function, so nothing is read from disk. Most tests let using close the state, while
 * the closing test does it by hand in order to use the state afterwards.
 */
using System.Text;

namespace Tidewater.Lua.Tests;

public class StateTests
{
    [Fact]
    public void Byte_code_runs_like_source()
    {
        using var s = new LuaState();
        // strings come back decoded as UTF-8; byte code needs the raw bytes
        using var dump = (LuaFunction)s.DoString("return function() return string.dump(function() return 6 * 7 end) end")[0]!;
        // Asking for byte[] skips the text decoding, which would damage the dump.
        var raw = dump.Call<byte[]>();
        // Compiled Lua chunks begin with the escape character, which tells them apart from source
        // text.
        Assert.Equal(0x1B, raw[0]);
        Assert.Equal(42.0, s.DoBuffer(raw, "=bytecode")[0]);
    }

    [Fact]
    public void DoFile_and_require_go_through_the_file_lookup()
    {
        using var s = new LuaState();
        var asked = new List<string>();
        var files = new Dictionary<string, string>
        {
            ["Main.lua"] = "local u = require 'game.util' return u.twice(21), select(2, pcall(require, 'game.broken'))",
            ["game/util.lua"] = "return { twice = function(v) return v * 2 end }",
            ["game/broken.lua"] = "return {",
        };
        // Returning null means the file does not exist. DoFile passes its name unchanged, while
        // require turns dots into slashes and adds .lua.
        s.FileLookup = name =>
        {
            asked.Add(name);
            return files.TryGetValue(name, out var src) ? Encoding.UTF8.GetBytes(src) : null;
        };
        var r = s.DoFile("Main.lua");
        Assert.Equal(42.0, r[0]);
        // The unfinished table in broken.lua is a syntax error; pcall catches it, and select(2,
        // ...) passes on only the message.
        Assert.Contains("error loading module 'game.broken' from 'game/broken.lua'", (string)r[1]!);
        // Each file is asked for once, in the order the script needs it.
        Assert.Equal(["Main.lua", "game/util.lua", "game/broken.lua"], asked);

        var e = Assert.Throws<LuaException>(() => s.DoFile("Missing.lua"));
        Assert.Equal("cannot open Missing.lua", e.Message);
        var notFound = Assert.Throws<LuaException>(() => s.DoString("require 'no.such.module'"));
        Assert.Contains("no file 'no/such/module.lua' in the host lookup", notFound.Message);
    }

    [Fact]
    public void Errors_in_files_name_the_file()
    {
        using var s = new LuaState { FileLookup = _ => "local x = 1\nerror('bad file')"u8.ToArray() };
        var e = Assert.Throws<LuaException>(() => s.DoFile("Update/Patcher.lua"));
        Assert.Equal("Update/Patcher.lua:2: bad file", e.Message);
    }

    [Fact]
    public void Full_collection_frees_garbage()
    {
        using var s = new LuaState();
        s.DoString("junk = {} for i = 1, 100000 do junk[i] = { i } end");
        // Measured while the table is still reachable, so it includes all 100,000 inner tables.
        var full = s.MemoryBytes;
        s.DoString("junk = nil");
        s.Collect();
        Assert.True(s.MemoryBytes < full / 4, $"{s.MemoryBytes} after, {full} before");
    }

    [Fact]
    public void A_closed_state_refuses_work()
    {
        var s = new LuaState();
        s.DoString("function f() end");
        var f = s.GetFunction("f")!;
        s.Dispose();
        Assert.True(s.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => s.DoString("return 1"));
        // Disposing a reference after its state has closed must not throw.
        f.Dispose();
    }

    [Fact]
    public void The_state_belongs_to_its_thread()
    {
        using var s = new LuaState();
        Exception? e = null;
        // Captures the exception inside the thread, where an unhandled one would end the process.
        // Join then makes sure e is set before it is checked.
        var t = new Thread(() => e = Record.Exception(() => s.DoString("return 1")));
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(e);
    }
}
