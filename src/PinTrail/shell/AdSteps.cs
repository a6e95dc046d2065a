namespace PinTrail.Shell;

/// <summary>
/// Values of the shell's ad step machine <c>StepCount</c>: a thousand for each ad (2 interstitial, 3 top banner,
/// 5 mid banner), a hundred for each request; a reload's second half, after its short wait, is the one after.
/// </summary>
internal static class AdSteps
{
    public const int Idle = 0;
    public const int ShowInterstitial = 2000;
    /// <summary>Drops the interstitial, then waits.</summary>
    public const int ReloadInterstitial = 2100;
    /// <summary>Creates and loads a new interstitial.</summary>
    public const int LoadInterstitial = 2101;
    public const int CloseInterstitial = 2200;
    /// <summary>Drops the top banner, then waits.</summary>
    public const int ReloadBanner = 3100;
    /// <summary>Creates, loads and shows a new top banner.</summary>
    public const int LoadBanner = 3101;
    public const int CloseBanner = 3200;
    /// <summary>Drops the mid banner, then waits.</summary>
    public const int ReloadMidBanner = 5100;
    /// <summary>Creates, loads and shows a new mid banner.</summary>
    public const int LoadMidBanner = 5101;
    public const int CloseMidBanner = 5200;
}
