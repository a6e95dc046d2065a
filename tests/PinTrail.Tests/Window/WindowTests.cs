using System.Text.RegularExpressions;
using PinTrail.Platform.Raylib;
using PinTrail.Platform.Rendering;

namespace PinTrail.Tests.Window;

[Collection("window")]
public sealed class WindowTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, string?> OnDisplay() => new()
    {
        ["DISPLAY"] = _display.Display ?? throw new InvalidOperationException("Xvfb did not start"),
        ["WAYLAND_DISPLAY"] = null,
    };

    private static (int R, int G, int B) Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    private static int DistinctColours(Texture t, int x0, int x1)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < t.Height; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(t, x, y);
                set.Add((r << 16) | (g << 8) | b);
            }
        return set.Count;
    }

    [XvfbFact]
    public void The_game_draws_its_scene_letterboxed_and_saves_the_last_frame()
    {
        var shot = Path.Combine(_dir, "out.png");
        var r = GameProcess.Run(["--data-dir", _dir, "--frames", "120", "--screenshot", shot, "--window", "1000x1000"], OnDisplay());

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Where there is no sound card the log's "no sound device" line is all that is said of it.
        Assert.DoesNotContain("ALSA lib", r.Stderr);
        var png = Texture.Decode("out.png", File.ReadAllBytes(shot));
        Assert.Equal((1000, 1000), (png.Width, png.Height));

        // 720 x 1280 in 1000 x 1000: a 563-pixel-wide column in the middle, black bars beside it.
        Assert.Equal((0, 0, 0), Pixel(png, 20, 500));
        Assert.Equal((0, 0, 0), Pixel(png, 980, 500));
        // The game scene opens on the menu over the lane: many colours, whatever the menu looks like.
        int colours = DistinctColours(png, 230, 770);
        Assert.True(colours >= 50, $"only {colours} colours in the game area");

        var log = File.ReadAllLines(Path.Combine(_dir, "logs", "pintrail.log"));
        Assert.Single(log, l => Regex.IsMatch(l, @"^Start  \d{4}$"));
        Assert.Single(log, l => Regex.IsMatch(l, @"^first frame drawn after \d+ ms$"));
        Assert.Contains(log, l => l.StartsWith("GL renderer: ", StringComparison.Ordinal));
    }

    private static bool IsWood((int R, int G, int B) p) => p.R > 120 && p.R > p.G && p.G > p.B && p.R - p.B > 50;

    [XvfbFact]
    public void The_start_scene_shows_its_lane_and_a_lit_ball()
    {
        var shot = Path.Combine(_dir, "start.png");
        // The attract mode's frames are 1/60 s each: frame 3 is still the start scene however slow the first frames are
        // (on the real clock a loaded machine ran out the shell's 0.75 s within three frames and drew the menu).
        var r = GameProcess.Run(["--data-dir", _dir, "--frames", "3", "--mute", "--autoplay", "--screenshot", shot, "--window", "360x640"], OnDisplay());

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = Texture.Decode("start.png", File.ReadAllBytes(shot));
        // Shading across the sphere gives many colours; a blank or unlit frame has a handful.
        Assert.True(DistinctColours(png, 0, png.Width) >= 50, $"only {DistinctColours(png, 0, png.Width)} colours");
        // The lane runs up the middle of the lower half, towards the pins.
        int wood = 0, total = 0;
        for (int y = png.Height / 2; y < png.Height; y++)
            for (int x = png.Width / 4; x < png.Width * 3 / 4; x++, total++)
                if (IsWood(Pixel(png, x, y))) wood++;
        Assert.True(wood > total / 4, $"only {wood} of {total} pixels below the middle are lane-coloured");
    }

    [XvfbFact]
    public void The_classic_banner_docks_above_the_game_and_hides_none_of_its_board()
    {
        var shot = Path.Combine(_dir, "classic.png");
        var r = GameProcess.Run(["--data-dir", _dir, "--frames", "200", "--mute", "--scene", "MiniGame", "--screenshot", shot,
            "--window", "540x960"], OnDisplay());

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = Texture.Decode("classic.png", File.ReadAllBytes(shot));
        // the smart banner is 50 dp = 100 game-screen pixels at 320 dpi
        var box = Letterbox.Fit(720, 1280, png.Width, png.Height, reservedTop: 100);
        bool IsBanner((int R, int G, int B) p) => p == (31, 84, 184);
        int Share(int y0, int y1, int x0, int x1, Func<(int R, int G, int B), bool> test)
        {
            int hit = 0, all = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++, all++)
                    if (test(Pixel(png, x, y))) hit++;
            return hit * 100 / all;
        }
        int left = box.X, right = box.X + box.Width;
        int boardBottom = box.Y + (int)(720f / 580 * 80 * box.Scale);

        int bannerShare = Share(box.Y - box.TopStrip, box.Y, left, right, IsBanner);
        Assert.True(bannerShare >= 60, $"the banner's strip is {bannerShare} % banner");
        // the score board starts right under the strip, whole: none of the banner over it, nothing black
        Assert.Equal(0, Share(box.Y + 2, boardBottom - 2, left, right, IsBanner));
        int boardShare = Share(box.Y + 2, boardBottom - 2, left, right, p => p.R + p.G + p.B > 40);
        Assert.True(boardShare >= 90, $"only {boardShare} % of the board is drawn");
        // the counter's light text sits under the board on the right, small and anti-aliased at this size
        int counter = Share(boardBottom, boardBottom + (int)(60 * box.Scale), left + box.Width * 3 / 4, right,
            p => p.R > 150 && p.G > 150 && p.B > 150);
        Assert.True(counter > 0, "no counter text under the board");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_2(bool unreachableDisplay)
    {
        // No DISPLAY at all is caught before raylib starts; a DISPLAY nobody serves fails inside GLFW.
        string? display = null;
        if (unreachableDisplay)
        {
            int n = 900;
            while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
            display = $":{n}";
        }
        var r = GameProcess.Run(["--data-dir", _dir, "--frames", "10"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("cannot open a window: ", lines[0]);
    }
}
