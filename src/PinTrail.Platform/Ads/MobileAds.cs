namespace PinTrail.Platform.Ads;

/// <summary>
/// Desktop stand-in for a mobile advertising SDK's entry point. It serves house ads from the game's own files; there
/// is no ad network behind it.
/// </summary>
public sealed partial class MobileAds
{
    private readonly Action<string> _log;

    public MobileAds(Action<string> log) => _log = log;

    public bool Initialized { get; private set; }
    public string? AppId { get; private set; }
    public bool PauseOnBackground { get; private set; }
    public int InitializeCalls { get; private set; }

    /// <summary>An iOS-only option of the real SDK; kept so that callers read the same.</summary>
    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void Initialize(string appId)
    {
        InitializeCalls++;
        AppId = appId;
        Initialized = true;
    }
}
