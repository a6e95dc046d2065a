/*
 * Declares the state through which the controller's callbacks work together. Input changes the
 * heading and push values, and FixedUpdate turns them into force on the ball. Entering a trigger
 * stores the group and its children, which the roll check later reads to count pins. RunStep,
 * CheckStrikeStep and MainPage advance separately, for the game, the roll and the screen, so a
 * change to one has to be checked against the other two.
 */
using System.Numerics;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// The game controller on the ball of "MainGame": the whole state of one game in plain fields. A new game is a fresh
/// load of the scene, so every field starts from the value given here. State other than the editor fields is
/// internal rather than private so that tests can read and arrange it; game code outside this class leaves it alone.
/// </summary>
public sealed partial class MainGameScript : Behaviour, RollCheck.IController
{
    // Ball, heading and steering
    public Vector3 BallPosition;
    /// <summary>
    /// Zero until Start saves the ball's scale here.
    /// </summary>
    internal Vector3 BallScale;
    public float speed;
    /// <summary>
    /// The heading arrow, looked up by name in Start. Without it the ball still steers, but
    /// TurnArrow does nothing.
    /// </summary>
    internal GameObject? OrgObjects;
    /// <summary>
    /// Heading in degrees about the vertical axis. A drag adds 0.2 times moveHorizontal per pass,
    /// so at most 0.5 degrees. Call TurnArrow after each change.
    /// </summary>
    internal float Angel;
    internal float moveHorizontal;
    /// <summary>
    /// Set to 4.4 at the start of each steering pass on the play page, and to zero on other pages
    /// or once the game is over.
    /// </summary>
    internal float moveVertical;
    internal float KeyMoveTime;
    internal bool MouseDownFlag;

    // Screen and language
    internal float RateWH;
    internal float ScaleRateX;
    internal string? Langauge;
    internal bool SelSound = true;
    /// <summary>
    /// Marks a setting not yet saved; leaving from the menu with the back key writes it first.
    /// </summary>
    internal bool SettingChangeFlag;

    // Step machine and pages
    internal int RunStep;
    /// <summary>
    /// Seconds left. It can stop slightly below zero, so steps test for greater than zero, not for
    /// equality.
    /// </summary>
    internal float RunStepTime;
    internal int MainPage;
    internal int StartGameFlag;
    /// <summary>
    /// 0 while the game is on, 2 when the ball fell off. Any non-zero value stops the roll check,
    /// the pin lift and steering.
    /// </summary>
    internal int GameOverType;
    /// <summary>
    /// While above zero, a press on the swipe page does not start play.
    /// </summary>
    internal float MenuWaitKeyTime;
    internal float PressKeyDelayTime;

    // Frames, rolls and score
    internal int RunFrameCount;
    /// <summary>
    /// Reaching this value after a count ends the game, so rows 0 to 10 are the ones played.
    /// </summary>
    internal int RunFrameCountMax = 11;
    internal readonly int[] RunBallOneCount = new int[30];
    /// <summary>
    /// Indexed by row, then by ball: column 0 holds the first ball of the row.
    /// </summary>
    internal readonly int[,] RunPinOneCount = new int[30, 3];
    internal readonly int[] ScoreTable = new int[30];
    internal readonly string[] ScoreTableString = new string[30];
    internal int ScoreTotal;
    internal string ScoreTotalString = "";
    internal readonly string?[,] RunPinOneScoreAString = new string?[30, 3];

    // Streaks and records
    internal int OneTurkeyCount;
    internal int OneDoubleCount;
    /// <summary>
    /// Matches the seven names in StrMonth; keep the two in step.
    /// </summary>
    internal int AchiMonthMax = 7;
    internal int AchiTotalMax = 7;
    internal readonly string[] StrMonth =
    [
        "AchTextM_Wins", "AchTextM_Best", "AchTextM_Turkeys", "AchTextM_Doubles", "AchTextM_300", "AchTextM_250", "AchTextM_200",
    ];
    internal readonly string[] StrTotal =
    [
        "AchTextT_Wins", "AchTextT_Best", "AchTextT_Turkeys", "AchTextT_Doubles", "AchTextT_300", "AchTextT_250", "AchTextT_200",
    ];
    internal readonly int[] RecordMonth = new int[10];
    internal readonly int[] RecordTotal = new int[10];
    internal int RecordAtMonth;

