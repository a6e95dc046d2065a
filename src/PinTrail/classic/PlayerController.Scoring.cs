using PinTrail.Game;

namespace PinTrail.Classic;

// Frames, rolls, marks and score: the main controller's rules with the classic log lines and small-score text.
public sealed partial class PlayerController
{
    // The roll tables never change identity: one view of them and one log callback, not new ones on every count.
    private Bowling.Rows? _sheet;
    private Action<string>? _logLine;
    private Bowling.Rows Sheet => _sheet ??= new(RunBallOneCount, RunPinOneCount, ScoreTable, ScoreTableString, RunPinOneScoreAString);
    private Action<string> LogLine => _logLine ??= Engine.Log.Write;

    internal void InitScore()
    {
        RunFrameCount = 0;
        Bowling.ClearRolls(Sheet);
    }

    internal int CaleToNextFrame() =>
        Bowling.NextFrame(Sheet, ref RunFrameCount, ref RunFrameCountMax, OneStrikeCount, LogLine, LogLine);

    /// <summary>
    /// Marks the completed rows, and the first ball of the frame in progress as the main board does, so the player
    /// sees it before the frame's second ball.
    /// </summary>
    internal void FrameScoreToStringA()
    {
        var sheet = Sheet;
        int n = RunFrameCount;
        for (int i = 0; i < n; i++) Bowling.MarkRow(sheet, i, n, LogLine, LogLine);
        if (n <= 8 && RunBallOneCount[n] == 1) Bowling.MarkRow(sheet, n, n, LogLine, LogLine);
    }

    internal void CaleScore()
    {
        ScoreTotal = Bowling.CaleScore(Sheet, RunFrameCount, 2, LogLine);
        ScoreTotalString = Bowling.TotalForm(ScoreTotal);
        if (RunFrameCount < 1) return;
        var line = new System.Text.StringBuilder(">>Score  ");
        for (int i = 0; i <= 11; i++) line.Append(i == 0 ? "" : " ").Append(ScoreTable[i]);
        Engine.Log.Write(line.ToString());
    }
}
