using System.Globalization;
using PinTrail.Ads;

namespace PinTrail.Shell;

public sealed partial class StartScript
{
    /// <summary>The ad step machine's frame work: runs after the start delay every frame.</summary>
    private void AdFrameWork()
    {
        // A closed top banner stays held; keep it off the screen.
        if (!BannerViewExistFlag && bannerView != null) bannerView.Hide();

        var f = Shared;
        if (StepCount == AdSteps.Idle)
        {
            if (f.InterstitialShowFlag) { StepCount = AdSteps.ShowInterstitial; f.InterstitialShowFlag = false; }
            else if (f.InterstitialReloadFlag) { StepCount = AdSteps.ReloadInterstitial; f.InterstitialReloadFlag = false; }
            else if (f.InterstitialCloseFlag) { StepCount = AdSteps.CloseInterstitial; f.InterstitialCloseFlag = false; }
            else if (f.BannerViewReloadFlag) { StepCount = AdSteps.ReloadBanner; f.BannerViewReloadFlag = false; }
            else if (f.BannerViewCloseFlag) { StepCount = AdSteps.CloseBanner; f.BannerViewCloseFlag = false; }
            else if (f.MidBannerViewReloadFlag) { StepCount = AdSteps.ReloadMidBanner; f.MidBannerViewReloadFlag = false; }
            else if (f.MidBannerViewCloseFlag) { StepCount = AdSteps.CloseMidBanner; f.MidBannerViewCloseFlag = false; }
        }

        if (StepTime >= 0) StepTime -= Engine.Time.DeltaTime;

        switch (StepCount)
        {
            case AdSteps.ShowInterstitial:
                ShowInterstitial();
                StepCount = AdSteps.Idle;
                break;
            case AdSteps.ReloadInterstitial:
                StepTime = 0.1f;
                StepCount = AdSteps.LoadInterstitial;
                DestroyInterstitial();
                Engine.Log.Write("Reload  Interstitial ");
                break;
            case AdSteps.LoadInterstitial:
                if (StepTime > 0) break;
                StepCount = AdSteps.Idle;
                RequestInterstitial();
                break;
            case AdSteps.CloseInterstitial:
                StepCount = AdSteps.Idle;
                DestroyInterstitial();
                Engine.Log.Write("Reload  Interstitial ");
                break;
            case AdSteps.ReloadBanner:
                StepTime = 0.1f;
                StepCount = AdSteps.LoadBanner;
                if (bannerView != null)
                {
                    bannerView.Destroy();
                    bannerView = null;
                    BannerViewExistFlag = false;
                }
                break;
            case AdSteps.LoadBanner:
                if (StepTime > 0) break;
                StepCount = AdSteps.Idle;
                RequestBanner();
                break;
            case AdSteps.CloseBanner:
                StepCount = AdSteps.Idle;
                BannerViewExistFlag = false;
                break;
            case AdSteps.ReloadMidBanner:
                StepTime = 0.1f;
                StepCount = AdSteps.LoadMidBanner;
                DestroyMidBanner();
                break;
            case AdSteps.LoadMidBanner:
                if (StepTime > 0) break;
                StepCount = AdSteps.Idle;
                RequestMidBanner();
                break;
            case AdSteps.CloseMidBanner:
                StepCount = AdSteps.Idle;
                DestroyMidBanner();
                break;
        }
    }

    private void DestroyInterstitial()
    {
        interstitial?.Destroy();
        interstitial = null;
    }

    private void DestroyMidBanner()
    {
        MidBannerView?.Destroy();
        MidBannerView = null;
    }

    private void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else Engine.Log.Write("Interstitial is not ready yet");
    }

    private void RequestInterstitial()
    {
        DestroyInterstitial();
        interstitial = NewInterstitial();
        interstitial.LoadAd(CreateAdRequest());
    }

    private InterstitialAd NewInterstitial()
    {
        var ad = new InterstitialAd(Sdk, Shared.AdInterId);
        ad.OnAdLoaded += HandleInterstitialLoaded;
        ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        ad.OnAdOpening += HandleInterstitialOpened;
        ad.OnAdClosed += HandleInterstitialClosed;
        ad.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        return ad;
    }

    private void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = new BannerView(Sdk, Shared.AdBannerId, AdSize.SmartBanner, AdPosition.Top);
        SubscribeBanner(bannerView);
        bannerView.LoadAd(CreateAdRequest());
        BannerViewExistFlag = true;
        bannerView.Show();
    }

    private void RequestMidBanner()
    {
        DestroyMidBanner();
        var s = Shared;
        var size = new AdSize(s.AdsWidth, s.AdsHeight);
        MidBannerView = new BannerView(Sdk, AD_MIDBANNER_ID, size, (int)s.AdsPosX, (int)s.AdsPosY);
        SubscribeBanner(MidBannerView);
        MidBannerView.LoadAd(CreateAdRequest());
        MidBannerView.Show();
        Engine.Log.Write("RequestMidBanner   ............. "
            + MidBannerView.GetWidthInPixels().ToString(CultureInfo.InvariantCulture) + " "
            + MidBannerView.GetHeightInPixels().ToString(CultureInfo.InvariantCulture));
    }

    private void SubscribeBanner(BannerView view)
    {
        view.OnAdLoaded += HandleAdLoaded;
        view.OnAdFailedToLoad += HandleAdFailedToLoad;
        view.OnAdOpening += HandleAdOpened;
        view.OnAdClosed += HandleAdClosed;
        view.OnAdLeavingApplication += HandleAdLeftApplication;
    }

    /// <summary>Centres the 300 × 250 mid banner horizontally with its bottom edge on the screen's centre line.</summary>
    public void InitMidBanner()
    {
        var s = Shared;
        s.AdsWidth = 300;
        s.AdsHeight = 250;
        s.AdsOffsetY = s.AdsHeight * 0.5f;
        s.AdsScale = Engine.Device.Dpi / 160f;
        s.AdsPosX = Engine.Device.ScreenWidth / s.AdsScale * 0.5f - s.AdsWidth * 0.5f;
        s.AdsPosY = Engine.Device.ScreenHeight / s.AdsScale * 0.5f - s.AdsHeight * 0.5f - s.AdsOffsetY;
    }

    private AdRequest CreateAdRequest() => new AdRequest.Builder()
        .AddTestDevice("SIMULATOR")
        .AddTestDevice("")
        .AddKeyword("game")
        .SetGender(Gender.Male)
        .SetBirthday(new DateTime(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    public void CreateAndLoadRewardedAd()
    {
        rewardedAd = NewRewardedAd();
        rewardedAd.LoadAd(CreateAdRequest());
    }

    private RewardedAd NewRewardedAd()
    {
        var ad = new RewardedAd(Sdk, AD_REWARD_ID);
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        return ad;
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else Engine.Log.Write("Rewarded ad is not ready yet");
    }

    // ---- handlers: they only leave a line in the log ----

    public void HandleAdLoaded(object? sender, EventArgs args) => Engine.Log.Write("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Engine.Log.Write("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => Engine.Log.Write("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Engine.Log.Write("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Engine.Log.Write("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Engine.Log.Write("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Engine.Log.Write("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Engine.Log.Write("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) => Engine.Log.Write("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        Engine.Log.Write("HandleInterstitialLeftApplication event received");

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Engine.Log.Write("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Engine.Log.Write("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Engine.Log.Write("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Engine.Log.Write("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Engine.Log.Write("HandleRewardedAdClosed event received");

    public void HandleUserEarnedReward(object? sender, Reward args) =>
        Engine.Log.Write("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
}
