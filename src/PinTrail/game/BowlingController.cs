using System.Collections;
using System.Numerics;
using PinTrail.History;
using PinTrail.Net;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Shell;
using PinTrail.Platform.Numerics;

namespace PinTrail.Game;

/// <summary>
/// What both controllers of a ball on the endless lane share (<see cref="MainGameScript"/>, the classic
/// <c>PlayerController</c>): the rules they hold (<see cref="Sheet"/>, <see cref="Check"/>, <see cref="Ring"/>,
/// <see cref="Lift"/>), the design's names for their state as views of those objects, the start of the step
/// machine, the lane's part of each frame, the score board and pin diagram, and the promotion fetch.
/// State is internal rather than private so that tests can read and arrange it; game code outside leaves it alone.
/// </summary>
public abstract class BowlingController : Behaviour, IBowlingGame
{
    private protected BowlingController(ScoreSheetStyle style, float settle, Vector3 ringStart, ScoreBoard.Grid board)
    {
        Turns = new Turns([Lineup.OnePlayer.Seats[0]], style);
        _style = style;
        Check = new RollCheck(settle);
        Ring = new LaneRing(ringStart);
        Lift = new Pinsetter(Check.Knocked);
        _board = board;
    }

    /// <summary>The players of the game and whose turn it is; one seat unless the game was started for several.</summary>
    public Turns Turns { get; }
    private readonly ScoreSheetStyle _style;

    /// <summary>The score sheet of the player whose turn it is.</summary>
    public ScoreSheet Sheet => Turns.Current.Sheet;
    internal RollCheck Check { get; }
    internal LaneRing Ring { get; }
    internal Pinsetter Lift { get; }

    // Ball, heading and steering
    public Vector3 BallPosition;
    public float speed;
    internal GameObject? OrgObjects;
    internal float Angel;
    internal float moveHorizontal;
    internal float moveVertical;
    internal float KeyMoveTime;
    internal bool MouseDownFlag;

    // Screen and language
    internal float ScaleRateX;
    internal string? Langauge;

    // Step machine
    internal int RunStep;
    internal float RunStepTime;
    internal int StartGameFlag;
    internal int GameOverType;

    /// <summary>The pause overlay of the scene: P, Escape or the pad's Start during play.</summary>
    internal PauseDialogScript? Pause;

    /// <summary>Keeps handling the resume keys and drawing the board while the engine holds everything else.</summary>
    public override bool RunsWhilePaused => true;

    // Frames, rolls and score: the sheet's
    internal int RunFrameCount { get => Sheet.Row; set => Sheet.Row = value; }
    internal int RunFrameCountMax { get => Sheet.RowLimit; set => Sheet.RowLimit = value; }
    internal int[] RunBallOneCount => Sheet.BallCount;
    internal int[,] RunPinOneCount => Sheet.Pins;
    internal int[] ScoreTable => Sheet.Scores;
    internal string[] ScoreTableString => Sheet.ScoreTexts;
    internal string?[,] RunPinOneScoreAString => Sheet.Marks;
    internal int ScoreTotal { get => Sheet.Total; set => Sheet.Total = value; }
    internal string ScoreTotalString { get => Sheet.TotalText; set => Sheet.TotalText = value; }

    // Roll check: the check's
    internal bool[] OneStrikeTable => Check.Knocked;
    internal int OneStrikeCount { get => Check.KnockedCount; set => Check.KnockedCount = value; }
    internal float CheckStrikeTime { get => Check.Time; set => Check.Time = value; }
    internal int CheckStrikeStep { get => Check.Step; set => Check.Step = value; }
    internal GameObject? StrikingGroup { get => Check.Group; set => Check.Group = value; }
    internal GameObject? RolledGroup { get => Check.Rolled; set => Check.Rolled = value; }
    internal List<GameObject> StrikingChild => Check.Captured;

    // Lane ring: the ring's
    internal int MastObjectAddIndex { get => Ring.AddIndex; set => Ring.AddIndex = value; }
    internal int MastObjectPresentIndex { get => Ring.PresentIndex; set => Ring.PresentIndex = value; }
    internal GameObject?[] MastRoadObject => Ring.Roads;
    internal GameObject?[] MastBowlingObject => Ring.Groups;
    internal Vector3 MastRoadPosition { get => Ring.Position; set => Ring.Position = value; }

    // Pinsetter: the lift's
    internal float[] PinsMoveTime => Lift.Time;
    internal Vector3[] PinsMovePos => Lift.Pos;
    internal GameObject?[] PinsMoveObject => Lift.Lifted;
    internal GameObject?[] PinsMoveObjectChild => Lift.Pins;
    internal Vector3[] PinsMoveObjectChildPos => Lift.PinPos;

