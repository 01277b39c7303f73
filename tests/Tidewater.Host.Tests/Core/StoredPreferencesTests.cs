/*
 * Checks that preferences changed from Lua reach the disk without a separate save call. The
 * scripts use Tidewater.StoredPreferences, and the tests then open a second PreferenceStore on the
 * same data directory, while the first is still in use, to read what a new start would find.
 */
using Tidewater.Engine.Preferences;
using Tidewater.Host.Core;
using Tidewater.Host.Lua;
using Tidewater.Lua;

namespace Tidewater.Host.Tests.Core;

public sealed class StoredPreferencesTests : IDisposable
{
    private readonly HostScope _scope = new();
    private readonly LuaState _lua = new();

    public StoredPreferencesTests()
    {
        LuaValueTypes.Register();
        _lua.Register(HostExports.Build());
    }

    public void Dispose()
    {
        _lua.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void What_Lua_stores_is_on_disk_at_once_for_the_next_start()
    {
        // The setters report success as a boolean, so a script can notice a failed write.
        var r = _lua.DoString("""
            local P = Tidewater.StoredPreferences
            return P.SetString("lan", "ru"), P.SetInt("Tidewater_SoundEffect", 0), P.SetFloat("volume", 0.5)
            """);

        Assert.Equal([true, true, true], r);
        using var next = new PreferenceStore(_scope.DataDir);
        Assert.Equal("ru", next.GetString("lan"));
        // The fallback 1 differs from the stored 0, so a key that was not written would show up.
        Assert.Equal(0, next.GetInt("Tidewater_SoundEffect", 1));
        Assert.Equal(0.5f, next.GetFloat("volume"));
    }

    [Fact]
    public void A_deleted_key_is_gone_from_disk_and_reads_as_the_default()
    {
        _lua.DoString("""Tidewater.StoredPreferences.SetString("lan", "tr")""");

        var r = _lua.DoString("""
            local P = Tidewater.StoredPreferences
            P.DeleteKey("lan")
            return P.HasKey("lan"), P.GetString("lan", "none")
            """);

        Assert.Equal([false, "none"], r);
        using var next = new PreferenceStore(_scope.DataDir);
        Assert.False(next.HasKey("lan"));
    }

    [Fact]
    public void A_key_Lua_does_not_give_is_an_error_in_the_script()
    {
        // A nil key raises instead of being stored under some default name; pcall turns that into
        // false.
        var r = _lua.DoString("return pcall(function() Tidewater.StoredPreferences.SetInt(nil, 1) end)");

        Assert.Equal(false, r[0]);
    }
}
