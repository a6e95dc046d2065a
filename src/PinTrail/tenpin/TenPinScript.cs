using System.Numerics;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;

namespace PinTrail.TenPin;

/// <summary>The steps of one ball on the ten-pin lane.</summary>
internal static class TenPinSteps
{
    /// <summary>Stance and target are chosen; the power meter waits for its first press.</summary>
    public const int Aim = 0;
    public const int Power = 1;
    public const int Spin = 2;
    /// <summary>On the lane: the ball's own equations.</summary>
    public const int Lane = 3;
    /// <summary>On the pin deck: Jitter2, the pins.</summary>
    public const int Deck = 4;
    /// <summary>The pins get their moment to fall; then they are counted.</summary>
    public const int Settle = 5;
    /// <summary>The pinsetter sweeps the fallen pins and respots the standing ones (or sets a fresh rack).</summary>
    public const int Sweep = 6;
    public const int Over = 7;
}

/// <summary>
/// The ten-pin lane's controller, on the ball: the shot is chosen (stance on the approach, target at the arrows,
/// speed and spin by meters or by a throw of the mouse), the ball runs down the oiled lane on its own equations
/// (<see cref="LaneBall"/>) and becomes a Jitter2 body at the pin deck; the pins are counted by their tilt
/// (<see cref="RollCheck"/>), scored on a <see cref="ScoreSheet"/>, and the pinsetter sweeps and respots.
/// A gutter ball counts 0 and the game goes on. World units are decimetres; lane x is the world's x (the world is
/// left-handed, +x to the right of a view down the lane), so the lane is drawn as the bowler sees it.
/// </summary>
public sealed partial class TenPinScript : Behaviour, IBowlingGame
{
    internal const float Scale = 10f;
    internal const float MinBoard = 3f, MaxBoard = 37f;
    internal const float MinMph = 10f, MaxMph = 22f;
    internal const float MaxRpm = 480f, MaxRotation = 72f;
    /// <summary>A meter runs from 0 to 1 and back in this many seconds.</summary>
    internal const float MeterPeriod = 1.6f;
    /// <summary>The pins get this long after the ball reaches the deck, at most, and at least <see cref="MinSettle"/>.</summary>
    internal const float MaxDeckTime = 4f, MinSettle = 0.8f, MaxSettle = 3f;
    internal const float SweepTime = 2f;

    /// <summary>The oil pattern of the game: "house" or "sport".</summary>
    public string Pattern = "house";
    /// <summary>The ball's weight in pounds, 6 to 16.</summary>
    public float BallPounds = 15f;
    public GuiSkin? skin;

    /// <summary>The sheet of the player who is up (the only one, alone).</summary>
    internal ScoreSheet Sheet => Turns.Current.Sheet;
    internal RollCheck Check { get; } = new(0f);
    internal OilPattern Oil { get; private set; } = OilPattern.House();
    internal LaneBall Ball { get; private set; } = null!;
    internal TenPinRack Rack { get; private set; } = null!;

    internal int Step;
    internal float StepTime;
    internal int GameOverType;
    internal bool Started;

    // the shot as chosen: boards, and the meters' settings 0 to 1
    internal float StanceBoard = 21f;
    internal float TargetBoard = 12.5f;
    internal float Power = 0.58f;
    internal float Spin = 0.625f;
    internal float MeterClock;
    internal Release LastRelease;

    /// <summary>The ball of this shot went into the gutter.</summary>
    internal bool Gutter;

    /// <summary>This shot's ball at the pin deck: its direction against the lane (degrees, towards the hook) and the board it reaches the head pin on.</summary>
    internal float EntryAngle = float.NaN, EntryBoard = float.NaN;

    private Rigidbody _body = null!;
    private GameObject? _aimLine;
    private GameObject? _dialog;
    private readonly ThrowReader _throw = new();

    /// <summary>The release the chosen shot makes: the meters' settings turned into speed, revs and axis rotation.</summary>
    internal Release ChosenRelease() => new(StanceBoard, TargetBoard, SpeedOf(Power) * Release.Mph, Spin * MaxRpm, Spin * MaxRotation);

    internal static float SpeedOf(float power) => MinMph + (MaxMph - MinMph) * power;

    public override void Awake() => Sheet.Log = Engine.Log;

