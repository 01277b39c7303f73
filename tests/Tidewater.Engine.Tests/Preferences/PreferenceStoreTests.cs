/*
 * Checks that a PreferenceStore keeps typed values on disk, reads them back by the kind they were
 * stored with, and carries on after corrupt files, failed saves and concurrent writes. Tests about
 * persistence write through one store and then open another on the same directory, so the asserted
 * values come from the file and not from the first store's memory. Changes stay in memory and set
 * HasUnsavedChanges until an explicit Save or a timed auto-save writes them. Corruption tests put
 * bytes at the store's path before constructing it, because loading happens in the constructor.
 */
using System.Text;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Preferences;
using Tidewater.Engine.Tests.Application;

namespace Tidewater.Engine.Tests.Preferences;

public class PreferenceStoreTests
{
    [Fact]
    public void Every_kind_survives_a_restart_with_its_kind()
    {
        using var data = new TestDataDirectory();
        // The block disposes this store before the next one opens, so the two never hold the
        // directory at the same time.
        using (var prefs = new PreferenceStore(data.Path))
        {
            prefs.SetInt("count", -42);
            prefs.SetInt("max", int.MaxValue);
            prefs.SetFloat("volume", 0.1f);
            // A whole float could be written just like an int. KindOf and GetFloat below prove
            // that the kind survives and is not inferred from the digits.
            prefs.SetFloat("whole", 3f);
            // JSON has no number literal for infinity, so this value needs a form of its own in
            // the file.
            prefs.SetFloat("odd", float.NegativeInfinity);
            prefs.SetString("lan", "zh");
            prefs.SetString("name", "船长 \"quoted\"\n");
            prefs.SetString("empty", "");
            Assert.True(prefs.Save());
        }

        var reopened = new PreferenceStore(data.Path);

        Assert.Equal(-42, reopened.GetInt("count"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.Equal(PreferenceKind.Float, reopened.KindOf("whole"));
        Assert.Equal(3f, reopened.GetFloat("whole"));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("odd"));
        Assert.Equal("zh", reopened.GetString("lan"));
        Assert.Equal("船长 \"quoted\"\n", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        // A stored value wins over the caller's default, even when that value has no characters.
        Assert.Equal(string.Empty, reopened.GetString("empty", "default"));
        Assert.False(reopened.HasUnsavedChanges);
    }

    [Fact]
    public void Reads_follow_the_stored_kind()
    {
        using var data = new TestDataDirectory();
        var prefs = new PreferenceStore(data.Path);
        prefs.SetInt("i", 7);
        prefs.SetFloat("f", 2.5f);
        prefs.SetString("s", "12");

        // Only int to float converts: 7 reads as 7f. The other mismatches return the caller's
        // default, so 2.5f is not truncated to 2 and the text "12" is not parsed.
        Assert.Equal(7f, prefs.GetFloat("i", -1f));
        Assert.Equal("none", prefs.GetString("i", "none"));
        Assert.Equal(-1, prefs.GetInt("f", -1));
        Assert.Equal("none", prefs.GetString("f", "none"));
        Assert.Equal(-1, prefs.GetInt("s", -1));
        Assert.Equal(-1f, prefs.GetFloat("s", -1f));
        Assert.Equal(5, prefs.GetInt("missing", 5));

        // A key holds one kind at a time. Storing text replaces the int 7, and GetInt then falls
        // back to its own default, 0.
        prefs.SetString("i", "now text");
        Assert.Equal(PreferenceKind.String, prefs.KindOf("i"));
        Assert.Equal(0, prefs.GetInt("i"));
    }

    [Fact]
    public void Deletions_are_stored_too()
    {
        using var data = new TestDataDirectory();
        var prefs = new PreferenceStore(data.Path);
        prefs.SetInt("keep", 1);
        prefs.SetInt("drop", 2);
        prefs.Save();
        // The first Save already put "drop" in the file, so the second has to rewrite the file
        // without it; skipping a save when only deletions are pending would bring the key back.
        prefs.DeleteKey("drop");
        prefs.Save();

        var second = new PreferenceStore(data.Path);
        Assert.Equal(["keep"], second.Keys);

        second.DeleteAll();
        second.Save();
        Assert.Empty(new PreferenceStore(data.Path).Keys);
    }

    [Fact]
    public void Saving_leaves_only_the_file_and_cleans_up_after_a_crashed_write()
    {
        using var data = new TestDataDirectory();
        var prefs = new PreferenceStore(data.Path);
        for (var i = 0; i < 5; i++)
        {
            prefs.SetInt("n", i);
            Assert.True(prefs.Save());
        }

        Assert.Equal([PreferenceStore.FileName], data.FileNames());

        // A crash between writing the temporary file and moving it leaves the temporary file behind.
        var leftover = data.File(PreferenceStore.FileName + ".0123456789ab.tmp");
        File.WriteAllText(leftover, "{\"ints\":{\"n\":");

        // Opening the store is what removes the leftover, since nothing saves between here and the
        // listing. The value is 4, from the last pass of the loop, so the half-written file was
        // not read.
        var reopened = new PreferenceStore(data.Path);
        Assert.Equal(4, reopened.GetInt("n"));
        Assert.Equal([PreferenceStore.FileName], data.FileNames());
    }

    /// <summary>
    /// Each row pairs a label, shown when the warning assertion fails, with the raw file content.
    /// Some rows hold a readable entry, such as "a" in the truncated one, yet the store must still
    /// start with no keys: a file is taken whole or not at all. 1e12 is a valid JSON number but
    /// exceeds int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x80] },
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"a\":1") },
        { "array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "empty", [] },
        { "section not an object", Encoding.UTF8.GetBytes("{\"ints\":[1]}") },
        { "value of the wrong kind", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":\"one\"}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1e12}}") },
        { "unknown entry", Encoding.UTF8.GetBytes("{\"colors\":{\"a\":1}}") },
        { "newer version", Encoding.UTF8.GetBytes("{\"version\":2,\"ints\":{\"a\":1}}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_starts_empty_with_a_warning_and_is_kept_aside(string label, byte[] content)
    {
        using var data = new TestDataDirectory();
        var path = data.File(PreferenceStore.FileName);
        File.WriteAllBytes(path, content);
        // The sink must be attached before the store is constructed, because the warning is logged
        // while the file loads.
        using var capture = CapturingLogSink.Attach();

        var prefs = new PreferenceStore(data.Path);

        Assert.Empty(prefs.Keys);
        Assert.True(capture.Contains(LogLevel.Warning, path), label);
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));

        // A later save writes a new main file and must leave the bytes set aside untouched, so the
        // copy is compared again at the end.
        prefs.SetInt("fresh", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new PreferenceStore(data.Path).GetInt("fresh"));
        Assert.Equal(content, File.ReadAllBytes(path + ".corrupt"));
    }

