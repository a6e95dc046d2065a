using System.Numerics;
using PinTrail.Game;
using PinTrail.Shell;

namespace PinTrail.Classic;

// Scene start, the per-frame sequence and the step machine.
public sealed partial class PlayerController
{
    public override void Start()
    {
        ScaleRateX = Engine.Device.ScreenWidth / ScoreBoard.ReferenceWidth;

        Transform.Position = BallPosition;

        count = 0;
        SetCountText();
        // SetCountText has just declared a win over zero pick-ups.
        winText?.SetText("");
        if (countText != null) countText.fontSize = 24;
        if (winText != null) winText.fontSize = 48;

        numberOfGameObjects = Engine.CountWithTag("PickUp");

        OrgObjects = Engine.Find("ChkArrow");
        if (OrgObjects != null) OrgObjects.Transform.EulerAngles = Vector3.Zero;

        Langauge = ShellState.Of(Engine).Langauge;

        moveHorizontal = Engine.Input.GetAxis("Mouse X");
        moveVertical = Engine.Input.GetAxis("Mouse Y");

        InitGuiPbStart();
        InitGuiGameOver1();
        InitGuiPanel();
        InitGuiCirclePanel();
        ChangeCircleStatus();

        ShellState.Of(Engine).BannerViewReloadFlag = true;

        MastObjectAddIndex = 0;
        MastObjectPresentIndex = 0;
        AddNextObject();
        AddNextObject();

        InitScore();

        for (int i = 0; i < 10; i++) PinsMoveTime[i] = -1;

        RunStep = RunSteps.SceneStart;
        GameOverType = 0;
        StartGameFlag = 0;
        StartPromotion();
        Pause = PauseDialogScript.FindRoot(Engine, "PauseDialog")?.GetComponent<PauseDialogScript>();
        StartHistory();
    }

    public override void Update()
    {
        if (Pause?.HandleKeys(GameOverType == 0 && StartGameFlag == 2) == true) return;
        float dt = Engine.Time.DeltaTime;

        PointerDrag.RunKeyMoveTime(ref KeyMoveTime, dt, ref moveHorizontal, ref moveVertical);

        if (GameOverType == 0)
        {
            UpdatePinspottingMoveToUp(dt);
            CheckStrike(dt);
            if (Transform.Position.Y < -3)
            {
                RunStep = RunSteps.FellOff;
                GameOverType = 2;
            }
        }

        if (RunStepTime > 0) RunStepTime -= dt;

        switch (RunStep)
        {
            case RunSteps.SceneStart:
                RunStepTime = 0.5f;
                RunStep = RunSteps.AdReload;
                break;
            case RunSteps.AdReload:
                if (RunStepTime > 0) break;
                RunStep = RunSteps.AwaitStart;
                break;
            case RunSteps.AwaitStart:
                if (StartGameFlag == 1) StartGame();
                break;
            case RunSteps.Starting:
                if (RunStepTime > 0) break;
                StartGameFlag = 2;
                RunStep = RunSteps.Play;
                break;
        }
    }

    private void StartGame()
    {
        PinspottingMoveToUp();
        Angel = Engine.Device.Random.Range(-10f, 10f);
        TurnArrow();
        Engine.Log.Write("Game 2 ");
        RunStep = RunSteps.Starting;
        RunStepTime = 1;
    }
}
