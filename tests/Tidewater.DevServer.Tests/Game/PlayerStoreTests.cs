/*
 * Checks PlayerStore against a real directory: what one instance saves is read back by opening
 * another on the same directory, or by comparing the file's contents. xUnit builds a new instance
 * of the class for each test case, so each case gets its own temporary directory, deleted in
 * Dispose once the test's own stores have closed. The failure tests plant damage by hand, such as
 * a cut-off file or a directory where the temporary file should go, then check both what the store
 * holds and what is on disk.
 */
using System.Text;
using Tidewater.DevServer.Game;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Tests.Game;

public sealed class PlayerStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tidewater-store-").FullName;

    /// <summary>
    /// The names beside it are built from this path: ".tmp" for a write in progress and a
    /// ".corrupt-" prefix for a file set aside.
    /// </summary>
    private string StoreFile => Path.Combine(dir, PlayerStore.FileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Every_field_comes_back_from_the_file_after_a_reopen()
    {
        using (var store = PlayerStore.Open(dir))
        {
            // Update returns whatever the callback returns, which is how isNew gets out: true for
            // the call that creates marlow, false for the next one.
            var created = store.Update("marlow", (p, isNew) =>
            {
                p.Coins = 1234;
                p.Levels["Shop2"] = 7;
                (p.HasShip, p.ShipX, p.ShipY) = (true, -12, 33);
                (p.BestRaceMs, p.Races) = (18_500, 4);
                // A new player already has three mails, so index 0 exists and the one sent below
                // becomes Mails[3] with Id 4, leaving NextMailId at 5.
                p.Mails[0].Read = true;
                p.Send("Race committee", "Gold", "Well sailed, 港口 ✓", DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
                return isNew;
            });
            Assert.True(created);
            Assert.False(store.Update("marlow", (_, isNew) => isNew));
            store.Update("ines", p => p.Coins += 1);
        }

        using var again = PlayerStore.Open(dir);
        Assert.Equal(2, again.Count);
        var m = again.Find("marlow")!;
        // Name was never assigned above, so "Captain marlow" comes from the creation of the
        // player. The same goes for the 12 levels counted next, of which only Shop2 was set.
        Assert.Equal(("Captain marlow", 1234L, 7, true, -12, 33, 18_500, 4), (m.Name, m.Coins, m.Levels["Shop2"], m.HasShip, m.ShipX, m.ShipY, m.BestRaceMs, m.Races));
        Assert.Equal(12, m.Levels.Count);
        Assert.Equal([true, false, false, false], m.Mails.Select(x => x.Read));
        Assert.Equal(("Race committee", "Gold", "Well sailed, 港口 ✓", 1_700_000_000_000L, 4), (m.Mails[3].Sender, m.Mails[3].Subject, m.Mails[3].Body, m.Mails[3].Sent, m.Mails[3].Id));
        Assert.Equal(5, m.NextMailId);
        // The callback added to the starting coins instead of replacing them, so ines has 500 + 1
        // = 501.
        Assert.Equal(NewPlayerCoins + 1, again.Find("ines")!.Coins);
    }

    private const long NewPlayerCoins = 500;

    [Fact]
    public void A_change_is_on_disk_when_update_returns_and_a_second_reader_sees_it()
    {
        using var store = PlayerStore.Open(dir);
        store.Update("marlow", p => p.Coins = 77);
        // no dispose, no flush: the file alone must hold it, as after a kill
        using var reader = PlayerStore.Open(dir);
        Assert.Equal(77, reader.Find("marlow")!.Coins);
        // One Update makes one write; opening the store on an empty directory adds nothing to the
        // count.
        Assert.Equal(1, store.Writes);
    }

    [Fact]
    public void A_temporary_file_left_by_a_kill_mid_write_is_dropped_and_the_last_whole_write_is_kept()
    {
        using (var store = PlayerStore.Open(dir))
            store.Update("marlow", p => p.Coins = 900);
        // The JSON stops inside a property name, as a write cut short would leave it, while the
        // real file beside it is still whole.
        File.WriteAllText(StoreFile + ".tmp", "{\"Version\":1,\"Players\":{\"marlow\":{\"Coi");

        using var again = PlayerStore.Open(dir);
        Assert.Equal(900, again.Find("marlow")!.Coins);
        // Null here shows that the main file was read normally: the leftover must not make the
        // store treat its data as damaged.
        Assert.Null(again.SetAside);
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_file_and_the_player_as_they_were()
    {
        using var log = CapturingLogSink.Attach();
        using var store = PlayerStore.Open(dir);
        store.Update("marlow", p => p.Coins = 10);
        var before = File.ReadAllBytes(StoreFile);
        // the temporary file's name taken by a directory: the write cannot happen
        Directory.CreateDirectory(StoreFile + ".tmp");

        // ThrowsAny also accepts subclasses of IOException, where Throws would demand the exact
        // type. An existing player and one about to be created are both tried, because undoing the
        // second means removing it again.
        Assert.ThrowsAny<IOException>(() => store.Update("marlow", p => p.Coins = 99_999));
        Assert.ThrowsAny<IOException>(() => store.Update("newcomer", p => p.Coins = 1));

        Assert.Equal(10, store.Find("marlow")!.Coins);
        Assert.Null(store.Find("newcomer"));
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
        Assert.True(log.Contains(LogLevel.Error, "the change is not kept"));
    }

    [Fact]
    public void A_change_that_throws_changes_nothing()
    {
        using var store = PlayerStore.Open(dir);
        store.Update("marlow", p => p.Coins = 10);
        // The type argument is spelled out because a lambda that ends in a throw gives the
        // compiler no return value to infer it from.
        Assert.Throws<InvalidOperationException>(() => store.Update<int>("marlow", p =>
        {
            // Coins change before the throw, so a half-applied change would show up below as 0
            // instead of 10.
            p.Coins = 0;
            throw new InvalidOperationException("refused midway");
        }));
        Assert.Equal(10, store.Find("marlow")!.Coins);
        Assert.Equal(1, store.Writes);
    }

    [Fact]
    public void A_closed_store_refuses_changes_so_a_stopped_server_cannot_overwrite_a_newer_store()
    {
        // There is no using here because the old store has to close midway, before the next one
        // opens the same directory.
        var old = PlayerStore.Open(dir);
        old.Update("marlow", p => p.Coins = 1);
        old.Dispose();
        using var next = PlayerStore.Open(dir);
        next.Update("marlow", p => p.Coins = 2);

        Assert.Throws<ObjectDisposedException>(() => old.Update("marlow", p => p.Coins = 3));
        using var reader = PlayerStore.Open(dir);
        // Read from disk through a third store: 2 shows that the refused change of 3 did not reach
        // the file.
        Assert.Equal(2, reader.Find("marlow")!.Coins);
    }

    /// <summary>
    /// The first string names the case in the test output and the second is the whole file. Some
    /// rows are not valid JSON; others parse but break a rule of the data. In "mail ids twice",
    /// NextMailId 3 is above both ids, so the repeated 1 is what is wrong.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles() => new()
    {
        { "not JSON at all", "\u0000\u0001garbage" },
        { "cut short", "{\"Version\":1,\"Players\":{\"marlow\":{\"Account\":\"marlow\",\"Coins\":5" },
        { "null", "null" },
        { "another version", "{\"Version\":2,\"Players\":{}}" },
        { "no player table", "{\"Version\":1,\"Players\":null}" },
        { "an entry under another name", "{\"Version\":1,\"Players\":{\"marlow\":{\"Account\":\"ines\",\"Name\":\"x\"}}}" },
        { "negative coins", "{\"Version\":1,\"Players\":{\"marlow\":{\"Account\":\"marlow\",\"Name\":\"x\",\"Coins\":-5}}}" },
        { "a level above the top", "{\"Version\":1,\"Players\":{\"marlow\":{\"Account\":\"marlow\",\"Name\":\"x\",\"Levels\":{\"Shop1\":9}}}}" },
        { "mail ids twice", "{\"Version\":1,\"Players\":{\"marlow\":{\"Account\":\"marlow\",\"Name\":\"x\",\"NextMailId\":3,\"Mails\":[{\"Id\":1,\"Sender\":\"a\",\"Subject\":\"b\",\"Body\":\"c\"},{\"Id\":1,\"Sender\":\"a\",\"Subject\":\"b\",\"Body\":\"c\"}]}}}" },
        { "a field of the wrong type", "{\"Version\":1,\"Players\":{\"marlow\":{\"Account\":\"marlow\",\"Coins\":\"many\"}}}" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_file_that_cannot_be_read_is_set_aside_whole_with_a_log_line_and_a_fresh_store_starts(string what, string content)
    {
        using var log = CapturingLogSink.Attach();
        File.WriteAllText(StoreFile, content, new UTF8Encoding(false));

        using var store = PlayerStore.Open(dir);

        Assert.Equal(0, store.Count);
        Assert.NotNull(store.SetAside);
        // Compared through Assert.True so that the failure message can carry the name of the case.
        Assert.True(File.ReadAllText(store.SetAside!) == content, what + ": the set-aside file is not what was there");
        Assert.StartsWith(StoreFile + ".corrupt-", store.SetAside, StringComparison.Ordinal);
        // Exactly one warning is expected, and it gives the bare file name, not the full path.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("set aside as " + Path.GetFileName(store.SetAside), StringComparison.Ordinal));
        // the fresh store works and the damaged file stays for a look
        store.Update("marlow", p => p.Coins = 3);
        // Opened after the fresh store has written, to show that new data goes to the normal file
        // and leaves the set-aside one alone.
        using var again = PlayerStore.Open(dir);
        Assert.Equal(3, again.Find("marlow")!.Coins);
        Assert.Equal(content, File.ReadAllText(store.SetAside!));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_a_name_of_its_own()
    {
        File.WriteAllText(StoreFile, "bad one");
        using (var first = PlayerStore.Open(dir))
        {
            // Opening the first store moved "bad one" away, and that store has written nothing
            // since, so the normal name is free for a second damaged file.
            File.WriteAllText(StoreFile, "bad two");
            using var second = PlayerStore.Open(dir);
            Assert.NotEqual(first.SetAside, second.SetAside);
            Assert.Equal("bad one", File.ReadAllText(first.SetAside!));
            Assert.Equal("bad two", File.ReadAllText(second.SetAside!));
        }
    }

    [Fact]
    public void A_store_in_memory_writes_no_file()
    {
        using var store = PlayerStore.InMemory();
        store.Update("marlow", p => p.Coins = 5);
        Assert.Equal(5, store.Find("marlow")!.Coins);
        Assert.Null(store.FilePath);
        // The directory was created with the test instance, so it exists and must still be empty
        // after an update.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }
}
