using System.Globalization;

namespace PinTrail.Platform.Device;

/// <summary>The device language as one of the fixed language names the game and the promotion server know.</summary>
public static class SystemLanguage
{
    public const string Unknown = "Unknown";
    public const string ChineseSimplified = "ChineseSimplified";
    public const string ChineseTraditional = "ChineseTraditional";

    public static IReadOnlyList<string> Names { get; } =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish",
        "Dutch", "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian",
        "Icelandic", "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian", "Norwegian", "Polish",
        "Portuguese", "Romanian", "Russian", "SerboCroatian", "Slovak", "Slovenian", "Spanish", "Swedish", "Thai",
        "Turkish", "Ukrainian", "Vietnamese", ChineseSimplified, ChineseTraditional, Unknown,
    ];

    private static readonly HashSet<string> NameSet = new(Names, StringComparer.Ordinal);

    // ISO 639 codes, including the old ones (iw, in) that some systems still report.
    private static readonly Dictionary<string, string> ByCode = new(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sh"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    public static bool IsKnownName(string? name) => name is not null && NameSet.Contains(name);

    /// <summary>Maps a POSIX locale (language[_territory][.codeset][@modifier]) or a BCP-47 tag to a name.</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return Unknown;
        }

        var tag = locale.Trim();
        var cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            tag = tag[..cut];
        }

        var parts = tag.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return Unknown;
        }

        var language = parts[0].ToLowerInvariant();
        if (language != "zh")
        {
            return ByCode.GetValueOrDefault(language, Unknown);
        }

        // A script subtag decides; otherwise the region; plain "zh" is the simplified script.
        foreach (var part in parts.Skip(1))
        {
            switch (part.ToUpperInvariant())
            {
                case "HANS":
                    return ChineseSimplified;
                case "HANT":
                    return ChineseTraditional;
            }
        }

        foreach (var part in parts.Skip(1))
        {
            if (part.ToUpperInvariant() is "TW" or "HK" or "MO")
            {
                return ChineseTraditional;
            }
        }

        return ChineseSimplified;
    }

    /// <summary>
    /// The first of LC_ALL, LC_MESSAGES and LANG that is set decides, as for any POSIX program;
    /// with none set (the usual case on Windows and macOS) the current UI culture does.
    /// </summary>
    public static string Detect(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = env(name);
            if (!string.IsNullOrEmpty(value))
            {
                return FromLocale(value);
            }
        }

        return FromLocale(CultureInfo.CurrentUICulture.Name);
    }
}
