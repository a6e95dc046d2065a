using PinTrail.Ads;

namespace PinTrail.Shell;

/// <summary>The app shell as a game's scene found it: the cross-scene state, the ad step machine and each ad's standing.</summary>
public sealed record ShellSnapshot
{
    public required ShellState State { get; init; }
    public float StartTime { get; init; }
    public int StepCount { get; init; }
    public float StepTime { get; init; }
    public bool BannerViewExistFlag { get; init; }
    public AdState? Banner { get; init; }
    public AdState? MidBanner { get; init; }
    public AdState? Interstitial { get; init; }
    public AdState? Rewarded { get; init; }
}

public sealed partial class StartScript
{
    /// <summary>The shell now, for a game's start snapshot.</summary>
    public ShellSnapshot Capture()
    {
        var sdk = Sdk;
        AdState? Of(AdObject? ad) => ad is { IsDestroyed: false } ? sdk.StateOf(ad) : null;
        return new ShellSnapshot
        {
            State = Shared.Copy(),
            StartTime = StartTime,
            StepCount = StepCount,
            StepTime = StepTime,
            BannerViewExistFlag = BannerViewExistFlag,
            Banner = Of(bannerView),
            MidBanner = Of(MidBannerView),
            Interstitial = Of(interstitial),
            Rewarded = Of(rewardedAd),
        };
    }

    /// <summary>
    /// Puts a shell that has just started where <paramref name="s"/> found one: its state, its step machine and its
    /// ads, made anew and set where those stood (a destroyed ad the shell still held is left out: it does nothing).
    /// </summary>
    public void Restore(ShellSnapshot s)
    {
        Engine.SetService(s.State.Copy());
        StartTime = s.StartTime;
        StepCount = s.StepCount;
        StepTime = s.StepTime;
        var sdk = Sdk;
        DestroyInterstitial();
        DestroyMidBanner();
        bannerView?.Destroy();
        bannerView = null;
        // a rewarded ad has no destroy of its own; the shell only lets go of it
        rewardedAd = null;
        if (s.Banner is { } banner)
        {
            bannerView = new BannerView(sdk, Shared.AdBannerId, AdSize.SmartBanner, AdPosition.Top);
            SubscribeBanner(bannerView);
            sdk.Restore(bannerView, banner);
        }
        if (s.MidBanner is { } mid)
        {
            var st = Shared;
            MidBannerView = new BannerView(sdk, AD_MIDBANNER_ID, new AdSize(st.AdsWidth, st.AdsHeight), (int)st.AdsPosX, (int)st.AdsPosY);
            SubscribeBanner(MidBannerView);
            sdk.Restore(MidBannerView, mid);
        }
        if (s.Interstitial is { } inter)
        {
            interstitial = NewInterstitial();
            sdk.Restore(interstitial, inter);
        }
        if (s.Rewarded is { } reward)
        {
            rewardedAd = NewRewardedAd();
            sdk.Restore(rewardedAd, reward);
        }
        BannerViewExistFlag = s.BannerViewExistFlag;
    }
}