    public override void Start()
    {
        Oil = OilPattern.Named(Pattern);
        Ball = new LaneBall(Oil);
        _body = GameObject.GetComponent<Rigidbody>() ?? throw new InvalidOperationException("the TenPin ball has no Rigidbody");
        SetWeight(Math.Clamp(BallPounds, 6f, 16f));
        var rack = Engine.Find("TenPinRack") ?? throw new InvalidOperationException("the TenPin scene has no TenPinRack");
        Rack = new TenPinRack(rack, Engine.Find("TenPinRack/Pinsetter"));
        Rack.SetFresh();
        _aimLine = Engine.Find("AimLine");
        _dialog = Engine.Find("TenPinFinalDialog");
        _dialog?.SetActive(false);
        SeatPlayers();
        Sheet.Clear();
        InitHud();
        FindPause();
        ShotRecorder.Attach(this);
        Started = true;
        BeginAim();
        Engine.Log.Write($"TenPin: {Oil.Name} pattern, {BallPounds:0} lb ball");
    }

    private void BeginAim()
    {
        Step = TenPinSteps.Aim;
        Gutter = false;
        MeterClock = 0;
        // the ball waits in the bowler's hand over the approach
        _body.UseGravity = false;
        _body.Velocity = Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
        PlaceOnApproach();
    }

    private void PlaceOnApproach() =>
        Transform.Position = new Vector3(Lane.XOfBoard(StanceBoard) * Scale, LaneBall.Radius * Scale, -0.3f * Scale);

    public override void Update()
    {
        if (HandlePauseAndReplay()) return;
        var input = Engine.Input;
        float dt = Engine.Time.DeltaTime;
        switch (Step)
        {
            case TenPinSteps.Aim:
                AimWithKeys(input, dt);
                if (_throw.Read(input, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight, dt) is { } t)
                {
                    if (t.Stance is { } stance) StanceBoard = Math.Clamp(stance, MinBoard, MaxBoard);
                    if (t.Thrown)
                    {
                        TargetBoard = Math.Clamp(StanceBoard + t.Boards, 1f, 39f);
                        Power = t.Power;
                        Spin = t.Spin;
                        Throw();
                        break;
                    }
                    PlaceOnApproach();
                }
                if (Pressed(input))
                {
                    Step = TenPinSteps.Power;
                    MeterClock = 0;
                }
                break;
            case TenPinSteps.Power:
                MeterClock += dt;
                Power = Meter(MeterClock);
                if (Pressed(input))
                {
                    Step = TenPinSteps.Spin;
                    MeterClock = 0;
                }
                break;
            case TenPinSteps.Spin:
                MeterClock += dt;
                Spin = Meter(MeterClock);
                if (Pressed(input)) Throw();
                break;
        }
        UpdateAimLine();
    }

    /// <summary>Space, Enter or the pad's A.</summary>
    private static bool Pressed(PinTrail.Platform.Input.InputState input) => input.Happened(GameAction.Submit);

    /// <summary>A triangle from 0 up to 1 and back in <see cref="MeterPeriod"/>.</summary>
    internal static float Meter(float t)
    {
        float p = t / MeterPeriod;
        p -= MathF.Floor(p);
        return p < 0.5f ? 2f * p : 2f - 2f * p;
    }

    /// <summary>Left and Right (A and D, the stick) move the stance; Up and Down (W, the d-pad) move the target.</summary>
    private void AimWithKeys(PinTrail.Platform.Input.InputState input, float dt)
    {
        // before the game's first ball: Tab switches the oil pattern, Shift with Up or Down the ball's weight
        if (BeforeFirstBall)
        {
            if (input.GetKeyDown(PinTrail.Platform.Input.Key.Tab)) SwitchPattern();
            if (input.GetKey(PinTrail.Platform.Input.Key.Shift))
            {
                if (input.GetKeyDown(PinTrail.Platform.Input.Key.Up)) SetWeight(BallPounds + 1f);
                if (input.GetKeyDown(PinTrail.Platform.Input.Key.Down)) SetWeight(BallPounds - 1f);
                return;
            }
        }
        float moved = 0f, aimed = 0f;
        if (input.GetKeyDown(PinTrail.Platform.Input.Key.Left) || input.GetKeyDown(PinTrail.Platform.Input.Key.A)) moved += 0.5f;
        if (input.GetKeyDown(PinTrail.Platform.Input.Key.Right) || input.GetKeyDown(PinTrail.Platform.Input.Key.D)) moved -= 0.5f;
        if (input.GetKeyDown(PinTrail.Platform.Input.Key.Up) || input.GetKeyDown(PinTrail.Platform.Input.Key.W)) aimed += 0.5f;
        if (input.GetKeyDown(PinTrail.Platform.Input.Key.Down)) aimed -= 0.5f;
        if ((input.PadWentDown & PinTrail.Platform.Input.PadButton.DpadUp) != 0) aimed += 0.5f;
        if ((input.PadWentDown & PinTrail.Platform.Input.PadButton.DpadDown) != 0) aimed -= 0.5f;
        // the stick and the d-pad's sides move the stance at a steady rate, 8 boards a second at full tilt
        float stick = PinTrail.Platform.Input.InputState.DeadZone(input.PadStick.X);
        if ((input.PadHeld & PinTrail.Platform.Input.PadButton.DpadLeft) != 0) stick = -1f;
        if ((input.PadHeld & PinTrail.Platform.Input.PadButton.DpadRight) != 0) stick = 1f;
        moved -= stick * 8f * dt;
        if (moved == 0f && aimed == 0f) return;
        StanceBoard = Math.Clamp(StanceBoard + moved, MinBoard, MaxBoard);
        TargetBoard = Math.Clamp(TargetBoard + aimed, 1f, 39f);
        PlaceOnApproach();
    }

