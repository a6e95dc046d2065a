using System.Globalization;
using PinTrail.Platform.Device;

namespace PinTrail.Platform.Text;

/// <summary>The writing system a language needs beyond the UI font's Latin, Cyrillic and Greek.</summary>
public enum Script { Latin, Cyrillic, Cjk, Arabic, Hebrew, Thai, Devanagari }

/// <summary>
/// How a language writes numbers and dates: a small table instead of ICU, which the game runs without on Linux.
/// </summary>
public sealed record NumberStyle(string DecimalMark, string Group, string PercentPattern, string DatePattern)
{
    /// <summary>A number with up to <paramref name="decimals"/> decimals (trailing zeros kept), grouped by thousands.</summary>
    public string Number(double value, int decimals = 0) => Number(value, decimals == 0 ? "#,0" : "#,0." + new string('0', decimals));

    /// <summary>A number in a .NET pattern written for the invariant culture ("0.00#"), with this language's marks.</summary>
    public string Number(double value, string pattern)
    {
        var s = value.ToString(pattern, CultureInfo.InvariantCulture);
        return s.Replace(",", "\u0001", StringComparison.Ordinal).Replace(".", DecimalMark, StringComparison.Ordinal)
            .Replace("\u0001", Group, StringComparison.Ordinal);
    }

    /// <summary>A share from 0 to 1 as a whole percentage in the language's pattern ("42 %", "%42").</summary>
    public string Percent(double share) => PercentPattern.Replace("{0}", Number(Math.Round(share * 100, MidpointRounding.AwayFromZero)), StringComparison.Ordinal);

    public string Date(DateTime t) => t.ToString(DatePattern, CultureInfo.InvariantCulture);

    /// <summary>Day, month and time without the year, in the language's order (a list row's date).</summary>
    public string ShortDate(DateTime t)
    {
        int y = DatePattern.IndexOf("yyyy", StringComparison.Ordinal);
        var pattern = y < 0 ? DatePattern
            : y == 0 ? DatePattern[5..]
            : DatePattern.Remove(y - 1, 5);
        return t.ToString(pattern, CultureInfo.InvariantCulture);
    }
}

/// <summary>One language the game speaks: its catalogue's file, script, direction and number style.</summary>
public sealed record LanguageInfo(string Name, string Code, Script Script, bool RightToLeft, NumberStyle Numbers, string NativeName)
{
    /// <summary>
    /// The face (relative to the assets folder) for texts the UI font has no glyphs for; none for the scripts the UI
    /// font covers (Latin, Cyrillic, Greek). The CJK faces are cut down to the catalogue's characters.
    /// </summary>
    public string? ScriptFont => Script switch
    {
        Script.Cjk => $"fonts/NotoSansCJK-Bold.{Code}.otf",
        _ => null,
    };
}

/// <summary>The languages with a catalogue; every other language name plays in English.</summary>
public static class Languages
{
    private static readonly NumberStyle Dot = new(".", ",", "{0}%", "yyyy-MM-dd HH:mm");

    public static readonly LanguageInfo English = new("English", "en", Script.Latin, false, Dot, "English");

