using PinTrail.Ads;
using PinTrail.Config;
using PinTrail.Platform.Device;
using PinTrail.Records;
using PinTrail.Platform.Raylib;
using PinTrail.Platform.Rendering;
using PinTrail.Shell;

namespace PinTrail;

/// <summary>
/// How one run of the game is set up, resolved once at its start: the settings (the shipped defaults, the player's
/// settings.json, the environment, the command line over them) and the facts of the run (host, seed, scene, languages,
/// game screen, what the window saves). The engine (<see cref="GameSetup.CreateEngine"/>), the window
/// (<see cref="Window"/>) and the game read it. The run's stored record is made from it (<see cref="Session"/>) and a
/// replay's configuration from that record (<see cref="FromSession"/>); nothing else maps one onto the other.
/// </summary>
public sealed record LaunchConfig
{
    /// <summary>The settings the run starts with; the ad, promotion and pin-view values the engine takes are these.</summary>
    public GameSettings Settings { get; init; } = new();
    /// <summary>Where the player's changes in the game are saved; none keeps them for the run.</summary>
    public string? SettingsFile { get; init; }
    /// <summary>
    /// The player's settings as the game's scene found them when they are not <see cref="Settings"/>: a replay from a
    /// game's start snapshot, after the player changed some earlier in the run.
    /// </summary>
    public GameSettings? SceneSettings { get; init; }

    public string AssetsRoot { get; init; } = DefaultAssetsRoot;
    /// <summary>"window", "headless" or "autoplay".</summary>
    public string Host { get; init; } = "headless";
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>The scene the app shell opens after its start delay.</summary>
    public string LaunchScene { get; init; } = StartScript.GameScene;
    /// <summary>
    /// The game screen the scenes are laid out on: the settings' (--screen), or the window's own shape
    /// (<see cref="ScreenFollowsWindow"/>), or a replayed run's.
    /// </summary>
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    /// <summary>A phone-like density so that density-independent ad sizes come out sensible on the game screen.</summary>
    public float Dpi { get; init; } = 320;
    /// <summary>The device's language, one of its fixed names.</summary>
    public string Language { get; init; } = "English";
    /// <summary>The language of the texts when not the device's (--lang, else the Language setting); none takes the device's.</summary>
    public string? TextLanguage { get; init; }
    /// <summary>The system's language for the texts where the device's names lack it (Hindi); none: the device's.</summary>
    public string? SystemTextLanguage { get; init; }
    public Func<DateTime>? Clock { get; init; }
    public IBrowserOpener? Browser { get; init; }
    /// <summary>The arithmetic the game's simulation runs on; a replay takes its stored run's.</summary>
    public int SimulationRules { get; init; } = Platform.Numerics.SimulationRules.Current;
    public DateTime StartedAt { get; init; } = DateTime.UtcNow;

    /// <summary>When the stand-in network fills a request (the "Ads" setting).</summary>
    public AdFill Ads => AdFills.Parse(Settings.Ads);

    // What only the window does with the run.
    /// <summary>raylib's own information lines go to the log too (--verbose).</summary>
    public bool Verbose { get; init; }
    /// <summary>Stop after this many frames; null runs until the window is closed or the game quits.</summary>
    public long? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames (counted from 1) saved as PNGs at these paths.</summary>
    public IReadOnlyDictionary<long, string>? ScreenshotsAt { get; init; }
    /// <summary>Where F12 saves pictures of the frame.</summary>
    public string ScreenshotsFolder { get; init; } = "";
    public bool LogInput { get; init; }
    /// <summary>A window wider than tall when it opens lays the game out for its own shape (no --screen, no PINTRAIL_SCREEN).</summary>
    public bool ScreenFollowsWindow { get; init; }

    public static string DefaultAssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The same run laid out on another game screen (the one the window chose).</summary>
    public LaunchConfig OnScreen(int width, int height) => this with { ScreenWidth = width, ScreenHeight = height };

    /// <summary>The window as this run asks for it.</summary>
    public WindowHostOptions Window => new()
    {
        ScreenWidth = ScreenWidth,
        ScreenHeight = ScreenHeight,
        WindowWidth = Settings.WindowWidth,
        WindowHeight = Settings.WindowHeight,
        Fullscreen = Settings.Fullscreen,
        Mute = Settings.Mute,
        AntiAliasing = AntiAliasing.Parse(Settings.AntiAliasing),
        Verbose = Verbose,
        Frames = Frames,
        ScreenshotPath = ScreenshotPath,
        ScreenshotsAt = ScreenshotsAt,
        ScreenshotsFolder = ScreenshotsFolder,
        AssetsRoot = AssetsRoot,
        FirstScene = GameSetup.StartScene,
        LogInput = LogInput,
        ScreenFollowsWindow = ScreenFollowsWindow,
    };

    /// <summary>The run's record as the history and the leaderboard keep it: what a replay needs to build the same engine.</summary>
    public SessionInfo Session() => new()
    {
        Settings = System.Text.Json.JsonSerializer.Serialize(Settings, HistoryJson.Default.GameSettings),
        Host = Host,
        Seed = Seed,
        LaunchScene = LaunchScene,
        ScreenWidth = ScreenWidth,
        ScreenHeight = ScreenHeight,
        Language = Language,
        MouseSensitivity = Settings.MouseSensitivity,
        AdsEnabled = Settings.AdsEnabled,
        AdLatencySeconds = Settings.AdLatencySeconds,
        AppId = Settings.AppID,
        BannerId = Settings.AdBannerId,
        InterstitialId = Settings.AdInterId,
        StartedAt = StartedAt,
        SimulationRules = SimulationRules,
    };

    /// <summary>
    /// A replay's configuration from its run's record: the engine built as the run's was, on the run's clock, with no
    /// browser, no promotion server and no settings file. The record's own columns name the ads (a run stored before
    /// its settings were kept has only those); runs stored before the "Ads" setting had every request filled.
    /// </summary>
    public static LaunchConfig FromSession(SessionInfo s, string assetsRoot) => new()
    {
        Settings = StoredSettings(s) with
        {
            AppID = s.AppId,
            AdBannerId = s.BannerId,
            AdInterId = s.InterstitialId,
            AdsEnabled = s.AdsEnabled,
            AdLatencySeconds = s.AdLatencySeconds,
            Ads = StoredFill(s),
            PromotionBaseUrl = "",
        },
        AssetsRoot = assetsRoot,
        Host = s.Host,
        Seed = s.Seed,
        LaunchScene = s.LaunchScene,
        ScreenWidth = s.ScreenWidth,
        ScreenHeight = s.ScreenHeight,
        Language = s.Language,
        StartedAt = s.StartedAt,
        SimulationRules = s.SimulationRules,
        Clock = () => s.StartedAt.ToLocalTime(),
        Browser = new NoBrowser(),
    };

    private static GameSettings StoredSettings(SessionInfo s)
    {
        try
        {
            return HistoryJson.ReadSettings(s.Settings);
        }
        catch (System.Text.Json.JsonException)
        {
            return new GameSettings { MouseSensitivity = s.MouseSensitivity };
        }
    }

    private static string StoredFill(SessionInfo s)
    {
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(s.Settings) is System.Text.Json.Nodes.JsonObject o
                && o[nameof(GameSettings.Ads)] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? text)
                && GameSettings.AdsModes.Contains(text)
                ? text
                : "every";
        }
        catch (System.Text.Json.JsonException)
        {
            return "every";
        }
    }

    private sealed class NoBrowser : IBrowserOpener
    {
        public void Open(Uri uri) { }
    }
}
