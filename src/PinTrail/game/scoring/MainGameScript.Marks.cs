namespace PinTrail.Game;

// Score sheet marks.
public sealed partial class MainGameScript
{
    /// <summary>
    /// Rebuilds every box up to the current row, the current frame's empty boxes included; also settles a spare's
    /// ball so the frame adds up to 10.
    /// </summary>
    internal void FrameScoreToStringA()
    {
        var sheet = Sheet;
        int n = RunFrameCount;
        for (int i = 0; i <= n; i++)
        {
            // a tenth-frame row that has no ball yet
            if (i == n && n > 8) break;
            Bowling.MarkRow(sheet, i, n, LogLine, trace: null);
        }
    }
}
