using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Ui;

namespace PinTrail.Classic;

/// <summary>
/// The classic game controller on the ball of "MiniGame": the same ten-frame game on the same endless lane (see
/// <see cref="BowlingController"/>), with a start button, a game-over screen and a pick-up counter of its own, and
/// the classic log lines of each ball. A new game is a fresh load of the scene.
/// </summary>
public sealed partial class PlayerController : BowlingController
{
    public PlayerController() : base(ScoreSheetStyle.Classic, settle: 0.55f, ringStart: new Vector3(0, 0, -182), Board)
    {
    }

    // Pick-up counter
    public UiText? countText;
    public UiText? winText;
    internal int count;
    internal int numberOfGameObjects;

    // Lane ring
    internal float MastRoadLength = 182f;

    // Start button and game-over screen
    internal GuiStyle gsPbStart = new();
    internal float PbStartStartX, PbStartStartY, PbStartWidth, PbStartHeight;
    internal readonly GuiStyle?[] gsGameOver1 = new GuiStyle?[5];
    internal readonly float[] GuiGameOver1StartX = new float[5];
    internal readonly float[] GuiGameOver1StartY = new float[5];
    internal readonly float[] GuiGameOver1Width = new float[5];
    internal readonly float[] GuiGameOver1Height = new float[5];
}
