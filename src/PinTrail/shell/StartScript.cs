using PinTrail.Ads;
using PinTrail.Platform.Runtime;

namespace PinTrail.Shell;

/// <summary>
/// The app shell: lives from launch to exit on the start scene's one object. It publishes the language, opens
/// "MainGame" after a short delay and serves the ad requests that game code leaves in the engine's <see cref="ShellState"/>.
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

    private const string AD_REWARD_ID = "";
    private const string AD_MIDBANNER_ID = "";

    public const string GameScene = "MainGame";

    /// <summary>What the shell and the controllers tell each other across scenes (<see cref="ShellState"/>).</summary>
    private ShellState Shared => ShellState.Of(Engine);

    private MobileAds Sdk => Engine.GetService<MobileAds>() ?? throw new InvalidOperationException("No advertising SDK in this engine.");

    public override void Awake()
    {
        Engine.DontDestroyOnLoad(GameObject);
        var s = Shared;
        s.Langauge = Engine.Device.SystemLanguage;
        if (s.Langauge == "ChineseTraditional" || s.Langauge == "ChineseSimplified") s.Langauge = "Chinese";
    }

    public override void Start()
    {
        Shared.SystemNowYear = Engine.Device.Now.Year;
        Engine.Log.Write("Start  " + Shared.SystemNowYear);
        Sdk.SetiOSAppPauseOnBackground(true);
        Sdk.Initialize(Shared.AppID);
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

    public void Start1() => Engine.LoadScene(Shared.LaunchScene);
}