    /// <summary>The house shot or the sport pattern, for the whole game: chosen before its first ball.</summary>
    internal void SwitchPattern()
    {
        Pattern = Oil.Name == "sport" ? "house" : "sport";
        Oil = OilPattern.Named(Pattern);
        Ball = new LaneBall(Oil);
    }

    /// <summary>The player's ball, 6 to 16 lb (round the range at either end); the pins feel its mass.</summary>
    internal void SetWeight(float pounds)
    {
        BallPounds = pounds > 16f ? 6f : pounds < 6f ? 16f : pounds;
        _body.Mass = 4f * BallPounds / 15f;
    }

    /// <summary>The ball leaves the hand: the lane's equations take it from the foul line.</summary>
    internal void Throw()
    {
        LastRelease = ChosenRelease();
        Ball.Launch(LastRelease);
        EntryAngle = EntryBoard = float.NaN;
        Step = TenPinSteps.Lane;
        StepTime = 0;
        Engine.Log.Write($"TenPin ball: board {LastRelease.Board:0.0} over {LastRelease.TargetBoard:0.0}, {SpeedOf(Power):0.0} mph, {LastRelease.Rpm:0} rpm, {LastRelease.AxisRotation:0}°");
        PlaceFromLane();
    }

    public override void FixedUpdate()
    {
        float h = Engine.Time.FixedDeltaTime;
        StepTime += h;
        switch (Step)
        {
            case TenPinSteps.Lane:
                Ball.Advance(h);
                if (Ball.Phase != BallPhase.Gutter && Ball.Z >= Lane.DeckStart)
                {
                    // onto the pin deck: Jitter2 takes the ball with its velocity and spin
                    EntryAngle = Ball.Angle;
                    // the board it meets the head pin's row on: it rolls straight across the deck
                    EntryBoard = Lane.BoardAt(Ball.X + Ball.Vx / Ball.Vz * (Lane.HeadPin - Ball.Z));
                    PlaceFromLane();
                    _body.UseGravity = true;
                    Step = TenPinSteps.Deck;
                    StepTime = 0;
                    break;
                }
                if (Ball.Phase == BallPhase.Gutter) Gutter = true;
                if (Ball.Z >= Lane.PitStart + 0.3f)
                {
                    // down the gutter into the pit: it touched nothing
                    _body.UseGravity = true;
                    Step = TenPinSteps.Settle;
                    StepTime = 0;
                    break;
                }
                PlaceFromLane();
                break;
            case TenPinSteps.Deck:
                if (StepTime >= MaxDeckTime || Transform.Position.Z >= (Lane.PitStart + 0.4f) * Scale || Transform.Position.Y < -1f)
                {
                    Step = TenPinSteps.Settle;
                    StepTime = 0;
                }
                break;
            case TenPinSteps.Settle:
                if (StepTime >= MaxSettle || (StepTime >= MinSettle && Rack.Settled())) Count();
                break;
            case TenPinSteps.Sweep:
                Rack.Sweep(StepTime / SweepTime);
                if (StepTime >= SweepTime) EndSweep();
                break;
        }
    }

