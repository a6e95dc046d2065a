using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;

namespace PinTrail.Classic;

/// <summary>
/// The classic game controller on the ball of "MiniGame": the same ten-frame game on the same endless lane, with a
/// start button, a game-over screen and a pick-up counter of its own. A new game is a fresh load of the scene.
/// </summary>
public sealed partial class PlayerController : Behaviour, RollCheck.IController
{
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

    // Pick-up counter
    public UiText? countText;
    public UiText? winText;
    internal int count;
    internal int numberOfGameObjects;

    // Frames, rolls and score
    internal int RunFrameCount;
    internal int RunFrameCountMax = 11;
    internal readonly int[] RunBallOneCount = new int[30];
    internal readonly int[,] RunPinOneCount = new int[30, 3];
    internal readonly int[] ScoreTable = new int[30];
    internal readonly string[] ScoreTableString = new string[30];
    internal int ScoreTotal;
    internal string ScoreTotalString = "";
    internal readonly string?[,] RunPinOneScoreAString = new string?[30, 3];

    // Roll check
    internal readonly bool[] OneStrikeTable = new bool[10];
    internal int OneStrikeCount;
    internal float CheckStrikeTime;
    internal int CheckStrikeStep;
    internal GameObject? StrikingGroup;
    /// <summary>The pin group whose ball was counted last: each group is one ball, however often the ball enters it.</summary>
    internal GameObject? RolledGroup;
    internal readonly List<GameObject> StrikingChild = new();

    // Lane ring
    internal int MastObjectAddIndex;
    internal int MastObjectPresentIndex;
    internal readonly GameObject?[] MastRoadObject = new GameObject?[16];
    internal readonly GameObject?[] MastBowlingObject = new GameObject?[16];
    internal float MastRoadLength = 182f;
    internal Vector3 MastRoadPosition = new(0, 0, -182);

    // Pinsetter
    internal readonly float[] PinsMoveTime = new float[12];
    internal readonly Vector3[] PinsMovePos = new Vector3[12];
    internal readonly GameObject?[] PinsMoveObject = new GameObject?[12];
    internal readonly GameObject?[] PinsMoveObjectChild = new GameObject?[12];
    internal readonly Vector3[] PinsMoveObjectChildPos = new Vector3[12];

    // Start button and game-over screen
    internal GuiStyle gsPbStart = new();
    internal float PbStartStartX, PbStartStartY, PbStartWidth, PbStartHeight;
    internal readonly GuiStyle?[] gsGameOver1 = new GuiStyle?[5];
    internal readonly float[] GuiGameOver1StartX = new float[5];
    internal readonly float[] GuiGameOver1StartY = new float[5];
    internal readonly float[] GuiGameOver1Width = new float[5];
    internal readonly float[] GuiGameOver1Height = new float[5];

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
    internal PinTrail.Game.ScoreBoard.Centred? BoardStyles;
    internal readonly Texture?[] myGUI_Circle = new Texture?[12];
    internal readonly GuiStyle[] gsCircle = CreateStyles(12);
    internal readonly float[] GuiCircleStartX = new float[12];
    internal readonly float[] GuiCircleStartY = new float[12];
    internal float GuiCircleWidth, GuiCircleHeight;

    // Cross-promotion tile
    internal Texture? texture2DWeb;
    internal bool MyAdsLoadFlag;
    internal string? MyAdsUrl;
    internal GuiStyle gs99 = new();

    private static GuiStyle[] CreateStyles(int n)
    {
        var a = new GuiStyle[n];
        for (int i = 0; i < n; i++) a[i] = new GuiStyle();
        return a;
    }
}
