using PinTrail.History;
using PinTrail.Records;

namespace PinTrail.Tests.History;

public class StatisticsTests
{
    private static GameSummary G(long id, string ending, int score, params int[] rolls) => new(id, 1, (int)id, DateTime.UtcNow, "MainGame", ending, score, rolls, 1);

    [Theory]
    // rolls, which balls face a full rack (1) or are spare chances (0)
    [InlineData(new[] { 10, 7, 2, 9, 1 }, "1 1 0 1 0")]
    [InlineData(new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 }, "1 1 1 1 1 1 1 1 1 1 1 1")]
    // tenth frame: strike then a spare chance; a spare then a fresh rack; X then 0 leaves a spare chance at ten pins
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 10, 7, 3 }, "1 0 1 0 1 0 1 0 1 0 1 0 1 0 1 0 1 0 1 1 0")]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 6, 4, 10 }, "1 0 1 0 1 0 1 0 1 0 1 0 1 0 1 0 1 0 1 0 1")]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 10, 0, 10 }, "1 0 1 0 1 0 1 0 1 0 1 0 1 0 1 0 1 0 1 1 0")]
    // a game that fell after a first ball
    [InlineData(new[] { 8 }, "1")]
    public void Balls_are_placed_on_the_sheet_by_the_definitions(int[] rolls, string fullRack)
    {
        var layout = Definitions.Layout(rolls);
        Assert.Equal(fullRack, string.Join(" ", layout.Select(b => b.FullRack ? 1 : 0)));
        Assert.Equal(rolls, layout.Select(b => b.Count));
    }

    [Fact]
    public void Rates_leaves_and_the_pin_map_follow_the_definitions()
    {
        const int all = 1023;
        static BallRecord B(int standing, int knocked, int count) => new() { Row = 0, BallInRow = 0, Standing = standing, Knocked = knocked, Count = count, Path = [] };
        int left7 = 1 << 6, left710 = (1 << 6) | (1 << 9);
        var games = new[]
        {
            // strike; 9 leaving the 7, converted; 8 leaving 7-10, missed (1 more)
            G(1, "fell", 40, 10, 9, 1, 8, 1),
            // 9 leaving the 7, then the game fell before the spare ball: a full rack, no leave counted
            G(2, "fell", 9, 9),
            // a completed game: all 7-2 opens (10 open frames) with a 7-3 tenth
            G(3, "completed", 90, 7, 2, 7, 2, 7, 2, 7, 2, 7, 2, 7, 2, 7, 2, 7, 2, 7, 2, 7, 2),
        };
        var balls = new Dictionary<long, List<BallRecord>>
        {
            [1] = [B(all, all, 10), B(all, all & ~left7, 9), B(left7, left7, 1), B(all, all & ~left710, 8), B(left710, 1 << 9, 1)],
            [2] = [B(all, all & ~left7, 9)],
            // balls that do not line up with the rolls leave the pin figures alone
            [3] = [B(all, all, 10)],
        };
        var s = Stats.From(games, balls);

        Assert.Equal((3, 1, 90.0, 90), (s.Games, s.Completed, s.Average, s.Best));
        // full racks: game 1: 10, 9, 8; game 2: 9; game 3: ten 7s
        Assert.Equal(14, s.FullRackBalls);
        Assert.Equal(1 / 14.0, s.StrikeRate);
        Assert.Equal((10 + 9 + 8 + 9 + 70) / 14.0, s.FirstBallAverage);
        // spare chances: 1 (made), 1 (missed), ten 2s (missed)
        Assert.Equal(12, s.SpareChances);
        Assert.Equal(1 / 12.0, s.SpareRate);
        Assert.Equal(10.0, s.OpenFramesPerGame);
        // pin map over the four full-rack balls with lined-up pins: the 7 left three times, the 10 once
        Assert.Equal([0, 0, 0, 0, 0, 0, 3 / 4.0, 0, 0, 1 / 4.0], s.PinLeftRate);
        Assert.Collection(s.Leaves,
            l => Assert.Equal(("7", 1, 1), (string.Join("-", l.Pins), l.Count, l.Converted)),
            l => Assert.Equal(("7-10", 1, 0), (string.Join("-", l.Pins), l.Count, l.Converted)));
        Assert.Contains("\"pinLeftRate\":[0,0,0,0,0,0,0.75,0,0,0.25]", s.ToJson());
        Assert.Contains("\"leaves\":[{\"pins\":[7],\"count\":1,\"converted\":1},{\"pins\":[7,10],\"count\":1,\"converted\":0}]", s.ToJson());
    }

    [Fact]
    public void No_games_give_no_rates_rather_than_zeros()
    {
        var s = Stats.From([], new Dictionary<long, List<BallRecord>>());
        Assert.Equal("{\"games\":0,\"completed\":0,\"average\":null,\"best\":null,\"strikeRate\":null,\"spareRate\":null,\"firstBallAverage\":null,\"openFramesPerGame\":null,\"pinLeftRate\":[0,0,0,0,0,0,0,0,0,0],\"leaves\":[]}", s.ToJson());
    }

    [Theory]
    [InlineData(new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 }, "X X X X X X X X X X X X", "30 60 90 120 150 180 210 240 270 300")]
    [InlineData(new[] { 9, 1, 0, 0, 7, 2 }, "9 / - - 7 2", "10 10 19")]
    public void The_score_sheet_uses_the_games_marks_and_totals(int[] rolls, string marks, string totals)
    {
        var sheet = Sheet.From(rolls);
        Assert.Equal(marks, string.Join(" ", sheet.Marks.Where(m => m != "")).Replace("  ", " "));
        Assert.Equal(totals, string.Join(" ", sheet.Totals.Where(t => t != "")));
    }

    [Fact]
    public void The_moving_average_starts_with_what_there_is()
    {
        Assert.Equal([100, 150, 250, 350], StatsScreen.MovingAverage([100, 200, 300, 400], 2));
    }
}

public class LaneDiagramTests
{
    [Theory]
    // the rack's template: pin 1 at the group's origin, rows 2.6396 apart, pins 3.048 apart
    [InlineData(1, 0, 0)]
    [InlineData(2, -1.524, 2.6396)]
    [InlineData(3, 1.524, 2.6396)]
    [InlineData(5, 0, 5.2792)]
    [InlineData(7, -4.572, 7.9188)]
    [InlineData(10, 4.572, 7.9188)]
    public void Pins_stand_on_the_diagram_where_the_rack_puts_them(int pin, double x, double z)
    {
        var (px, pz) = StatsScreen.PinOnLane(pin);
        Assert.Equal(x, px, 3);
        Assert.Equal(z, pz, 3);
    }
}
