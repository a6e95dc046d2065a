using System.Diagnostics;
using PinTrail.Tests.Window;
using Xunit.Abstractions;

namespace PinTrail.Tests.EndToEnd;

/// <summary>
/// The instant replay in the real window: a game steered off the lane at once ends on the final dialog; R there
/// shows the rack from the pin camera while the ball is bowled again, and the dialog comes back on its own; R and then
/// Escape comes back at once. The pictures stay in the output folder (PINTRAIL_E2E_OUT, else e2e-output).
/// </summary>
[Collection("window keys")]
public sealed class InstantReplayWindowTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-instant-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots;

    public InstantReplayWindowTests(XvfbDisplay display, ITestOutputHelper output)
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

    /// <summary>The share of the game screen's 3D view (below the score board) that is the pins' white, and the share of that view their bounds cover.</summary>
    private static (double White, double Bounds) Rack(GameWindow g, WindowFrame f)
    {
        var (x0, y0) = g.ScreenToWindow(0, GameWindow.ScreenHeight / 10.0);
        var (x1, y1) = g.ScreenToWindow(GameWindow.ScreenWidth, GameWindow.ScreenHeight);
        int left = (int)x0, top = (int)y0, right = Math.Min((int)x1, f.Width), bottom = Math.Min((int)y1, f.Height);
        var cols = new int[f.Width];
        var rows = new int[f.Height];
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var (r, gr, b) = f[x, y];
                if (r < 215 || gr < 215 || b < 215) continue;
                cols[x]++;
                rows[y]++;
                n++;
            }
        double area = (right - left) * (double)(bottom - top);
        var xs = Enumerable.Range(left, right - left).Where(x => cols[x] >= 3).ToList();
        var ys = Enumerable.Range(top, bottom - top).Where(y => rows[y] >= 3).ToList();
        double bounds = xs.Count == 0 || ys.Count == 0 ? 0 : (xs[^1] - xs[0] + 1.0) * (ys[^1] - ys[0] + 1.0) / area;
        return (n / area, bounds);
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
        g.Save(Path.Combine(_shots, "failed-instant-" + what + ".png"));
        Assert.Fail($"{what}: not seen within {seconds} s (picture saved)");
        return null!;
    }

    /// <summary>Presses R until the log says the replay was made (a press a loaded machine lost is pressed again).</summary>
    private static void PressR(GameWindow g)
    {
        for (int i = 0; i < 3; i++)
        {
            int from = g.LogLines().Count;
            g.Key("r", 0.25);
            if (g.WaitForLog(l => l.StartsWith("instant replay of ball 1: ready in ", StringComparison.Ordinal), 10, from) >= 0) return;
        }
        Assert.Fail("R on the final dialog made no instant replay");
    }

    [WindowPlayFact]
    public void R_on_the_final_dialog_shows_the_rack_from_the_pin_camera_and_comes_back_to_the_dialog()
    {
        using var g = GameWindow.Launch(_display.Display ?? throw new InvalidOperationException("Xvfb did not start"), _dir, 540, 960, ["--mute"]);
        Assert.True(g.WaitForLog(l => l.StartsWith("Langauge ", StringComparison.Ordinal), 60) >= 0, "the game scene did not start");
        g.MoveTo(g.Width / 2.0, g.Height / 2.0);

        // Start, the first press of play, then hard left until the ball is off the lane
        int from = g.LogLines().Count;
        for (int i = 0; i < 3 && g.WaitForLog(l => l == "Game 2 ", 3, from) < 0; i++) g.Key("Return", 0.25);
        Assert.True(g.WaitForLog(l => l == "Game 2 ", 1, from) >= 0, "Enter on the menu started no game");
        for (int i = 0; i < 5 && g.WaitForLog(l => l == "Game over: the ball fell off the lane", 0.1, from) < 0; i++)
        {
            g.Key("space", 0.25);
            g.Key("Left", 3);
        }
        Assert.True(g.WaitForLog(l => l == "Game over: the ball fell off the lane", 30, from) >= 0, "the ball did not fall off the lane");

        // the dialog once it has settled: two pictures alike
        WindowFrame? last = null;
        var dialog = WaitFor(g, f =>
        {
            bool same = last != null && f.Difference(last, 0, 0, f.Width, f.Height) < 1;
            last = f;
            return same;
        }, 30, "final dialog");
        g.Save(Path.Combine(_shots, "instant-dialog.png"));
        var onDialog = Rack(g, dialog);

        PressR(g);
        var replay = WaitFor(g, f => Rack(g, f) is { White: var w, Bounds: >= 0.3 } && w > 4 * onDialog.White + 0.01, 30, "rack from the pin camera");
        g.Save(Path.Combine(_shots, "instant-rack.png"));
        var rack = Rack(g, replay);
        _out.WriteLine($"pins' white: dialog {onDialog.White:P1} in bounds {onDialog.Bounds:P0}; replay {rack.White:P1} in bounds {rack.Bounds:P0}");

        // back to the dialog by itself once the ball is over
        WaitFor(g, f => f.Difference(dialog, 0, 0, f.Width, f.Height) < 2, 90, "final dialog after the replay");
        // and at once with Escape, which the dialog does not see (the game stays where it was)
        PressR(g);
        WaitFor(g, f => Rack(g, f).Bounds >= 0.3, 30, "rack again");
        g.Key("Escape", 0.25);
        WaitFor(g, f => f.Difference(dialog, 0, 0, f.Width, f.Height) < 2, 10, "final dialog after Escape");
        Assert.False(g.HasExited, "the game quit");
        Assert.DoesNotContain(g.LogLines(), l => l.StartsWith("interlude could not be made", StringComparison.Ordinal));
    }
}
