/*
 * Compiles a fixed Lua script through LuaCompiler and checks that repeated compiles give identical
 * bytes, that those bytes still run correctly, and that ByteCodeCanonicalizer leaves them
 * unchanged but refuses damaged input. CompileOnce produces the bytes and Run executes them in a
 * luajit process, so luajit must be startable by name. Both write into a temp folder that belongs
 * to one test instance and is deleted on dispose.
 */
using System.Diagnostics;

namespace Tidewater.Bundler.Tests;

public sealed class ByteCodeCanonicalizerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-bc-" + Guid.NewGuid().ToString("N"));

    // Constant tables with string, number and boolean keys, nested, plus a function holding its own.
    private const string Script = """
        local config = { alpha = 1, beta = 2.5, gamma = "g", delta = true, [7] = "seven", [false] = 0,
                         nested = { inner = "i", more = { deep = 1, deeper = 2 } }, 10, 20, 30 }
        local function make() return { one = 1, two = 2, three = 3, four = 4, five = 5 } end
        local keys = {}
        for k in pairs(config) do keys[#keys + 1] = tostring(k) end
        for k in pairs(config.nested.more) do keys[#keys + 1] = k end
        for k, v in pairs(make()) do keys[#keys + 1] = k .. v end
        table.sort(keys)
        print(table.concat(keys, ","), config[1] + config[3], config[7], config[false], config.nested.inner)
        """;

    public ByteCodeCanonicalizerTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private byte[] CompileOnce(int run)
    {
        // The path, chunk name and text are the same for every call, so a difference between two
        // results can't come from the input.
        var src = Path.Combine(_dir, "s.lua");
        File.WriteAllText(src, Script);
        var problems = new BuildProblems();
        var file = new SourceFile(src, "lua/s.lua", "s.lua");
        var code = LuaCompiler.Compile([(file, "s.lua")], "luajit", problems);
        Assert.False(problems.Any, string.Join("\n", problems.Items));
        return code[file];
    }

    private string Run(byte[] code)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".bc");
        File.WriteAllBytes(path, code);
        using var p = Process.Start(new ProcessStartInfo("luajit", [path]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Output is read to its end before waiting, because a child blocked on a full output pipe
        // would never exit.
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return output;
    }

    [Fact]
    public void Separate_compiler_runs_give_the_same_bytes_and_the_code_behaves_as_written()
    {
        var dumps = Enumerable.Range(0, 6).Select(CompileOnce).ToList();

        Assert.All(dumps, d => Assert.Equal(dumps[0], d));
        // The sum is config[1] + config[3] = 10 + 30 = 40, and print puts tabs between its
        // arguments. Entries such as five5 are key and value joined by k .. v.
        Assert.Equal("1,2,3,7,alpha,beta,deep,deeper,delta,false,five5,four4,gamma,nested,one1,three3,two2\t40\tseven\t0\ti", Run(dumps[0]));
        // Canonical input stays as it is.
        Assert.Equal(dumps[0], ByteCodeCanonicalizer.Canonicalize(dumps[0]));
    }

    [Fact]
    public void Damaged_byte_code_is_refused_with_a_format_error()
    {
        var code = CompileOnce(0);
        Assert.Throws<FormatException>(() => ByteCodeCanonicalizer.Canonicalize(code[..(code.Length / 2)]));
        Assert.Throws<FormatException>(() => ByteCodeCanonicalizer.Canonicalize("print(1)"u8.ToArray()));
        // The header of a LuaJIT dump is a three-byte signature followed by the version, so index
        // 3 changes the version alone. The clone keeps the compiled bytes intact.
        var wrongVersion = (byte[])code.Clone();
        wrongVersion[3] = 9;
        Assert.Throws<FormatException>(() => ByteCodeCanonicalizer.Canonicalize(wrongVersion));
    }
}
