using System.Text.RegularExpressions;
using PinTrail.Platform.Text;

namespace PinTrail.Tests.Text;

/// <summary>The shipped catalogues agree with English and with the keys the game looks up.</summary>
public partial class CatalogueTests
{
    internal static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    private static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PinTrail.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new InvalidOperationException("repository root not found");
    }

    [GeneratedRegex(@"\{(\d+)(?:[:,][^}]*)?\}")]
    private static partial Regex Placeholder();

    private static string[] Placeholders(string s) => [.. Placeholder().Matches(s).Select(m => m.Value).Order(StringComparer.Ordinal)];

    public static TheoryData<string> Languages() => [.. PinTrail.Platform.Text.Languages.All.Where(l => l.Code != "en").Select(l => l.Name)];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_catalogue_has_every_key_none_other_and_the_same_placeholders(string name)
    {
        var english = PoFile.Load(TextCatalogue.PathOf(Assets, PinTrail.Platform.Text.Languages.English));
        var language = PinTrail.Platform.Text.Languages.For(name);
        var own = PoFile.Load(TextCatalogue.PathOf(Assets, language));
        Assert.Equal(language.Code, own.Header.GetValueOrDefault("Language"));
        var keys = own.Entries.ToDictionary(e => e.Key);
        var problems = new List<string>();
        foreach (var en in english.Entries)
        {
            if (!keys.Remove(en.Key, out var mine))
            {
                problems.Add($"missing \"{en.Key}\"");
                continue;
            }
            if (mine.Source != en.Source || mine.SourcePlural != en.SourcePlural) problems.Add($"\"{en.Key}\": msgid differs from en.po");
            var expected = Placeholders(en.Source);
            for (int i = 0; i < mine.Translations.Count; i++)
            {
                var t = mine.Translations[i];
                if (t.Length == 0) problems.Add($"\"{en.Key}\" form {i}: not translated");
                else if (!Placeholders(t).SequenceEqual(expected)) problems.Add($"\"{en.Key}\" form {i}: placeholders {string.Join("", Placeholders(t))}, English has {string.Join("", expected)}");
            }
        }
        problems.AddRange(keys.Keys.Select(k => $"stray \"{k}\" (not in en.po)"));
        Assert.True(problems.Count == 0, $"{own.Name}:\n  " + string.Join("\n  ", problems));
    }

    // a file's name ("settings.default.json") is no text key
    [GeneratedRegex(@"""((?:button|pause|help|settings|records|final|stats|classic|hud|menu|players|leaderboard)\.[A-Za-z0-9_.]*[A-Za-z0-9_])(?<!\.json)""")]
    private static partial Regex KeyLiteral();

    [Fact]
    public void Every_key_the_game_names_is_in_the_English_catalogue()
    {
        var english = PoFile.Load(TextCatalogue.PathOf(Assets, PinTrail.Platform.Text.Languages.English)).Entries.Select(e => e.Key).ToHashSet();
        var src = RepoFile("src", "PinTrail");
        var files = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(src, "assets"), "*.json", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));
        var missing = new List<string>();
        int seen = 0;
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            foreach (Match m in KeyLiteral().Matches(text))
            {
                // a text key ends a quoted literal; "settings.aa." + mode and the like are checked by the keys they make
                seen++;
                if (!english.Contains(m.Groups[1].Value)) missing.Add($"{Path.GetRelativePath(src, file)}: \"{m.Groups[1].Value}\"");
            }
        }
        Assert.True(seen > 40, $"only {seen} keys found: the scan is not seeing the game's lookups");
        Assert.True(missing.Count == 0, "keys not in en.po:\n  " + string.Join("\n  ", missing));
    }

    [Fact]
    public void Every_dialog_text_comes_from_the_catalogue()
    {
        // a UiText with words of its own in a dialog file is a text no translator sees
        var dialogs = RepoFile("src", "PinTrail", "assets", "Resources", "Dialogs");
        var literal = new Regex(@"""type"": ""UiText"", ""Text"": ""([^""]*[A-Za-z][^""]*)""");
        var found = Directory.EnumerateFiles(dialogs, "*.json")
            .SelectMany(f => literal.Matches(File.ReadAllText(f)).Select(m => $"{Path.GetFileName(f)}: \"{m.Groups[1].Value}\""))
            .ToList();
        Assert.True(found.Count == 0, "texts not in the catalogue:\n  " + string.Join("\n  ", found));
    }
}
