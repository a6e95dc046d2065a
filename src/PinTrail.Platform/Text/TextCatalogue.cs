using System.Collections.Concurrent;
using System.Globalization;

namespace PinTrail.Platform.Text;

/// <summary>
/// Every text the player sees, in one language, from <c>assets/i18n/CODE.po</c>, looked up by key. English
/// (<c>en.po</c>) is the source and the fallback: a key the language lacks, an untranslated message or a
/// catalogue that cannot be read gives the English text, and the log says so once. Nothing here throws.
/// </summary>
public sealed class TextCatalogue
{
    public const string Folder = "i18n";

    private readonly string? _assetsRoot;
    private readonly LanguageInfo _requested;
    private readonly GameLog? _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Lock _loading = new();
    private Dictionary<string, PoEntry> _english = new(StringComparer.Ordinal);
    private Dictionary<string, PoEntry>? _own;
    private PluralRule _englishPlural = PluralRule.Parse("nplurals=2; plural=(n != 1);");
    private PluralRule? _ownPlural;
    private LanguageInfo _language = Languages.English;
    private volatile bool _loaded;

    private TextCatalogue(string? assetsRoot, LanguageInfo language, GameLog? log)
    {
        _assetsRoot = assetsRoot;
        _requested = language;
        _log = log;
        _loaded = assetsRoot is null;
    }

    /// <summary>The language the texts are in: English when the language's own catalogue could not be read.</summary>
    public LanguageInfo Language => Loaded()._language;

    public NumberStyle Numbers => Language.Numbers;

    /// <summary>Catalogues read once per file and version: tests build many engines.</summary>
    private static readonly ConcurrentDictionary<(string, DateTime, long), object> Parsed = new();

    /// <summary>
    /// The catalogue of a language name (as <see cref="Device.SystemLanguage"/> gives them). The files are read at
    /// the first lookup, so an engine that never shows a text never reads them.
    /// </summary>
    public static TextCatalogue Load(string assetsRoot, string? languageName, GameLog? log) => new(assetsRoot, Languages.For(languageName), log);

    private TextCatalogue Loaded()
    {
        if (_loaded) return this;
        lock (_loading)
        {
            if (_loaded) return this;
            var english = Read(_assetsRoot!, Languages.English, _log);
            PoFile? own = null;
            if (_requested != Languages.English)
            {
                own = Read(_assetsRoot!, _requested, _log);
                if (own is null) _log?.Write($"texts: playing in English, the {_requested.Name} catalogue could not be read");
            }
            if (english is not null)
            {
                _english = english.Entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
                _englishPlural = english.Plural;
            }
            _own = own?.Entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
            _ownPlural = own?.Plural;
            _language = own is null ? Languages.English : _requested;
            _loaded = true;
        }
        return this;
    }

    /// <summary>Only English, from no file: every key reads as itself (for engines without assets).</summary>
    public static TextCatalogue Empty { get; } = new(null, Languages.English, null);

    public static string PathOf(string assetsRoot, LanguageInfo language) => Path.Combine(assetsRoot, Folder, language.Code + ".po");

    private static PoFile? Read(string assetsRoot, LanguageInfo language, GameLog? log)
    {
        var path = PathOf(assetsRoot, language);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                log?.Write($"texts: {path} not found");
                return null;
            }
            var parsed = Parsed.GetOrAdd((path, info.LastWriteTimeUtc, info.Length), _ =>
            {
                try { return PoFile.Load(path); }
                catch (PoFormatException e) { return e; }
            });
            if (parsed is PoFormatException error)
            {
                log?.Write($"texts: {path} line {error.Line}: {error.Reason}");
                return null;
            }
            return (PoFile)parsed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"texts: {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The text of <paramref name="key"/>.</summary>
    public string Get(string key) => Form(key, 0, plural: false);

    /// <summary>The form of <paramref name="key"/> for the count <paramref name="n"/>, with {0} as the count.</summary>
    public string Get(string key, long n) => Fill(Form(key, n, plural: true), Numbers.Number(n));

    /// <summary>The text of <paramref name="key"/> with its {0}, {1}… filled (give numbers already formatted).</summary>
    public string Format(string key, params ReadOnlySpan<string> args) => Fill(Form(key, 0, plural: false), args);

    /// <summary>The form of <paramref name="key"/> for the count <paramref name="n"/>, with its placeholders filled.</summary>
    public string Plural(string key, long n, params ReadOnlySpan<string> args) => Fill(Form(key, n, plural: true), args);

    public string this[string key] => Get(key);

    private string Form(string key, long n, bool plural)
    {
        Loaded();
        if (!_english.TryGetValue(key, out var en))
        {
            Report(key, $"texts: no text with the key \"{key}\"");
            return key;
        }
        if (_own is not null && _own.TryGetValue(key, out var mine))
        {
            var i = plural && mine.IsPlural ? _ownPlural!.FormFor(n) : 0;
            if (mine.Translations[i].Length > 0) return mine.Translations[i];
            Report(key, $"texts: \"{key}\" is not translated in {Language.Code}.po, English shown");
        }
        else if (_own is not null) Report(key, $"texts: \"{key}\" is missing from {Language.Code}.po, English shown");
        if (plural && en.IsPlural) return _englishPlural.FormFor(n) == 0 ? en.Source : en.SourcePlural!;
        return en.Source;
    }

    private void Report(string key, string line)
    {
        lock (_reported)
            if (!_reported.Add(key)) return;
        _log?.Write(line);
    }

    private static string Fill(string text, params ReadOnlySpan<string> args)
    {
        try
        {
            var boxed = new object?[args.Length];
            for (int i = 0; i < args.Length; i++) boxed[i] = args[i];
            return string.Format(CultureInfo.InvariantCulture, text, boxed);
        }
        catch (FormatException)
        {
            // a translation with a broken placeholder shows as written rather than stopping the game
            return text;
        }
    }

    /// <summary>Every character of the language's texts (and English's, the fallback): what its font atlas holds.</summary>
    public IReadOnlySet<int> Codepoints
    {
        get
        {
            if (_codepoints is not null) return _codepoints;
            Loaded();
            var set = new HashSet<int>();
            void Add(string s)
            {
                for (int i = 0; i < s.Length; i++)
                {
                    int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
                    if (cp >= 32) set.Add(cp);
                }
            }
            foreach (var e in _english.Values)
            {
                Add(e.Source);
                if (e.SourcePlural is { } p) Add(p);
            }
            if (_own is not null)
                foreach (var e in _own.Values)
                    foreach (var t in e.Translations) Add(t);
            var n = Numbers;
            Add(n.DecimalMark + n.Group + n.PercentPattern + "0123456789-:/.");
            return _codepoints = set;
        }
    }

    private HashSet<int>? _codepoints;
}
