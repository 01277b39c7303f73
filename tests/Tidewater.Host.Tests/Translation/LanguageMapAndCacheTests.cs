/*
 * Tests two pieces of static state: the table that turns language names into codes, and the
 * translation cache with its limit of 300 entries. A test loads a map text or fills the cache
 * through the static helpers, then reads the result back through the same helpers. Because that
 * state outlives a test object, the constructor resets the cache before a test, and Dispose resets
 * both map and cache after it.
 */
using Parlevo;

namespace Tidewater.Host.Tests.Translation;

public sealed class LanguageMapAndCacheTests : IDisposable
{
    public LanguageMapAndCacheTests() => GoogleTranslationHelper.ResetToProcessStart();

    public void Dispose()
    {
        GoogleLanguageMap.ResetToProcessStart();
        GoogleTranslationHelper.ResetToProcessStart();
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest ancestor that holds the map file, so
    /// the depth of the build output does not matter. At the file system root Parent is null, the
    /// loop ends, and the assertion below fails.
    /// </summary>
    internal static string ContentMap()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "resources", "GoogleLanguageMap.txt")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "content", "resources", "GoogleLanguageMap.txt"));
    }

    [Theory]
    [InlineData("English", "en")]
    [InlineData("Chinese Traditional", "zh-TW")]
    [InlineData("Chinese", "zh-CN")] // the first name containing the key
    [InlineData("Simplified Chinese", "zh-CN")] // shares a word with a name
    [InlineData("Russian language", "ru")] // contains a name
    [InlineData("Klingon", null)]
    public void The_shipped_map_loads_whole_and_names_find_codes(string key, string? code)
    {
        GoogleLanguageMap.ResetToProcessStart(ContentMap());
        Assert.True(GoogleLanguageMap.GetMap().Count >= 9);
        Assert.Equal(code, GoogleLanguageMap.Get(key));
    }

    /// <summary>
    /// The number kept is the count of good lines before the bad one. In the first row the text
    /// ends with a line break, so splitting leaves an empty third line, which is rejected after two
    /// entries are in.
    /// </summary>
    [Theory]
    [InlineData("English,en\nGerman,de\n", 2, "line 3 has no comma")] // the empty last line
    [InlineData("English,en\nGerman\nFrench,fr", 1, "line 2 has no comma")]
    [InlineData("English,en\nEnglish,gb", 1, "repeats the name")]
    public void A_bad_line_stops_the_load_there(string text, int kept, string message)
    {
        var e = Assert.Throws<FormatException>(() => GoogleLanguageMap.ResetToProcessStart(text));
        Assert.Contains(message, e.Message);
        Assert.Equal(kept, GoogleLanguageMap.GetMap().Count); // not loaded again
        Assert.Equal("en", GoogleLanguageMap.Get("English"));
    }

    [Fact]
    public void A_word_match_with_an_empty_code_lets_the_walk_go_on()
    {
        // "Norse tongue" is contained in neither name, so shared words decide: the first line
        // matches but yields an empty code, and the second gives "no".
        GoogleLanguageMap.ResetToProcessStart("Old Norse,\nNorse Modern,no");
        Assert.Equal("no", GoogleLanguageMap.Get("Norse tongue")); // "Old Norse" matches by a word but has no code
        Assert.Equal("", GoogleLanguageMap.Get("Norse")); // contained in a name: that name decides, even without a code
    }

    [Fact]
    public void The_301st_insertion_removes_the_oldest_entry()
    {
        for (int i = 0; i < 300; i++)
            GoogleTranslationHelper.DoCache("en", "text " + i, "t" + i);
        Assert.Equal(300, GoogleTranslationHelper.CacheCount);
        // Adding a present key does not renew its place either: "text 0" is still the entry that
        // the next insertion pushes out.
        GoogleTranslationHelper.DoCache("en", "text 0", "changed"); // present: unchanged, nothing removed
        Assert.Equal("t0", GoogleTranslationHelper.GetCache("en", "text 0"));

        GoogleTranslationHelper.DoCache("en", "text 300", "t300");

        Assert.Equal(300, GoogleTranslationHelper.CacheCount);
        Assert.Null(GoogleTranslationHelper.GetCache("en", "text 0"));
        Assert.Equal("t1", GoogleTranslationHelper.GetCache("en", "text 1"));
        Assert.Equal("t300", GoogleTranslationHelper.GetCache("en", "text 300"));
    }

    [Fact]
    public void Cache_keys_join_key_and_target() => Assert.Equal("Hello_de", GoogleTranslationHelper.GetCacheKey("Hello", "de"));
}
