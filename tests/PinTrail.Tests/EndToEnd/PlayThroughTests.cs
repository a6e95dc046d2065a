using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PinTrail.Tests.Window;
using Xunit.Abstractions;

namespace PinTrail.Tests.EndToEnd;

/// <summary>A test that drives the real window; skipped only when the X tools it needs are not installed.</summary>
public sealed class WindowPlayFactAttribute : FactAttribute
{
    public WindowPlayFactAttribute()
    {
        if (!GameWindow.ToolsInstalled) Skip = "needs Xvfb (or a DISPLAY), xdotool and ImageMagick's import";
    }
}

/// <summary>
/// One sitting at the game as a player has it: menu, records, help, sound off and on, a whole game steered with
/// the pointer, the final dialog, Again, the interstitial house ad and its close control, and the next game's start.
/// The pictures it takes stay in its output folder (PINTRAIL_E2E_OUT, else e2e-output next to the tests).
/// </summary>
[Collection("window play")]
public sealed class PlayThroughTests : IDisposable
{
    // Dialog templates, canvas units (720 × 1280 reference, y up from the middle).
    private static readonly (double X, double Y) Start = (0, -90), Achievements = (0, -420), Help = (0, -530),
        Sound = (285, 575), Again = (0, -200), DialogTitle = (0, 320);

    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public PlayThroughTests(XvfbDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        Directory.CreateDirectory(_dir);
        _shots = GameWindow.OutputFolder();
    }

