/*
 * Pins how culture names map to SystemLanguage, both hyphenated tags such as zh-Hant and POSIX
 * locale names such as zh_TW.UTF-8. The first test feeds strings straight to the name mapping; the
 * second goes through CultureInfo objects and expects the same answers.
 */
using System.Globalization;
using Tidewater.Engine.Application;

namespace Tidewater.Engine.Tests.Application;

public class SystemLanguageMapTests
{
    /// <summary>
    /// Chinese is the one language split in two. An explicit script beats the region, so zh-Hans-HK
    /// is simplified although zh-HK is traditional; without a script the region decides, and a bare
    /// zh is simplified. Elsewhere the region makes no difference, and encoding or modifier
    /// suffixes are ignored, as in en_GB.UTF-8@euro.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en_GB.UTF-8@euro", SystemLanguage.English)]
    [InlineData("ar-SA", SystemLanguage.Arabic)]
    [InlineData("tr-TR", SystemLanguage.Turkish)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("es-419", SystemLanguage.Spanish)]
    [InlineData("ru", SystemLanguage.Russian)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("th-TH", SystemLanguage.Thai)]
    [InlineData("vi-VN", SystemLanguage.Vietnamese)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("it-IT", SystemLanguage.Italian)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("hi-IN", SystemLanguage.Hindi)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Culture_names_map_to_languages(string? name, SystemLanguage expected)
    {
        // Names without a mapping, such as sw-KE or the C locale, and null give Unknown instead of
        // an exception.
        Assert.Equal(expected, SystemLanguageMap.FromCultureName(name));
    }

    [Theory]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("pt-PT", SystemLanguage.Portuguese)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Cultures_map_by_their_names(string name, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguageMap.FromCulture(CultureInfo.GetCultureInfo(name)));
    }
}
