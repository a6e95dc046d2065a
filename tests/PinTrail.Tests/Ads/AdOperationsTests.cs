using PinTrail.Ads;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Shell;

namespace PinTrail.Tests.Ads;

public sealed class AdOperationsTests
{
    public enum Close { Interstitial, TopBanner }

    [Theory]
    [InlineData(Close.Interstitial, new[] { "Reload  Interstitial " })]
    [InlineData(Close.TopBanner, new string[0])]
    public void A_close_with_nothing_held_does_the_rest_of_its_step_and_idles_in_the_same_frame(Close which, string[] lines)
    {
        var s = new AdShell(0.2f);
        if (which == Close.Interstitial) s.Shared.InterstitialCloseFlag = true;
        else s.Shared.BannerViewCloseFlag = true;
        s.Shared.MidBannerViewReloadFlag = true;
        Assert.Equal(lines, s.Step());
        // idle again at once: the next flag is taken in the following frame and requests in the one after
        Assert.Empty(s.Step());
        Assert.Contains("RequestMidBanner   ............. 0 0", s.Step());
        Assert.DoesNotContain(s.Sdk.Journal, j => j.Contains("destroy"));
    }

    [Fact]
    public void A_closed_top_banner_stays_held_but_hidden_and_a_reload_replaces_it_with_a_visible_one()
    {
        var s = new AdShell(0.04f);
        s.Shared.BannerViewReloadFlag = true;
        s.Steps(14);
        var first = Assert.Single(s.Sdk.Banners);
        Assert.True(s.Logged("HandleAdLoaded event received"));
        Assert.True(first.OnScreen);
        // smart banner at the top: the game screen's width, 50 dp at 320 dpi, docked in a strip above the game screen
        Assert.Contains(s.Engine.OverlayCommands, c => c.Rect == new Rect(0, -100, 720, 100) && c.Background != null);
        Assert.Equal(100f, s.Engine.ReservedTop);
        Assert.Contains(s.Engine.OverlayCommands, c => c.Text == MobileAds.BannerText);

        s.Shared.BannerViewCloseFlag = true;
        s.Step();
        Assert.True(first.Visible);
        s.Step();
        Assert.False(first.Visible);
        Assert.False(first.IsDestroyed);
        Assert.Empty(s.Engine.OverlayCommands);
        Assert.Equal(0f, s.Engine.ReservedTop);

        s.Shared.BannerViewReloadFlag = true;
        Assert.Equal(["sdk: BannerView destroy banner-unit"], s.Step());
        Assert.True(first.IsDestroyed);
        s.Steps(12);
        var second = Assert.Single(s.Sdk.Banners);
        Assert.NotSame(first, second);
        Assert.True(second.OnScreen);
        Assert.Equal(0, second.HideCalls);
        Assert.Contains(s.Engine.OverlayCommands, c => c.Rect == new Rect(0, -100, 720, 100));

        // every load gets a request of its own, built in the same order
        Assert.NotSame(first.Request, second.Request);
        var expected = new AdRequest.Call[]
        {
            new("AddTestDevice", "SIMULATOR"),
            new("AddTestDevice", ""),
            new("AddKeyword", "game"),
            new("SetGender", "Male"),
            new("SetBirthday", "1985-01-01"),
            new("TagForChildDirectedTreatment", "false"),
            new("AddExtra", "color_bg=9B30FF"),
            new("Build", ""),
        };
        Assert.Equal(expected, second.Request!.Calls);
        Assert.Equal(expected, first.Request!.Calls);
    }

    public enum Kind { Interstitial, TopBanner, Rewarded }

    [Theory]
    [InlineData(Kind.Interstitial, "", true, "HandleInterstitialFailedToLoad event received with message: No ad unit identifier")]
    [InlineData(Kind.Interstitial, "inter-unit", false, "HandleInterstitialFailedToLoad event received with message: Ads are switched off in the settings")]
    [InlineData(Kind.TopBanner, "", true, "HandleFailedToReceiveAd event received with message: No ad unit identifier")]
    [InlineData(Kind.Rewarded, "", true, "HandleRewardedAdFailedToLoad event received with message: No ad unit identifier")]
    public void A_failed_load_is_logged_by_its_handler_with_the_message(Kind kind, string unitId, bool enabled, string line)
    {
        var s = new AdShell(0.04f, interId: unitId, bannerId: unitId, adsEnabled: enabled);
        s.Step();
        if (kind == Kind.Interstitial) s.Shared.InterstitialReloadFlag = true;
        else if (kind == Kind.TopBanner) s.Shared.BannerViewReloadFlag = true;
        else s.Script.CreateAndLoadRewardedAd();
        s.Steps(14);
        Assert.Equal(1, s.Game.LogCount(line));
        Assert.Empty(s.Engine.OverlayCommands);

        // a show after a failed load finds nothing ready
        if (kind == Kind.Interstitial)
        {
            s.Shared.InterstitialShowFlag = true;
            Assert.Equal(["Interstitial is not ready yet"], s.Step());
        }
        else if (kind == Kind.Rewarded)
        {
            s.Script.ShowRewardedAd();
            Assert.True(s.Logged("Rewarded ad is not ready yet"));
        }
        Assert.Null(s.Sdk.Cover);
    }

