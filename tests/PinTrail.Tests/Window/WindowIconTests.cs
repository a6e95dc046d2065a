/*
 * Starts the game on the test display, waits until its log reports a first frame, then asks xprop
 * what icon and class the X server holds for that window. The icon numbers are checked against the
 * 128-pixel PNG under the test's base directory, by size and at four sample pixels. The wait has
 * to come first, because the window is queried from outside the game's process.
 */
using System.Diagnostics;
using System.Globalization;
using PinTrail.Platform.Rendering;
using PinTrail.Tests.EndToEnd;

namespace PinTrail.Tests.Window;

[Collection("window")]
public sealed class WindowIconTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-icon-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that was never made raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowPlayFact]
    public void The_window_carries_the_games_icon_for_the_task_bar()
    {
        using var game = GameWindow.Launch(display.Display!, _dir, 360, 640);
        Assert.True(game.WaitForLog(l => l.StartsWith("first frame drawn after", StringComparison.Ordinal), 60) >= 0, game.Stderr);

        var psi = new ProcessStartInfo("xprop", ["-id", game.WindowId, "-notype", "32c", "_NET_WM_ICON", "WM_CLASS"])
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        psi.Environment["DISPLAY"] = display.Display;
        using var xprop = Process.Start(psi) ?? throw new InvalidOperationException("xprop (Debian's x11-utils) is needed");
        // Read to the end before waiting: over 16,000 numbers can fill the pipe, and xprop would
        // then block and never exit.
        var lines = xprop.StandardOutput.ReadToEnd().Split('\n');
        xprop.WaitForExit();

        // _NET_WM_ICON is width, height, then one ARGB number a pixel, row by row.
        var icon = lines.Single(l => l.StartsWith("_NET_WM_ICON = ", StringComparison.Ordinal))["_NET_WM_ICON = ".Length..]
            .Split(", ").Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var png = Texture.Decode("pintrail-128.png", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "icon", "pintrail-128.png")));
        Assert.Equal((128u, 128u), (icon[0], icon[1]));
        Assert.Equal(2 + 128 * 128, icon.Length);
        foreach (var (x, y) in new[] { (64, 64), (30, 100), (100, 30), (0, 0) })
        {
            int i = (y * 128 + x) * 4;
            // Decoded pixels are bytes in R, G, B, A order, so alpha moves from last place to the
            // top byte.
            uint argb = (uint)png.Pixels[i + 3] << 24 | (uint)png.Pixels[i] << 16 | (uint)png.Pixels[i + 1] << 8 | png.Pixels[i + 2];
            Assert.True(argb == icon[2 + y * 128 + x], $"pixel ({x}, {y}): window has {icon[2 + y * 128 + x]:X8}, the icon file {argb:X8}");
        }
        // The menu entry names this class, so the desktop puts the running game under its entry.
        Assert.Contains("WM_CLASS = \"PinTrail\", \"PinTrail\"", lines);
    }
}
