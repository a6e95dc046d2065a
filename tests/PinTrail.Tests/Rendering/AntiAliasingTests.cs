using PinTrail.Platform.Rendering;

namespace PinTrail.Tests.Rendering;

public sealed class AntiAliasingTests
{
    private const string Llvmpipe = "llvmpipe (LLVM 15.0.6, 256 bits)";
    private const string Hardware = "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)";

    [Theory]
    [InlineData("auto", Llvmpipe, AntiAliasMode.Fxaa)]
    [InlineData("auto", "softpipe", AntiAliasMode.Fxaa)]
    [InlineData("auto", "Software Rasterizer (swrast)", AntiAliasMode.Fxaa)]
    [InlineData("auto", Hardware, AntiAliasMode.Msaa4)]
    [InlineData("auto", null, AntiAliasMode.Msaa4)]
    [InlineData("msaa4", Llvmpipe, AntiAliasMode.Msaa4)]
    [InlineData("msaa2", Llvmpipe, AntiAliasMode.Msaa2)]
    [InlineData("fxaa", Hardware, AntiAliasMode.Fxaa)]
    [InlineData("off", Hardware, AntiAliasMode.Off)]
    public void The_setting_wins_and_auto_picks_by_the_gl_renderer(string setting, string? renderer, AntiAliasMode expected) =>
        Assert.Equal(expected, AntiAliasing.Resolve(AntiAliasing.Parse(setting), renderer));

    [Fact]
    public void Every_setting_value_reads_back_to_its_own_name()
    {
        foreach (var name in PinTrail.Config.GameSettings.AntiAliasingModes)
            Assert.Equal(name, AntiAliasing.Name(AntiAliasing.Parse(name)));
    }

    [Theory]
    [InlineData(AntiAliasMode.Msaa4, "fxaa", Llvmpipe, true)]
    [InlineData(AntiAliasMode.Msaa4, "off", Hardware, true)]
    [InlineData(AntiAliasMode.Msaa4, "auto", Hardware, false)]
    [InlineData(AntiAliasMode.Fxaa, "msaa4", Llvmpipe, true)]
    [InlineData(AntiAliasMode.Fxaa, "auto", Hardware, true)]
    [InlineData(AntiAliasMode.Fxaa, "off", Llvmpipe, false)]
    [InlineData(AntiAliasMode.Off, "msaa2", Llvmpipe, false)]
    [InlineData(AntiAliasMode.Msaa2, "auto", Llvmpipe, false)]
    public void Only_going_to_or_from_the_windows_multisampling_needs_a_restart(AntiAliasMode inEffect, string wanted, string renderer, bool restart) =>
        Assert.Equal(restart, AntiAliasing.NeedsRestart(inEffect, AntiAliasing.Parse(wanted), renderer));
}
