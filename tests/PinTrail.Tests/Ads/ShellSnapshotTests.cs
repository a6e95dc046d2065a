using System.Text.Json;
using PinTrail.Game;
using PinTrail.History;

namespace PinTrail.Tests.Ads;

/// <summary>A game's start snapshot holds the app shell with its ads: a shell restored from it must go on as the one it was taken from.</summary>
public sealed class ShellSnapshotTests
{
    [Theory]
    [InlineData(1, false)] // the reloads' short waits
    [InlineData(4, false)] // loads under way
    [InlineData(15, false)] // loaded, the top banner on screen
    [InlineData(15, true)] // the interstitial up over the game
    public void A_shell_restored_from_a_snapshot_goes_on_as_the_one_it_was_taken_from(int frames, bool show)
    {
        var a = new AdShell(0.04f);
        a.Step();
        a.Shared.InterstitialReloadFlag = true;
        a.Shared.BannerViewReloadFlag = true;
        for (int i = 0; i < frames; i++) a.Step();
        if (show)
        {
            a.Shared.InterstitialShowFlag = true;
            a.Step();
            Assert.NotNull(a.Sdk.Cover);
        }
        var snapshot = a.Script.Capture();

        var b = new AdShell(0.04f);
        b.Step();
        b.Script.Restore(snapshot);
        Assert.Equal(Json(snapshot), Json(b.Script.Capture()));
        Assert.Equal(a.Sdk.Cover is null, b.Sdk.Cover is null);
        Assert.Equal(a.Sdk.ReservedTop, b.Sdk.ReservedTop);

        // the shell's own steps and the SDK's loads, shows and closes, frame by frame; what the restore made anew
        // and the handlers' lines for events raised before the snapshot are its own
        static List<string> Steps(List<string> lines) =>
            lines.Where(l => !l.StartsWith("Handle", StringComparison.Ordinal) && !(l.StartsWith("sdk: ", StringComparison.Ordinal) && l.Contains(" create ", StringComparison.Ordinal))).ToList();
        a.Shared.InterstitialReloadFlag = b.Shared.InterstitialReloadFlag = true;
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(Steps(a.Step()), Steps(b.Step()));
            Assert.Equal(a.Sdk.Cover is null, b.Sdk.Cover is null);
            Assert.Equal(a.Sdk.Banners.Count(v => v.OnScreen), b.Sdk.Banners.Count(v => v.OnScreen));
        }
    }

    private static string Json(PinTrail.Shell.ShellSnapshot s) => JsonSerializer.Serialize(s, GameStartJson.Default.ShellSnapshot);
}