    /// <summary>The ball's pose and motion from the lane's equations, in world units.</summary>
    private void PlaceFromLane()
    {
        float y = Ball.Phase == BallPhase.Gutter ? (LaneBall.Radius - 0.05f) * Scale : LaneBall.Radius * Scale;
        Transform.Position = new Vector3(Ball.X * Scale, y, Ball.Z * Scale);
        _body.Velocity = new Vector3(Ball.Vx * Scale, 0f, Ball.Vz * Scale);
        _body.AngularVelocity = new Vector3(Ball.Wx, Ball.Wy, Ball.Wz);
    }

    private bool _freshNext;

    /// <summary>The pins have settled: the knocked ones are counted into the sheet.</summary>
    private void Count()
    {
        Check.Capture(Rack.Root);
        int count = Check.CountKnocked();
        // a pin pushed off the deck into the pit is down, standing or not
        count = Rack.AddFallenOff(Check.Knocked, count);
        Check.KnockedCount = count;
        ShotRecorder.On(GameObject)?.Counted(Check.Knocked, count);
        int rowBefore = Sheet.Row;
        int next = Sheet.Roll(count);
        Engine.Log.Write($"TenPin count: {count}{(Gutter ? " (gutter)" : "")}, total {Sheet.Total}");
        ShowCalled(count);
        if (GameOverAfter(rowBefore, next))
        {
            GameOverType = Endings.Completed;
            Step = TenPinSteps.Over;
            WriteRecords();
            ShowFinal();
            return;
        }
        _freshNext = FreshRackNext(next);
        Rack.BeginSweep(Check.Knocked);
        Step = TenPinSteps.Sweep;
        StepTime = 0;
        // the ball comes back up the ball return: it waits off the lane until the next shot
        _body.UseGravity = false;
        _body.Velocity = Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
        Transform.Position = new Vector3(0f, -5f, -2f * Scale);
    }

    private void EndSweep()
    {
        if (_freshNext) Rack.SetFresh();
        else Rack.Respot();
        BeginAim();
        TurnBegins();
    }

    private void UpdateAimLine()
    {
        if (_aimLine is null) return;
        bool show = Step <= TenPinSteps.Spin;
        if (_aimLine.ActiveSelf != show) _aimLine.SetActive(show);
        if (!show) return;
        // from the laydown board through the target at the arrows, straight on to the pins: the target line, not the hook
        float x0 = Lane.XOfBoard(StanceBoard) * Scale, x1 = Lane.XOfBoard(TargetBoard) * Scale;
        float z1 = Lane.Arrows * Scale;
        float dx = x1 - x0;
        float len = MathF.Sqrt(dx * dx + z1 * z1);
        float yaw = SimMath.Atan2(dx, z1);
        _aimLine.Transform.Position = new Vector3(x0, 0.02f, 0f);
        _aimLine.Transform.Rotation = SimMath.FromAxisAngle(Vector3.UnitY, yaw);
        // the line's mesh is one unit long: stretched to reach the head pin's distance
        _aimLine.Transform.LocalScale = new Vector3(1f, 1f, Lane.HeadPin * Scale * len / z1);
    }

    // ---- the final dialog's buttons

    /// <summary>Another game on the same lane.</summary>
    public void OnButtonAgain()
    {
        if (Step != TenPinSteps.Over) return;
        Engine.LoadScene("TenPin");
    }

    /// <summary>Back to the menu of the main game.</summary>
    public void OnButtonMenu()
    {
        if (Step != TenPinSteps.Over) return;
        Engine.LoadScene("MainGame");
    }

    private void ShowFinal()
    {
        if (_dialog is null) return;
        _dialog.SetActive(true);
        foreach (var t in Engine.ComponentsOf<UiText>())
            if (t.GameObject.Name == "TenPinScoreText" && t.GameObject.ActiveInHierarchy)
                t.SetText(Engine.Texts.Numbers.Number(Sheet.Total));
        FinalOfSeveral();
    }

    // ---- what the game history reads

    string IBowlingGame.Mode => "TenPin";
    int IBowlingGame.GameOverType => GameOverType;
    bool IBowlingGame.Rolling => Started && GameOverType == Endings.None;
    int IBowlingGame.Score => Sheet.Total;
    List<int> IBowlingGame.Rolls() => Sheet.Rolls();
    GameObject? IBowlingGame.Group => Rack?.Root;
    int IBowlingGame.Row => Sheet.Row;
    int IBowlingGame.BallInRow => Sheet.Row <= 8 ? Sheet.BallsIn(Sheet.Row) : 0;
    int IBowlingGame.FirstBallOfRow(int row) => Sheet.PinsOf(row, 0);
}
