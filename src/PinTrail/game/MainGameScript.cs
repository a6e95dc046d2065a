using System.Numerics;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// The game controller on the ball of "MainGame": the whole state of one game, in the rules it holds (see
/// <see cref="BowlingController"/>) and in plain fields. A new game is a fresh load of the scene, so every field
/// starts from the value given here.
/// </summary>
public sealed partial class MainGameScript : BowlingController
{
    public MainGameScript() : base(ScoreSheetStyle.Main, settle: 0.4f, ringStart: new Vector3(0, 0, -222), Board)
    {
    }

    // Ball
    internal Vector3 BallScale;

    // Screen and settings
    internal float RateWH;
    internal bool SelSound = true;
    /// <summary>
    /// Marks a setting not yet saved; leaving from the menu with the back key writes it first.
    /// </summary>
    internal bool SettingChangeFlag;

    // Pages
    internal int MainPage;
    /// <summary>
    /// While above zero, a press on the swipe page does not start play.
    /// </summary>
    internal float MenuWaitKeyTime;
    internal float PressKeyDelayTime;

    // Streaks and records
    internal int OneTurkeyCount => Sheet.Turkeys;
    internal int OneDoubleCount => Sheet.Doubles;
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

    // Pins the ball touched in this rack (the contact sounds count them)
    internal readonly bool[] OneStrikeTabler = new bool[10];
    internal int OneStrikeCountr;

    // Lane ring
    internal float MastRoadLength = 237.53f;
    internal float MastRoadLength1 = 191.83f;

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
    internal GuiStyle gsTurkey = new();
    internal float GuiTurkeyStartX, GuiTurkeyStartY, GuiTurkeyWidth, GuiTurkeyHeight;
    internal float ShowTurkeyTime, ShowTurkeyOnTime;
    internal int LastShowTurkeyFrameCount { get => Sheet.LastTurkeyRow; set => Sheet.LastTurkeyRow = value; }
    internal float SwipeToStartShowTime = -1;
    internal float SwipeToStartStartX, SwipeToStartStartY, SwipeToStartWidth, SwipeToStartHeight;
    internal GuiStyle gsSwipeToStart = new();

    // The tile's press, taken up in Update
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
}
