/*
 * Checks two path helpers in Util that depend on the platform and the working directory. The
 * constructor makes a project folder below the scope's root and moves the process into it; each
 * test then sets the platform on the scope's services and calls the helper. The working directory
 * belongs to the whole process, so Dispose puts the earlier one back.
 */
using Tidewater.Engine.Application;
using Tidewater.Host.Core;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

/// <summary>The loose-resource base URL per platform and the editor's runtime-file check.</summary>
public sealed class RuntimePathTests : IDisposable
{
    private readonly HostScope _scope = new();
    /// <summary>
    /// Read in the field initializer, which runs before the constructor body changes the directory.
    /// </summary>
    private readonly string _cwd = Environment.CurrentDirectory;
    private readonly string _project;

    public RuntimePathTests()
    {
        // The editor's paths hang off the working directory: a project folder of our own.
        _project = Path.Combine(_scope.Root, "project");
        Directory.CreateDirectory(_project);
        Environment.CurrentDirectory = _project;
    }

    public void Dispose()
    {
        // Goes first, so that the process no longer stands in a folder below the scope's root when
        // the scope is disposed.
        Environment.CurrentDirectory = _cwd;
        _scope.Dispose();
    }

    private static string Slashes(string p) => p.Replace('\\', '/');

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, "editor")]
    [InlineData(RuntimePlatform.WindowsEditor, "editor")]
    [InlineData(RuntimePlatform.Android, "data")]
    [InlineData(RuntimePlatform.IPhonePlayer, "data")]
    [InlineData(RuntimePlatform.LinuxPlayer, "streaming")]
    [InlineData(RuntimePlatform.WindowsPlayer, "streaming")]
    public void GetRelativePath_is_the_file_URL_of_the_platforms_loose_resources(RuntimePlatform platform, string where)
    {
        _scope.Services.Platform = platform;

        var expected = where switch
        {
            "editor" => "file:///" + Slashes(_project).TrimStart('/') + "/Assets/StreamingAssets/",
            "data" => "file:///" + Slashes(_scope.DataDir).TrimEnd('/').TrimStart('/'),
            _ => "file:///" + Slashes(_scope.StreamingDir).TrimEnd('/').TrimStart('/') + "/",
        };
        Assert.Equal(expected, Util.GetRelativePath());
        Assert.DoesNotContain("file:////", Util.GetRelativePath(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Built content is checked before bindings: with both missing the result is -1, and -2 appears
    /// once the bundle and files.txt are there.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "", 0)]                       // outside the editor: nothing to check
    [InlineData(RuntimePlatform.LinuxEditor, "", -1)]                      // no built content
    [InlineData(RuntimePlatform.LinuxEditor, "empty", -1)]                 // the folder, empty
    [InlineData(RuntimePlatform.LinuxEditor, "bundle", -1)]                // content without files.txt
    [InlineData(RuntimePlatform.LinuxEditor, "bundle files", -2)]          // no generated bindings
    [InlineData(RuntimePlatform.LinuxEditor, "bundle files generated-dir", -2)] // their folder, empty
    [InlineData(RuntimePlatform.LinuxEditor, "bundle files generated", 0)]
    public void CheckRuntimeFile_reports_what_the_editor_is_missing(RuntimePlatform platform, string present, int expected)
    {
        _scope.Services.Platform = platform;
        var streaming = Path.Combine(_project, "Assets", "StreamingAssets");
        var generated = AppConst.FrameworkRoot + "/Bindings/Source/Generate/";
        // Dropping empty entries makes "" give no parts, so not even the folder is created.
        // "empty" creates the folder and matches none of the later words.
        var parts = present.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0)
            Directory.CreateDirectory(streaming);
        if (parts.Contains("bundle"))
            File.WriteAllText(Path.Combine(streaming, "ui"), "x");
        if (parts.Contains("files"))
            File.WriteAllText(Path.Combine(streaming, "files.txt"), "ui|0|1");
        // Parts are compared as whole words, so "generated-dir" creates the folder without the
        // Wrap.cs that "generated" adds.
        if (parts.Contains("generated-dir") || parts.Contains("generated"))
            Directory.CreateDirectory(generated);
        if (parts.Contains("generated"))
            File.WriteAllText(generated + "Wrap.cs", "");

        Assert.Equal(expected, Util.CheckRuntimeFile());
    }
}
