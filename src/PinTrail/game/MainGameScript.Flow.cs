using System.Numerics;
using PinTrail.Ads;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Input;
using PinTrail.Platform.Physics;
using PinTrail.Shell;

namespace PinTrail.Game;

// Scene start, the per-frame sequence and the game's step machine.
public sealed partial class MainGameScript
{
    private Rigidbody? BallBody => GameObject.GetComponent<Rigidbody>();
    private AudioSource? BallAudio => GameObject.GetComponent<AudioSource>();

    public override void Start()
    {
        var device = Engine.Device;
        RateWH = device.ScreenWidth / (float)device.ScreenHeight;
        ScaleRateX = device.ScreenWidth / ScoreBoard.ReferenceWidth;

        // The ball waits hidden on the lane while the menu is up; scale hides it, the collider still rests on the lane.
        Transform.Position = BallPosition;
        BallScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;

        OrgObjects = Engine.Find("ChkArrow");
        if (OrgObjects != null) OrgObjects.Transform.EulerAngles = Vector3.Zero;

        Langauge = ShellState.Of(Engine).Langauge;
        Engine.Log.Write("Langauge " + Langauge);

        ReadSetting();
        ReadRecord();
        InitMenuDialogObject();
        InitFinalDialogObject();
        InitAchDialog();
        InitHelpDialog();
        InitGuiSwipeToStart();
        InitGuiPanel();
        InitGuiCirclePanel();
        InitGuiTurkey();
        ChangeCircleStatus();
        InitControlsDialogs();

        MastObjectAddIndex = 0;
        MastObjectPresentIndex = 0;
        AddNextObject(0);
        AddNextObject(1);

        _lineup = Lineup.Of(Engine);
        SeatPlayers(_lineup);
        InitScore();
        Lift.Reset();
        InitPlayerRows();
        SeatComputers();

        GameOverType = Endings.None;
        LastShowTurkeyFrameCount = -1;

        var random = device.Random;
        int a = random.Range(0, 360);
        int b = random.Range(0, 360);
        int c = random.Range(0, 40);
        Transform.EulerAngles = new Vector3(a, b, c);

        MainPage = Pages.Menu;
        RunStep = RunSteps.SceneStart;
        StartGameFlag = StartCodes.Idle;
        StartPromotion();
        StartHistory();
    }

    public override void Update()
    {
        // the settings may have changed the language
        ShowTitleForLanguage();
        if (UpdateControls()) return;
        float dt = Engine.Time.DeltaTime;

        if (ShowTurkeyTime > 0)
        {
            ShowTurkeyTime -= dt;
            ShowTurkeyOnTime -= dt;
            if (ShowTurkeyOnTime < -0.5f) ShowTurkeyOnTime = 0.5f;
        }

        if (PressKeyDelayTime > 0) PressKeyDelayTime -= dt;
        if (MenuWaitKeyTime > 0) MenuWaitKeyTime -= dt;
        if (SwipeToStartShowTime > 0) SwipeToStartShowTime -= dt;
        // the banner's time runs on the lane only: the first one waits for the press that starts play
        if (TurnBannerTime > 0 && MainPage == Pages.Play) TurnBannerTime -= dt;

        RunLane(dt);
        RunStepAction();
        StartIfAsked();

        if (SelFunction == Functions.OpenTile)
        {
            RunStepTime = 0.3f;
            SelFunction = Functions.None;
            Engine.OpenUrl(MyAdsUrl);
        }

        // Escape and the pad's B are the back key: on the menu it quits, but a sound change made there is kept first.
        if (MainPage == Pages.Menu && Engine.Input.Happened(GameAction.Cancel))
        {
            if (SettingChangeFlag)
            {
                WriteSetting();
                SettingChangeFlag = false;
            }
            Engine.Quit();
        }

        // last, where the GUI pass read it before: nothing of this frame reads the steering after it
        if (!Engine.Paused) SteerBall();
    }

    private void RunStepAction()
    {
        switch (RunStep)
        {
            case RunSteps.Completed:
                CheckTurkeyDoubleCount();
                FinalDialogSetType(true);
                if (SeveralPlayers) FinalDialogOfSeveral();
                Engine.GetService<MobileAds>()?.CountGame();
                if (SelSound) StopRollingSound();
                RunStepTime = 0.5f;
                RunStep = RunSteps.CompletedRecords;
                break;
            case RunSteps.CompletedRecords:
                if (RunStepTime > 0) break;
                if (SelSound) BallAudio?.PlayOneShot(AudioFinal, 0.7f);
                // the records are the one player's game; a game of several leaves them as they are
                if (!SeveralPlayers) WriteRecord();
                ShellState.Of(Engine).InterstitialReloadFlag = true;
                RunStep = RunSteps.CompletedEnd;
                break;
            case RunSteps.FellOff:
                // The completed ending has its "CheckTurkeyDoubleCount" line; this one marks the other ending in the log.
                Engine.Log.Write("Game over: the ball fell off the lane");
                Transform.Position = new Vector3(150, 0, 250);
                if (BallBody is { } body) body.UseGravity = false;
                FinalDialogSetType(false);
                Engine.GetService<MobileAds>()?.CountGame();
                if (SelSound) StopRollingSound();
                RunStep = RunSteps.FellOffEnd;
                break;
            default:
                RunStartSteps(reloadsInterstitial: true);
                break;
        }
    }

    /// <summary>The ball leaves its hiding place on the lane; then the start both games share.</summary>
    private protected override void StartGame()
    {
        Transform.Position = BallPosition;
        Transform.LocalScale = BallScale;
        base.StartGame();
        if (SeveralPlayers) ShowTurnBanner();
    }

    private void StopRollingSound()
    {
        var audio = BallAudio;
        if (audio is null) return;
        audio.Clip = AudioBall;
        audio.Stop();
    }

}
