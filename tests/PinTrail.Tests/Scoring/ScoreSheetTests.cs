using PinTrail.Game;

namespace PinTrail.Tests.Scoring;

/// <summary>The score sheet as a game with several players or another lane mode uses it: on its own, one per player.</summary>
public sealed class ScoreSheetTests
{
    private static readonly int[] Perfect = Enumerable.Repeat(10, 12).ToArray();
    private static readonly int[] Spares = Enumerable.Repeat(5, 21).ToArray();
    private static readonly int[] Nines = [.. Enumerable.Range(0, 10).SelectMany(_ => new[] { 9, 0 })];

    private static ScoreSheet Played(params int[] balls)
    {
        var sheet = new ScoreSheet(ScoreSheetStyle.Main);
        foreach (var b in balls) sheet.Roll(b);
        return sheet;
    }

    private static string State(ScoreSheet s) => string.Join(";", s.Row, s.RowLimit, s.Total, s.TotalText, s.Finished,
        string.Join(",", s.Rolls()), string.Join(",", Enumerable.Range(0, 12).Select(r => $"{s.MarkOf(r, 0)}{s.MarkOf(r, 1)}:{s.FrameText(r)}")));

    [Fact]
    public void Sheets_of_players_taking_turns_keep_apart()
    {
        var a = new ScoreSheet(ScoreSheetStyle.Main);
        var b = new ScoreSheet(ScoreSheetStyle.Main);
        // frame by frame, as a game of two takes turns
        int i = 0, j = 0;
        while (!a.Finished || !b.Finished)
        {
            for (int row = a.Row; !a.Finished && a.Row == row;) a.Roll(Perfect[i++]);
            for (int row = b.Row; !b.Finished && b.Row == row;) b.Roll(Nines[j++]);
        }
        Assert.Equal((300, 90), (a.Total, b.Total));
        Assert.Equal(State(Played(Perfect)), State(a));
        Assert.Equal(State(Played(Nines)), State(b));
        Assert.Equal(Perfect, a.Rolls());
        Assert.Equal(Nines, b.Rolls());
    }

    [Fact]
    public void A_cleared_sheet_is_a_new_one()
    {
        var sheet = Played(Perfect);
        sheet.CountStreaks();
        Assert.Equal((4, 6), (sheet.Turkeys, sheet.Doubles));

        sheet.Clear();
        Assert.Equal(State(new ScoreSheet(ScoreSheetStyle.Main)), State(sheet));
        Assert.Equal((0, 0, -1), (sheet.Turkeys, sheet.Doubles, sheet.LastTurkeyRow));
        foreach (var b in Spares) sheet.Roll(b);
        Assert.Equal(State(Played(Spares)), State(sheet));
        Assert.Equal(150, sheet.Total);
    }

    /// <summary>The tenth frame's balls (rows 9 to 11) by the first two balls of the tenth.</summary>
    [Theory]
    [InlineData(9, 0, 0, true)]
    [InlineData(10, 10, 0, true)]
    [InlineData(10, 7, 0, false)]
    [InlineData(11, 10, 10, true)]
    [InlineData(11, 10, 4, false)]
    [InlineData(11, 3, 7, true)]
    [InlineData(11, 0, 10, true)]
    [InlineData(11, 3, 4, false)]
    public void The_tenth_frame_faces_a_full_rack_after_a_strike_or_a_spare(int row, int first, int second, bool full)
    {
        Assert.Equal(full, ScoreSheet.FacesFullRack(row, 0, first, second));
        // the statistics count by the same rule
        Assert.Equal(full, PinTrail.Game.Definitions.FacesFullRack(row, 0, r => r == 9 ? first : second));
        var sheet = Played([.. Enumerable.Repeat(0, 18), first, second]);
        Assert.Equal(full, sheet.FacesFullRack(row));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void In_frames_one_to_nine_only_the_first_ball_faces_a_full_rack(int ball, bool full)
    {
        for (int row = 0; row <= 8; row++) Assert.Equal(full, ScoreSheet.FacesFullRack(row, ball, 0, 0));
    }

    [Fact]
    public void The_classic_style_traces_each_ball_and_the_main_one_does_not()
    {
        IReadOnlyList<string> Lines(ScoreSheetStyle style)
        {
            using var log = new GameLog(capture: true);
            var sheet = new ScoreSheet(style) { Log = log };
            sheet.Roll(7);
            sheet.Roll(2);
            return log.Lines;
        }
        Assert.Empty(Lines(ScoreSheetStyle.Main));
        Assert.Equal([">>CaleScore 0 0", ">>CaleScore 0 1", ">>Score  9 0 0 0 0 0 0 0 0 0 0 0"], Lines(ScoreSheetStyle.Classic));
    }
}
