/*
 * Compiles a whole batch of scripts through one external process, exchanging data by files and
 * standard error. Compile writes the driver and a tab-separated list into a fresh temporary
 * folder, runs luajit, turns its error lines into problems and then collects the output files. A
 * script's index ties it to its output file, and its chunk name ties an error line back to it. The
 * result can be partial, so callers need to look at the problems as well.
 */
using System.Diagnostics;
using System.Text;

namespace Tidewater.Bundler;

/// <summary>
/// Compiles scripts to stripped LuaJIT byte code in one 64-bit luajit process: a small driver loads each file
/// with loadstring(source, "@" .. path) and writes string.dump(f, true). A syntax error names the file and line.
/// The dumps are made canonical (see ByteCodeCanonicalizer), so a script gives the same bytes on every build.
/// </summary>
public static class LuaCompiler
{
    /// <summary>The suffix the script lookup expects for 64-bit byte code.</summary>
    public const string AssetSuffix = "_64.bytes";

    /// <summary>
    /// Takes the list file as its argument and carries on after a syntax error, so one run reports
    /// every script that fails to load. Line breaks inside a message become spaces because Compile
    /// reads one problem per line. Exit code 1 means some script failed, 2 a build that is not
    /// 64-bit.
    /// </summary>
    private const string Driver = """
        if not (jit and require("ffi").abi("64bit")) then
          io.stderr:write("ABI\tluajit is not a 64-bit build\n")
          os.exit(2)
        end
        local failed = false
        for line in io.lines(arg[1]) do
          local src, dst, name = line:match("^(.-)\t(.-)\t(.*)$")
          local f = assert(io.open(src, "rb"))
          local code = f:read("*a")
          f:close()
          local fn, err = loadstring(code, "@" .. name)
          if not fn then
            io.stderr:write("ERR\t", name, "\t", (tostring(err):gsub("[\r\n]", " ")), "\n")
            failed = true
          else
            local o = assert(io.open(dst, "wb"))
            o:write(string.dump(fn, true))
            o:close()
          end
        end
        os.exit(failed and 1 or 0)
        """;

    /// <summary>The asset file name of a script: its file name with ".lua" ensured, plus "_64.bytes".</summary>
    public static string AssetFileName(string scriptPath)
    {
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
        // Both "ui/main" and "ui/main.lua" become "main.lua_64.bytes".
        string file = scriptPath[(scriptPath.LastIndexOf('/') + 1)..];
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        return file + AssetSuffix;
    }

    /// <summary>Byte code per script; problems recorded for scripts that do not compile.</summary>
    public static Dictionary<SourceFile, byte[]> Compile(IReadOnlyList<(SourceFile File, string ChunkName)> scripts, string luajit, BuildProblems problems)
    {
        var result = new Dictionary<SourceFile, byte[]>();
        if (scripts.Count == 0) return result;
        string work = Path.Combine(Path.GetTempPath(), "tidewater-luac-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var driver = Path.Combine(work, "driver.lua");
            File.WriteAllText(driver, Driver);
            var list = new StringBuilder();
            // Tabs part the fields and line breaks the records, so paths and chunk names must
            // contain neither. Numbered outputs keep scripts with equal file names apart.
            for (int i = 0; i < scripts.Count; i++)
                list.Append(scripts[i].File.FullPath).Append('\t').Append(Path.Combine(work, i + ".bc")).Append('\t').Append(scripts[i].ChunkName).Append('\n');
            var listFile = Path.Combine(work, "list.txt");
            File.WriteAllText(listFile, list.ToString());

            var psi = new ProcessStartInfo(luajit) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(driver);
            psi.ArgumentList.Add(listFile);
            Process? p;
            try { p = Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception e)
            {
                problems.Add(scripts[0].File.ContentPath, $"cannot run {luajit} to compile scripts: {e.Message}");
                return result;
            }
            if (p is null) { problems.Add(scripts[0].File.ContentPath, $"cannot run {luajit}"); return result; }
            int before = problems.Items.Count;
            using (p)
            {
                // Standard error is read in the background while standard output is drained;
                // otherwise luajit could block on a full pipe and never exit.
                var stderrTask = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // Chunk names must be unique within a batch, since ToDictionary throws on a
                // duplicate key.
                var byName = scripts.ToDictionary(s => s.ChunkName, s => s.File);
                foreach (var line in stderrTask.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    var parts = line.Split('\t', 3);
                    // Lines in another form, such as the driver's two-field ABI message, belong to
                    // no script and are reported on the first one.
                    if (parts.Length == 3 && parts[0] == "ERR" && byName.TryGetValue(parts[1], out var f)) problems.Add(f.ContentPath, "syntax error: " + parts[2]);
                    else problems.Add(scripts[0].File.ContentPath, "luajit: " + line);
                }
                // Catches a failed run that wrote nothing to standard error, which would otherwise
                // pass unnoticed.
                if (p.ExitCode != 0 && problems.Items.Count == before) problems.Add(scripts[0].File.ContentPath, $"luajit exited with {p.ExitCode}");
            }
            for (int i = 0; i < scripts.Count; i++)
            {
                var bc = Path.Combine(work, i + ".bc");
                // A script that did not load has no output file and is left out of the result.
                if (!File.Exists(bc)) continue;
                try { result[scripts[i].File] = ByteCodeCanonicalizer.Canonicalize(File.ReadAllBytes(bc)); }
                catch (FormatException e) { problems.Add(scripts[i].File.ContentPath, "byte code: " + e.Message); }
            }
            return result;
        }
        finally
        {
            // Runs on the early returns too; a folder that cannot be deleted because of an
            // IOException is left behind without failing the build.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }
}
