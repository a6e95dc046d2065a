using System.Text.RegularExpressions;
using PinTrail.Platform.Rendering;

namespace PinTrail.Tests.Window;

/// <summary>
/// The pin view in the real window, watched through the attract mode: its frames are run at a fixed 1/60 s with the
/// autopilot's pointer, so the same seed gives the same frames on every run, and the log names the frames the inset
/// was shown and hidden at. A second run then takes its pictures at frames counted from those (--screenshot-at).
/// </summary>
[Collection("window pin view")]
public sealed partial class PinViewWindowTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-pinview-" + Guid.NewGuid().ToString("N"));

    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public PinViewWindowTests(XvfbDisplay display, Xunit.Abstractions.ITestOutputHelper output)
    {
        _out = output;
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The inset's place on the 720 x 1280 game screen (the scene's InsetCamera area), drawn 1:1 in a window that size.
    private const int X = 461, Y = 192, W = 240, H = 240;

    [GeneratedRegex(@"^pin view shown: BowlingGroup0 at frame (\d+)$")]
    private static partial Regex Shown();

    [GeneratedRegex(@"^pin view hidden at frame (\d+)$")]
    private static partial Regex Hidden();

    /// <summary>One attract-mode run of the window; the pictures of the frames <paramref name="at"/>, in that order.</summary>
    private Texture[] Frames(string name, long frames, params long[] at) => Frames(name, "inset", frames, at);

    /// <summary>As <see cref="Frames(string, long, long[])"/>, with the pin camera <paramref name="pinCam"/>.</summary>
    private Texture[] Frames(string name, string pinCam, long frames, params long[] at)
    {
        var data = Path.Combine(_dir, name);
        var shot = Path.Combine(_dir, name + ".png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["WAYLAND_DISPLAY"] = null, ["PINTRAIL_PIN_CAM"] = pinCam };
        string Text(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        List<string> args = ["--data-dir", data, "--window", "720x1280", "--autoplay", "--seed", "1", "--mute", "--frames", Text(frames)];
        if (at.Length > 0) args.AddRange(["--screenshot", shot, "--screenshot-at", string.Join(",", at.Select(Text))]);
        var r = GameProcess.Run([.. args], env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        return [.. at.Select(n => Texture.Decode($"{name}-{n}", File.ReadAllBytes(Path.Combine(_dir, $"{name}-{Text(n)}.png"))))];
    }

    private string[] Log(string name) => File.ReadAllLines(Path.Combine(_dir, name, "logs", "pintrail.log"));

    private static (int R, int G, int B) Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    private static bool Gold((int R, int G, int B) p) => p.R > 200 && p.G > 160 && p.G < 235 && p.B < 120;

    /// <summary>The inset's gold frame, looked for in the middle of all four of its sides.</summary>
    private static bool Framed(Texture t) =>
        Gold(Pixel(t, X + W / 2, Y - 2)) && Gold(Pixel(t, X + W / 2, Y + H + 1)) &&
        Gold(Pixel(t, X - 2, Y + H / 2)) && Gold(Pixel(t, X + W + 1, Y + H / 2));

    private static double MeanDifference(Texture a, Texture b)
    {
        long sum = 0;
        for (int y = Y + 4; y < Y + H - 4; y++)
            for (int x = X + 4; x < X + W - 4; x++)
            {
                var (p, q) = (Pixel(a, x, y), Pixel(b, x, y));
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (3.0 * (W - 8) * (H - 8));
    }

    [XvfbFact]
    public void The_inset_shows_the_rack_from_the_trigger_entry_while_its_pins_fall_and_is_gone_after_its_fade()
    {
        // a first run past the end of the first roll's view tells the frames
        Frames("find", 700);
        var log = Log("find");
        long shown = log.Select(l => Shown().Match(l)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).First();
        long hidden = log.Select(l => Hidden().Match(l)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).First(h => h > shown);
        Assert.InRange(hidden - shown, 30, (long)(2.5 * 60) + 30);
        // every lighting program play needs (both cameras, every kind of mesh) was built
        Assert.DoesNotContain(log, l => l.Contains("did not load", StringComparison.Ordinal));

        // one run for all five pictures: the frames are the same in every run
        var pictures = Frames("play", hidden + 30, shown - 20, shown + 6, shown + 24, hidden + 2, hidden + 30);
        var (before, hit, falling, gone, later) = (pictures[0], pictures[1], pictures[2], pictures[3], pictures[4]);
        Assert.Contains(Log("play"), l => l.StartsWith("screenshot saved: ", StringComparison.Ordinal) && l.EndsWith("play-" + (hidden + 30) + ".png", StringComparison.Ordinal));

        Assert.False(Framed(before), "no inset before the ball reaches the rack");
        Assert.True(Framed(hit), "the inset is up right after the trigger entry");
        Assert.True(Framed(falling), "and stays while the pins fall");
        double change = MeanDifference(hit, falling);
        Assert.True(change > 6, $"the inset's picture changes while the pins fall (mean difference {change:F1})");
        Assert.False(Framed(gone), "the inset has faded out");
        Assert.False(Framed(later), "and stays away until the next rack");
    }

    /// <summary>
    /// The bounds of the pins' white in the 3D view below the score board, as a part of that view: columns and rows with
    /// at least three white pixels count (the ball's highlight and a stray pixel do not make a rack).
    /// </summary>
    private static double WhiteBounds(Texture t, out double white)
    {
        int top = t.Height / 10, n = 0;
        var cols = new int[t.Width];
        var rows = new int[t.Height];
        for (int y = top; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var (r, g, b) = Pixel(t, x, y);
                if (r < 215 || g < 215 || b < 215) continue;
                cols[x]++;
                rows[y]++;
                n++;
            }
        white = n / (double)(t.Width * (t.Height - top));
        var xs = Enumerable.Range(0, t.Width).Where(x => cols[x] >= 3).ToList();
        var ys = Enumerable.Range(0, t.Height).Where(y => rows[y] >= 3).ToList();
        return xs.Count == 0 || ys.Count == 0 ? 0 : (xs[^1] - xs[0] + 1.0) * (ys[^1] - ys[0] + 1.0) / (t.Width * (t.Height - top));
    }

    [XvfbFact]
    public void The_cut_fills_the_window_with_the_rack_at_impact_and_comes_back_to_the_chase_without_the_inset()
    {
        Frames("cutfind", "cut", 480);
        var log = Log("cutfind");
        long shown = log.Select(l => Shown().Match(l)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).First();
        long hidden = log.Select(l => Hidden().Match(l)).Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).First(h => h > shown);

        var pictures = Frames("cut", "cut", hidden + 2, shown - 20, shown + 2, hidden + 2);
        var (chase, impact, back) = (pictures[0], pictures[1], pictures[2]);
        double rackAtImpact = WhiteBounds(impact, out double whiteAtImpact), rackInChase = WhiteBounds(chase, out double whiteInChase);
        WhiteBounds(back, out double whiteBack);
        _out.WriteLine($"pins' white: chase {whiteInChase:P1} in bounds {rackInChase:P0}; impact {whiteAtImpact:P1} in bounds {rackAtImpact:P0}; back {whiteBack:P1}");

        Assert.True(rackAtImpact >= 0.40, $"the rack fills at least 40 % of the view at impact ({rackAtImpact:P0})");
        Assert.True(whiteAtImpact > 4 * whiteInChase, "the rack is seen far bigger than from the chase");
        Assert.True(whiteBack < whiteAtImpact / 4, "and the view is back on the lane after the shot");
        Assert.False(Framed(impact), "no inset with the cut");
    }
}
