using PinTrail.Platform.Runtime;

namespace PinTrail.Shell;

/// <summary>
/// Cross-scene state: the only interface between the controllers and the app shell, one for each engine (an engine
/// service, so a new engine starts with its own and two engines never see each other's). The members keep the
/// names the shell's static fields had; <see cref="Of"/> is the one way to reach them.
/// </summary>
public sealed class ShellState
{
    public string? Langauge;
    public bool InterstitialShowFlag;
    public bool InterstitialReloadFlag;
    public bool InterstitialCloseFlag;
    public bool BannerViewReloadFlag;
    public bool BannerViewCloseFlag;
    public bool MidBannerViewReloadFlag;
    public bool MidBannerViewCloseFlag;
    public int AdsWidth;
    public int AdsHeight;
    public float AdsOffsetY;
    public float AdsScale;
    public float AdsPosX;
    public float AdsPosY;
    public int SystemNowYear;

    // From the settings file, set when the engine is made; none is written in code.
    public string AppID { get; init; } = "";
    public string AdBannerId { get; init; } = "";
    public string AdInterId { get; init; } = "";
    /// <summary>"MainGame" unless the command line names another scene (--scene MiniGame); the shell still runs around it.</summary>
    public string LaunchScene { get; init; } = StartScript.GameScene;

    /// <summary>The engine's shell state; an engine made without one (a bare test engine) gets a fresh one.</summary>
    public static ShellState Of(Engine engine)
    {
        var state = engine.GetService<ShellState>();
        if (state is null) engine.SetService(state = new ShellState());
        return state;
    }

    /// <summary>A copy of every member, for a game's start snapshot.</summary>
    public ShellState Copy() => (ShellState)MemberwiseClone();
}