    [Fact]
    public void A_loaded_interstitial_covers_the_screen_takes_the_pointer_and_closes_on_its_close_control()
    {
        var s = new AdShell(0.04f);
        var probe = new GameObject("Probe").AddComponent<PointerProbe>();
        s.Engine.Add(probe.GameObject);
        s.Shared.InterstitialReloadFlag = true;
        Assert.True(s.StepUntil(() => s.Logged("HandleInterstitialLoaded event received"), 30));
        s.Shared.InterstitialShowFlag = true;
        Assert.Equal(["HandleInterstitialOpened event received", "sdk: InterstitialAd show inter-unit"], s.Step());

        var cmds = s.Engine.OverlayCommands;
        Assert.Equal(new Rect(0, 0, 720, 1280), cmds[0].Rect);
        var close = Assert.Single(cmds, c => c.Kind == GuiCommandKind.Button);
        Assert.Equal(s.Sdk.CloseRect(), close.Rect);
        Assert.True(close.Rect.X + close.Rect.Width <= 720 && close.Rect.Y < 100);

        // a click on the ad's body: the game sees nothing, the ad stays up
        s.Game.Host.Input.Press(360, 900);
        s.Step();
        s.Game.Host.Input.Release();
        Assert.Equal(["HandleInterstitialLeftApplication event received"], s.Step());
        Assert.NotNull(s.Sdk.Cover);

        var c0 = close.Rect;
        s.Game.Host.Input.Press(c0.X + c0.Width / 2, c0.Y + c0.Height / 2);
        s.Step();
        s.Game.Host.Input.Release();
        Assert.Equal(["HandleInterstitialClosed event received", "sdk: InterstitialAd close inter-unit"], s.Step());
        Assert.Null(s.Sdk.Cover);
        Assert.Empty(s.Engine.OverlayCommands);
        Assert.Equal((0, 0), (probe.Downs, probe.Ups));

        // with the ad gone the game has the pointer again
        s.Game.Host.Input.Press(360, 900);
        s.Step();
        s.Game.Host.Input.Release();
        s.Step();
        Assert.Equal((1, 1), (probe.Downs, probe.Ups));

        // one impression per load: a second show finds nothing ready
        s.Shared.InterstitialShowFlag = true;
        Assert.Equal(["Interstitial is not ready yet"], s.Step());
    }

    [Fact]
    public void The_mid_banner_is_centred_with_its_bottom_on_the_centre_line()
    {
        var s = new AdShell(0.2f, width: 1080, height: 1920, dpi: 480);
        s.Step();
        s.Script.InitMidBanner();
        Assert.Equal((300, 250, 125f, 3f, 30f, 70f),
            (s.Shared.AdsWidth, s.Shared.AdsHeight, s.Shared.AdsOffsetY, s.Shared.AdsScale, s.Shared.AdsPosX, s.Shared.AdsPosY));
        s.Shared.MidBannerViewReloadFlag = true;
        s.Steps(3);
        Assert.True(s.Logged("RequestMidBanner   ............. 900 750"));
        var mid = Assert.Single(s.Sdk.Banners);
        Assert.Equal(new Rect(90, 210, 900, 750), mid.ScreenRect());
        s.Steps(3);
        // its unit identifier is empty, so it never loads and is never drawn
        Assert.True(s.Logged("HandleFailedToReceiveAd event received with message: No ad unit identifier"));
        Assert.Empty(s.Engine.OverlayCommands);
    }

