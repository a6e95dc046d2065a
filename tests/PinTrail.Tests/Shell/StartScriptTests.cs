using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Shell;

public sealed class StartScriptTests
{
    [Theory]
    [InlineData(0.2f, 4)]
    [InlineData(0.75f, 1)]
    [InlineData(1.5f, 1)]
    public void Opens_the_game_scene_after_the_start_delay(float frameTime, int expectedFrame)
    {
        var g = new TestGame(frameTime: frameTime).Load("Start");
        int frame = 0;
        while (g.Engine.ActiveSceneName != "MainGame" && frame < 20)
        {
            g.Host.RunFrame();
            frame++;
        }
        Assert.Equal(expectedFrame, frame);
        Assert.Equal(2, g.Engine.SceneLoadCount);
    }

    [Fact]
    public void Start_line_once_and_shell_survives_reloads()
    {
        var g = new TestGame(new LaunchConfig { Clock = () => new DateTime(2026, 12, 23) }).Load("Start");
        g.Host.RunFrames(60);
        Assert.Equal("MainGame", g.Engine.ActiveSceneName);
        g.Engine.LoadScene("MainGame");
        g.Host.RunFrames(5);
        g.Engine.LoadScene("MainGame");
        g.Host.RunFrames(5);
        Assert.Equal(1, g.LogCount("Start  2026"));
        Assert.Single(g.Engine.ComponentsOf<StartScript>());
        var sdk = g.Engine.GetService<PinTrail.Ads.MobileAds>()!;
        Assert.Equal(1, sdk.InitializeCalls);
        Assert.True(sdk.PauseOnBackground);
        // the shell asked for "MainGame" once: two loads here were the test's own
        Assert.Equal(4, g.Engine.SceneLoadCount);
    }

    [Theory]
    [InlineData("ChineseSimplified", "Chinese")]
    [InlineData("ChineseTraditional", "Chinese")]
    [InlineData("Chinese", "Chinese")]
    [InlineData("Japanese", "Japanese")]
    [InlineData("Unknown", "Unknown")]
    public void Publishes_the_language_with_both_Chinese_scripts_as_Chinese(string device, string expected)
    {
        var g = new TestGame(new LaunchConfig { Language = device }).Load("Start");
        g.Host.RunFrame();
        Assert.Equal(expected, ShellState.Of(g.Engine).Langauge);
    }

    [Fact]
    public void Each_engine_has_its_own_cross_scene_state_and_the_settings_identifiers_reach_the_sdk()
    {
        var first = new TestGame(new LaunchConfig { Language = "Japanese", Settings = new() { AppID = "app-1" } }).Load("Start");
        first.Host.RunFrame();
        var firstState = ShellState.Of(first.Engine);
        firstState.InterstitialReloadFlag = firstState.BannerViewCloseFlag = true;
        firstState.AdsWidth = 300;
        firstState.AdsPosY = 12.5f;
        Assert.Equal("app-1", first.Engine.GetService<PinTrail.Ads.MobileAds>()!.AppId);

        var second = new TestGame();
        var s = ShellState.Of(second.Engine);
        Assert.NotSame(firstState, s);
        Assert.Null(s.Langauge);
        Assert.False(s.InterstitialReloadFlag || s.BannerViewCloseFlag);
        Assert.Equal((0, 0f), (s.AdsWidth, s.AdsPosY));
        Assert.Equal(0, s.SystemNowYear);
        Assert.Equal("", s.AppID);
        second.Load("Start").Host.RunFrame();
        Assert.Equal("English", s.Langauge);
        Assert.Equal(("Japanese", true), (firstState.Langauge, firstState.InterstitialReloadFlag));
    }

    [Fact]
    public void A_game_on_another_thread_leaves_this_games_shell_state_and_ads_alone()
    {
        static TestGame Shell(string language) =>
            new TestGame(new LaunchConfig { Language = language, Settings = new() { AdInterId = "inter-unit" } }, frameTime: 0.05f).Load("Start");
        static int Interstitials(TestGame g) =>
            g.Engine.GetService<PinTrail.Ads.MobileAds>()!.Journal.Count(j => j == "InterstitialAd create inter-unit");

        var here = Shell("Japanese");
        here.Host.RunFrame();
        ShellState.Of(here.Engine).InterstitialReloadFlag = true;

        // the whole of another game, engine creation included, between two frames of this one
        (string?, int) there = default;
        Exception? failed = null;
        var other = new Thread(() =>
        {
            try
            {
                var g = Shell("German");
                g.Host.RunFrames(20);
                there = (ShellState.Of(g.Engine).Langauge, Interstitials(g));
            }
            catch (Exception e) { failed = e; }
        });
        other.Start();
        other.Join();
        Assert.Null(failed);

        here.Host.RunFrames(20);
        Assert.Equal(("German", 0), there);
        Assert.Equal(("Japanese", 1), (ShellState.Of(here.Engine).Langauge, Interstitials(here)));
    }
}
