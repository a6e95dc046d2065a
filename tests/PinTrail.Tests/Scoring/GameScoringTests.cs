using PinTrail.Game;

namespace PinTrail.Tests.Scoring;

public sealed class GameScoringTests
{
    /// <summary>The board after a chosen ball: frame texts (trailing empties cut), marks, total, rows used.</summary>
    public sealed record Check(int After, string[] Frames, string Marks, string Total, int Rows,
        int? Max = null, int? Badges = null, int? Result = null);

    private static string[] Rep(string s, int n) => Enumerable.Repeat(s, n).ToArray();
    private static string[] F(params object[] parts) => parts.SelectMany(p => p as string[] ?? [(string)p]).ToArray();
    private static int[] B(params object[] parts) => parts.SelectMany(p => p as int[] ?? [(int)p]).ToArray();
    private static int[] Balls(int pins, int n) => Enumerable.Repeat(pins, n).ToArray();
    private static string M(params object[] parts) =>
        string.Join("|", parts.SelectMany(p => p as string[] ?? [(string)p]));

    public static TheoryData<string, int[], Check[]> Games => new()
    {
        { "twelve strikes", Balls(10, 12), [
            new(3, [" 30"], M(Rep("_X", 3), "__"), " 30", 3, Badges: 1),
            new(12, [" 30", " 60", " 90", "120", "150", "180", "210", "240", "270", "300"], M(Rep("_X", 9), "X", "X", "X"), "300", 12, 12, 4, 0),
        ] },
        { "twenty gutters", Balls(0, 20), [
            new(20, F(Rep("   0", 9), "  0"), M(Rep("--", 9), "-", "-"), "", 11, 11, 0, 0),
        ] },
        { "twenty-one fives", Balls(5, 21), [
            new(2, [" 10"], "5/|__", " 10", 1),
            new(21, [" 15", " 30", " 45", " 60", " 75", " 90", "105", "120", "135", "150"], M(Rep("5/", 9), "5", "/", "5"), "150", 12, 12, 0),
        ] },
        { "strike, 7, 2", [10, 7, 2], [
            new(1, [], "_X|__", "", 1, Result: 1),
            new(2, [], "_X|7_", "", 1, Result: 0),
            new(3, [" 19", " 28"], "_X|72|__", " 28", 2, Result: 1),
        ] },
        { "two strikes, 5, 3", [10, 10, 5, 3], [
            new(2, [], "_X|_X|__", "", 2),
            new(3, [], "_X|_X|5_", "", 2),
            new(4, [" 25", " 43", " 51"], "_X|_X|53|__", " 51", 3),
        ] },
        { "6, 4, 3", [6, 4, 3], [
            new(2, [" 10"], "6/|__", " 10", 1),
            new(3, [" 13"], "6/|3_", " 13", 1),
        ] },
        { "strike in frame 9, then 7, 2", B(Balls(0, 16), 10, 7, 2), [
            new(17, Rep("   0", 8), M(Rep("--", 8), "_X"), "", 9, Result: 1),
            new(18, F(Rep("   0", 8), " 17", " 24"), M(Rep("--", 8), "_X", "7"), " 24", 10, Result: 0),
            new(19, F(Rep("   0", 8), " 19", " 28"), M(Rep("--", 8), "_X", "7", "2"), " 28", 11, 11, 0, 0),
        ] },
        { "nine strikes, then 7, 2", B(Balls(10, 9), 7, 2), [
            new(11, [" 30", " 60", " 90", "120", "150", "180", "210", "237", "256", "265"], M(Rep("_X", 9), "7", "2"), "265", 11, 11, 3),
        ] },
        { "nine strikes, then strike, 7, 2", B(Balls(10, 9), 10, 7, 2), [
            new(12, [" 30", " 60", " 90", "120", "150", "180", "210", "240", "267", "286"], M(Rep("_X", 9), "X", "7", "2"), "286", 12, 12, 3),
        ] },
        { "tenth strike, 3, 5", B(Balls(0, 18), 10, 3, 5), [
            new(19, F(Rep("   0", 9), " 10"), M(Rep("--", 9), "X"), " 10", 10, Result: 1),
            new(20, F(Rep("   0", 9), " 13"), M(Rep("--", 9), "X", "3"), " 13", 11, 12, Result: 0),
            new(21, F(Rep("   0", 9), " 18"), M(Rep("--", 9), "X", "3", "5"), " 18", 12, 12, 0, 0),
        ] },
        // all ten after a ball that left them standing is a spare, in the tenth frame too
        { "tenth 0, 10, 4", B(Balls(0, 18), 0, 10, 4), [
            new(20, F(Rep("   0", 9), " 10"), M(Rep("--", 9), "-", "/"), " 10", 11, 12, Result: 1),
            new(21, F(Rep("   0", 9), " 14"), M(Rep("--", 9), "-", "/", "4"), " 14", 12, 12),
        ] },
        { "tenth 0, 10, 10", B(Balls(0, 18), 0, 10, 10), [
            new(21, F(Rep("   0", 9), " 20"), M(Rep("--", 9), "-", "/", "X"), " 20", 12, 12, 0),
        ] },
        { "tenth 3 then a reported 9", B(Balls(0, 18), 3, 9, 4), [
            new(20, F(Rep("   0", 9), " 10"), M(Rep("--", 9), "3", "/"), " 10", 11, 12, Result: 1),
            new(21, F(Rep("   0", 9), " 14"), M(Rep("--", 9), "3", "/", "4"), " 14", 12, 12),
        ] },
        { "a ball after the game is complete", B(Balls(0, 20), 5), [
            new(21, F(Rep("   0", 9), "  0"), M(Rep("--", 9), "-", "-"), "", 11, 11, 0, -1),
        ] },
        { "0 then 10", [0, 10, 5], [
            new(2, [" 10"], "-/|__", " 10", 1),
            new(3, [" 15"], "-/|5_", " 15", 1),
        ] },
        { "7 then 3, 0 then 0", [7, 3, 0, 0], [
            new(4, [" 10", " 10"], "7/|--|__", " 10", 2),
        ] },
        { "7 then a reported 5", [7, 5, 4], [
            new(2, [" 10"], "7/|__", " 10", 1),
            new(3, [" 14"], "7/|4_", " 14", 1),
        ] },
        { "frame 4 in progress after 6", [1, 1, 1, 1, 1, 1, 6], [
            new(7, ["   2", "   4", "   6"], "11|11|11|6_", "  6", 3, Result: 0),
        ] },
        { "tenth X X X", B(Balls(0, 18), 10, 10, 10), [
            new(21, F(Rep("   0", 9), " 30"), M(Rep("--", 9), "X", "X", "X"), " 30", 12, 12, 1),
        ] },
        { "tenth 5 5 5", B(Balls(0, 18), 5, 5, 5), [
            new(21, F(Rep("   0", 9), " 15"), M(Rep("--", 9), "5", "/", "5"), " 15", 12, 12),
        ] },
        { "tenth X 3 7", B(Balls(0, 18), 10, 3, 7), [
            new(21, F(Rep("   0", 9), " 20"), M(Rep("--", 9), "X", "3", "/"), " 20", 12, 12),
        ] },
        { "tenth X 3 then a reported 9", B(Balls(0, 18), 10, 3, 9), [
            new(21, F(Rep("   0", 9), " 20"), M(Rep("--", 9), "X", "3", "/"), " 20", 12, 12),
        ] },
        { "tenth X 0 10", B(Balls(0, 18), 10, 0, 10), [
            new(21, F(Rep("   0", 9), " 20"), M(Rep("--", 9), "X", "-", "/"), " 20", 12, 12),
        ] },
        { "tenth X 4 then a reported 8", B(Balls(0, 18), 10, 4, 8), [
            new(21, F(Rep("   0", 9), " 20"), M(Rep("--", 9), "X", "4", "/"), " 20", 12, 12),
        ] },
        { "tenth X X 4", B(Balls(0, 18), 10, 10, 4), [
            new(21, F(Rep("   0", 9), " 24"), M(Rep("--", 9), "X", "X", "4"), " 24", 12, 12),
        ] },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Whole_games_show_the_sheet_the_rules_give(string name, int[] balls, Check[] checks)
    {
        var rig = new ScoringRig();
        var c = rig.C;
        int result = 0;
        for (int k = 1; k <= balls.Length; k++)
        {
            var before = Snapshot(c);
            result = rig.Bowl(balls[k - 1]);
            if (result == -1) Assert.Equal(before, Snapshot(c));
            foreach (var check in checks.Where(x => x.After == k))
            {
                var at = $"{name}, after ball {k}";
                Assert.True(check.Frames.SequenceEqual(Frames(c)), $"{at}: frames [{string.Join(",", Frames(c))}]");
                Assert.True(check.Marks == Marks(c), $"{at}: marks {Marks(c)}");
                Assert.True(check.Total == c.ScoreTotalString, $"{at}: total '{c.ScoreTotalString}'");
                Assert.True(check.Rows == c.RunFrameCount, $"{at}: rows {c.RunFrameCount}");
                if (check.Max is { } max) Assert.True(max == c.RunFrameCountMax, $"{at}: max {c.RunFrameCountMax}");
                if (check.Badges is { } badges) Assert.True(badges == rig.Badges, $"{at}: badges {rig.Badges}");
                if (check.Result is { } r) Assert.True(r == result, $"{at}: result {result}");
            }
        }
        Assert.Equal(result == -1 ? 1 : 0, rig.Game.LogCount(">>Game Too Over "));
        int oneShots = rig.Audio.Events.Count(e => e is { Kind: "oneshot", Clip: "AudioTurkey", Volume: 0.8f });
        Assert.Equal(rig.Badges, oneShots);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_turkey_fanfare_follows_the_sound_setting(bool sound, int expected)
    {
        var rig = new ScoringRig();
        rig.C.SelSound = sound;
        for (int k = 0; k < 4; k++) rig.Bowl(10);
        Assert.Equal(1, rig.Badges);
        Assert.Equal(3f, rig.C.ShowTurkeyTime);
        Assert.Equal(0.5f, rig.C.ShowTurkeyOnTime);
        Assert.Equal(2, rig.C.LastShowTurkeyFrameCount);
        Assert.Equal(expected, rig.Audio.Events.Count(e => e.Kind == "oneshot"));
    }

    [Fact]
    public void The_tenth_frame_logs_its_balls_and_strikes()
    {
        var rig = new ScoringRig();
        foreach (var b in B(Balls(10, 9), 10, 7, 2)) rig.Bowl(b);
        // The last call sees rows 9 to 11 with frame 9 at 267.
        Assert.Equal(1, rig.Game.LogCount(">>is 11 12 2 267"));
        Assert.True(rig.Game.LogCount(">>Score10  9") >= 3);
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_score_sheet_on_its_own_keeps_the_same_sheet(string name, int[] balls, Check[] checks)
    {
        var sheet = new ScoreSheet(ScoreSheetStyle.Main);
        int result = 0, badges = 0;
        for (int k = 1; k <= balls.Length; k++)
        {
            result = sheet.Roll(balls[k - 1]);
            if (sheet.TakeNewTurkey()) badges++;
            foreach (var check in checks.Where(x => x.After == k))
            {
                var at = $"{name}, after ball {k}";
                Assert.True(check.Frames.SequenceEqual(Frames(sheet)), $"{at}: frames [{string.Join(",", Frames(sheet))}]");
                Assert.True(check.Marks == Marks(sheet), $"{at}: marks {Marks(sheet)}");
                Assert.True(check.Total == sheet.TotalText, $"{at}: total '{sheet.TotalText}'");
                Assert.True(check.Rows == sheet.Row, $"{at}: rows {sheet.Row}");
                if (check.Max is { } max) Assert.True(max == sheet.RowLimit, $"{at}: max {sheet.RowLimit}");
                if (check.Badges is { } b) Assert.True(b == badges, $"{at}: badges {badges}");
                if (check.Result is { } r) Assert.True(r == result, $"{at}: result {result}");
            }
        }
    }

    internal static string[] Frames(MainGameScript c) => Frames(c.Sheet);

    internal static string Marks(MainGameScript c) => Marks(c.Sheet);

    internal static string[] Frames(ScoreSheet s)
    {
        var f = Enumerable.Range(0, 10).Select(i => s.FrameText(i) ?? "").ToList();
        while (f.Count > 0 && f[^1] == "") f.RemoveAt(f.Count - 1);
        return f.ToArray();
    }

    internal static string Marks(ScoreSheet s)
    {
        static string Box(string? s) => (s ?? "").Replace(' ', '_');
        var rows = Enumerable.Range(0, 12)
            .Select(i => i <= 8 ? Box(s.MarkOf(i, 0)) + Box(s.MarkOf(i, 1)) : Box(s.MarkOf(i, 0)))
            .ToList();
        while (rows.Count > 0 && rows[^1] == "") rows.RemoveAt(rows.Count - 1);
        return string.Join("|", rows);
    }

    private static string Snapshot(MainGameScript c) => string.Join(";",
        c.RunFrameCount, c.RunFrameCountMax, c.ScoreTotal, c.ScoreTotalString,
        string.Join(",", c.RunBallOneCount), string.Join(",", c.RunPinOneCount.Cast<int>()),
        string.Join(",", c.ScoreTable), string.Join(",", c.ScoreTableString), Marks(c));
}
