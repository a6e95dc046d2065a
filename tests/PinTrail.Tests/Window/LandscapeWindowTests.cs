using PinTrail.Platform.Rendering;

namespace PinTrail.Tests.Window;

/// <summary>A window wider than tall: the game is laid out for it, not letterboxed as a portrait column.</summary>
[Collection("window")]
public sealed class LandscapeWindowTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-landscape-" + Guid.NewGuid().ToString("N"));

    public LandscapeWindowTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static (int R, int G, int B) Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    private static bool Orange((int R, int G, int B) p) => p.R > 200 && p.G is > 90 and < 170 && p.B < 90;
    private static bool Teal((int R, int G, int B) p) => p.R < 80 && p.G > 120 && p.B > 110;

    /// <summary>The runs of rows (top, bottom) in column x whose pixel passes the test.</summary>
    private static List<(int Top, int Bottom)> Bands(Texture t, int x, Func<(int R, int G, int B), bool> test)
    {
        var bands = new List<(int, int)>();
        int start = -1;
        for (int y = 0; y <= t.Height; y++)
        {
            bool hit = y < t.Height && test(Pixel(t, x, y));
            if (hit && start < 0) start = y;
            if (!hit && start >= 0)
            {
                if (y - start >= 4) bands.Add((start, y - 1));
                start = -1;
            }
        }
        return bands;
    }

    [XvfbFact]
    public void The_3D_view_reaches_the_windows_sides_and_the_menu_sits_inside_it()
    {
        const int W = 1280, H = 720;
        var shot = Path.Combine(_dir, "wide.png");
        // the attract mode's frames are 1/60 s: frame 60 is the menu, frame 700 a roll down the lane
        var r = GameProcess.Run(["--data-dir", _dir, "--mute", "--autoplay", "--games", "1", "--seed", "1", "--window", $"{W}x{H}",
            "--screenshot", shot, "--screenshot-at", "60,700"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Display ?? throw new InvalidOperationException("Xvfb did not start"),
            ["WAYLAND_DISPLAY"] = null,
        });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllLines(Path.Combine(_dir, "logs", "pintrail.log"));
        Assert.Contains(log, l => l.StartsWith($"game screen {W}x{H}, window {W}x{H}", StringComparison.Ordinal));

        var play = Texture.Decode("play.png", File.ReadAllBytes(Path.Combine(_dir, "wide-700.png")));
        Assert.Equal((W, H), (play.Width, play.Height));
        // below the score board, the outermost columns on both sides are the scene (its darkest is the camera's
        // background, 13,15,26), not a black bar
        foreach (int x in new[] { 0, 1, 2, W - 3, W - 2, W - 1 })
        {
            int lit = 0, rows = 0;
            for (int y = H / 3; y < H; y++, rows++)
                if (Pixel(play, x, y) is var p && p.R + p.G + p.B > 20) lit++;
            Assert.True(lit * 100 >= rows * 95, $"column {x}: only {lit} of {rows} pixels lit");
        }

        var menu = Texture.Decode("menu.png", File.ReadAllBytes(Path.Combine(_dir, "wide-60.png")));
        // down the middle: the orange Start button above the three teal ones, all inside the window
        var start = Bands(menu, W / 2, Orange);
        var teal = Bands(menu, W / 2, Teal);
        Assert.True(start.Count >= 1 && teal.Count >= 3, $"middle column: orange {string.Join(",", start)}; teal {string.Join(",", teal)}");
        var button = start[^1];
        Assert.True(button.Bottom < teal[^3].Top, "Start is not above the other buttons");
        // the panel's dark frame closes under the last button, inside the window
        Assert.True(teal[^1].Bottom < H - 8, $"the last button reaches row {teal[^1].Bottom} of {H}");
        // across the Start button: its face starts and ends inside the window, centred on it
        int row = (button.Top + button.Bottom) / 2, left = W / 2, right = W / 2;
        while (left > 0 && Orange(Pixel(menu, left - 1, row))) left--;
        while (right < W - 1 && Orange(Pixel(menu, right + 1, row))) right++;
        Assert.True(left > 0 && right < W - 1, $"Start spans {left}..{right}");
        Assert.InRange((left + right) / 2, W / 2 - 8, W / 2 + 8);
        Assert.True(right - left < W / 3, $"Start is {right - left} pixels wide: stretched across the window");
    }
}