    [Fact]
    public void A_second_corruption_does_not_replace_the_first_copy()
    {
        using var data = new TestDataDirectory();
        var path = data.File(PreferenceStore.FileName);
        File.WriteAllText(path, "first bad");
        _ = new PreferenceStore(data.Path);
        // The first load moved or copied the bad content aside, so the same path can be spoiled
        // again. The second copy takes the next free name, ".corrupt.1", and the first stays as it
        // was.
        File.WriteAllText(path, "second bad");
        _ = new PreferenceStore(data.Path);

        Assert.Equal("first bad", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("second bad", File.ReadAllText(path + ".corrupt.1"));
    }

    [Fact]
    public void A_failed_save_reports_false_and_keeps_the_changes_pending()
    {
        using var data = new TestDataDirectory();
        var blocked = data.File("not-a-directory");
        File.WriteAllText(blocked, "x");
        using var capture = CapturingLogSink.Attach();
        // The parent of "inner" is an ordinary file, so the directory cannot be created. The
        // constructor has to accept that, and the failure shows up only in Save.
        var prefs = new PreferenceStore(Path.Combine(blocked, "inner"));

        prefs.SetInt("a", 1);

        Assert.False(prefs.Save());
        Assert.True(prefs.HasUnsavedChanges);
        Assert.True(capture.Contains(LogLevel.Warning, "could not be saved"));
        Assert.Equal(1, prefs.GetInt("a"));
    }

    [Fact]
    public void Auto_save_writes_changes_without_an_explicit_save()
    {
        using var data = new TestDataDirectory();
        using var prefs = new PreferenceStore(data.Path, TimeSpan.FromMilliseconds(20));
        prefs.SetString("lan", "ja");

        // Auto-save runs on its own schedule, so the test polls instead of sleeping for a fixed
        // time. The ten-second limit only bounds a failing run; a normal run leaves the loop as
        // soon as the flag clears.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (prefs.HasUnsavedChanges && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal("ja", new PreferenceStore(data.Path).GetString("lan"));
    }

    [Fact]
    public void Concurrent_setters_and_saves_end_with_every_value_stored()
    {
        using var data = new TestDataDirectory();
        // Explicit saves happen only for every tenth i, and other setters may run after the last
        // of them. Those values must be on disk by the time Dispose returns, because the new store
        // is opened right after it.
        var prefs = new PreferenceStore(data.Path, TimeSpan.Zero);
        Parallel.For(0, 200, i =>
        {
            prefs.SetInt("k" + i, i);
            if (i % 10 == 0)
            {
                prefs.Save();
            }
        });
        prefs.Dispose();

        var reopened = new PreferenceStore(data.Path);
        Assert.Equal(200, reopened.Keys.Count);
        // The default of -1 tells a lost key apart from "k0", whose stored value is 0.
        Assert.All(Enumerable.Range(0, 200), i => Assert.Equal(i, reopened.GetInt("k" + i, -1)));
    }
}