    // Score board and pin diagram
    public GuiSkin? skin;
    internal GuiStyle gsScoreBoard = new();
    internal Texture? myGUI_ScoreBoard;
    internal float GuiScoreBoardStartX, GuiScoreBoardStartY, GuiScoreBoardWidth, GuiScoreBoardHeight;
    internal readonly float[] GuiScoreTextA0StartX = new float[15];
    internal readonly float[] GuiScoreTextA0StartY = new float[15];
    internal readonly float[] GuiScoreTextA1StartX = new float[15];
    internal readonly float[] GuiScoreTextA1StartY = new float[15];
    internal readonly float[] GuiScoreTextBStartX = new float[15];
    internal readonly float[] GuiScoreTextBStartY = new float[15];
    internal float GuiScoreTextTotalStartX, GuiScoreTextTotalStartY;
    internal GuiStyle? ScoreTextA0Font, ScoreTextBFont, ScoreTextTotalFont;
    internal ScoreBoard.Centred? BoardStyles;
    internal readonly Texture?[] myGUI_Circle = new Texture?[12];
    internal readonly GuiStyle[] gsCircle = CreateStyles(12);
    internal readonly float[] GuiCircleStartX = new float[12];
    internal readonly float[] GuiCircleStartY = new float[12];
    internal float GuiCircleWidth, GuiCircleHeight;
    private readonly ScoreBoard.Grid _board;

    // Cross-promotion tile
    internal Texture? texture2DWeb;
    internal string? MyAdsUrl;
    internal bool MyAdsLoadFlag;
    internal GuiStyle gs99 = new();
    internal float DevScale;

    /// <summary>The sheet writes its lines to this engine's log.</summary>
    public override void Awake() => Sheet.Log = Engine.Log;

    /// <summary>Seats the players of a new game, each with a fresh sheet that writes to this engine's log.</summary>
    private protected void SeatPlayers(Lineup lineup) => Turns.Seat(lineup.Seats, _style, Engine.Log);

    // ---- frames, rolls and score

    internal void InitScore() => Sheet.Clear();

    /// <summary>Stores the ball just counted and advances the row: 1 fresh rack next, 0 pins left standing, −1 game already over.</summary>
    internal int CaleToNextFrame() => Sheet.AddBall(OneStrikeCount);

    /// <summary>Rebuilds the boxes of the score sheet; also settles a spare's ball so the frame adds up to 10.</summary>
    internal void FrameScoreToStringA() => Sheet.MarkBoxes();

    /// <summary>Rebuilds the running score and its texts from the roll table.</summary>
    internal void CaleScore() => Sheet.Score();

    // ---- the lane: roll check, ring, pinsetter

    /// <summary>One frame of the roll check: runs its clock and does the action due.</summary>
    internal void CheckStrike(float dtime)
    {
        switch (Check.Run(dtime))
        {
            case RollCheckSteps.Count:
                CountRoll();
                break;
            case RollCheckSteps.AddAlley:
                AddNextAlley();
                break;
            case RollCheckSteps.RemovePassed:
                DelObject();
                break;
        }
    }

    /// <summary>Counts the ball whose pins have settled; the controller's own sequence.</summary>
    private protected abstract void CountRoll();

    /// <summary>Places the alley that follows a counted ball.</summary>
    private protected abstract void AddNextAlley();

    /// <summary>
    /// After the pins are counted: hands the ball to the history (before the pin table is cleared for the next
    /// rack), stores it, and rebuilds marks and score. Returns what <see cref="CaleToNextFrame"/> says.
    /// </summary>
    private protected int ScoreBall()
    {
        if (RunFrameCount < RunFrameCountMax) ShotRecorder.On(GameObject)?.Counted(OneStrikeTable, OneStrikeCount);
        int next = CaleToNextFrame();
        FrameScoreToStringA();
        CaleScore();
        return next;
    }

    /// <summary>The last frame is counted: the check stops and the step machine completes.</summary>
    private protected void EndGame()
    {
        GameOverType = Endings.Completed;
        Check.Stop();
        RunStep = RunSteps.Completed;
    }

    /// <summary>A counted ball that did not end the game: a finished frame clears the pin table; the next rack's pinsetter rises.</summary>
    private protected void NextRack(int next)
    {
        if (Check.ClearForNextRack(next)) ChangeCircleStatus();
        PinspottingMoveToUp();
        ChangeCircleStatus();
        Check.AwaitNextAlley();
    }

    internal void DelObject() => Ring.RemovePassed(Engine, StrikingGroup);

    internal void PinspottingMoveToUp() => Lift.RaiseNext(Ring);

    internal void UpdatePinspottingMoveToUp(float dtime) => Lift.Update(dtime);

