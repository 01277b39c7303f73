/*
 * Runs Zipper over small archives and checks the extracted files, the error state and whether the
 * archive was deleted. Archive packs the entries into pack.zip, and Run starts the extraction,
 * waits for it and checks the progress values common to good and failed runs. Entries are handled
 * in archive order, so after a bad entry the tests expect the earlier files to be present and the
 * later ones absent.
 */
using System.IO.Compression;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

public sealed class ZipperTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// A null text creates the entry without opening it, which is how the directory entries are
    /// made. No arguments at all give a valid archive without entries.
    /// </summary>
    private string Archive(params (string Name, string? Text)[] entries)
    {
        var path = _scope.Data("pack.zip");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var entry = zip.CreateEntry(name);
            if (text is null)
                continue;
            // A zip in create mode allows one open entry at a time. The writer is disposed at the
            // end of each pass, before the next entry is created.
            using var w = new StreamWriter(entry.Open());
            w.Write(text);
        }

        return path;
    }

    private static Zipper Run(string zipFile, string outDir)
    {
        var zipper = new Zipper(zipFile, outDir);
        Assert.Equal(0f, zipper.progress);
        Assert.False(zipper.isDone);
        var op = zipper.UnZipFile();
        op.EndInvode();
        Assert.True(op.IsCompleted());
        Assert.True(zipper.isDone);
        // Failed runs come through here too, so isDone and a progress of 1 mean finished, not
        // successful; isError tells the two apart.
        Assert.Equal(1f, zipper.progress);
        return zipper;
    }

    [Fact]
    public void Entries_with_their_directory_entries_are_extracted_and_the_archive_deleted()
    {
        var zip = Archive(("lua/", null), ("lua/a.txt", "alpha"), ("lua/sub/", null), ("lua/sub/b.txt", "beta"), ("top.txt", "top"));
        var outDir = _scope.Data("out");

        var zipper = Run(zip, outDir);

        Assert.False(zipper.isError);
        Assert.Equal("", zipper.error);
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(outDir, "lua/a.txt")));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(outDir, "lua/sub/b.txt")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(outDir, "top.txt")));
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void A_missing_archive_is_an_error_and_only_the_output_directory_appears()
    {
        var outDir = _scope.Data("out");

        var zipper = Run(_scope.Data("none.zip"), outDir);

        Assert.True(zipper.isError);
        Assert.Contains("Could not find file", zipper.error);
        // The output directory is expected even though the archive could not be opened, so its
        // presence says nothing about success.
        Assert.True(Directory.Exists(outDir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(outDir));
    }

    [Fact]
    public void An_empty_archive_finishes_without_error_and_is_deleted()
    {
        var zip = Archive();

        var zipper = Run(zip, _scope.Data("out"));

        Assert.False(zipper.isError);
        Assert.False(File.Exists(zip));
    }

    [Fact]
    public void A_file_whose_folder_has_no_entry_stops_the_extraction_with_an_error()
    {
        var zip = Archive(("first.txt", "1"), ("deep/second.txt", "2"), ("third.txt", "3"));
        var outDir = _scope.Data("out");

        var zipper = Run(zip, outDir);

        Assert.True(zipper.isError);
        Assert.NotEmpty(zipper.error);
        Assert.True(File.Exists(Path.Combine(outDir, "first.txt")));
        Assert.False(File.Exists(Path.Combine(outDir, "third.txt")));
        // An extraction that stopped halfway still deletes its archive, so it cannot simply be run
        // again on the same file.
        Assert.False(File.Exists(zip));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("sub/../../escaped.txt")]
    [InlineData("/tmp/tidewater-zip-escaped.txt")]
    public void An_entry_resolving_outside_the_output_directory_ends_the_extraction(string name)
    {
        // The sub/ entry comes first so that a missing folder cannot be the cause of the error.
        // Both relative names then resolve to escaped.txt one level above out: sub/../.. climbs
        // out of sub and then out of the output directory.
        var zip = Archive(("sub/", null), (name, "evil"), ("after.txt", "after"));
        var outDir = _scope.Data("out");

        var zipper = Run(zip, outDir);

        Assert.True(zipper.isError);
        Assert.Contains("outside", zipper.error);
        Assert.False(File.Exists(_scope.Data("escaped.txt")));
        Assert.False(File.Exists("/tmp/tidewater-zip-escaped.txt"));
        Assert.False(File.Exists(Path.Combine(outDir, "after.txt")));
    }

    [Fact]
    public void An_output_directory_outside_the_data_directory_is_refused()
    {
        var zip = Archive(("a.txt", "a"));
        // Built from the scope's root instead of its data directory. The refusal must come before
        // the directory is created, as the last assertion checks.
        var outside = Path.Combine(_scope.Root, "elsewhere");

        var zipper = Run(zip, outside);

        Assert.True(zipper.isError);
        Assert.False(Directory.Exists(outside));
    }
}
