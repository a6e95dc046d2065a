using PinTrail.Ads;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Scene;
using PinTrail.Shell;

namespace PinTrail.Tests.Ads;

public sealed class AdStepMachineTests
{
    private const string Reload = "Reload  Interstitial ";
    private const string NotReady = "Interstitial is not ready yet";

    [Fact]
    public void Show_and_reload_together_show_first_then_reload_next_frame()
    {
        var s = new AdShell(0.04f);
        s.Shared.InterstitialShowFlag = true;
        s.Shared.InterstitialReloadFlag = true;
        Assert.Equal([NotReady], s.Step());
        Assert.False(s.Shared.InterstitialShowFlag);
        Assert.True(s.Shared.InterstitialReloadFlag);
        Assert.Equal([Reload], s.Step());
        Assert.False(s.Shared.InterstitialReloadFlag);
    }

    [Fact]
    public void All_seven_flags_are_taken_in_order_one_per_idle_frame()
    {
        var s = new AdShell(0.04f);
        s.Shared.InterstitialShowFlag = s.Shared.InterstitialReloadFlag = s.Shared.InterstitialCloseFlag = true;
        s.Shared.BannerViewReloadFlag = s.Shared.BannerViewCloseFlag = true;
        s.Shared.MidBannerViewReloadFlag = s.Shared.MidBannerViewCloseFlag = true;

        var seen = s.Steps(24);

        Assert.Equal(new[]
        {
            "1: " + NotReady,
            "2: " + Reload,
            // 0.1 s of 0.04 s frames: requested three frames later
            "5: sdk: InterstitialAd create inter-unit",
            "5: sdk: InterstitialAd load inter-unit",
            "6: " + Reload,
            "6: sdk: InterstitialAd destroy inter-unit",
            "10: sdk: BannerView create banner-unit",
            "10: sdk: BannerView load banner-unit",
            "10: sdk: BannerView show banner-unit",
            "15: RequestMidBanner   ............. 0 0",
            "15: sdk: BannerView create ",
            "15: sdk: BannerView load ",
            "15: sdk: BannerView show ",
            "16: sdk: BannerView destroy ",
            // the top banner's load finishes 0.3 s after frame 10; the destroyed interstitial and mid banner say nothing
            "18: HandleAdLoaded event received",
        }, seen);
        // the close in frame 11 left the top banner held, hidden from frame 12 on
        var top = Assert.Single(s.Sdk.Banners);
        Assert.False(top.Visible);
        Assert.Equal(24 - 11, top.HideCalls);
        Assert.Empty(s.Engine.OverlayCommands);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0f, true)]
    public void A_show_raised_while_a_reload_waits_is_taken_the_frame_after_the_request(float latency, bool shown)
    {
        var s = new AdShell(0.04f, latency: latency);
        s.Shared.InterstitialReloadFlag = true;
        Assert.Equal([Reload], s.Step());
        s.Shared.InterstitialShowFlag = true;
        Assert.Empty(s.Step());
        Assert.Empty(s.Step());
        var request = s.Step();
        Assert.Contains("sdk: InterstitialAd create inter-unit", request);
        Assert.True(s.Shared.InterstitialShowFlag);
        Assert.DoesNotContain(request, l => l.Contains("show"));

        var next = s.Step();
        Assert.False(s.Shared.InterstitialShowFlag);
        if (shown)
            Assert.Equal(["HandleInterstitialOpened event received", "sdk: InterstitialAd show inter-unit"], next);
        else
            Assert.Equal([NotReady], next);
        Assert.Equal(shown, s.Sdk.Cover != null);
    }

    [Theory]
    [InlineData(0.04f, 3)]
    [InlineData(0.05f, 2)] // lands exactly on 0: the wait is over
    [InlineData(0.2f, 1)]
    public void A_reload_destroys_at_once_and_requests_after_a_tenth_of_a_second(float frameTime, int requestAfter)
    {
        var s = new AdShell(frameTime, latency: 10f);
        s.Steps(2);
        s.Shared.InterstitialReloadFlag = true;
        s.Shared.InterstitialCloseFlag = true;
        var seen = s.Steps(requestAfter + 3);
        int n = 3;
        Assert.Equal(new[]
        {
            $"{n}: {Reload}",
            $"{n + requestAfter}: sdk: InterstitialAd create inter-unit",
            $"{n + requestAfter}: sdk: InterstitialAd load inter-unit",
            // the next flag waits until the frame after the request
            $"{n + requestAfter + 1}: {Reload}",
            $"{n + requestAfter + 1}: sdk: InterstitialAd destroy inter-unit",
        }, seen);
    }
}
