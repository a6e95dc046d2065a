namespace PinTrail.Tests.Scoring;

public sealed class RandomGamesTests
{
    /// <summary>A game drawn ball by ball within the pins standing; strikes and spares come up often.</summary>
    private static List<int> RandomGame(Random rnd)
    {
        int Ball(int standing) => rnd.NextDouble() < 0.3 ? standing : rnd.Next(0, standing + 1);
        var balls = new List<int>();
        for (int f = 0; f < 9; f++)
        {
            int a = Ball(10);
            balls.Add(a);
            if (a < 10) balls.Add(Ball(10 - a));
        }
        // a miss then all ten is the tenth frame's spare that looks like a strike; draw it often
        int x = rnd.NextDouble() < 0.1 ? 0 : Ball(10);
        int y = Ball(x == 10 ? 10 : 10 - x);
        balls.Add(x);
        balls.Add(y);
        if (x == 10) balls.Add(Ball(y == 10 ? 10 : 10 - y));
        else if (x + y == 10) balls.Add(Ball(10));
        return balls;
    }

    /// <summary>Plain ten-pin scoring over the list of balls: running total after each frame.</summary>
    private static int[] PlainScore(List<int> balls)
    {
        var frames = new int[10];
        int at = 0, total = 0;
        for (int f = 0; f < 10; f++)
        {
            if (balls[at] == 10) { total += 10 + balls[at + 1] + balls[at + 2]; at += 1; }
            else if (balls[at] + balls[at + 1] == 10) { total += 10 + balls[at + 2]; at += 2; }
            else { total += balls[at] + balls[at + 1]; at += 2; }
            frames[f] = total;
        }
        return frames;
    }

    /// <summary>The sheet's marks drawn straight from the balls, in the form <see cref="GameScoringTests.Marks"/> reads.</summary>
    private static string PlainMarks(List<int> balls)
    {
        static string Pins(int p) => p == 0 ? "-" : p.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rows = new List<string>();
        int at = 0;
        for (int f = 0; f < 9; f++)
        {
            if (balls[at] == 10) { rows.Add("_X"); at += 1; }
            else
            {
                int p = balls[at], q = balls[at + 1];
                rows.Add(Pins(p) + (p + q == 10 ? "/" : Pins(q)));
                at += 2;
            }
        }
        // In the tenth frame a ball at a full rack that knocks all ten is a strike; one that clears what stood, a spare.
        var t = balls.Skip(at).ToList();
        var full = TenthFullRacks(t);
        for (int k = 0; k < t.Count; k++)
            rows.Add(full[k] ? (t[k] == 10 ? "X" : Pins(t[k])) : t[k - 1] + t[k] == 10 ? "/" : Pins(t[k]));
        return string.Join("|", rows);
    }

    /// <summary>For each ball of the tenth frame, whether it was rolled at ten standing pins.</summary>
    private static bool[] TenthFullRacks(List<int> t) =>
        [true, t[0] == 10, .. t.Count == 3 ? new[] { t[0] == 10 ? t[1] == 10 : t[0] + t[1] == 10 } : []];

    /// <summary>Turkeys and doubles: runs of strikes (frames 1 to 9, then each tenth-frame ball), each ball in one run.</summary>
    private static (int Turkeys, int Doubles) PlainStreaks(List<int> balls)
    {
        var strikes = new List<bool>();
        int at = 0;
        for (int f = 0; f < 9; f++)
        {
            strikes.Add(balls[at] == 10);
            at += balls[at] == 10 ? 1 : 2;
        }
        var t = balls.Skip(at).ToList();
        var full = TenthFullRacks(t);
        for (int k = 0; k < t.Count; k++) strikes.Add(full[k] && t[k] == 10);
        int Runs(int length)
        {
            int runs = 0;
            for (int i = 0; i + length <= strikes.Count;)
            {
                if (strikes.Skip(i).Take(length).All(x => x)) { runs++; i += length; }
                else i++;
            }
            return runs;
        }
        return (Runs(3), Runs(2));
    }

    [Fact]
    public void Random_games_agree_with_a_plain_scorer()
    {
        const int games = 12_000;
        var rnd = new Random(20261223);
        var rig = new ScoringRig();
        for (int g = 0; g < games; g++)
        {
            var balls = RandomGame(rnd);
            var c = rig.NewController();
            var expected = PlainScore(balls);
            string game = string.Join(",", balls);
            for (int k = 0; k < balls.Count; k++)
            {
                Assert.True(c.RunFrameCount < c.RunFrameCountMax, $"game {game} ended before ball {k + 1}");
                int result = rig.Bowl(balls[k]);
                // A fresh rack comes next exactly when the plain rules say the next ball faces ten pins.
                if (k + 1 < balls.Count)
                    Assert.True(result == (FreshRackNext(balls, k) ? 1 : 0), $"game {game}: result {result} after ball {k + 1}");
            }
            Assert.True(c.RunFrameCount == c.RunFrameCountMax, $"game {game} not complete");
            Assert.True(c.RunFrameCount == balls.Count - BallsBeforeTenth(balls) + 9, $"game {game}: rows {c.RunFrameCount}");
            Assert.True(c.ScoreTotal == expected[9], $"game {game}: total {c.ScoreTotal}, plain {expected[9]}");
            for (int f = 0; f < 10; f++)
                Assert.True(c.ScoreTable[f] == expected[f], $"game {game}: frame {f + 1} {c.ScoreTable[f]}, plain {expected[f]}");
            Assert.Equal(expected[9] == 0 ? "" : MainGameScriptForms.Tenth(expected[9]), c.ScoreTotalString);
            Assert.True(PlainMarks(balls) == GameScoringTests.Marks(c), $"game {game}: marks {GameScoringTests.Marks(c)}");
            for (int r = 9; r < c.RunFrameCount; r++) Assert.Equal(" ", c.RunPinOneScoreAString[r, 1]);
            c.CheckTurkeyDoubleCount();
            var streaks = PlainStreaks(balls);
            Assert.True(streaks == (c.OneTurkeyCount, c.OneDoubleCount),
                $"game {game}: turkeys and doubles {c.OneTurkeyCount} {c.OneDoubleCount}, plain {streaks}");
        }
    }

    private static int BallsBeforeTenth(List<int> balls)
    {
        int at = 0;
        for (int f = 0; f < 9; f++) at += balls[at] == 10 ? 1 : 2;
        return at;
    }

    /// <summary>Whether the ball after ball <paramref name="k"/> is rolled at a full rack.</summary>
    private static bool FreshRackNext(List<int> balls, int k)
    {
        int tenth = BallsBeforeTenth(balls);
        if (k < tenth)
        {
            int at = 0;
            while (true)
            {
                int len = balls[at] == 10 ? 1 : 2;
                if (k < at + len) return k == at + len - 1;
                at += len;
            }
        }
        var t = balls.Skip(tenth).ToList();
        return (k - tenth) switch
        {
            0 => t[0] == 10,
            _ => t[1] == 10 || t[0] + t[1] == 10,
        };
    }
}

internal static class MainGameScriptForms
{
    public static string Tenth(int v) => v <= 8 ? "  " + v : v <= 98 ? " " + v : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