    [Fact]
    public void A_reload_while_the_interstitial_is_up_leaves_it_for_the_player_to_close()
    {
        var s = new AdShell(0.04f);
        s.Shared.InterstitialReloadFlag = true;
        Assert.True(s.StepUntil(() => s.Logged("HandleInterstitialLoaded event received"), 30));
        s.Shared.InterstitialShowFlag = true;
        s.Step();
        var shown = s.Sdk.Cover;
        Assert.NotNull(shown);

        // the next game's controller asks for a fresh interstitial while the player still looks at this one
        s.Shared.InterstitialReloadFlag = true;
        Assert.True(s.StepUntil(() => s.Game.LogCount("Reload  Interstitial ") >= 2, 3));
        s.Steps(10);
        Assert.Same(shown, s.Sdk.Cover);

        var c = s.Sdk.CloseRect();
        s.Game.Host.Input.Press(c.X + c.Width / 2, c.Y + c.Height / 2);
        s.Step();
        s.Game.Host.Input.Release();
        Assert.Contains("HandleInterstitialClosed event received", s.Step());
        Assert.Null(s.Sdk.Cover);
        s.Steps(2);
        Assert.True(shown!.IsDestroyed);
    }

    [Fact]
    public void A_close_in_the_frame_the_game_drops_the_interstitial_is_still_reported()
    {
        var s = new AdShell(0.04f);
        s.Shared.InterstitialReloadFlag = true;
        Assert.True(s.StepUntil(() => s.Logged("HandleInterstitialLoaded event received"), 30));
        s.Shared.InterstitialShowFlag = true;
        s.Step();
        Assert.NotNull(s.Sdk.Cover);
        var c = s.Sdk.CloseRect();
        s.Game.Host.Input.Press(c.X + c.Width / 2, c.Y + c.Height / 2);
        s.Step();
        // the release and the next game's reload land in one frame: the ad goes down first, then the shell drops it
        s.Game.Host.Input.Release();
        s.Shared.InterstitialReloadFlag = true;
        var lines = s.Steps(2);
        Assert.Contains(lines, l => l.EndsWith(": Reload  Interstitial ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(": HandleInterstitialClosed event received", StringComparison.Ordinal));
        Assert.Null(s.Sdk.Cover);
    }

    [Fact]
    public void A_rewarded_ad_grants_its_reward_on_close_and_fails_to_show_when_not_loaded()
    {
        var s = new AdShell(0.04f, latency: 0f);
        s.Step();
        var ad = new RewardedAd(s.Sdk, "reward-unit");
        ad.OnAdFailedToShow += s.Script.HandleRewardedAdFailedToShow;
        ad.OnAdOpening += s.Script.HandleRewardedAdOpening;
        ad.OnUserEarnedReward += s.Script.HandleUserEarnedReward;
        ad.OnAdClosed += s.Script.HandleRewardedAdClosed;
        ad.Show();
        Assert.Contains("HandleRewardedAdFailedToShow event received with message: The rewarded ad is not ready to be shown", s.Step());

        ad.LoadAd(new AdRequest.Builder().Build());
        s.Step();
        ad.Show();
        Assert.Contains("HandleRewardedAdOpening event received", s.Step());
        var c = s.Sdk.CloseRect();
        s.Game.Host.Input.Press(c.X + 1, c.Y + 1);
        s.Step();
        s.Game.Host.Input.Release();
        Assert.Equal(["HandleRewardedAdRewarded event received for 10 coins", "HandleRewardedAdClosed event received",
            "sdk: RewardedAd close reward-unit"], s.Step());
    }

    [Fact]
    public void The_game_engine_serves_house_ads_through_its_overlay()
    {
        var g = new PinTrail.Tests.Support.TestGame(new LaunchConfig { Seed = 3, Settings = new() { AdInterId = "inter-unit", Ads = "every" } }, frameTime: 0.05f).Load("Start");
        var sdk = g.Engine.GetService<MobileAds>()!;
        Assert.Contains(sdk, g.Engine.Overlays);
        ShellState.Of(g.Engine).InterstitialReloadFlag = true;
        Assert.True(g.Host.RunUntil(() => g.LogCount("HandleInterstitialLoaded event received") > 0, 40));
        ShellState.Of(g.Engine).InterstitialShowFlag = true;
        g.Host.RunFrame();
        Assert.NotNull(sdk.Cover);
        Assert.Equal(1, g.LogCount("HandleInterstitialOpened event received"));
        Assert.Contains(g.Engine.OverlayCommands, cmd => cmd.Rect == new Rect(0, 0, 720, 1280));
    }
}
