namespace PinTrail.Config;

/// <summary>
/// Everything a player or a tester may set without rebuilding. The advertising identifiers have no
/// value in code: they come from the shipped settings.default.json. Command-line options are applied
/// by the program with <c>with</c>.
/// </summary>
public sealed record GameSettings
{
    public string AppID { get; init; } = "";
    public string AdBannerId { get; init; } = "";
    public string AdInterId { get; init; } = "";
    public bool AdsEnabled { get; init; } = true;

    /// <summary>Simulated load time of a house ad, in seconds.</summary>
    public float AdLatencySeconds { get; init; } = 0.3f;

    /// <summary>Empty means no promotion fetch.</summary>
    public string PromotionBaseUrl { get; init; } = "";

    /// <summary>Pointer axes are the motion in game-screen pixels times this.</summary>
    public float MouseSensitivity { get; init; } = 0.1f;

    /// <summary>Window client size; null (both) means fit the monitor.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }

    /// <summary>The game screen the scenes are laid out for, letterboxed in the window.</summary>
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;

    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }

    /// <summary>
    /// Edge smoothing: "auto" (picked per renderer), "msaa4", "msaa2", "fxaa" or "off". See <see cref="AntiAliasingModes"/>.
    /// </summary>
    public string AntiAliasing { get; init; } = "auto";

    /// <summary>The inset that shows a rack while its pins fall.</summary>
    public bool PinView { get; init; } = true;

    /// <summary>
    /// Heading turn of a held steering key, in degrees per second: at 60 a 10 degree correction shows on the ball
    /// (its course turned 1 degree) 0.22 s after the key goes down (bench/PinTrail.Bench steer).
    /// </summary>
    public float KeyTurnRate { get; init; } = 60f;

    /// <summary>Heading turn of a gamepad stick pushed all the way, in degrees per second.</summary>
    public float StickTurnRate { get; init; } = 60f;

    /// <summary>Volume of the sound effects (pins, callouts, dialogs), 0 to 1.</summary>
    public float SoundVolume { get; init; } = 1f;

    /// <summary>Volume of the ball's rolling sound, 0 to 1.</summary>
    public float RollingVolume { get; init; } = 1f;

    /// <summary>Pause the game when the window loses the focus.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>The leaderboard server; empty until one is configured.</summary>
    public string LeaderboardUrl { get; init; } = "";

    /// <summary>Send every finished game to the leaderboard server (off until the player has picked a name).</summary>
    public bool SubmitScores { get; init; }

    /// <summary>
    /// How a rack is shown when the ball reaches it: "cut" (the main view goes to a camera on the rack and back),
    /// "inset" (a small picture in a corner) or "off". <see cref="PinView"/> false switches both off.
    /// </summary>
    public string PinCam { get; init; } = "cut";

    /// <summary>
    /// When the stand-in ad network fills a request: "capped" (an interstitial at most once every 3 games and 10
    /// minutes of play), "every" (every request) or "none" (never; no banner either).
    /// </summary>
    public string Ads { get; init; } = "capped";

    /// <summary>
    /// In a game of several, each person steers with a gamepad of their own (the k-th person the k-th pad) when as many
    /// are plugged in; off, one pad, the mouse and the keyboard pass from player to player. Left out of the stored
    /// settings while off, so that a game's stored settings read as before.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)]
    public bool GamepadPerPlayer { get; init; }

    /// <summary>The values <see cref="AntiAliasing"/> may take.</summary>
    public static IReadOnlyList<string> AntiAliasingModes { get; } = ["auto", "msaa4", "msaa2", "fxaa", "off"];

    /// <summary>The values <see cref="PinCam"/> may take.</summary>
    public static IReadOnlyList<string> PinCamModes { get; } = ["cut", "inset", "off"];

    /// <summary>The language of the texts: "system" follows the system's (or <c>--lang</c>), else a language name.</summary>
    public string Language { get; init; } = "system";

    /// <summary>The values <see cref="Language"/> may take: "system" and every language with a catalogue.</summary>
    public static IReadOnlyList<string> LanguageChoices { get; } = ["system", .. PinTrail.Platform.Text.Languages.All.Select(l => l.Name)];

    /// <summary>The values <see cref="Ads"/> may take.</summary>
    public static IReadOnlyList<string> AdsModes { get; } = ["capped", "every", "none"];
}
