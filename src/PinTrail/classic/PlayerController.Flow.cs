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
        if (countText != null && Engine.Device.ScreenWidth > Engine.Device.ScreenHeight) PlaceCountWide(countText);

        numberOfGameObjects = Engine.CountWithTag("PickUp");

        OrgObjects = Engine.Find("ChkArrow");
        if (OrgObjects != null) OrgObjects.Transform.EulerAngles = Vector3.Zero;

        Langauge = ShellState.Of(Engine).Langauge;

        moveHorizontal = Engine.Input.Value(GameAction.DragX);
        moveVertical = Engine.Input.Value(GameAction.DragY);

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
        Lift.Reset();

        RunStep = RunSteps.SceneStart;
        GameOverType = Endings.None;
        StartGameFlag = StartCodes.Idle;
        StartPromotion();
        Pause = PauseDialogScript.FindRoot(Engine, "PauseDialog")?.GetComponent<PauseDialogScript>();
        StartHistory();
    }

    public override void Update()
    {
        if (Pause?.HandleKeys(GameOverType == Endings.None && StartGameFlag == StartCodes.Started) == true) return;
        if (GameOverType != Endings.None && PauseDialogScript.Take(Engine.Input, GameAction.LastBall)) HistoryRun.AskLastBall(Engine);
        float dt = Engine.Time.DeltaTime;

        RunLane(dt);
        RunStartSteps(reloadsInterstitial: false);
        // last, where the GUI pass read it before: nothing of this frame reads the steering after it
        if (!Engine.Paused) CheckMouseKey();
    }

    /// <summary>How much larger the pick-up count is drawn on a landscape screen.</summary>
    internal const float WideCountScale = 1.5f;

    /// <summary>
    /// On a landscape screen the canvas is the portrait column scaled to the height while the score board spans the
    /// width: the count would sit inside the board at half its portrait size. It goes under the board's right end,
    /// larger, instead; a portrait screen keeps the authored place.
    /// </summary>
    private void PlaceCountWide(Platform.Ui.UiText text)
    {
        float sw = Engine.Device.ScreenWidth, sh = Engine.Device.ScreenHeight;
        float s = Engine.Ui.ScaleFor(null);
        var t = text.Transform;
        t.LocalScale = new Vector3(WideCountScale, WideCountScale, t.LocalScale.Z);
        float w = text.Size.X * WideCountScale * s, h = text.Size.Y * WideCountScale * s;
        float cx = 0.98f * sw - w / 2, cy = ScoreBoard.Height(sw) + 0.01f * sh + h / 2;
        t.Position = new Vector3((cx - sw / 2) / s, (sh / 2 - cy) / s, t.Position.Z);
    }
}
