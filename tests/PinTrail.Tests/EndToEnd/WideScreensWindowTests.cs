using System.Diagnostics;
using PinTrail.Tests.Ui;
using PinTrail.Tests.Window;

namespace PinTrail.Tests.EndToEnd;

/// <summary>
/// The statistics and the leaderboards in a 1280 × 720 window, opened from the menu with the mouse: two columns
/// across the window, not a portrait column in its middle. The pictures stay in the output folder
/// (PINTRAIL_E2E_OUT, else e2e-output next to the tests) as stats-landscape.png and leaderboard-landscape.png.
/// </summary>
[Collection("window keys")]
public sealed class WideScreensWindowTests : IDisposable
{
    private const int W = 1280, H = 720;
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-wide-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots;

    public WideScreensWindowTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
        _shots = GameWindow.OutputFolder();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // the wide frame of both screens: 1040 × 780 design pixels scaled to the window's height and centred
    private const float Scale = H / 780f, Left = (W - 1040 * Scale) / 2;
    private static (int X, int Y) At(float x, float y) => ((int)(Left + x * Scale), (int)(y * Scale));

    // the menu's landscape fit: its content box (690 × 1245 around y = 12.5) takes 96 % of the height
    private static (double X, double Y) MenuButton(double cx, double cy)
    {
        double s = H * 0.96 / 1245;
        return (W / 2.0 + cx * s, H / 2.0 - (cy - 12.5) * s);
    }

    private static bool RowBlue((int R, int G, int B) p) => Math.Abs(p.R - 41) < 14 && Math.Abs(p.G - 77) < 14 && Math.Abs(p.B - 140) < 16;
    // the chart's box is a shade lighter than the panel round it (25,35,66 against 17,31,60)
    private static bool ChartNavy((int R, int G, int B) p) => p.R is >= 21 and <= 31 && p.G is >= 32 and <= 40 && p.B is >= 63 and <= 72;
    private static bool OwnRow((int R, int G, int B) p) => Math.Abs(p.R - 140) < 16 && Math.Abs(p.G - 102) < 16 && Math.Abs(p.B - 25) < 16;

    private static bool Lane((int R, int G, int B) p) => Math.Abs(p.R - 237) < 14 && Math.Abs(p.G - 194) < 14 && Math.Abs(p.B - 128) < 16;
    private static bool Ink((int R, int G, int B) p) => p.R > 235 && p.G > 235 && p.B > 235;

    private WindowFrame WaitFor(GameWindow g, Func<WindowFrame, bool> ok, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < GameWindow.Patience && !g.HasExited)
            if (g.Capture() is var f && ok(f)) return f;
        g.Save(Path.Combine(_shots, "failed-" + what + ".png"));
        Assert.Fail($"{what}: not seen (picture saved); {g.Stderr}");
        return null!;
    }

    /// <summary>The longest run of pixels along row y that pass the test: (first, last), or (−1, −1).</summary>
    private static (int First, int Last) Run(WindowFrame f, int y, Func<(int R, int G, int B), bool> test)
    {
        (int, int) best = (-1, -1);
        int start = -1;
        for (int x = 0; x <= f.Width; x++)
        {
            bool hit = x < f.Width && test(f[x, y]);
            if (hit && start < 0) start = x;
            if (!hit && start >= 0)
            {
                if (x - 1 - start > best.Item2 - best.Item1) best = (start, x - 1);
                start = -1;
            }
        }
        return best;
    }

    /// <summary>Clicks until the window shows what it should (the menu takes no press for its first moments).</summary>
    private WindowFrame ClickUntil(GameWindow g, (double X, double Y) at, Func<WindowFrame, bool> ok, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < GameWindow.Patience && !g.HasExited)
        {
            g.Click(at.X, at.Y);
            for (int i = 0; i < 20; i++)
                if (g.Capture() is var f && ok(f)) return f;
        }
        g.Save(Path.Combine(_shots, "failed-" + what + ".png"));
        Assert.Fail($"{what}: not seen (picture saved); {g.Stderr}");
        return null!;
    }

    [WindowPlayFact]
    public void At_1280x720_the_statistics_and_the_leaderboards_lay_out_in_two_columns_across_the_window()
    {
        // two games in the history to list and chart
        var bowled = GameProcess.Run(["--data-dir", _dir, "--headless", "--autoplay", "--games", "2", "--seed", "1", "--mute"], timeoutSeconds: 600);
        Assert.True(bowled.ExitCode == 0, $"exit {bowled.ExitCode}: {bowled.Stderr}");
        using var server = new WideScreensLayoutTests.BoardServer();
        using var g = GameWindow.Launch(_display.Display ?? throw new InvalidOperationException("Xvfb did not start"), _dir, W, H,
            ["--mute", "--leaderboard-url", server.Address.AbsoluteUri, "--player-name", "Bartholomew_12"]);
        Assert.True(g.WaitForLog(l => l.StartsWith($"game screen {W}x{H}", StringComparison.Ordinal), 60) >= 0, "the game screen is not the window's");

        // the statistics: the chart on the left, the games' rows on the right, both outside the portrait column
        // (720 × 1280 scaled to this height: 405 pixels in the middle)
        var (chartX, chartY) = At(270, 270);
        var (rowX, rowY) = At(970, 152);
        var stats = ClickUntil(g, MenuButton(-165, 575), f => RowBlue(f[rowX, rowY]) && ChartNavy(f[chartX, chartY]), "statistics");
        g.Save(Path.Combine(_shots, "stats-landscape.png"));
        float column = 720 * H / 1280f, columnLeft = (W - column) / 2;
        var row = Run(stats, rowY, RowBlue);
        var chart = Run(stats, chartY, ChartNavy);
        Assert.True(row.First > W / 2 && row.Last > columnLeft + column + 100, $"the first game's row spans {row} of {W}");
        Assert.True(chart.Last < W / 2 && chart.First < columnLeft - 100, $"the chart spans {chart} of {W}");
        Assert.True(row.Last - row.First > 0.3f * W && chart.Last - chart.First > 0.3f * W, $"row {row}, chart {chart}: narrower than a column of the window");

        // a game: its trace's lane on the left under the sheet, its balls beside it
        var (laneX, laneY) = At(144, 600);
        var (_, ballY) = At(0, 300);
        ClickUntil(g, At(750, 172), f => Lane(f[laneX, laneY]), "one game");
        // the balls' second column: white letters right of the middle
        var game = WaitFor(g, f => Lane(f[laneX, laneY]) && Enumerable.Range(W / 2, W / 2 - 40).Any(x => Ink(f[x, ballY])), "the game's balls");
        g.Save(Path.Combine(_shots, "stats-game-landscape.png"));
        var lane = Run(game, laneY, Lane);
        Assert.True(lane.First < columnLeft && lane.Last < 0.35f * W, $"the trace spans {lane} of {W}");

        // the back key closes them; the leaderboards: the player's own row (on its own page) in the list on the right
        g.Key("Escape", 0.25);
        var (ownX, ownY) = At(880, 132 + (12 - 11) * 46 + 20);
        var boards = ClickUntil(g, MenuButton(0, -310), f => OwnRow(f[ownX, ownY]), "leaderboards");
        g.Save(Path.Combine(_shots, "leaderboard-landscape.png"));
        var own = Run(boards, ownY, OwnRow);
        Assert.True(own.First > W / 2 && own.Last > columnLeft + column + 100, $"the player's row spans {own} of {W}");
        Assert.False(g.HasExited, g.Stderr);
    }
}
