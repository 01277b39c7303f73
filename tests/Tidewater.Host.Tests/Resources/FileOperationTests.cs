/*
 * Tests Util's file helpers on real folders that HostScope provides. Helpers that write or delete
 * work only inside the data directory: a call aimed elsewhere logs an error and changes nothing,
 * without throwing. Bundle names are resolved to a path by looking in StreamingAssets and then
 * ExAssets under the data directory, before falling back to the installed folder.
 */
using Tidewater.Engine.Logging;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

public sealed class FileOperationTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_length_of_a_missing_file_is_zero_text_and_of_a_file_its_byte_count()
    {
        File.WriteAllText(_scope.Data("five.txt"), "héllo");

        Assert.Equal("0", Util.GetFileLength(_scope.Data("missing.txt")));
        // The length counts bytes, not characters: é takes two in UTF-8, so the five characters of
        // "héllo" give 6.
        Assert.Equal("6", Util.GetFileLength(_scope.Data("five.txt")));
        Assert.Equal("", Util.GetFileContent(_scope.Data("missing.txt")));
        Assert.Equal("héllo", Util.GetFileContent(_scope.Data("five.txt")));
    }

    [Fact]
    public void Directories_inside_the_data_directory_are_made_copied_and_deleted()
    {
        var src = _scope.Data("src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        File.WriteAllText(Path.Combine(src, "sub", "b.txt"), "b");
        var dest = _scope.Data("dest");
        Util.MakePathExist(dest);
        // An older file of the same name is already in place, so the copy has to overwrite it.
        File.WriteAllText(Path.Combine(dest, "a.txt"), "old");

        Util.CopyDir(src, dest);

        Assert.Equal("a", File.ReadAllText(Path.Combine(dest, "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(dest, "sub", "b.txt")));
        Util.DelDir(dest, true);
        Assert.False(Util.DirExists(dest));
    }

    [Fact]
    public void Writes_outside_the_data_directory_are_refused_and_logged()
    {
        var outside = Path.Combine(_scope.Root, "outside");
        Directory.CreateDirectory(outside);
        var victim = Path.Combine(outside, "keep.txt");
        File.WriteAllText(victim, "keep");
        using var log = CapturingLogSink.Attach();

        Util.FileDelete(victim);
        // As text this path begins with the data directory, yet it resolves outside. A check on
        // the prefix alone, without resolving the parent step, would let it through.
        Util.FileDelete(_scope.DataDir + "/../outside/keep.txt");
        Util.DelDir(outside, true);
        Util.MakePathExist(Path.Combine(outside, "new"));
        // The source lies inside the data directory; it is the destination that gets the call
        // refused.
        Util.CopyDir(_scope.DataDir, Path.Combine(outside, "copy"));
        Util.PrintLogToFile("line", "../outside/log.txt");

        Assert.True(File.Exists(victim));
        Assert.False(Directory.Exists(Path.Combine(outside, "new")));
        Assert.False(Directory.Exists(Path.Combine(outside, "copy")));
        Assert.False(File.Exists(Path.Combine(outside, "log.txt")));
        // Six refused calls with one error each.
        Assert.Equal(6, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_log_file_collects_lines_in_the_data_directory()
    {
        Util.PrintLogToFile("one", "trace.log");
        Util.PrintLogToFile("two", "trace.log");

        // The second call appends, and each line gets its own line end.
        Assert.Equal(["one", "two"], File.ReadAllLines(_scope.Data("trace.log")));
    }

    [Fact]
    public void A_bundle_is_read_from_the_updated_then_the_extra_then_the_installed_folder()
    {
        // The installed folder is the fallback, so its path is returned although this test has put
        // no bundle there. Results use forward slashes on every platform, hence the Replace.
        string installed = _scope.StreamingDir.Replace('\\', '/') + "/map/city";
        Assert.Equal(installed, Util.GetABFileURI("map/city"));

        // Files are added from the lower priority to the higher, so each new one must take over
        // from the previous answer.
        Directory.CreateDirectory(_scope.Data("ExAssets/map"));
        File.WriteAllText(_scope.Data("ExAssets/map/city"), "x");
        Assert.Equal(Util.DataPath + "/ExAssets/map/city", Util.GetABFileURI("map/city"));
        // Takes a full address: it is lower-cased and cut at the mark before the lookup in
        // ExAssets.
        Assert.True(Util.HasExABFile("Map/City@Town"));

        Directory.CreateDirectory(_scope.Data("StreamingAssets/map"));
        File.WriteAllText(_scope.Data("StreamingAssets/map/city"), "x");
        Assert.Equal(Util.DataPath + "/StreamingAssets/map/city", Util.GetABFileURI("map/city"));

        // A web address passes through unchanged.
        Assert.Equal("http://cdn.example.com/map/city", Util.GetABFileURI("http://cdn.example.com/map/city"));
    }

    /// <summary>
    /// The names climb from the start, begin at the file system root, or go down one folder and
    /// then up two.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("map/../../x")]
    public void A_bundle_name_that_leaves_the_bundle_folders_finds_nothing(string name)
    {
        using var log = CapturingLogSink.Attach();

        Assert.Equal("", Util.GetABFileURI(name));
        Assert.Null(Util.LoadABFromFile(name, false));
        Assert.False(Util.HasExABFile(name));
        // Three calls but two errors, so one of them refuses without logging.
        Assert.Equal(2, log.Count(LogLevel.Error));
    }
}
