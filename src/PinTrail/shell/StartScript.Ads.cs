using System.Globalization;
using PinTrail.Platform.Ads;

namespace PinTrail.Shell;

public sealed partial class StartScript
{
    /// <summary>The ad step machine's frame work: runs after the start delay every frame.</summary>
    private void AdFrameWork()
    {
        // A closed top banner stays held; keep it off the screen.
        if (!BannerViewExistFlag && bannerView != null) bannerView.Hide();

        if (StepCount == 0)
        {
            if (InterstitialShowFlag) { StepCount = 2000; InterstitialShowFlag = false; }
            else if (InterstitialReloadFlag) { StepCount = 2100; InterstitialReloadFlag = false; }
            else if (InterstitialCloseFlag) { StepCount = 2200; InterstitialCloseFlag = false; }
            else if (BannerViewReloadFlag) { StepCount = 3100; BannerViewReloadFlag = false; }
            else if (BannerViewCloseFlag) { StepCount = 3200; BannerViewCloseFlag = false; }
            else if (MidBannerViewReloadFlag) { StepCount = 5100; MidBannerViewReloadFlag = false; }
            else if (MidBannerViewCloseFlag) { StepCount = 5200; MidBannerViewCloseFlag = false; }
        }

        if (StepTime >= 0) StepTime -= Engine.Time.DeltaTime;

        switch (StepCount)
        {
            case 2000:
                ShowInterstitial();
                StepCount = 0;
                break;
            case 2100:
                StepTime = 0.1f;
                StepCount = 2101;
                DestroyInterstitial();
                Engine.Log.Write("Reload  Interstitial ");
                break;
            case 2101:
                if (StepTime > 0) break;
                StepCount = 0;
                RequestInterstitial();
                break;
            case 2200:
                StepCount = 0;
                DestroyInterstitial();
                Engine.Log.Write("Reload  Interstitial ");
                break;
            case 3100:
                StepTime = 0.1f;
                StepCount = 3101;
                if (bannerView != null)
                {
                    bannerView.Destroy();
                    bannerView = null;
                    BannerViewExistFlag = false;
                }
                break;
            case 3101:
                if (StepTime > 0) break;
                StepCount = 0;
                RequestBanner();
                break;
            case 3200:
                StepCount = 0;
                BannerViewExistFlag = false;
                break;
            case 5100:
                StepTime = 0.1f;
                StepCount = 5101;
                DestroyMidBanner();
                break;
            case 5101:
                if (StepTime > 0) break;
                StepCount = 0;
                RequestMidBanner();
                break;
            case 5200:
                StepCount = 0;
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
        interstitial = new InterstitialAd(Sdk, AD_INTER_ID ?? "");
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    private void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = new BannerView(Sdk, AD_BANNER_ID ?? "", AdSize.SmartBanner, AdPosition.Top);
        SubscribeBanner(bannerView);
        bannerView.LoadAd(CreateAdRequest());
        BannerViewExistFlag = true;
        bannerView.Show();
    }

    private void RequestMidBanner()
    {
        DestroyMidBanner();
        var size = new AdSize(AdsWidth, AdsHeight);
        MidBannerView = new BannerView(Sdk, AD_MIDBANNER_ID, size, (int)AdsPosX, (int)AdsPosY);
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
        AdsWidth = 300;
        AdsHeight = 250;
        AdsOffsetY = AdsHeight * 0.5f;
        AdsScale = Engine.Device.Dpi / 160f;
        AdsPosX = Engine.Device.ScreenWidth / AdsScale * 0.5f - AdsWidth * 0.5f;
        AdsPosY = Engine.Device.ScreenHeight / AdsScale * 0.5f - AdsHeight * 0.5f - AdsOffsetY;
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
        rewardedAd = new RewardedAd(Sdk, AD_REWARD_ID);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(CreateAdRequest());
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
