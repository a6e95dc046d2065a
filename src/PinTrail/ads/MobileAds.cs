using PinTrail.Platform.Device;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;

namespace PinTrail.Ads;

/// <summary>
/// Desktop stand-in for a mobile advertising SDK's entry point. It serves house ads from the game's own files; there
/// is no ad network behind it. Loads finish after a simulated latency and every event is raised from
/// <see cref="Update"/>, that is on the engine's main thread. As an overlay it draws shown ads over the game and
/// takes the pointer while a full-screen ad is up. Each engine has its own, as a service; the ad objects are handed
/// the SDK that serves them.
/// </summary>
public sealed partial class MobileAds : IOverlay
{
    private readonly DeviceContext _device;
    private readonly Resources? _resources;
    private readonly List<PendingLoad> _loads = new();
    private readonly List<(AdObject Ad, Action Raise, bool Owed)> _events = new();
    private readonly List<BannerView> _banners = new();
    private readonly List<string> _journal = new();

    public MobileAds(DeviceContext device, Resources? resources = null, bool adsEnabled = true, float loadLatencySeconds = 0.3f,
        AdFill fill = AdFill.Every)
    {
        _device = device;
        _resources = resources;
        AdsEnabled = adsEnabled;
        LoadLatency = MathF.Max(0f, loadLatencySeconds);
        Fill = fill;
    }

    public bool AdsEnabled { get; }
    /// <summary>When the network has an ad to fill a request with.</summary>
    public AdFill Fill { get; }

    public const int CapGames = 3;
    public const float CapPlaySeconds = 600f;
    public const string NoFillCapped = "No fill: one interstitial at most every 3 games and 10 minutes of play";
    public const string NoFillNone = "No fill: ads are set to none";

    // since the launch or the last interstitial shown: a real network caps what it shows, not what it answers
    private int _gamesSinceShown;
    private float _playSinceShown;

    /// <summary>Games played since the launch or the last interstitial shown.</summary>
    public int GamesSinceShown => _gamesSinceShown;

    /// <summary>
    /// The game tells the network that a game has ended (a real network reads its own session signals); the capped
    /// fill counts them.
    /// </summary>
    public void CountGame() => _gamesSinceShown++;
    /// <summary>Seconds of frame time from a load to its loaded or failed event.</summary>
    public float LoadLatency { get; }
    public bool Initialized { get; private set; }
    public string? AppId { get; private set; }
    public bool PauseOnBackground { get; private set; }
    public int InitializeCalls { get; private set; }

    /// <summary>Creates, loads, shows and destroys in the order they happened (hides are left out: they repeat).</summary>
    public IReadOnlyList<string> Journal => _journal;
    /// <summary>Banners not yet destroyed.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;
    /// <summary>The full-screen ad up on the screen, if any.</summary>
    public FullScreenAd? Cover { get; private set; }

    internal float PixelsPerDp => _device.Dpi / 160f;
    internal float ScreenWidth => _device.ScreenWidth;
    internal float ScreenHeight => _device.ScreenHeight;

    /// <summary>An iOS-only option of the real SDK; kept so that callers read the same.</summary>
    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void Initialize(string appId)
    {
        InitializeCalls++;
        AppId = appId;
        Initialized = true;
    }

    // ---- what the ad objects ask of the SDK ----

    internal void Note(string entry) => _journal.Add(entry);

    internal void Track(BannerView banner) => _banners.Add(banner);

    internal void Forget(AdObject ad)
    {
        if (ad is BannerView b) _banners.Remove(b);
        _loads.RemoveAll(l => l.Ad == ad);
    }

    internal void StartLoad(AdObject ad)
    {
        _loads.RemoveAll(l => l.Ad == ad);
        string? error = !AdsEnabled ? "Ads are switched off in the settings"
            : string.IsNullOrEmpty(ad.UnitId) ? "No ad unit identifier"
            : NoFill(ad);
        _loads.Add(new PendingLoad(ad, LoadLatency, error));
    }

    /// <summary>The network's "no fill" answer to a load, or null when it has an ad for it.</summary>
    private string? NoFill(AdObject ad) => Fill switch
    {
        AdFill.None => NoFillNone,
        AdFill.Capped when ad is InterstitialAd && (_gamesSinceShown < CapGames || _playSinceShown < CapPlaySeconds) => NoFillCapped,
        _ => null,
    };

    internal void Post(AdObject ad, Action raise) => _events.Add((ad, raise, false));

    internal void PutUp(FullScreenAd ad)
    {
        if (ad is InterstitialAd)
        {
            _gamesSinceShown = 0;
            _playSinceShown = 0;
        }
        Cover = ad;
        Post(ad, ad.RaiseOpening);
    }

    internal void TakeDown(FullScreenAd ad, bool raiseClosed)
    {
        if (Cover != ad) return;
        Cover = null;
        // the player's close is reported even when the game drops the ad later in the same frame
        if (raiseClosed) _events.Add((ad, ad.RaiseClosed, true));
        if (ad.DestroyWhenClosed) Post(ad, ad.FinishDestroy);
    }

    // ---- snapshots (a replay of one game starts with the ads as they stood) ----