    /// <summary>
    /// The lane's part of a frame: the steering countdown, then during play the pinsetter, the roll check and the
    /// fall off the lane; then the step wait.
    /// </summary>
    private protected void RunLane(float dt)
    {
        RunKeyMoveTime(dt);

        if (GameOverType == Endings.None)
        {
            UpdatePinspottingMoveToUp(dt);
            CheckStrike(dt);
            if (Transform.Position.Y < -3 && !TakeFall())
            {
                RunStep = RunSteps.FellOff;
                GameOverType = Endings.FellOff;
            }
        }

        if (RunStepTime > 0) RunStepTime -= dt;
    }

    /// <summary>
    /// The ball has fallen off the lane: true when the controller carries the game on (another player is up), false
    /// when the fall ends the game.
    /// </summary>
    private protected virtual bool TakeFall() => false;

    /// <summary>The steps up to play (<see cref="RunSteps.SceneStart"/> to <see cref="RunSteps.Starting"/>).</summary>
    private protected void RunStartSteps(bool reloadsInterstitial)
    {
        switch (RunStep)
        {
            case RunSteps.SceneStart:
                RunStepTime = 0.5f;
                RunStep = RunSteps.AdReload;
                break;
            case RunSteps.AdReload:
                if (RunStepTime > 0) break;
                if (reloadsInterstitial) ShellState.Of(Engine).InterstitialReloadFlag = true;
                RunStep = RunSteps.AwaitStart;
                break;
            case RunSteps.AwaitStart:
                if (StartGameFlag == StartCodes.Asked) StartGame();
                break;
            case RunSteps.Starting:
                if (RunStepTime > 0) break;
                StartGameFlag = StartCodes.Started;
                RunStep = RunSteps.Play;
                break;
        }
    }

    /// <summary>The first rack's pinsetter rises and the ball gets a random heading; play begins a second later.</summary>
    private protected virtual void StartGame()
    {
        PinspottingMoveToUp();
        Angel = Engine.Device.Random.Range(-10f, 10f);
        TurnArrow();
        Engine.Log.Write("Game 2 ");
        RunStep = RunSteps.Starting;
        RunStepTime = 1;
    }

    // ---- steering

    /// <summary>Runs down the countdown a button press sets; when it runs out both steering inputs drop to 0, once.</summary>
    private void RunKeyMoveTime(float dt)
    {
        if (KeyMoveTime <= 0) return;
        KeyMoveTime -= dt;
        if (KeyMoveTime <= 0)
        {
            moveHorizontal = 0;
            moveVertical = 0;
        }
    }

    /// <summary>
    /// The start of a frame's steering: off play both steering inputs are 0 and false comes back; in play the drag's
    /// push starts at <paramref name="basePush"/>.
    /// </summary>
    private protected bool BeginSteering(bool inPlay, float basePush)
    {
        if (!inPlay)
        {
            moveHorizontal = moveVertical = 0;
            return false;
        }
        moveVertical = basePush;
        return true;
    }

    /// <summary>
    /// A release takes the raw pointer motion; a press starts a drag. Returns false when no drag is held, else takes
    /// the sideways motion into <see cref="moveHorizontal"/>; what the motion then does is the controller's.
    /// </summary>
    private protected bool ReadDrag(InputState input)
    {
        if (input.Happened(GameAction.Release))
        {
            MouseDownFlag = false;
            moveHorizontal = input.Value(GameAction.DragX);
            moveVertical = input.Value(GameAction.DragY);
        }

        if (input.Happened(GameAction.Press)) MouseDownFlag = true;
        else if (!MouseDownFlag) return false;

        moveHorizontal = input.Value(GameAction.DragX);
        return true;
    }

    /// <summary>The keys and the pad turn the heading at a steady rate; false when they do not turn it this frame.</summary>
    private protected bool SteerAtRate(InputState input)
    {
        float steer = input.Value(GameAction.Steer);
        if (steer == 0) return false;
        Angel += steer * Engine.Time.DeltaTime;
        return true;
    }

    /// <summary>One fixed step's push along the heading (degrees), <paramref name="gain"/> times the drag.</summary>
    private protected Vector3 Push(float gain)
    {
        float a = Angel * MathF.PI / 180f;
        return new Vector3(moveVertical * SimMath.Sin(a) * gain, 0, moveVertical * SimMath.Cos(a) * gain) * speed * Engine.Time.FixedDeltaTime;
    }

    private protected void TurnArrow()
    {
        if (OrgObjects != null) OrgObjects.Transform.EulerAngles = new Vector3(0, Angel, 0);
    }

    // ---- score board and pin diagram

    private protected float ScreenW => Engine.Device.ScreenWidth;
    private protected float ScreenH => Engine.Device.ScreenHeight;
    private protected float BoardHeight => ScoreBoard.Height(ScreenW);

