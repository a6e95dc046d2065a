using PinTrail.Platform.Rendering;

namespace PinTrail.Tests.Window;

[Collection("window")]
public sealed class AntiAliasingWindowTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("pintrail-aa-").FullName;

    public AntiAliasingWindowTests(XvfbDisplay display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>One frame of the start scene, drawn with the setting given, and the game's log.</summary>
    private (Texture Picture, string[] Log) Draw(string setting, string window = "360x640")
    {
        var data = Path.Combine(_dir, setting + window);
        var shot = Path.Combine(data, "shot.png");
        var r = GameProcess.Run(["--data-dir", data, "--frames", "2", "--mute", "--screenshot", shot, "--window", window],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Display ?? throw new InvalidOperationException("Xvfb did not start"),
                ["WAYLAND_DISPLAY"] = null,
                ["PINTRAIL_ANTI_ALIASING"] = setting,
            });
        Assert.True(r.ExitCode == 0, $"{setting}: exit {r.ExitCode}: {r.Stderr}");
        return (Texture.Decode(setting, File.ReadAllBytes(shot)), File.ReadAllLines(Path.Combine(data, "logs", "pintrail.log")));
    }

    [XvfbFact]
    public void The_setting_picks_the_smoothing_and_auto_takes_the_post_pass_on_a_software_renderer()
    {
        var (off, offLog) = Draw("off");
        var (fxaa, fxaaLog) = Draw("fxaa");
        var (_, autoLog) = Draw("auto");
        Assert.Contains("anti-aliasing: off", offLog);
        Assert.Contains("anti-aliasing: fxaa", fxaaLog);
        var renderer = autoLog.First(l => l.StartsWith("GL renderer: ", StringComparison.Ordinal));
        Assert.Contains(AntiAliasing.IsSoftwareRenderer(renderer) ? "anti-aliasing: fxaa" : "anti-aliasing: msaa4", autoLog);

        AssertSmoothedOnlyAtEdges(off, fxaa, "360x640");
    }

    // The post pass reads the scene by window pixel: in a letterboxed window it must read from the letterbox's corner,
    // not the window's, or the whole picture comes out shifted.
    [XvfbFact]
    public void The_post_pass_keeps_the_picture_in_place_in_a_letterboxed_window()
    {
        var (off, _) = Draw("off", "520x640");
        var (fxaa, _) = Draw("fxaa", "520x640");
        AssertSmoothedOnlyAtEdges(off, fxaa, "520x640");
    }

    /// <summary>The post pass blends across edges only: some pixels change, nearly all of the picture does not (a picture
    /// read from the wrong corner differs in a tenth of its pixels).</summary>
    private static void AssertSmoothedOnlyAtEdges(Texture off, Texture fxaa, string window)
    {
        Assert.Equal((off.Width, off.Height), (fxaa.Width, fxaa.Height));
        int changed = 0;
        for (int i = 0; i < off.Pixels.Length; i += 4)
            if (Math.Abs(off.Pixels[i] - fxaa.Pixels[i]) + Math.Abs(off.Pixels[i + 1] - fxaa.Pixels[i + 1]) + Math.Abs(off.Pixels[i + 2] - fxaa.Pixels[i + 2]) > 24)
                changed++;
        int all = off.Width * off.Height;
        Assert.True(changed > 0 && changed < all / 25, $"{window}: {changed} of {all} pixels differ between off and fxaa");
    }
}
