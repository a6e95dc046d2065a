using PinTrail.Platform.Audio;

namespace PinTrail.Game;

// Frames, rolls and score.
public sealed partial class MainGameScript
{
    internal void InitScore()
    {
        RunFrameCount = 0;
        Bowling.ClearRolls(Sheet);
    }

    // The roll tables never change identity: one view of them and one log callback, not new ones on every count.
    private Bowling.Rows? _sheet;
    private Action<string>? _logLine;
    private Bowling.Rows Sheet => _sheet ??= new(RunBallOneCount, RunPinOneCount, ScoreTable, ScoreTableString, RunPinOneScoreAString);
    private Action<string> LogLine => _logLine ??= Engine.Log.Write;

    /// <summary>Stores the ball just rolled and advances the row: 1 fresh rack next, 0 pins left standing, −1 game already over.</summary>
    internal int CaleToNextFrame() =>
        Bowling.NextFrame(Sheet, ref RunFrameCount, ref RunFrameCountMax, OneStrikeCount, LogLine, trace: null);

    /// <summary>Rebuilds the running score and its texts from the roll table.</summary>
    internal void CaleScore()
    {
        ScoreTotal = Bowling.CaleScore(Sheet, RunFrameCount, smallFrameSpaces: 3, LogLine);
        ScoreTotalString = Bowling.TotalForm(ScoreTotal);
    }

    /// <summary>Raises the turkey badge for every new run of three strikes.</summary>
    internal void CheckTurkey()
    {
        int n = RunFrameCount;
        if (n < 3) return;
        bool raised = false;
        for (int i = 2; i <= n - 1; i++)
        {
            if (R(i, 0) == 10 && R(i - 1, 0) == 10 && R(i - 2, 0) == 10 && LastShowTurkeyFrameCount + 2 < i)
            {
                ShowTurkeyTime = 3f;
                ShowTurkeyOnTime = 0.5f;
                LastShowTurkeyFrameCount = i;
                raised = true;
            }
        }
        if (raised && SelSound) GameObject.GetComponent<AudioSource>()?.PlayOneShot(AudioTurkey, 0.8f);
    }

    private int R(int row, int ball) => RunPinOneCount[row, ball];
}