    private ScoreBoard.Layout BoardLayout => new(GuiScoreTextA0StartX, GuiScoreTextA0StartY, GuiScoreTextA1StartX, GuiScoreTextA1StartY,
        GuiScoreTextBStartX, GuiScoreTextBStartY);

    private protected Texture? LoadPicture(string path) => Engine.Resources.Load<Texture>(path);

    internal void InitGuiPanel()
    {
        GuiScoreBoardStartX = 0;
        GuiScoreBoardStartY = 0;
        GuiScoreBoardWidth = ScreenW;
        GuiScoreBoardHeight = BoardHeight;
        myGUI_ScoreBoard = LoadPicture("GuiTexture2D/ScoreBoard");
        gsScoreBoard.Normal.Background = myGUI_ScoreBoard;

        (GuiScoreTextTotalStartX, GuiScoreTextTotalStartY) = ScoreBoard.Place(_board, BoardLayout, ScreenW, BoardHeight, ScaleRateX);
        (ScoreTextA0Font, ScoreTextBFont, ScoreTextTotalFont, BoardStyles) = ScoreBoard.Styles(_board, BoardLayout, GuiScoreTextTotalStartX, ScaleRateX);
    }

    internal void InitGuiCirclePanel()
    {
        var initial = LoadPicture("GuiTexture2D/Circle0");
        GuiCircleWidth = GuiCircleHeight = PinDiagram.Layout(ScreenW, ScaleRateX, BoardHeight, GuiCircleStartX, GuiCircleStartY);
        PinDiagram.Show(null, initial, null, myGUI_Circle, gsCircle);
    }

    /// <summary>Circle0 for a pin the last ball knocked down, Circle1 for a standing pin.</summary>
    internal void ChangeCircleStatus() =>
        PinDiagram.Show(OneStrikeTable, LoadPicture("GuiTexture2D/Circle0"), LoadPicture("GuiTexture2D/Circle1"), myGUI_Circle, gsCircle);

    private protected void DrawScoreBoard() =>
        ScoreBoard.Draw(Engine.Gui, new Rect(GuiScoreBoardStartX, GuiScoreBoardStartY, GuiScoreBoardWidth, GuiScoreBoardHeight), gsScoreBoard,
            BoardLayout, RunFrameCount, RunPinOneScoreAString, ScoreTableString, BoardStyles!, GuiScoreTextTotalStartX, GuiScoreTextTotalStartY,
            ScoreTotalString);

    internal void ShowGuiCirclePanel() =>
        PinDiagram.Draw(Engine.Gui, GuiCircleStartX, GuiCircleStartY, GuiCircleWidth, GuiCircleHeight, gsCircle);

    // ---- the cross-promotion tile's data: fetched at scene start when a promotion server is set

    internal void StartPromotion()
    {
        DevScale = Engine.Device.ScreenWidth / 720f;
        if (Promotion.IsConfigured(Engine)) Engine.StartRoutine(GetPhotos(), this);
    }

    internal IEnumerator GetPhotos() => Promotion.Fetch(Engine, Langauge,
        url => MyAdsUrl = url,
        picture =>
        {
            texture2DWeb = picture;
            gs99.Normal.Background = picture;
            // last: whoever draws the tile goes by this flag
            MyAdsLoadFlag = true;
        });

    // ---- what the game history reads

    private protected abstract string Mode { get; }
    string IBowlingGame.Mode => Mode;
    int IBowlingGame.GameOverType => GameOverType;
    bool IBowlingGame.Rolling => StartGameFlag == StartCodes.Started && GameOverType == Endings.None;
    int IBowlingGame.Score => ScoreTotal;
    List<int> IBowlingGame.Rolls() => Sheet.Rolls();
    GameObject? IBowlingGame.Group => StrikingGroup;
    int IBowlingGame.Row => RunFrameCount;
    int IBowlingGame.BallInRow => RunFrameCount <= 8 ? RunBallOneCount[RunFrameCount] : 0;
    int IBowlingGame.FirstBallOfRow(int row) => RunPinOneCount[row, 0];
    int IBowlingGame.Seat => Turns.CurrentSeat;
    IReadOnlyList<PinTrail.Records.PlayerRecord>? IBowlingGame.Players() => PlayerRecords();

    /// <summary>The players the history keeps with the game; null for the one player of old.</summary>
    private protected virtual IReadOnlyList<PinTrail.Records.PlayerRecord>? PlayerRecords() => null;

    private static GuiStyle[] CreateStyles(int n)
    {
        var a = new GuiStyle[n];
        for (int i = 0; i < n; i++) a[i] = new GuiStyle();
        return a;
    }
}
