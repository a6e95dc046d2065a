/*
 * Pins how SystemLanguage turns a locale into a plain language name, and where it finds that
 * locale. FromLocale is tested directly with locale strings; Detect takes a lookup function for
 * environment variables, so the tests feed it a dictionary or a lookup that returns null and leave
 * the real environment alone. When the lookup yields nothing, the thread's UI culture decides. The
 * last test fixes the set of names that the rest may return or accept.
 */
using System.Globalization;
using PinTrail.Platform.Device;

namespace PinTrail.Tests.Device;

public class SystemLanguageTests
{
    /// <summary>
    /// For Chinese a script tag outranks the region: "zh_HK" alone is traditional, yet "zh-Hans-HK"
    /// is simplified. The codeset after a dot, the modifier after @ and the letter case do not
    /// change the result, and null, empty, "C" and "POSIX" give "Unknown" instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_SG", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-Hans-HK", "ChineseSimplified")]
    [InlineData("zh", "ChineseSimplified")]
    [InlineData("zh_TW", "ChineseTraditional")]
    [InlineData("zh_HK.Big5-HKSCS", "ChineseTraditional")]
    [InlineData("zh-MO", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("ja_JP", "Japanese")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("nb_NO", "Norwegian")]
    [InlineData("nn_NO.UTF-8", "Norwegian")]
    [InlineData("no", "Norwegian")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("hr-HR", "SerboCroatian")]
    [InlineData("bs_BA", "SerboCroatian")]
    [InlineData("he_IL", "Hebrew")]
    [InlineData("iw_IL", "Hebrew")]
    [InlineData("id_ID", "Indonesian")]
    [InlineData("in", "Indonesian")]
    [InlineData("fo_FO", "Faroese")]
    [InlineData("eu_ES", "Basque")]
    [InlineData("EN_gb", "English")]
    [InlineData("ga_IE", "Unknown")]
    [InlineData("C", "Unknown")]
    [InlineData("C.UTF-8", "Unknown")]
    [InlineData("POSIX", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData(null, "Unknown")]
    public void MapsLocaleToLanguageName(string? locale, string expected)
    {
        Assert.Equal(expected, SystemLanguage.FromLocale(locale));
    }

    /// <summary>
    /// An empty LC_ALL counts as unset, so the second row falls through to LC_MESSAGES. "C.UTF-8"
    /// is a set value, so it yields "Unknown" and the UI culture is not consulted.
    /// </summary>
    [Theory]
    [InlineData("LC_ALL=fr_FR;LC_MESSAGES=de_DE;LANG=ja_JP", "French")]
    [InlineData("LC_ALL=;LC_MESSAGES=de_DE;LANG=ja_JP", "German")]
    [InlineData("LANG=ja_JP.UTF-8", "Japanese")]
    [InlineData("LANG=C.UTF-8", "Unknown")]
    public void EnvironmentDecidesInPosixOrder(string pairs, string expected)
    {
        // Splitting "LC_ALL=" gives the key with an empty string, which differs from an absent
        // key, for which the lookup returns null.
        var env = pairs.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        Assert.Equal(expected, SystemLanguage.Detect(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void WithoutLocaleVariablesTheUiCultureDecides()
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            // The culture is per thread, so parallel tests do not see this.
            CultureInfo.CurrentUICulture = new CultureInfo("zh-TW");
            Assert.Equal("ChineseTraditional", SystemLanguage.Detect(_ => null));
            CultureInfo.CurrentUICulture = new CultureInfo("ko-KR");
            Assert.Equal("Korean", SystemLanguage.Detect(_ => null));
        }
        finally
        {
            // Restored even when an assertion throws, because the test runner may reuse this
            // thread for other tests.
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void KnowsExactlyTheFortyThreeNames()
    {
        Assert.Equal(43, SystemLanguage.Names.Distinct().Count());
        Assert.All(SystemLanguage.Names, name => Assert.True(SystemLanguage.IsKnownName(name)));
        // "Chinese" is accepted as a known name although no locale row above maps to it; the check
        // is also case-sensitive, as "english" shows.
        Assert.True(SystemLanguage.IsKnownName("Chinese"));
        Assert.False(SystemLanguage.IsKnownName("english"));
        Assert.False(SystemLanguage.IsKnownName("Klingon"));
        Assert.False(SystemLanguage.IsKnownName(""));
    }
}
