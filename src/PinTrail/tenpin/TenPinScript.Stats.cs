using PinTrail.History;

namespace PinTrail.TenPin;

// The lane's own figures of a ball for the history, and the mode's records in the preferences.
public sealed partial class TenPinScript
{
    /// <summary>The 1–3 pocket: the ball's centre on these boards at the head pin.</summary>
    internal const float PocketFrom = 16f, PocketTo = 19f;

    /// <summary>The records' preference keys, the mode's own beside the main game's.</summary>
    internal const string GamesKey = "TenPinGames", BestKey = "TenPinBest", Games200Key = "TenPin200", Games300Key = "TenPin300";

    private static float? Tenth(float v) => float.IsNaN(v) ? null : MathF.Round(v * 10f) / 10f;

    (float? EntryAngle, float? BreakBoard, bool? Pocket) IBowlingGame.LaneFigures() =>
        (Tenth(EntryAngle), Tenth(Ball.BreakBoard), float.IsNaN(EntryBoard) ? null : EntryBoard is >= PocketFrom and <= PocketTo);

    /// <summary>A finished game: one game more, the high game, the 200 and 300 games (each an add or a best, so two games on one folder both count).</summary>
    private void WriteRecords()
    {
        var prefs = Engine.Preferences;
        int score = Sheet.Total;
        using (prefs.Batch())
        {
            prefs.AddInt(GamesKey, 1);
            prefs.MaxInt(BestKey, score);
            if (score >= 200) prefs.AddInt(Games200Key, 1);
            if (score == 300) prefs.AddInt(Games300Key, 1);
        }
    }
}
