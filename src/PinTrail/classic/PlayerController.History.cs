/*
 * Gives the game history a view of the controller through explicit IBowlingGame members, reachable
 * only through that interface. StartHistory attaches the shot recorder as the last act of Start,
 * and RecordBall hands it the ball's pin table and count.
 */
using PinTrail.History;
using PinTrail.Platform.Scene;

namespace PinTrail.Classic;

// What the game history reads of this controller.
public sealed partial class PlayerController : IBowlingGame
{
    string IBowlingGame.Mode => ClassicMode;
    int IBowlingGame.GameOverType => GameOverType;
    bool IBowlingGame.Rolling => StartGameFlag == 2 && GameOverType == 0;
    int IBowlingGame.Score => ScoreTotal;
    List<int> IBowlingGame.Rolls() => Autopilot.ClassicAutoplay.RecordedRolls(this);
    GameObject? IBowlingGame.Group => StrikingGroup;
    int IBowlingGame.Row => RunFrameCount;
    /// <summary>
    /// Rows after 8 hold one ball each, as RecordedRolls reads them, so their index is 0.
    /// </summary>
    int IBowlingGame.BallInRow => RunFrameCount <= 8 ? RunBallOneCount[RunFrameCount] : 0;
    int IBowlingGame.FirstBallOfRow(int row) => RunPinOneCount[row, 0];

    internal const string ClassicMode = "MiniGame";

    private void StartHistory() => ShotRecorder.Attach(this);

    private void RecordBall()
    {
        if (RunFrameCount < RunFrameCountMax) ShotRecorder.On(GameObject)?.Counted(OneStrikeTable, OneStrikeCount);
    }
}