    // Roll check
    internal readonly bool[] OneStrikeTable = new bool[10];
    internal int OneStrikeCount;
    /// <summary>
    /// Pins touched by collisions since the last count, whereas OneStrikeTable holds the pins found
    /// tilted. A touched pin may still stand.
    /// </summary>
    internal readonly bool[] OneStrikeTabler = new bool[10];
    internal int OneStrikeCountr;
    internal float CheckStrikeTime;
    /// <summary>
    /// Set to Triggered on entering a new pin group. PinViewDirector takes the change away from
    /// 1002 as the moment of the count.
    /// </summary>
    internal int CheckStrikeStep;
    internal GameObject? StrikingGroup;
    /// <summary>The pin group whose ball was counted last: each group is one ball, however often the ball enters it.</summary>
    internal GameObject? RolledGroup;
    /// <summary>
    /// Rebuilt on each entry into a trigger other than the last rolled group's, with the
    /// descendants active at that moment.
    /// </summary>
    internal readonly List<GameObject> StrikingChild = new();

    // Lane ring
    internal int MastObjectAddIndex;
    internal int MastObjectPresentIndex;
    internal readonly GameObject?[] MastRoadObject = new GameObject?[16];
    internal readonly GameObject?[] MastBowlingObject = new GameObject?[16];
    internal float MastRoadLength = 237.53f;
    internal float MastRoadLength1 = 191.83f;
    /// <summary>
    /// Passed by reference to LaneRing.AddNext along with the alley's length, so each placement
    /// works from where the last one left it.
    /// </summary>
    internal Vector3 MastRoadPosition = new(0, 0, -222);

    // Pinsetter
    internal readonly float[] PinsMoveTime = new float[12];
    internal readonly Vector3[] PinsMovePos = new Vector3[12];
    internal readonly GameObject?[] PinsMoveObject = new GameObject?[12];
    internal readonly GameObject?[] PinsMoveObjectChild = new GameObject?[12];
    internal readonly Vector3[] PinsMoveObjectChildPos = new Vector3[12];

    // Dialogs
    internal GameObject? MenuDialogObject;
    internal readonly GameObject?[] MenuButtonObject = new GameObject?[20];
    internal int MenuButtonCount;
    internal GameObject? FinalDialogObject;
    internal readonly GameObject?[] FinalButtonObject = new GameObject?[20];
    internal int FinalButtonCount;
    internal GameObject? HelpDialogObject;
    internal GameObject? AchDialogObject;

    // HUD
    public GuiSkin? skin;
    internal GuiStyle gsScoreBoard = new();
    internal GuiStyle gsTurkey = new();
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
    /// <summary>
    /// A new array of a class type holds only nulls, so CreateStyles fills it.
    /// </summary>
    internal readonly GuiStyle[] gsCircle = CreateStyles(12);
    internal readonly float[] GuiCircleStartX = new float[12];
    internal readonly float[] GuiCircleStartY = new float[12];
    internal float GuiCircleWidth, GuiCircleHeight;
    internal float GuiTurkeyStartX, GuiTurkeyStartY, GuiTurkeyWidth, GuiTurkeyHeight;
    internal float ShowTurkeyTime, ShowTurkeyOnTime;
    /// <summary>
    /// Start sets this to -1, which matches no row, as rows begin at 0.
    /// </summary>
    internal int LastShowTurkeyFrameCount;
    internal float SwipeToStartShowTime = -1;
    internal float SwipeToStartStartX, SwipeToStartStartY, SwipeToStartWidth, SwipeToStartHeight;
    internal GuiStyle gsSwipeToStart = new();

    // Cross-promotion tile
    internal Texture? texture2DWeb;
    internal string? MyAdsUrl;
    /// <summary>
    /// Set after the picture and its style, so the tile is not drawn half ready.
    /// </summary>
    internal bool MyAdsLoadFlag;
    internal GuiStyle gs99 = new();
    /// <summary>
    /// Screen width over 720: a width of 1080 gives 1.5.
    /// </summary>
    internal float DevScale;
    /// <summary>
    /// A request for Update: 90 opens MyAdsUrl and is then reset to 0.
    /// </summary>
    internal int SelFunction;

    // Sounds
    public AudioClip? AudioBall;
    public AudioClip? AudioFinal;
    public AudioClip? AudioTurkey;
    /// <summary>
    /// Clip k - 1 plays for the k-th different pin touched. When the list is shorter than k, that
    /// hit is silent.
    /// </summary>
    public AudioClip[] AudioPin = [];

    private static GuiStyle[] CreateStyles(int n)
    {
        var a = new GuiStyle[n];
        for (int i = 0; i < n; i++) a[i] = new GuiStyle();
        return a;
    }
}
