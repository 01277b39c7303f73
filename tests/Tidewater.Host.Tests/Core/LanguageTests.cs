/*
 * Checks how the start language is picked from the device language, the stored "lan" preference
 * and the list that the current channel offers. AppConst.GetDefaultLanguage is a property that
 * works the answer out on reading and, as a side effect, switches on text flags for languages in
 * the list. A test therefore sets the channel and preferences first and reads the property last.
 */
using Tidewater.Engine.Application;
using Tidewater.Host.Core;
using Tidewater.UI.Text;

namespace Tidewater.Host.Tests.Core;

public sealed class LanguageTests : IDisposable
{
    private readonly HostScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Languages without a code of their own, such as Portuguese or Unknown, end up as "en"
    /// together with English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Arabic, "arb")]
    [InlineData(SystemLanguage.Chinese, "cn")]
    [InlineData(SystemLanguage.ChineseSimplified, "cn")]
    [InlineData(SystemLanguage.ChineseTraditional, "tw")]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.Korean, "kor")]
    [InlineData(SystemLanguage.Russian, "ru")]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.Thai, "th")]
    [InlineData(SystemLanguage.Turkish, "tr")]
    [InlineData(SystemLanguage.Vietnamese, "vie")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Portuguese, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void The_device_language_maps_to_a_build_code(SystemLanguage language, string code)
    {
        _scope.Services.SystemLanguage = language;

        Assert.Equal(code, AppConst.GetDeviceDefaultLanguage);
    }

    /// <summary>
    /// A stored choice goes before the device language, but either must be in the channel's list.
    /// On channel 0, German gives "de", while Thai maps to "th", which is not offered, and so gives
    /// the default "cn".
    /// </summary>
    [Theory]
    // channel id, stored "lan" (null: none), device language, start language
    [InlineData(0, null, SystemLanguage.German, "de")]
    [InlineData(0, null, SystemLanguage.Thai, "cn")]
    [InlineData(0, "ru", SystemLanguage.English, "ru")]
    [InlineData(0, "th", SystemLanguage.English, "cn")]
    [InlineData(0, "kor", SystemLanguage.English, "cn")]
    [InlineData(23, "tr", SystemLanguage.English, "tr")]
    [InlineData(1023, "xx", SystemLanguage.English, "cn")]
    [InlineData(2, "en", SystemLanguage.English, "cn")] // publisher 2 offers only "cn"
    [InlineData(6, "cn", SystemLanguage.English, "cn")] // publisher 6 offers "ja,cn"
    public void The_start_language_is_the_offered_choice_or_the_channel_default(int platformId, string? stored, SystemLanguage device, string expected)
    {
        SDKManager.currentChannel = platformId;
        _scope.Services.SystemLanguage = device;
        // With null the key stays absent, which is what makes the device language count.
        if (stored is not null)
            _scope.Services.Preferences.SetString("lan", stored);

        Assert.Equal(expected, AppConst.GetDefaultLanguage);
    }

    [Fact]
    public void A_stored_choice_outside_a_two_language_list_gives_that_channel_default()
    {
        SDKManager.currentChannel = 6; // "ja,cn", default "ja"
        _scope.Services.Preferences.SetString("lan", "en");

        Assert.Equal("ja", AppConst.GetDefaultLanguage);
    }

    [Fact]
    public void The_full_list_sets_both_text_flags()
    {
        Assert.False(TextFlags.canTurkis || TextFlags.canRussian);

        // The value is discarded; reading the property is what sets the flags.
        _ = AppConst.GetDefaultLanguage;

        Assert.True(TextFlags.canTurkis);
        Assert.True(TextFlags.canRussian);
    }

    [Fact]
    public void A_list_without_tr_and_ru_sets_no_flag_and_flags_are_never_cleared()
    {
        SDKManager.currentChannel = 2; // "cn"
        _ = AppConst.GetDefaultLanguage;
        Assert.False(TextFlags.canTurkis || TextFlags.canRussian);

        // Goes from "cn" to "ru" and back to "cn". The middle read sets canRussian, and the last
        // read leaves it set although its list has no "ru".
        SDKManager.currentChannel = 4; // "ru"
        _ = AppConst.GetDefaultLanguage;
        SDKManager.currentChannel = 2;
        _ = AppConst.GetDefaultLanguage;

        Assert.True(TextFlags.canRussian);
        Assert.False(TextFlags.canTurkis);
    }
}
