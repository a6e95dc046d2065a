using System.Text.RegularExpressions;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Text;

namespace PinTrail.Tests.Window;

/// <summary>Every text of every language, drawn in the window where the game draws it, portrait and landscape.</summary>
[Collection("window")]
public sealed partial class TextFitWindowTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-texts-" + Guid.NewGuid().ToString("N"));

    public TextFitWindowTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"text check: (\d+) languages, (\d+) texts, (\d+) problems")]
    private static partial Regex Summary();

    [XvfbTheory]
    [InlineData("720x1280")]
    [InlineData("800x600")]
    public void Every_text_of_every_language_fits_its_box_and_has_its_glyphs(string window)
    {
        var shots = Path.Combine(_dir, "shots");
        var r = GameProcess.Run(["--data-dir", _dir, "--scene", "TextCheck", "--window", window, "--mute"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Display ?? throw new InvalidOperationException("Xvfb did not start"),
            ["WAYLAND_DISPLAY"] = null,
            ["PINTRAIL_TEXT_CHECK_SHOTS"] = shots,
        }, timeoutSeconds: 600);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllLines(Path.Combine(_dir, "logs", "pintrail.log"));
        var summary = log.Select(l => Summary().Match(l)).LastOrDefault(m => m.Success);
        Assert.True(summary is not null, "the check did not finish:\n" + string.Join("\n", log.TakeLast(20)));
        Assert.Equal(Languages.All.Count, int.Parse(summary.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        // every dialog's and the statistics' texts: some 60 a language
        Assert.True(int.Parse(summary.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 50 * Languages.All.Count, summary.Value);
        var problems = log.Where(l => l.Contains("text check: ", StringComparison.Ordinal) && !Summary().IsMatch(l)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // a screen of a script face really shows its letters: the Japanese, Arabic and Hindi menus differ from the German one
        var de = Texture.Decode("de.png", File.ReadAllBytes(Path.Combine(shots, "lang-de-menu.png")));
        foreach (var code in (string[])["ja", "ar", "hi"])
        {
            var other = Texture.Decode(code + ".png", File.ReadAllBytes(Path.Combine(shots, $"lang-{code}-menu.png")));
            Assert.Equal((other.Width, other.Height), (de.Width, de.Height));
            int differ = 0;
            for (int i = 0; i < other.Pixels.Length; i += 4)
                if (Math.Abs(other.Pixels[i] - de.Pixels[i]) > 40) differ++;
            Assert.True(differ > 2000, $"only {differ} pixels differ between the {code} and the German menu");
        }
    }
}
