using System.Text.Json.Nodes;
using PinTrail.Game;
using PinTrail.Records;

namespace PinTrail.History;

/// <summary>
/// A profile's records, kept as the Records dialog keeps the one player's (games completed, best score, turkeys,
/// doubles, games of 300, 250 and 200 or more, this month and all time) but counted from the profile's completed
/// main games in the history: the Records dialog's own stay in the preferences, the one player's.
/// </summary>
internal sealed record RecordTable(int Games, int Best, int Turkeys, int Doubles, int Games300, int Games250, int Games200)
{
    public static readonly RecordTable None = new(0, 0, 0, 0, 0, 0, 0);

    /// <summary>The table with one more completed game, counted as the game's end counts it into the preferences.</summary>
    public RecordTable With(int[] rolls, int score)
    {
        var sheet = new ScoreSheet(ScoreSheetStyle.Plain);
        foreach (int pins in rolls)
            if (!sheet.Finished) sheet.Roll(pins);
        sheet.CountStreaks();
        return new RecordTable(Games + 1, Math.Max(Best, score), Turkeys + sheet.Turkeys, Doubles + sheet.Doubles,
            Games300 + (score == 300 ? 1 : 0), Games250 + (score >= 250 ? 1 : 0), Games200 + (score >= 200 ? 1 : 0));
    }

    public JsonObject ToJson() => new()
    {
        ["games"] = Games, ["best"] = Best, ["turkeys"] = Turkeys, ["doubles"] = Doubles,
        ["games300"] = Games300, ["games250"] = Games250, ["games200"] = Games200,
    };

    public string ToText() => $"games {Games}, best {Best}, turkeys {Turkeys}, doubles {Doubles}, 300: {Games300}, 250+: {Games250}, 200+: {Games200}";
}

internal static class ProfileRecords
{
    /// <summary>This month's table (by the local calendar of <paramref name="now"/>) and the all-time one.</summary>
    public static (RecordTable Month, RecordTable AllTime) Of(IEnumerable<GameSummary> games, DateTime now)
    {
        RecordTable month = RecordTable.None, all = RecordTable.None;
        int thisMonth = MainGameScript.YearMonth(now);
        foreach (var g in games)
        {
            if (g.Mode != "MainGame" || g.Ending != "completed") continue;
            all = all.With(g.Rolls, g.Score);
            if (MainGameScript.YearMonth(g.PlayedAt.ToLocalTime()) == thisMonth) month = month.With(g.Rolls, g.Score);
        }
        return (month, all);
    }
}