    /// <summary>Where an ad stands: loaded, its load under way (time left, and whether it began this frame), on screen.</summary>
    public AdState StateOf(AdObject ad)
    {
        var load = _loads.Find(l => l.Ad == ad);
        return new AdState(ad.HasLoadedAd, load?.Remaining, load?.Fresh ?? false,
            ad is BannerView { Visible: true }, Cover == ad, ad is FullScreenAd { DestroyWhenClosed: true });
    }

    /// <summary>Puts a newly made ad where <see cref="StateOf"/> found one; nothing is raised for it.</summary>
    public void Restore(AdObject ad, AdState state)
    {
        if (ad.Sdk != this || ad.IsDestroyed) return;
        _loads.RemoveAll(l => l.Ad == ad);
        ad.SetLoadState(state.Loaded, state.LoadRemaining is not null);
        if (state.LoadRemaining is { } left)
        {
            StartLoad(ad);
            var load = _loads[^1];
            load.Remaining = left;
            load.Fresh = state.LoadFresh;
        }
        if (ad is BannerView banner) banner.SetVisible(state.Visible);
        if (ad is FullScreenAd full)
        {
            full.DestroyWhenClosed = state.DestroyWhenClosed;
            if (state.Showing) Cover = full;
        }
    }

    // ---- overlay ----

    private static readonly string[] CoveredButtons = ["Submit", "Cancel", "Pause", "FocusNext", "FocusPrev"];

    public bool HandleInput(InputState input)
    {
        if (Cover is not { } ad) return ClickBanner(input);
        // The back key closes a full-screen ad, as on a phone; no key of the player's reaches the game under it.
        bool back = input.GetButtonDown("Cancel");
        foreach (var button in CoveredButtons) input.Consume(button);
        if (back)
        {
            Note($"{ad.Kind} close {ad.UnitId}");
            TakeDown(ad, raiseClosed: true);
            return true;
        }
        if (input.PointerWentUp)
        {
            if (CloseRect().Contains(input.PointerPosition))
            {
                Note($"{ad.Kind} close {ad.UnitId}");
                TakeDown(ad, raiseClosed: true);
            }
            else if (!CloseRect().Contains(input.PressPosition))
                Post(ad, ad.RaiseLeavingApplication);
        }
        // the game underneath sees nothing of the pointer while the ad is up
        return true;
    }

    // The banner takes the whole press, down and up alike: the game must not see half of it (a press without its
    // release would leave the steering held).
    private BannerView? _pressedBanner;

    private bool ClickBanner(InputState input)
    {
        if (input.PointerWentDown) _pressedBanner = BannerAt(input.PressPosition);
        if (_pressedBanner is not { } pressed) return false;
        if (!input.PointerWentUp) return true;
        _pressedBanner = null;
        if (pressed.OnScreen && pressed.ScreenRect().Contains(input.PointerPosition))
        {
            Note($"{pressed.Kind} click {pressed.UnitId}");
            Post(pressed, pressed.RaiseClicked);
        }
        return true;
    }

    private BannerView? BannerAt(System.Numerics.Vector2 p)
    {
        for (int i = _banners.Count - 1; i >= 0; i--)
            if (_banners[i].OnScreen && _banners[i].ScreenRect().Contains(p)) return _banners[i];
        return null;
    }

    public void Update(float dt)
    {
        _playSinceShown += dt;
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            // the frame a load starts in does not count towards its latency
            if (load.Fresh) load.Fresh = false;
            else load.Remaining -= dt;
            if (load.Remaining > 0) continue;
            _loads.RemoveAt(i--);
            load.Ad.CompleteLoad(load.Error);
        }
        if (_events.Count == 0) return;
        // handlers may call back into the SDK; what they cause is raised next frame
        var batch = _events.ToArray();
        _events.Clear();
        foreach (var (ad, raise, owed) in batch)
            if (owed || !ad.IsDestroyed) raise();
    }

    /// <summary>Height of the tallest docked banner on screen: a top banner never hides the game.</summary>
    public float ReservedTop
    {
        get
        {
            float top = 0;
            foreach (var b in _banners)
                if (b.OnScreen && b.DockedAtTop) top = MathF.Max(top, b.ScreenRect().Height);
            return top;
        }
    }

    public void Draw(List<GuiCommand> into)
    {
        foreach (var b in _banners)
            if (b.OnScreen) DrawBanner(b, into);
        if (Cover is { } ad) DrawCover(ad, into);
    }

    /// <summary>What a full-screen ad covers: the game screen and the docked banners' strip above it.</summary>
    public Rect CoverRect()
    {
        float top = ReservedTop;
        return new Rect(0, -top, ScreenWidth, ScreenHeight + top);
    }

    /// <summary>The close control of a full-screen ad, in the covered area's top-right corner.</summary>
    public Rect CloseRect()
    {
        float size = 40f * PixelsPerDp, margin = 12f * PixelsPerDp;
        return new Rect(ScreenWidth - size - margin, -ReservedTop + margin, size, size);
    }

    private sealed class PendingLoad(AdObject ad, float remaining, string? error)
    {
        public AdObject Ad { get; } = ad;
        public float Remaining { get; set; } = remaining;
        public string? Error { get; } = error;
        public bool Fresh { get; set; } = true;
    }
}

/// <summary>An ad's standing as <see cref="MobileAds.StateOf"/> reads it.</summary>
public readonly record struct AdState(bool Loaded, float? LoadRemaining, bool LoadFresh, bool Visible, bool Showing, bool DestroyWhenClosed);
