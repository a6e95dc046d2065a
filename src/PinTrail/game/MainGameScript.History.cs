using PinTrail.History;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

// What the game history reads of this controller.
public sealed partial class MainGameScript : IBowlingGame
{
    string IBowlingGame.Mode => "MainGame";
    int IBowlingGame.GameOverType => GameOverType;
    bool IBowlingGame.Rolling => StartGameFlag == 2 && GameOverType == 0;
    int IBowlingGame.Score => ScoreTotal;
    List<int> IBowlingGame.Rolls() => Autopilot.Autoplay.RecordedRolls(this);
    GameObject? IBowlingGame.Group => StrikingGroup;
    int IBowlingGame.Row => RunFrameCount;
    int IBowlingGame.BallInRow => RunFrameCount <= 8 ? RunBallOneCount[RunFrameCount] : 0;
    int IBowlingGame.FirstBallOfRow(int row) => RunPinOneCount[row, 0];

    private StatsScreen? _stats;

    /// <summary>The page of the statistics screen opened from the menu.</summary>
    internal const int StatsPage = 50;

    private void StartHistory()
    {
        ShotRecorder.Attach(this);
        _stats = StatsScreen.Attach(GameObject);
    }

    /// <summary>The statistics screen over the menu; the menu comes back when it closes.</summary>
    public void OnButtonStats()
    {
        if (MainPage != 0 || PressKeyDelayTime > 0 || _stats is null) return;
        MainPage = StatsPage;
        KeyMoveTime = 0.73f;
        PressKeyDelayTime = 0.5f;
        MenuDialogObject?.SetActive(false);
        _stats.Open(() =>
        {
            moveHorizontal = moveVertical = 0;
            MainPage = 0;
            PressKeyDelayTime = 0.5f;
            MenuDialogObject?.SetActive(true);
            SetAllButtonVisible(true);
        });
    }

    internal void CloseStats() => _stats?.Close();

    /// <summary>Hands the ball about to be counted to the history, before the pin table is cleared for the next rack.</summary>
    private void RecordBall()
    {
        if (RunFrameCount < RunFrameCountMax) ShotRecorder.On(GameObject)?.Counted(OneStrikeTable, OneStrikeCount);
    }
}