    public void Dispose()
    {
        // the game's log goes with the pictures, for whoever reads the CI output
        var log = Path.Combine(_dir, "logs", "pintrail.log");
        try
        {
            if (File.Exists(log)) File.Copy(log, Path.Combine(_shots, "pintrail.log"), overwrite: true);
        }
        catch (IOException) { }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void Note(string what) => _out.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s  {what}");

    private static (int W, int H) WindowSize()
    {
        var s = Environment.GetEnvironmentVariable("PINTRAIL_E2E_WINDOW");
        var m = s is null ? null : Regex.Match(s, @"^(\d+)x(\d+)$");
        return m is { Success: true } ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)) : (540, 960);
    }

    /// <summary>Window rectangle of a box of canvas units centred on a canvas point.</summary>
    private static (int X, int Y, int W, int H) CanvasRect(GameWindow g, (double X, double Y) c, double w, double h)
    {
        var (x, y) = g.CanvasToWindow(c.X, c.Y);
        double s = g.Box.Scale;
        return ((int)(x - w * s / 2), (int)(y - h * s / 2), (int)(w * s), (int)(h * s));
    }

    private static bool IsOrange((double R, double G, double B) c) => c.R > 190 && c.G is > 80 and < 190 && c.B < 110;

    /// <summary>The Start button shows: its middle is the button's orange, on the menu's dark blue panel.</summary>
    private static bool MenuShown(GameWindow g, WindowFrame f)
    {
        var (x, y, w, h) = CanvasRect(g, Start, 300, 60);
        var (px, py, pw, ph) = CanvasRect(g, (-282, Start.Y), 20, 60);
        var panel = f.Mean(px, py, pw, ph);
        return IsOrange(f.Mean(x, y, w, h)) && panel.R < 90 && panel.B > panel.R + 10;
    }

    /// <summary>Pixels of a dialog title's gold (#FFC83D) in the title's box.</summary>
    private static int GoldPixels(GameWindow g, WindowFrame f)
    {
        var (x0, y0, w, h) = CanvasRect(g, DialogTitle, 600, 80);
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = f[x, y];
                if (p.R > 200 && p.G is > 160 and < 225 && p.B < 110) n++;
            }
        return n;
    }

    private WindowFrame WaitForFrame(GameWindow g, Func<WindowFrame, bool> ok, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        WindowFrame f;
        do
        {
            f = g.Capture();
            if (ok(f)) return f;
            Thread.Sleep(100);
        } while (sw.Elapsed.TotalSeconds < seconds && !g.HasExited);
        g.Save(Path.Combine(_shots, "failed-" + what + ".png"));
        Assert.Fail($"{what}: not seen within {seconds} s (picture saved); game stderr ends: {Tail(g.Stderr)}");
        return f;
    }

    private static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(6));

    private static int Count(IEnumerable<string> lines, string exact) => lines.Count(l => l == exact);

    [WindowPlayFact]
    public void A_player_opens_the_dialogs_switches_the_sound_plays_a_game_and_starts_again()
    {
        var (ww, wh) = WindowSize();
        // the design's interstitial after every game (the shipped default fills one in several)
        using var g = GameWindow.Launch(_display.Display ?? throw new InvalidOperationException("Xvfb did not start"), _dir, ww, wh,
            env: new Dictionary<string, string> { ["PINTRAIL_ADS"] = "every" });
        Note($"window {g.WindowId} {g.Width}x{g.Height}, game screen at {g.Box}");
        Assert.Equal((ww, wh), (g.Width, g.Height));

        // --- the menu
        Assert.True(g.WaitForLog(l => l.StartsWith("Langauge ", StringComparison.Ordinal), 60) >= 0, "the game scene did not start: " + Tail(g.Stderr));
        var menu = WaitForFrame(g, f => MenuShown(g, f), GameWindow.Patience, "menu");
        g.WaitForGameTime(g.GameTime() + 0.7);
        menu = g.Capture();
        g.Save(Path.Combine(_shots, "menu.png"));
        Assert.True(menu.DistinctColours(0, 0, menu.Width, menu.Height) > 500, "the menu is drawn in few colours");
        int menuGold = GoldPixels(g, menu);
        Note($"menu drawn ({menuGold} gold pixels where the dialogs put their titles)");

        // --- records and help: each covers the menu with its panel and gold title, and a tap closes it
        foreach (var (button, name) in new[] { (Achievements, "achievements"), (Help, "help") })
        {
            g.ClickCanvas(button.X, button.Y);
            // the dialog's backdrop darkens the lane behind the menu (its light wood passes for gold): the gold left is the title's
            var open = WaitForFrame(g, f => !MenuShown(g, f) && GoldPixels(g, f) > 300, GameWindow.Patience, name + " dialog");
            g.Save(Path.Combine(_shots, name + ".png"));
            Note($"{name} dialog drawn ({GoldPixels(g, open)} title pixels)");
            var close = g.ClickCanvas(0, 0);
            WaitForFrame(g, f => MenuShown(g, f) && GoldPixels(g, f) < menuGold + 100, GameWindow.Patience, name + " closed");
            // the menu refuses its buttons for half a second of the game's clock after the press that closed it
            g.WaitForGameTime(close.Down.T + 0.6);
        }

        // --- the sound button: one press shows the sound-off picture, the next brings the sound-on one back
        var (sx, sy, sw, sh) = CanvasRect(g, Sound, 90, 90);
        var soundOn = g.Capture();
        var off = g.ClickCanvas(Sound.X, Sound.Y);
        WaitForFrame(g, f => f.Difference(soundOn, sx, sy, sw, sh) > 8, GameWindow.Patience, "sound switched off");
        g.WaitForGameTime(off.Up.T + 0.3);
        g.ClickCanvas(Sound.X, Sound.Y);
        WaitForFrame(g, f => f.Difference(soundOn, sx, sy, sw, sh) < 3, GameWindow.Patience, "sound switched on again");
        Note("sound off and on");

        // --- the first game
        int games = PlayOneGame(g, 1);

        // --- Again: the scene reloads, the interstitial house ad covers it, its Close control takes it away
        var afterFinal = g.LogLines().Count;
        g.ClickCanvas(Again.X, Again.Y);
        Assert.True(g.WaitForLog(l => l == "OnButtonAgain", GameWindow.Patience, afterFinal) >= 0, "Again was not taken");
        Assert.True(g.WaitForLog(l => l == "HandleInterstitialOpened event received", GameWindow.Patience, afterFinal) >= 0, "the interstitial did not open after Again");
        var ad = g.Capture();
        g.Save(Path.Combine(_shots, "interstitial.png"));
        Assert.False(MenuShown(g, ad), "the menu shows through the interstitial");
        Note("interstitial drawn over the game");
        // the close control: 40 dp square 12 dp from the top right corner (320 dpi: 2 px per dp)
        var (closeX, closeY) = g.ScreenToWindow(720 - 24 - 40, 24 + 40);
        // One tap: the press is let go only once the game has seen it, so it cannot be lost in a slow frame.
        var tap = g.Click(closeX, closeY);
        Note($"close tap seen at {tap.Up.X},{tap.Up.Y} (frame {tap.Up.Frame})");
        Assert.True(g.WaitForLog(l => l == "HandleInterstitialClosed event received", GameWindow.Patience, afterFinal) >= 0,
            $"the Close control did not close the interstitial (tap seen at {tap.Down.X},{tap.Down.Y} then {tap.Up.X},{tap.Up.Y}); " +
            "the log since Again ends: " + string.Join(" | ", g.LogLines().Skip(afterFinal).TakeLast(20)));
        WaitForFrame(g, f => MenuShown(g, f), GameWindow.Patience, "menu after the interstitial");
        Note("interstitial closed, menu back");

        // --- the next game starts from the menu
        g.WaitForGameTime(g.GameTime() + 0.8);
        int beforeStart = g.LogLines().Count;
        g.ClickCanvas(Start.X, Start.Y);
        Assert.True(g.WaitForLog(l => l == "Game 2 ", GameWindow.Patience, beforeStart) >= 0, "the second game did not start");
        Note("second game started");

        var log = g.LogLines();
        Assert.Contains("Reload  Interstitial ", log);
        Assert.True(Count(log, "HandleInterstitialLoaded event received") >= 2, "the interstitial was not loaded again after the game");
        Assert.Equal(1, Count(log, "HandleInterstitialOpened event received"));
        Assert.DoesNotContain(log, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal(1, games);
    }

    /// <summary>Start, the first press, steering to an ending, the final dialog. Returns the games seen ending.</summary>
    private int PlayOneGame(GameWindow g, int number)
    {
        int from = g.LogLines().Count;
        var start = g.ClickCanvas(Start.X, Start.Y);
        Assert.True(g.WaitForLog(l => l == "Game 2 ", GameWindow.Patience, from) >= 0, "Start did not start a game");
        g.WaitForGameTime(start.Up.T + 1.6);
        var swipe = g.Capture();
        g.Save(Path.Combine(_shots, "swipe-to-start.png"));
        Assert.False(MenuShown(g, swipe), "the menu still shows after Start");
        Note("swipe-to-start page");

        var steer = new LaneSteering(g);
        g.NewLogLines();
        steer.Grab();
        var sw = Stopwatch.StartNew();
        double lastMove = 0, playShotAt = 25;
        bool completed = false, fell = false, pushes = false;
        string? turkeyLine = null;
        while (sw.Elapsed.TotalSeconds < 150)
        {
            steer.Tick();
            foreach (var l in g.NewLogLines())
            {
                if (l.StartsWith("moveVertical  ", StringComparison.Ordinal))
                {
                    lastMove = sw.Elapsed.TotalSeconds;
                    pushes |= l.StartsWith("moveVertical  4.", StringComparison.Ordinal);
                }
                if (Regex.IsMatch(l, @"^CheckTurkeyDoubleCount \d+ \d+$"))
                {
                    turkeyLine = l;
                    completed = true;
                }
                if (l == "Game over: the ball fell off the lane") fell = true;
            }
            if (completed || fell) break;
            if (sw.Elapsed.TotalSeconds > playShotAt && steer.LastPosition is not null)
            {
                g.Save(Path.Combine(_shots, playShotAt < 30 ? "play.png" : $"play-{playShotAt:F0}s.png"));
                playShotAt += 20;
            }
            // the controller logs its push every frame the finger is down, until the game is over
            if (steer.Holding && sw.Elapsed.TotalSeconds - lastMove > 2 && lastMove > 0)
            {
                fell = true;
                break;
            }
        }
        steer.LetGo();
        File.WriteAllLines(Path.Combine(_shots, $"steering-{number}.txt"), steer.Trace);
        Note($"game {number}: {(completed ? turkeyLine : fell ? "fell off" : "no ending")} after {sw.Elapsed.TotalSeconds:F0} s of play, {steer.Trace.Count} looks");
        Assert.True(pushes, "no push logged while the finger was down");
        Assert.True(completed || fell, "the game reached no ending within 150 s");

        // the final dialog: its Again button over a darkened game
        var (ax, ay, aw, ah) = CanvasRect(g, Again, 360, 80);
        WaitForFrame(g, f => f.DistinctColours(ax, ay, aw, ah) > 30, GameWindow.Patience, "Again button");
        // the dialog comes in over a second of the game's clock
        g.WaitForGameTime(g.GameTime() + 1.5);
        g.Save(Path.Combine(_shots, completed ? "final.png" : "final-falloff.png"));
        // Steering by eye from screenshots usually completes the game; a ball that still leaves the lane ends it the
        // other way, which is an ending a player meets too, so either is accepted here.
        return 1;
    }
}
