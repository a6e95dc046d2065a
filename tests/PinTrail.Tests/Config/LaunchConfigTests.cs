using PinTrail.Cli;
using PinTrail.Game;
using PinTrail.Net;
using PinTrail.Ads;
using PinTrail.Config;
using PinTrail.Records;
using PinTrail.Platform.Storage;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Config;

/// <summary>The one launch configuration: resolved from the command line, made into the run's record, and back for a replay.</summary>
public sealed class LaunchConfigTests
{
    private static readonly GameSettings Chosen = new()
    {
        AppID = "app-7", AdBannerId = "banner-7", AdInterId = "inter-7", AdsEnabled = false, AdLatencySeconds = 1.5f, Ads = "none",
        MouseSensitivity = 0.3f, KeyTurnRate = 90, PinView = false, PinCam = "inset", Language = "French", Mute = true,
    };

    private static LaunchConfig Resolved(GameSettings settings, params string[] args)
    {
        var root = CommandLine.Build(out var bind);
        var o = bind(root.Parse(args));
        return CommandLine.Configure(o, CommandLine.ApplyOptions(settings, o), DataPaths.Resolve("data", _ => null), "assets", _ => null);
    }

    [Fact]
    public void The_run_record_is_made_from_the_configuration_and_a_replay_configuration_from_the_record()
    {
        var config = Resolved(Chosen, "--headless", "--autoplay", "--seed", "42", "--screen", "800x600", "--scene", "MiniGame", "--lang", "German");
        Assert.Equal(("autoplay", 42, "MiniGame", 800, 600, "German"), (config.Host, config.Seed, config.LaunchScene, config.ScreenWidth, config.ScreenHeight, config.TextLanguage));

        var session = config.Session();
        Assert.Equal(("autoplay", 42, "MiniGame", 800, 600, config.Language), (session.Host, session.Seed, session.LaunchScene, session.ScreenWidth, session.ScreenHeight, session.Language));
        Assert.Equal((0.3f, false, 1.5f, "app-7", "banner-7", "inter-7"),
            (session.MouseSensitivity, session.AdsEnabled, session.AdLatencySeconds, session.AppId, session.BannerId, session.InterstitialId));
        Assert.Equal(config.Settings, HistoryJson.ReadSettings(session.Settings));

        var replay = LaunchConfig.FromSession(session, "assets");
        // both ways: the replay's configuration makes the very record it was made from
        Assert.Equal(session, replay.Session());
        Assert.Equal(config.Settings, replay.Settings);
        Assert.Equal(AdFill.None, replay.Ads);
        Assert.Null(replay.SettingsFile);
        Assert.NotNull(replay.Browser);
        Assert.Equal(session.StartedAt.ToLocalTime(), replay.Clock!());
    }

    [Theory]
    // a record made by hand or by a tool: its columns name the ads, and every request was filled before the "Ads" setting
    [InlineData("{}", "every", 0.1f)]
    [InlineData("{\"Ads\":\"capped\"}", "capped", 0.1f)]
    [InlineData("{\"Ads\":\"sometimes\"}", "every", 0.1f)]
    [InlineData("{\"MouseSensitivity\":0.5,\"PromotionBaseUrl\":\"http://127.0.0.1:9/\"}", "every", 0.5f)]
    // settings that cannot be read: the defaults with the column's sensitivity
    [InlineData("not json", "every", 0.25f)]
    public void A_replay_takes_what_its_record_holds_and_asks_no_promotion_server(string settings, string ads, float sensitivity)
    {
        var session = new SessionInfo
        {
            Host = "window", Seed = 5, LaunchScene = "MainGame", ScreenWidth = 720, ScreenHeight = 1280, Language = "English",
            MouseSensitivity = 0.25f, AdsEnabled = true, AdLatencySeconds = 0.7f, StartedAt = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc),
            AppId = "app-col", BannerId = "banner-col", InterstitialId = "inter-col", Settings = settings,
        };
        var replay = LaunchConfig.FromSession(session, "assets").Settings;
        Assert.Equal((ads, sensitivity, ""), (replay.Ads, replay.MouseSensitivity, replay.PromotionBaseUrl));
        Assert.Equal(("app-col", "banner-col", "inter-col", true, 0.7f), (replay.AppID, replay.AdBannerId, replay.AdInterId, replay.AdsEnabled, replay.AdLatencySeconds));
    }

    [Fact]
    public void The_engine_reads_the_configuration_and_the_scene_settings_only_for_what_the_player_may_change()
    {
        var scene = Chosen with { MouseSensitivity = 0.6f, PinView = true, PinCam = "cut", AppID = "other" };
        var config = Resolved(Chosen with { PromotionBaseUrl = "http://127.0.0.1:9" }, "--headless", "--seed", "3", "--screen", "640x480");
        foreach (var (c, player) in new[] { (config, config.Settings), (config with { SceneSettings = scene }, scene) })
        {
            var g = new TestGame(c);
            var e = g.Engine;
            Assert.Equal((640, 480), (e.Device.ScreenWidth, e.Device.ScreenHeight));
            Assert.Equal(player.MouseSensitivity, e.Input.MouseSensitivity);
            Assert.Equal(new PinViewSettings(player.PinView, player.PinCam), e.GetService<PinViewSettings>());
            Assert.Equal(player, e.GetService<PlayerSettings>()!.Current);
            // what only the launch sets stays the run's
            var shell = ShellState.Of(e);
            Assert.Equal(("app-7", "banner-7", "inter-7"), (shell.AppID, shell.AdBannerId, shell.AdInterId));
            var ads = e.GetService<MobileAds>()!;
            Assert.Equal((false, 1.5f, AdFill.None), (ads.AdsEnabled, ads.LoadLatency, ads.Fill));
            Assert.Equal(new PromotionSettings("http://127.0.0.1:9"), e.GetService<PromotionSettings>());
            e.Dispose();
        }
    }
}
