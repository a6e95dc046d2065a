using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Ads;

/// <summary>
/// What every ad kind shares: its unit, the SDK that serves it and its load state. An ad binds to the SDK of the
/// engine that makes it; made before that SDK is initialised it never loads.
/// </summary>
public abstract class AdObject
{
    private protected AdObject(MobileAds sdk, string unitId, string kind)
    {
        UnitId = unitId ?? "";
        Kind = kind;
        Sdk = sdk.Initialized ? sdk : null;
        Sdk?.Note($"{Kind} create {UnitId}");
    }

    public string UnitId { get; }
    public string Kind { get; }
    public MobileAds? Sdk { get; }
    /// <summary>The request of the last load.</summary>
    public AdRequest? Request { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsLoading { get; private set; }
    private protected bool Loaded;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed || Sdk is null) return;
        Request = request;
        Loaded = false;
        IsLoading = true;
        Sdk.Note($"{Kind} load {UnitId}");
        Sdk.StartLoad(this);
    }

    internal void CompleteLoad(string? error)
    {
        IsLoading = false;
        Loaded = error is null;
        if (error is null) Sdk!.Post(this, RaiseLoaded);
        else Sdk!.Post(this, () => RaiseFailedToLoad(error));
    }

    private protected void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoading = false;
        Loaded = false;
        Sdk?.Note($"{Kind} destroy {UnitId}");
        Sdk?.Forget(this);
    }

    /// <summary>Whether a load finished with an ad (an impression not yet shown).</summary>
    public bool HasLoadedAd => Loaded && !IsDestroyed;

    internal void SetLoadState(bool loaded, bool loading)
    {
        Loaded = loaded;
        IsLoading = loading;
    }

    private protected abstract void RaiseLoaded();
    private protected abstract void RaiseFailedToLoad(string message);
}

/// <summary>A banner drawn over the game at a fixed place once it has loaded and while it is shown.</summary>
public sealed class BannerView : AdObject
{
    public BannerView(MobileAds sdk, string unitId, AdSize size, AdPosition position) : base(sdk, unitId, nameof(BannerView))
    {
        Size = size;
        Position = position;
        Sdk?.Track(this);
    }

    /// <summary>x, y in density-independent units from the game screen's top-left corner.</summary>
    public BannerView(MobileAds sdk, string unitId, AdSize size, int x, int y) : base(sdk, unitId, nameof(BannerView))
    {
        Size = size;
        X = x;
        Y = y;
        Sdk?.Track(this);
    }

    public AdSize Size { get; }
    /// <summary>The named position, or none when the banner was placed at x, y.</summary>
    public AdPosition? Position { get; }
    public int X { get; }
    public int Y { get; }
    public bool Visible { get; private set; }
    public int HideCalls { get; private set; }
    /// <summary>Drawn now: loaded, shown and not destroyed.</summary>
    public bool OnScreen => Visible && Loaded && !IsDestroyed;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void Show()
    {
        if (IsDestroyed) return;
        Visible = true;
        Sdk?.Note($"{Kind} show {UnitId}");
    }

    /// <summary>Where a snapshot found it: nothing noted, as nothing happened.</summary>
    internal void SetVisible(bool visible) => Visible = visible;

    public void Hide()
    {
        HideCalls++;
        Visible = false;
    }

    public void Destroy()
    {
        Visible = false;
        MarkDestroyed();
    }

    public float GetWidthInPixels() => ScreenRect().Width;
    public float GetHeightInPixels() => ScreenRect().Height;

    /// <summary>Top, TopLeft and TopRight banners dock in a strip above the game screen instead of covering it.</summary>
    public bool DockedAtTop => Position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;

    /// <summary>Where the banner lies, in game-screen pixels; a docked banner lies above the game screen (y &lt; 0).</summary>
    public Rect ScreenRect()
    {
        float scale = Sdk?.PixelsPerDp ?? 1f;
        float screenW = Sdk?.ScreenWidth ?? 0f, screenH = Sdk?.ScreenHeight ?? 0f;
        float w = Size.IsSmartBanner ? screenW : Size.Width * scale;
        float h = Size.Height * scale;
        if (Position is not { } pos) return new Rect(X * scale, Y * scale, w, h);
        float left = 0, centreX = (screenW - w) * 0.5f, right = screenW - w;
        float top = -h, middle = (screenH - h) * 0.5f, bottom = screenH - h;
        return pos switch
        {
            AdPosition.Top => new Rect(centreX, top, w, h),
            AdPosition.Bottom => new Rect(centreX, bottom, w, h),
            AdPosition.TopLeft => new Rect(left, top, w, h),
            AdPosition.TopRight => new Rect(right, top, w, h),
            AdPosition.BottomLeft => new Rect(left, bottom, w, h),
            AdPosition.BottomRight => new Rect(right, bottom, w, h),
            _ => new Rect(centreX, middle, w, h),
        };
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

    /// <summary>A click on the banner: there is no advertiser to open, so the player comes straight back.</summary>
    internal void RaiseClicked()
    {
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>An ad that covers the whole game screen until the player closes it.</summary>
public abstract class FullScreenAd : AdObject
{
    private protected FullScreenAd(MobileAds sdk, string unitId, string kind) : base(sdk, unitId, kind) { }

    public bool IsLoaded() => Loaded && !IsDestroyed && !DestroyWhenClosed;

    /// <summary>Dropped by its owner while on screen: it stays up until the player closes it, then goes.</summary>
    internal bool DestroyWhenClosed { get; set; }

    internal void FinishDestroy() => MarkDestroyed();

    /// <summary>Up on the screen now.</summary>
    public bool IsShowing => Sdk?.Cover == this;

    /// <summary>Text of the house ad.</summary>
    internal abstract string Caption { get; }

    private protected bool PutUp()
    {
        if (!IsLoaded() || Sdk is null || Sdk.Cover != null) return false;
        // one impression per load, as with a real network
        Loaded = false;
        Sdk.Note($"{Kind} show {UnitId}");
        Sdk.PutUp(this);
        return true;
    }

    internal abstract void RaiseOpening();
    internal abstract void RaiseClosed();
    internal abstract void RaiseLeavingApplication();
}

public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(MobileAds sdk, string unitId) : base(sdk, unitId, nameof(InterstitialAd)) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    internal override string Caption => "PinTrail \u2014 Classic mode inside!";

    /// <summary>Puts the ad up if it has loaded; otherwise nothing happens.</summary>
    public void Show() => PutUp();

    public void Destroy()
    {
        // A full-screen ad is a screen of its own, as with a real network: the game dropping it (a reload as the next
        // game starts) must not snatch it away from the player, who closes it.
        if (IsShowing)
        {
            DestroyWhenClosed = true;
            return;
        }
        MarkDestroyed();
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    internal override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    internal override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    internal override void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

/// <summary>A full-screen ad that grants a reward when the player closes it after watching.</summary>
public sealed class RewardedAd : FullScreenAd
{
    public const string RewardType = "coins";
    public const double RewardAmount = 10;

    public RewardedAd(MobileAds sdk, string unitId) : base(sdk, unitId, nameof(RewardedAd)) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    internal override string Caption => "PinTrail \u2014 watch to the end for a reward";

    public void Show()
    {
        if (PutUp() || Sdk is null) return;
        Sdk.Post(this, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The rewarded ad is not ready to be shown")));
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    internal override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    internal override void RaiseClosed()
    {
        OnUserEarnedReward?.Invoke(this, new Reward(RewardType, RewardAmount));
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    internal override void RaiseLeavingApplication() { }
}
