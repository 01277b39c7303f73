using System.Diagnostics;
using System.Runtime.InteropServices;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler;

/// <summary>
/// Compiles the message definitions of content/proto (every *.proto, with imports) into one descriptor set and
/// plans it as the byte asset "tidewater.pb" of the bundle "proto/proto", which the scripts hand to pb.load.
/// Runs the protoc that ships beside the bundler unless another one is given.
/// </summary>
public static class ProtoDescriptorSet
{
    /// <summary>Content folder holding the message definitions.</summary>
    public const string Folder = "proto";

    /// <summary>The bundle the scripts load the descriptor set from.</summary>
    public const string BundleName = "proto/proto";

    /// <summary>The descriptor set's asset file name inside the bundle.</summary>
    public const string AssetFile = "tidewater.pb";

    /// <summary>The protoc copied beside the bundler at build time for this machine, or null when there is none.</summary>
    public static string? BundledProtoc()
    {
        string? rid = RuntimeInformation.OSArchitecture == Architecture.X64 || RuntimeInformation.OSArchitecture == Architecture.Arm64
            ? OperatingSystem.IsLinux() ? "linux_x64" : OperatingSystem.IsMacOS() ? "macosx_x64" : OperatingSystem.IsWindows() ? "windows_x64" : null
            : null;
        if (rid is null) return null;
        var path = Path.Combine(AppContext.BaseDirectory, "protoc", rid, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Adds the "proto/proto" bundle to <paramref name="planned"/> when the content has a proto folder with
    /// definitions; problems (no protoc, a definition that does not compile) are recorded.
    /// </summary>
    public static void AddTo(SortedDictionary<string, List<PlannedAsset>> planned, string contentRoot, string? protoc, BuildProblems problems)
    {
        var folder = Path.Combine(contentRoot, Folder);
        if (!Directory.Exists(folder)) return;
        var files = Directory.EnumerateFiles(folder, "*.proto", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(rel => !rel.Split('/').Any(p => p.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0) return;
        string where = Folder + "/" + files[0];
        if (planned.ContainsKey(BundleName))
        {
            problems.Add(where, $"bundle {BundleName} is produced by the message definitions and may not be declared elsewhere");
            return;
        }
        protoc ??= BundledProtoc();
        if (protoc is null)
        {
            problems.Add(where, "no protoc beside the bundler to compile the message definitions");
            return;
        }
        if (Compile(protoc, folder, files, where, problems) is not { } bytes) return;
        var source = new SourceFile(Path.Combine(folder, files[0]), where, AssetFile);
        planned[BundleName] = [new PlannedAsset { Source = source, Path = AssetFile, Name = BundleWriter.StripExtension(AssetFile), Kind = AssetKind.TextAsset, Payload = bytes }];
    }

    private static byte[]? Compile(string protoc, string folder, List<string> files, string where, BuildProblems problems)
    {
        EnsureExecutable(protoc);
        string output = Path.Combine(Path.GetTempPath(), "tidewater-proto-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            var psi = new ProcessStartInfo(protoc) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = folder };
            psi.ArgumentList.Add("--proto_path=" + folder);
            var include = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(protoc)!)!, "include");
            if (Directory.Exists(include)) psi.ArgumentList.Add("--proto_path=" + include);
            psi.ArgumentList.Add("--include_imports");
            psi.ArgumentList.Add("--descriptor_set_out=" + output);
            foreach (var f in files) psi.ArgumentList.Add(f);
            Process? p;
            try { p = Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception e)
            {
                problems.Add(where, $"cannot run {protoc}: {e.Message}");
                return null;
            }
            if (p is null) { problems.Add(where, $"cannot run {protoc}"); return null; }
            using (p)
            {
                var stderr = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0)
                {
                    foreach (var line in stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        problems.Add(where, "protoc: " + line);
                    if (stderr.Result.Trim().Length == 0) problems.Add(where, $"protoc exited with {p.ExitCode}");
                    return null;
                }
            }
            return File.ReadAllBytes(output);
        }
        finally
        {
            try { File.Delete(output); } catch (IOException) { }
        }
    }

    // NuGet unpacks the tool without its execute bit.
    private static void EnsureExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            const UnixFileMode exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if ((mode & UnixFileMode.UserExecute) == 0) File.SetUnixFileMode(path, mode | exec);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // protoc then fails to start and says so
        }
    }
}
