using PinTrail.Platform.Ads;
using PinTrail.Platform.Runtime;

namespace PinTrail.Shell;

/// <summary>
/// The app shell: lives from launch to exit on the start scene's one object. It publishes the language, opens
/// "MainGame" after a short delay and serves the ad requests that game code leaves in its static flags.
/// </summary>
public sealed partial class StartScript : Behaviour
{
    private float StartTime = 0.75f;
    // The ad objects belong to the shell from creation until they are destroyed.
    private BannerView? bannerView;
    private BannerView? MidBannerView;
    private InterstitialAd? interstitial;
    private RewardedAd? rewardedAd;
    private bool BannerViewExistFlag;
    private int StepCount;
    private float StepTime;

    // Cross-scene state: the only interface between the controllers and the shell. One copy for each thread that
    // runs a game: the game has one such thread; tests run several games side by side, each on a thread of its own.
    // Every engine starts them afresh (ResetStatics).
    [ThreadStatic] public static string? Langauge;
    [ThreadStatic] public static bool InterstitialShowFlag;
    [ThreadStatic] public static bool InterstitialReloadFlag;
    [ThreadStatic] public static bool InterstitialCloseFlag;
    [ThreadStatic] public static bool BannerViewReloadFlag;
    [ThreadStatic] public static bool BannerViewCloseFlag;
    [ThreadStatic] public static bool MidBannerViewReloadFlag;
    [ThreadStatic] public static bool MidBannerViewCloseFlag;
    [ThreadStatic] public static int AdsWidth;
    [ThreadStatic] public static int AdsHeight;
    [ThreadStatic] public static float AdsOffsetY;
    [ThreadStatic] public static float AdsScale;
    [ThreadStatic] public static float AdsPosX;
    [ThreadStatic] public static float AdsPosY;
    [ThreadStatic] public static int SystemNowYear;

    // Identifiers come from the settings file (see ApplySettings); none is written in code. Unset reads as empty.
    [ThreadStatic] private static string? AppID;
    [ThreadStatic] private static string? AD_BANNER_ID;
    [ThreadStatic] private static string? AD_INTER_ID;
    private static readonly string AD_REWARD_ID = "";
    private static readonly string AD_MIDBANNER_ID = "";

    public const string GameScene = "MainGame";

    // "MainGame" unless the command line names another scene to open (--scene MiniGame), so that the shell and its
    // ads still run around it.
    [ThreadStatic] private static string? LaunchScene;

    /// <summary>Sets the advertising identifiers from the settings before the first scene opens.</summary>
    public static void ApplySettings(string appId, string bannerId, string interId, string launchScene = GameScene)
    {
        AppID = appId;
        AD_BANNER_ID = bannerId;
        AD_INTER_ID = interId;
        LaunchScene = launchScene;
    }

    /// <summary>Puts every static back to its value at launch; each new engine does (one process may run many games in tests).</summary>
    public static void ResetStatics()
    {
        AppID = AD_BANNER_ID = AD_INTER_ID = null;
        LaunchScene = null;
        Langauge = null;
        InterstitialShowFlag = InterstitialReloadFlag = InterstitialCloseFlag = false;
        BannerViewReloadFlag = BannerViewCloseFlag = false;
        MidBannerViewReloadFlag = MidBannerViewCloseFlag = false;
        AdsWidth = AdsHeight = 0;
        AdsOffsetY = AdsScale = AdsPosX = AdsPosY = 0;
        SystemNowYear = 0;
    }

    internal static string AppIdForTests => AppID ?? "";

    private MobileAds Sdk => Engine.GetService<MobileAds>() ?? throw new InvalidOperationException("No advertising SDK in this engine.");

    public override void Awake()
    {
        Engine.DontDestroyOnLoad(GameObject);
        Langauge = Engine.Device.SystemLanguage;
        if (Langauge == "ChineseTraditional" || Langauge == "ChineseSimplified") Langauge = "Chinese";
    }

    public override void Start()
    {
        SystemNowYear = Engine.Device.Now.Year;
        Engine.Log.Write("Start  " + SystemNowYear);
        Sdk.SetiOSAppPauseOnBackground(true);
        Sdk.Initialize(AppID ?? "");
    }

    public override void Update()
    {
        if (StartTime > 0)
        {
            StartTime -= Engine.Time.DeltaTime;
            if (StartTime <= 0) Start1();
        }
        AdFrameWork();
    }

    public void Start1() => Engine.LoadScene(LaunchScene ?? GameScene);
}