    public static IReadOnlyList<LanguageInfo> All { get; } =
    [
        English,
        new("German", "de", Script.Latin, false, new(",", ".", "{0} %", "dd.MM.yyyy HH:mm"), "Deutsch"),
        new("ChineseSimplified", "zh-Hans", Script.Cjk, false, new(".", ",", "{0}%", "yyyy/MM/dd HH:mm"), "简体中文"),
        new("ChineseTraditional", "zh-Hant", Script.Cjk, false, new(".", ",", "{0}%", "yyyy/MM/dd HH:mm"), "繁體中文"),
        new("Japanese", "ja", Script.Cjk, false, new(".", ",", "{0}%", "yyyy/MM/dd HH:mm"), "日本語"),
        new("Korean", "ko", Script.Cjk, false, new(".", ",", "{0}%", "yyyy.MM.dd HH:mm"), "한국어"),
        new("French", "fr", Script.Latin, false, new(",", "\u202F", "{0} %", "dd/MM/yyyy HH:mm"), "Français"),
        new("Spanish", "es", Script.Latin, false, new(",", ".", "{0} %", "dd/MM/yyyy HH:mm"), "Español"),
        new("Portuguese", "pt", Script.Latin, false, new(",", ".", "{0}%", "dd/MM/yyyy HH:mm"), "Português"),
        new("Italian", "it", Script.Latin, false, new(",", ".", "{0}%", "dd/MM/yyyy HH:mm"), "Italiano"),
        new("Russian", "ru", Script.Cyrillic, false, new(",", "\u00A0", "{0}\u00A0%", "dd.MM.yyyy HH:mm"), "Русский"),
        new("Ukrainian", "uk", Script.Cyrillic, false, new(",", "\u00A0", "{0}%", "dd.MM.yyyy HH:mm"), "Українська"),
        new("Polish", "pl", Script.Latin, false, new(",", "\u00A0", "{0}%", "dd.MM.yyyy HH:mm"), "Polski"),
        new("Turkish", "tr", Script.Latin, false, new(",", ".", "%{0}", "dd.MM.yyyy HH:mm"), "Türkçe"),
        new("Dutch", "nl", Script.Latin, false, new(",", ".", "{0}%", "dd-MM-yyyy HH:mm"), "Nederlands"),
        new("Swedish", "sv", Script.Latin, false, new(",", "\u00A0", "{0}\u00A0%", "yyyy-MM-dd HH:mm"), "Svenska"),
        new("Vietnamese", "vi", Script.Latin, false, new(",", ".", "{0}%", "dd/MM/yyyy HH:mm"), "Tiếng Việt"),
        new("Indonesian", "id", Script.Latin, false, new(",", ".", "{0}%", "dd/MM/yyyy HH:mm"), "Bahasa Indonesia"),
        new("Arabic", "ar", Script.Arabic, true, new(".", ",", "{0}%", "dd/MM/yyyy HH:mm"), "العربية"),
        new("Hebrew", "he", Script.Hebrew, true, new(".", ",", "{0}%", "dd.MM.yyyy HH:mm"), "עברית"),
        new("Thai", "th", Script.Thai, false, new(".", ",", "{0}%", "dd/MM/yyyy HH:mm"), "ไทย"),
        new("Hindi", "hi", Script.Devanagari, false, new(".", ",", "{0}%", "dd/MM/yyyy HH:mm"), "हिन्दी"),
    ];

    private static readonly Dictionary<string, LanguageInfo> ByName = All.ToDictionary(l => l.Name, StringComparer.Ordinal);

    /// <summary>The language for a device language name; plain "Chinese" is the simplified script, anything else English.</summary>
    public static LanguageInfo For(string? name) =>
        name is not null && ByName.TryGetValue(name == "Chinese" ? SystemLanguage.ChineseSimplified : name, out var l) ? l : English;

    /// <summary>
    /// A language of the game that the device's fixed list of language names lacks (Hindi), from the system's locale
    /// (the first of LC_ALL, LC_MESSAGES and LANG that is set); none for every other locale.
    /// </summary>
    public static string? BeyondDeviceNames(Func<string, string?> env)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = env(name);
            if (string.IsNullOrEmpty(value)) continue;
            var code = value.Split('_', '-', '.', '@')[0].ToLowerInvariant();
            var row = All.FirstOrDefault(l => l.Code == code);
            return row is not null && !SystemLanguage.IsKnownName(row.Name) ? row.Name : null;
        }
        return null;
    }

    /// <summary>The names <c>--lang</c> takes: the device's language names and the game's languages beyond them.</summary>
    public static IEnumerable<string> LaunchNames => SystemLanguage.Names.Concat(All.Select(l => l.Name).Where(n => !SystemLanguage.IsKnownName(n)));

    /// <summary>Whether a language name has a catalogue of its own.</summary>
    public static bool HasCatalogue(string? name) => For(name) != English || name == English.Name;
}
