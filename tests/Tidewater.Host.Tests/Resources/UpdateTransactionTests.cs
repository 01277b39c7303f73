/*
 * Exercises UpdateTransaction against real folders: files are staged, a manifest of rows is
 * committed, and the results are read back from the data directory. Commit must verify the whole
 * set before it moves anything, and a journal on disk lets Recover finish a move that was broken
 * off. The tests build each on-disk state by hand, including the ones a killed process would
 * leave. UpdateTransaction is called statically and works in the folders of the current HostScope,
 * so each test has its own scope.
 */
using System.Security.Cryptography;
using System.Text;
using Tidewater.Host.Resources.Update;

namespace Tidewater.Host.Tests.Resources;

public sealed class UpdateTransactionTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// One manifest line: path, lowercase MD5 and UTF-8 byte count. For "new lua" the last field is
    /// 7. The same format serves as the journal's content.
    /// </summary>
    private static string Row(string path, string text) => $"{path}|{Md5(text)}|{Encoding.UTF8.GetByteCount(text)}\n";

    /// <summary>
    /// Writes only the staged copy; nothing is journaled or moved until Commit.
    /// </summary>
    private void Stage(string path, string text)
    {
        var staged = UpdateTransaction.StagingPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        File.WriteAllText(staged, text);
    }

    private string Target(string path) => _scope.Data("StreamingAssets/" + path);

    /// <summary>
    /// Puts a file where Commit would move it, so it plays the part of an earlier update.
    /// </summary>
    private void Install(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target(path))!);
        File.WriteAllText(Target(path), text);
    }

    [Fact]
    public void A_commit_moves_every_verified_file_into_place_and_leaves_no_journal_or_staging()
    {
        Install("lua/lua", "old lua");
        Stage("lua/lua", "new lua");
        Stage("art/common", "new art");

        Assert.True(UpdateTransaction.Commit(Row("lua/lua", "new lua") + Row("art/common", "new art")));

        Assert.Equal("new lua", File.ReadAllText(Target("lua/lua")));
        Assert.Equal("new art", File.ReadAllText(Target("art/common")));
        Assert.False(UpdateTransaction.IsPending);
        Assert.False(Directory.Exists(UpdateTransaction.StagingDir));
        Assert.Equal(Target("lua/lua"), UpdateTransaction.CurrentPath("lua/lua"));
    }

    [Theory]
    [InlineData("wrong bytes")]
    [InlineData(null)]
    public void One_unverified_file_moves_nothing(string? second)
    {
        Install("lua/lua", "old lua");
        Stage("lua/lua", "new lua");
        if (second is not null)
            Stage("art/common", second);

        // The bad row comes second, so a commit that verified and moved row by row would already
        // have replaced lua/lua.
        Assert.False(UpdateTransaction.Commit(Row("lua/lua", "new lua") + Row("art/common", "new art")));

        Assert.Equal("old lua", File.ReadAllText(Target("lua/lua")));
        Assert.False(File.Exists(Target("art/common")));
        Assert.False(UpdateTransaction.IsPending);
        // The good staged file survives the refusal and is still there for a later commit.
        Assert.True(File.Exists(UpdateTransaction.StagingPath("lua/lua")));
    }

    [Fact]
    public void A_move_interrupted_after_the_journal_is_finished_at_the_next_start()
    {
        Install("a", "old a");
        Install("b", "old b");
        // As a kill would leave it: journal written, "a" already moved, "b" still staged.
        File.WriteAllText(_scope.Data(UpdateTransaction.JournalFile), Row("a", "new a") + Row("b", "new b"));
        // With no staged copy of "a" left, Recover has to accept the target that already matches
        // its row.
        File.WriteAllText(Target("a"), "new a");
        Stage("b", "new b");

        Assert.True(UpdateTransaction.Recover());

        Assert.Equal("new a", File.ReadAllText(Target("a")));
        Assert.Equal("new b", File.ReadAllText(Target("b")));
        Assert.False(UpdateTransaction.IsPending);
    }

    [Fact]
    public void A_journal_that_never_got_its_name_leaves_the_old_set()
    {
        Install("a", "old a");
        Stage("a", "new a");
        // Ten characters are "a|" and eight digest digits, a row torn in mid-write and still under
        // the temporary name.
        File.WriteAllText(_scope.Data(UpdateTransaction.JournalFile + ".tmp"), Row("a", "new a")[..10]);

        // Having nothing to finish also counts as success; the torn journal is deleted, not
        // replayed.
        Assert.True(UpdateTransaction.Recover());

        Assert.Equal("old a", File.ReadAllText(Target("a")));
        Assert.False(File.Exists(_scope.Data(UpdateTransaction.JournalFile + ".tmp")));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void Paths_that_leave_the_folders_are_refused(string path)
    {
        Assert.Equal("", UpdateTransaction.StagingPath(path));
        Assert.Equal("", UpdateTransaction.TargetPath(path));
        // The digest and length are well formed for "x", leaving the path as the malformed part of
        // the row.
        Assert.False(UpdateTransaction.Commit(path + "|" + Md5("x") + "|1\n"));
    }

    [Fact]
    public void Current_path_prefers_the_updated_copy_over_the_installed_one()
    {
        File.WriteAllText(Path.Combine(_scope.StreamingDir, "x"), "installed");
        Assert.Equal(Path.GetFullPath(Path.Combine(_scope.StreamingDir, "x")), Path.GetFullPath(UpdateTransaction.CurrentPath("x")));

        Install("x", "updated");

        Assert.Equal("updated", File.ReadAllText(UpdateTransaction.CurrentPath("x")));
        Assert.Equal(Md5("updated"), UpdateTransaction.Digest(UpdateTransaction.CurrentPath("x")));
        // A file found in neither folder gives an empty path, and a missing file an empty digest,
        // with no exception.
        Assert.Equal("", UpdateTransaction.CurrentPath("missing"));
        Assert.Equal("", UpdateTransaction.Digest(_scope.Data("missing")));
    }
}
