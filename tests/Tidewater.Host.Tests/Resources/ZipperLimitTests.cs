/*
 * Feeds Zipper archives whose sizes, contents or targets are wrong and checks that the run ends in
 * an error with the earlier files intact. A test plants a.txt with OutDir, builds an archive in
 * memory with Zip, in some cases rewrites a declared size through ZipHeaders, stores the bytes
 * with Write and runs the extraction to its end with Run. AssertUntouched holds the outcome shared
 * by the size tests; the link tests check theirs by hand. The last test is the counterpart, where
 * an honest archive must replace the same a.txt.
 */
using System.IO.Compression;
using System.Text;
using Tidewater.Engine.Tests.Bundles;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests.Resources;

/// <summary>Archives that announce too much, lie about their entries or aim through links: refused, and nothing in place is spoilt.</summary>
public sealed class ZipperLimitTests : IDisposable
{
    /// <summary>
    /// Planted as a.txt before each run. The size tests pack an entry of the same name, so reading
    /// this text back proves the old file was not replaced.
    /// </summary>
    private const string Kept = "kept by the last update";
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private string OutDir()
    {
        var outDir = _scope.Data("out");
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "a.txt"), Kept);
        return outDir;
    }

    private string Write(byte[] zip)
    {
        var path = _scope.Data("pack.zip");
        File.WriteAllBytes(path, zip);
        return path;
    }

    /// <summary>
    /// Each entry holds the given count of zero bytes and then the text in UTF-8. Zero bytes and a
    /// null text give an empty entry, which serves as a directory entry when the name ends in a
    /// slash.
    /// </summary>
    private static byte[] Zip(params (string Name, long Zeros, string? Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The central directory is written when the archive is disposed, so this block must close
        // before ToArray reads the stream.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            foreach (var (name, zeros, text) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                // Writing in 1 MiB blocks keeps memory small: 1 GiB takes 1024 writes of the same
                // buffer. Math.Min cuts the last block, and a count of zero skips the loop.
                for (long left = zeros; left > 0; left -= block.Length)
                    s.Write(block, 0, (int)Math.Min(left, block.Length));
                if (text is not null)
                    s.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return ms.ToArray();
    }

    private static Zipper Run(string zip, string outDir)
    {
        var zipper = new Zipper(zip, outDir);
        // isDone must already hold when EndInvode returns, so callers read a finished result.
        zipper.UnZipFile().EndInvode();
        Assert.True(zipper.isDone);
        return zipper;
    }

    private static void AssertUntouched(string outDir, Zipper zipper, string zip)
    {
        Assert.True(zipper.isError);
        Assert.Equal(Kept, File.ReadAllText(Path.Combine(outDir, "a.txt")));
        // The listing is compared whole, so a leftover temporary file or a new folder fails here
        // too.
        Assert.Equal(["a.txt"], Directory.EnumerateFileSystemEntries(outDir).Select(Path.GetFileName));
        // The archive is deleted even when it was refused.
        Assert.False(File.Exists(zip));
    }

    public static TheoryData<string> Bombs => new() { "1 GiB of zeros", "64 MiB of zeros", "2.5 GiB declared in all" };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void An_archive_declaring_too_much_is_refused_before_anything_is_written(string bomb)
    {
        // The last case re-declares five one-byte entries as 500 MiB each, 2500 MiB together. The
        // index picks the name: 0 is a.txt, 1 to 4 are b to e.
        byte[] bytes = bomb switch
        {
            // About 1 MiB of archive.
            "1 GiB of zeros" => Zip(("a.txt", 1L << 30, null)),
            // Under the entry cap, but a thousand times the archive's size.
            "64 MiB of zeros" => Zip(("a.txt", 64L << 20, null)),
            _ => Enumerable.Range(0, 5).Aggregate(Zip(("a.txt", 0, "x"), ("b", 0, "b"), ("c", 0, "c"), ("d", 0, "d"), ("e", 0, "e")),
                (z, i) => ZipHeaders.WithDeclaredSize(z, i == 0 ? "a.txt" : ((char)('a' + i)).ToString(), 500u << 20)),
        };
        var outDir = OutDir();
        var zip = Write(bytes);

        var zipper = Run(zip, outDir);

        // Either limit may be the one that trips, so the pattern accepts both messages.
        Assert.Matches("cap|times its size", zipper.error);
        AssertUntouched(outDir, zipper, zip);
    }

    /// <summary>
    /// Declaring 5 or 0 leaves surplus data, reported either as a checksum mismatch or as too much;
    /// declaring 40 makes the data run out first.
    /// </summary>
    public static TheoryData<uint, string> Lies => new()
    {
        // "hello, harbour" is 14 bytes.
        { 5, "CRC|more than" },
        { 0, "CRC|more than" },
        { 40, "ends after" },
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void An_entry_holding_other_than_it_declares_is_an_error_and_leaves_the_old_file(uint declared, string reason)
    {
        var outDir = OutDir();
        var zip = Write(ZipHeaders.WithDeclaredSize(Zip(("a.txt", 0, "hello, harbour")), "a.txt", declared));

        var zipper = Run(zip, outDir);

        Assert.Matches(reason, zipper.error);
        AssertUntouched(outDir, zipper, zip);
    }

    [Fact]
    public void A_small_declaration_over_a_gigabyte_of_zeros_stops_at_the_declared_size()
    {
        var outDir = OutDir();
        // The declared 1024 bytes are too few to trip a limit on declared sizes, so the error has
        // to arise while the entry is being read.
        var zip = Write(ZipHeaders.WithDeclaredSize(Zip(("a.txt", 1L << 30, null)), "a.txt", 1024));

        var zipper = Run(zip, outDir);

        AssertUntouched(outDir, zipper, zip);
    }

    public static TheoryData<string> Links => new() { "folder", "file", "dangling" };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_symbolic_link_inside_the_output_directory_is_never_written_through(string kind)
    {
        var outDir = OutDir();
        // Lies beside the output directory, so whatever is written through a link lands here and
        // shows up in the checks below.
        var outside = Path.Combine(_scope.Root, "outside");
        Directory.CreateDirectory(outside);
        var victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "not the archive's");
        byte[] bytes;
        switch (kind)
        {
            case "folder":
                Directory.CreateSymbolicLink(Path.Combine(outDir, "lua"), outside);
                bytes = Zip(("lua/", 0, null), ("lua/victim.txt", 0, "evil"));
                break;
            case "file":
                File.CreateSymbolicLink(Path.Combine(outDir, "top.txt"), victim);
                bytes = Zip(("top.txt", 0, "evil"));
                break;
            default:
                // The target does not exist, so writing through this link would create planted.txt
                // without touching the victim.
                File.CreateSymbolicLink(Path.Combine(outDir, "new.txt"), Path.Combine(outside, "planted.txt"));
                bytes = Zip(("new.txt", 0, "evil"));
                break;
        }

        var zip = Write(bytes);

        var zipper = Run(zip, outDir);

        // AssertUntouched does not fit here, because the output directory now holds the link as
        // well as a.txt.
        Assert.True(zipper.isError);
        Assert.Contains("symbolic link", zipper.error);
        Assert.Equal("not the archive's", File.ReadAllText(victim));
        // The victim's text catches an overwrite; this listing catches a newly created file, which
        // is what the dangling case would leave.
        Assert.Equal(["victim.txt"], Directory.EnumerateFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal(Kept, File.ReadAllText(Path.Combine(outDir, "a.txt")));
    }

    [Fact]
    public void An_honest_archive_replaces_the_old_file_and_leaves_no_temporary_files()
    {
        var outDir = OutDir();
        var noise = new byte[3 << 20];
        // Random bytes in Base64 compress little, so the 4,194,304 characters stay far from the
        // ratio limit. The fixed seed keeps the run repeatable.
        new Random(17).NextBytes(noise);
        var text = Convert.ToBase64String(noise);
        var zip = Write(Zip(("a.txt", 0, "new"), ("sub/", 0, null), ("sub/b.txt", 0, text)));

        var zipper = Run(zip, outDir);

        Assert.False(zipper.isError, zipper.error);
        Assert.Equal("new", File.ReadAllText(Path.Combine(outDir, "a.txt")));
        Assert.Equal(text, File.ReadAllText(Path.Combine(outDir, "sub/b.txt")));
        // Enumeration order is not guaranteed, hence the ordinal sort; a forgotten temporary file
        // at any depth would appear as an extra name.
        Assert.Equal(["a.txt", "sub", "sub/b.txt"], Directory.EnumerateFileSystemEntries(outDir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(outDir, p)).Order(StringComparer.Ordinal));
    }
}
