using SkiaSharp;

namespace AssetGen;

// Where the generator finds its faces. Each can be set by a command-line option or an environment variable;
// the defaults are the files the Debian packages named in the README install.
sealed class FontOptions
{
    public string Text = Pick("ASSETGEN_FONT_TEXT", "/usr/share/fonts/truetype/lato/Lato-Bold.ttf");
    public string Heavy = Pick("ASSETGEN_FONT_HEAVY", "/usr/share/fonts/truetype/lato/Lato-Black.ttf");
    public string Display = Pick("ASSETGEN_FONT_DISPLAY", "/usr/share/fonts/opentype/league-spartan/LeagueSpartan-Black.otf");
    public string Cjk = Pick("ASSETGEN_FONT_CJK", "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc");
    // The face the game itself ships, with its licence text beside it.
    public string RuntimeFont = Pick("ASSETGEN_RUNTIME_FONT", "/usr/share/fonts/truetype/lato/Lato-Bold.ttf");
    public string RuntimeButtonFont = Pick("ASSETGEN_RUNTIME_BUTTON_FONT", "/usr/share/fonts/truetype/lato/Lato-Black.ttf");
    public string RuntimeLicence = Pick("ASSETGEN_RUNTIME_FONT_LICENCE", "/usr/share/doc/fonts-lato/copyright");

    static string Pick(string env, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(env);
        return string.IsNullOrWhiteSpace(v) ? fallback : v;
    }
}

sealed class FontSet : IDisposable
{
    public required SKTypeface Text { get; init; }
    public required SKTypeface Heavy { get; init; }
    public required SKTypeface Display { get; init; }
    public required SKTypeface Cjk { get; init; }

    public static FontSet Load(FontOptions o)
    {
        var set = new FontSet
        {
            Text = Open(o.Text, "--font-text", "fonts-lato", null),
            Heavy = Open(o.Heavy, "--font-heavy", "fonts-lato", null),
            Display = Open(o.Display, "--font-display", "fonts-league-spartan", null),
            // A .ttc holds the Japanese, Korean and both Chinese cuts; the pictures need the Simplified one.
            Cjk = Open(o.Cjk, "--font-cjk", "fonts-noto-cjk", "SC"),
        };
        // Checked before anything is written, so a wrong face never leaves half an assets folder.
        using var cjk = new SKFont(set.Cjk);
        if (!cjk.ContainsGlyphs(HudArt.StartZh + HudArt.ControlZh + MenuArt.TitleZh))
        {
            set.Dispose();
            throw new FontMissingException($"{o.Cjk} lacks Simplified Chinese glyphs the pictures use (set --font-cjk)");
        }
        return set;
    }

    // With a preferred family suffix, a collection's matching face is taken, else its first face.
    static SKTypeface Open(string path, string option, string package, string? familySuffix)
    {
        if (!File.Exists(path))
        {
            throw new FontMissingException(
                $"font file not found: {path}\n  install the Debian package '{package}' (apt-get install {package})" +
                $" or point {option} at another file");
        }
        var first = SKTypeface.FromFile(path, 0)
            ?? throw new FontMissingException($"{path} is not a font file Skia can read (set {option})");
        if (familySuffix == null || first.FamilyName.EndsWith(" " + familySuffix, StringComparison.Ordinal))
        {
            return first;
        }
        for (int index = 1; index < 32; index++)
        {
            var tf = SKTypeface.FromFile(path, index);
            if (tf == null)
            {
                break;
            }
            if (tf.FamilyName.EndsWith(" " + familySuffix, StringComparison.Ordinal))
            {
                first.Dispose();
                return tf;
            }
            tf.Dispose();
        }
        return first;
    }

    public void Dispose()
    {
        Text.Dispose();
        Heavy.Dispose();
        Display.Dispose();
        Cjk.Dispose();
    }
}

sealed class FontMissingException(string message) : Exception(message);
