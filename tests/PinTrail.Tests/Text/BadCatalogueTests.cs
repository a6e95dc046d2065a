using PinTrail.Platform.Text;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Text;

/// <summary>Damaged or incomplete catalogues: the log names the file and line, the game speaks English.</summary>
public sealed class BadCatalogueTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pintrail-i18n-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private const string Header = "msgid \"\"\nmsgstr \"\"\n\"Language: de\\n\"\n\"Plural-Forms: nplurals=2; plural=(n != 1);\\n\"\n\n";

    private void Write(string code, string body)
    {
        Directory.CreateDirectory(Path.Combine(_root, TextCatalogue.Folder));
        File.WriteAllText(Path.Combine(_root, TextCatalogue.Folder, code + ".po"), body);
    }

    private void WriteEnglish() => File.Copy(TextCatalogue.PathOf(CatalogueTests.Assets, Languages.English),
        Path.Combine(Directory.CreateDirectory(Path.Combine(_root, TextCatalogue.Folder)).FullName, "en.po"), overwrite: true);

    [Theory]
    [InlineData("msgctxt \"pause.title\"\nmsgid \"Paused\"\nmsgstr \"Pause\n", 8, "double quotes")]
    [InlineData("msgctxt \"pause.title\"\nmsgid \"Paused\"\nmsgstring \"Pause\"\n", 8, "unknown keyword")]
    [InlineData("msgctxt \"pause.title\"\nmsgid \"Paused\"\nmsgstr \"Pause\"\n\nmsgctxt \"pause.title\"\nmsgid \"Paused\"\nmsgstr \"Pause\"\n", 10, "appears twice")]
    [InlineData("msgctxt \"stats.last_scores\"\nmsgid \"Last {0} score\"\nmsgid_plural \"Last {0} scores\"\nmsgstr[0] \"x\"\n", 6, "has 1 plural forms, the header says 2")]
    [InlineData("msgctxt \"pause.title\"\nmsgid \"Paused\"\nmsgstr \"Pau\\se\"\n", 8, "unknown escape")]
    [InlineData("\"Pause\"\n", 6, "outside any keyword")]
    public void A_damaged_catalogue_is_logged_with_its_line_and_the_game_speaks_English(string body, int line, string reason)
    {
        WriteEnglish();
        Write("de", Header + body);
        var log = new GameLog(capture: true);

        var texts = TextCatalogue.Load(_root, "German", log);

        Assert.Equal(Languages.English, texts.Language);
        Assert.Equal("Paused", texts.Get("pause.title"));
        var said = Assert.Single(log.Lines, l => l.Contains("de.po", StringComparison.Ordinal) && l.Contains("line", StringComparison.Ordinal));
        Assert.Contains($"de.po line {line}: ", said);
        Assert.Contains(reason, said);
    }

    [Fact]
    public void A_bad_plural_header_is_reported_on_the_header()
    {
        WriteEnglish();
        Write("de", "msgid \"\"\nmsgstr \"\"\n\"Language: de\\n\"\n\"Plural-Forms: nplurals=2; plural=(n != ;\\n\"\n");
        var log = new GameLog(capture: true);

        Assert.Equal(Languages.English, TextCatalogue.Load(_root, "German", log).Language);
        Assert.Contains(log.Lines, l => l.Contains("de.po line 1: Plural-Forms", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_or_untranslated_key_falls_back_to_English_and_is_logged_once()
    {
        WriteEnglish();
        Write("de", Header + "msgctxt \"pause.title\"\nmsgid \"Paused\"\nmsgstr \"Pausiert\"\n\nmsgctxt \"help.title\"\nmsgid \"How to play\"\nmsgstr \"\"\n");
        var log = new GameLog(capture: true);

        var texts = TextCatalogue.Load(_root, "German", log);

        Assert.Equal("German", texts.Language.Name);
        Assert.Equal("Pausiert", texts.Get("pause.title"));
        Assert.Equal("How to play", texts.Get("help.title"));
        Assert.Equal("Settings", texts.Get("settings.title"));
        Assert.Equal("Settings", texts.Get("settings.title"));
        Assert.Equal("no.such.key", texts.Get("no.such.key"));
        Assert.Single(log.Lines, l => l.Contains("\"help.title\" is not translated in de.po", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains("\"settings.title\" is missing from de.po", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains("no text with the key \"no.such.key\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_any_catalogue_the_keys_show_and_nothing_throws()
    {
        var log = new GameLog(capture: true);

        var texts = TextCatalogue.Load(_root, "Japanese", log);

        Assert.Equal("pause.title", texts.Get("pause.title"));
        Assert.Equal("stats.last_scores", texts.Get("stats.last_scores", 3));
        Assert.Contains(log.Lines, l => l.Contains("en.po not found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_placeholder_in_a_translation_shows_as_written()
    {
        WriteEnglish();
        Write("de", Header + "msgctxt \"classic.count\"\nmsgid \"Count: {0}\"\nmsgstr \"Anzahl: {0\"\n");

        Assert.Equal("Anzahl: {0", TextCatalogue.Load(_root, "German", new GameLog(capture: true)).Format("classic.count", "3"));
    }

    [Fact]
    public void A_headless_game_in_a_language_without_a_catalogue_plays_in_English()
    {
        var game = new TestGame(new LaunchConfig { Seed = 1, Language = "Faroese" });

        Assert.Equal(Languages.English, game.Engine.Texts.Language);
        Assert.Equal("Paused", game.Engine.Texts.Get("pause.title"));
    }
}
