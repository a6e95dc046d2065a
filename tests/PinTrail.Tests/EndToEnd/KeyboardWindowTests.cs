using System.Diagnostics;
using PinTrail.Tests.Window;
using Xunit.Abstractions;

namespace PinTrail.Tests.EndToEnd;

/// <summary>
/// The keyboard through the real window: the focus mark on the menu, the settings dialog worked with the keys and
/// saved, a game started with Enter and Space, paused with P and with Escape, and resumed. The pictures it takes
/// stay in its output folder (PINTRAIL_E2E_OUT, else e2e-output next to the tests).
/// </summary>
[Collection("window keys")]
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-keys-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots;

    public KeyboardWindowTests(XvfbDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        Directory.CreateDirectory(_dir);
        _shots = GameWindow.OutputFolder();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static bool IsGold((int R, int G, int B) p) => p.R > 225 && p.G is > 170 and < 225 && p.B < 110;

    /// <summary>Gold pixels of the focus mark along the top edge just outside a button of canvas size w × h at c.</summary>
    private static int MarkPixels(GameWindow g, WindowFrame f, (double X, double Y) c, double w, double h)
    {
        var (x, y) = g.CanvasToWindow(c.X, c.Y);
        double s = g.Box.Scale;
        int top = (int)(y - h * s / 2 - 4 * s);
        int n = 0;
        for (int px = (int)(x - w * s / 2); px < x + w * s / 2; px++)
            for (int py = top - 3; py <= top + 3; py++)
                if (IsGold(f[px, py])) n++;
        return n;
    }

    /// <summary>Gold pixels in a box of canvas units (the dialogs' titles are gold).</summary>
    private static int GoldIn(GameWindow g, WindowFrame f, (double X, double Y) c, double w, double h)
    {
        var (x, y) = g.CanvasToWindow(c.X, c.Y);
        double s = g.Box.Scale;
        int n = 0;
        for (int px = (int)(x - w * s / 2); px < x + w * s / 2; px++)
            for (int py = (int)(y - h * s / 2); py < y + h * s / 2; py++)
                if (IsGold(f[px, py])) n++;
        return n;
    }

    private WindowFrame WaitFor(GameWindow g, Func<WindowFrame, bool> ok, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        do
        {
            var f = g.Capture();
            if (ok(f)) return f;
            Thread.Sleep(100);
        } while (sw.Elapsed.TotalSeconds < seconds && !g.HasExited);
        g.Save(Path.Combine(_shots, "failed-" + what + ".png"));
        Assert.Fail($"{what}: not seen within {seconds} s (picture saved)");
        return null!;
    }

    /// <summary>
    /// Presses the key (held long enough for a slow frame) until the window shows what it should; a press that a
    /// loaded machine lost is pressed again, a press that was taken is waited for.
    /// </summary>
    private void PressUntil(GameWindow g, string key, Func<WindowFrame, bool> ok, int presses, string what)
    {
        for (int i = 0; i < presses; i++)
        {
            g.Key(key, 0.25);
            var sw = Stopwatch.StartNew();
            do
            {
                if (ok(g.Capture())) return;
                Thread.Sleep(100);
            } while (sw.Elapsed.TotalSeconds < 3 && !g.HasExited);
        }
        g.Save(Path.Combine(_shots, "failed-" + what + ".png"));
        Assert.Fail($"{what}: not seen after {presses} presses of {key} (picture saved)");
    }

    /// <summary>Presses the key until the log has the line after line <paramref name="from"/>.</summary>
    private static void PressUntilLogged(GameWindow g, string key, string line, int from, string what)
    {
        for (int i = 0; i < 3; i++)
        {
            g.Key(key, 0.25);
            if (g.WaitForLog(l => l == line, 3, from) >= 0) return;
        }
        Assert.Fail($"{what}: no \"{line}\" in the log after 3 presses of {key}");
    }

    [WindowPlayFact]
    public void Keys_move_the_focus_work_the_settings_and_pause_and_resume_a_game()
    {
        using var g = GameWindow.Launch(_display.Display ?? throw new InvalidOperationException("Xvfb did not start"), _dir, 540, 960, ["--mute"]);
        Assert.True(g.WaitForLog(l => l.StartsWith("Langauge ", StringComparison.Ordinal), 60) >= 0, "the game scene did not start");
        // keys go to the window under the pointer
        g.MoveTo(g.Width / 2.0, g.Height / 2.0);
        Thread.Sleep(800);

        (double, double) start = (0, -90), gear = (-285, 575), settingsTitle = (0, 445), pausedTitle = (0, 200), keyTurnMore = (285, 312);
        var before = g.Capture();
        Assert.True(MarkPixels(g, before, start, 440, 100) < 5, "a focus mark before any key");
        PressUntil(g, "Tab", f => MarkPixels(g, f, start, 440, 100) > 60, 2, "focus mark on Start");
        _out.WriteLine("Tab put the mark on Start");

        // Start, Classic, Leaderboards, Records, Help, then round to the settings button
        PressUntil(g, "Tab", f => MarkPixels(g, f, gear, 100, 100) > 15, 8, "focus mark on the settings button");
        PressUntil(g, "Return", f => GoldIn(g, f, settingsTitle, 300, 70) > 300, 2, "settings dialog");
        // down to the more button of the key turn rate, Enter presses it: the file has it at once
        PressUntil(g, "Down", f => MarkPixels(g, f, keyTurnMore, 64, 64) > 10, 8, "focus on the key turn rate's more button");
        g.Key("Return", 0.25);
        var settingsFile = Path.Combine(_dir, "settings.json");
        var sw = Stopwatch.StartNew();
        while (!(File.Exists(settingsFile) && File.ReadAllText(settingsFile).Contains("\"KeyTurnRate\": 65", StringComparison.Ordinal))
               && sw.Elapsed.TotalSeconds < 5) Thread.Sleep(50);
        Assert.True(File.Exists(settingsFile), "settings.json was not written");
        Assert.Contains("\"KeyTurnRate\": 65", File.ReadAllText(settingsFile));
        Thread.Sleep(300);
        g.Save(Path.Combine(_shots, "settings.png"));
        // once only: a second Escape on the menu would quit
        PressUntil(g, "Escape", f => GoldIn(g, f, settingsTitle, 300, 70) < 50, 1, "settings dialog closed");
        Assert.False(g.HasExited, "Escape on the settings dialog quit the game");

        // the settings button keeps the focus: round past the statistics button, the sound switch and the ten-pin button to Start
        PressUntil(g, "Tab", f => MarkPixels(g, f, start, 440, 100) > 60, 5, "focus back on Start");
        int lines = g.LogLines().Count;
        PressUntilLogged(g, "Return", "Game 2 ", lines, "Enter on Start");
        g.Key("space", 0.25);
        // the arrows steer through the window too (a short turn each way)
        g.Key("Left", 0.15);
        g.Key("Right", 0.15);
        PressUntilLogged(g, "p", "Paused", lines, "P during play");
        var paused = WaitFor(g, f => GoldIn(g, f, pausedTitle, 300, 70) > 300, 5, "pause overlay");
        Thread.Sleep(300);
        g.Save(Path.Combine(_shots, "pause.png"));
        // still: the game under the overlay does not move
        Thread.Sleep(500);
        Assert.True(g.Capture().Difference(paused, 0, 0, g.Width, g.Height) < 1.0, "the game moved while paused");
        PressUntilLogged(g, "p", "Resumed", lines, "P in the pause");
        lines = g.LogLines().Count;
        PressUntilLogged(g, "Escape", "Paused", lines, "Escape during play");
        lines = g.LogLines().Count;
        // Enter with nothing focused presses the overlay's Resume
        PressUntilLogged(g, "Return", "Resumed", lines, "Enter in the pause");
        Assert.False(g.HasExited);
    }
}
