namespace PinTrail.Platform.Config;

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
}
