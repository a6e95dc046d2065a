using System.Text.Json;
using Microsoft.Data.Sqlite;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Records;
using PinTrail.Shell;
using PinTrail.TenPin;
using PinTrail.Tests.History;
using PinTrail.Tests.Storage;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.TenPin;

/// <summary>The ten-pin lane's own figures: kept per ball in history.db, summed in the statistics, and its records.</summary>
public sealed class TenPinStatsTests
{
    [Fact]
    public void Each_ball_keeps_its_entry_angle_breakpoint_and_pocket_and_the_statistics_sum_them_for_the_mode()
    {
        using var rec = ReplayTests.Record(TenPinAutoplay.Scene, 2, seed: 4);
        var games = rec.Store.Games();
        Assert.Equal(2, games.Count);
        var balls = games.ToDictionary(g => g.Id, g => rec.Store.Balls(g.Id).ToList());
        int full = 0, pocket = 0, carried = 0, angles = 0;
        double angleSum = 0, breakSum = 0;
        int breaks = 0;
        foreach (var g in games)
        {
            var layout = Definitions.Layout(g.Rolls);
            var list = balls[g.Id];
            Assert.Equal(layout.Count, list.Count);
            for (int k = 0; k < list.Count; k++)
            {
                var b = list[k];
                // a ball that reached the deck has its angle and knows whether it met the pocket; its board at the head pin agrees
                Assert.Equal(b.EntryAngle is null, b.Pocket is null);
                if (b.Pocket == true) Assert.InRange(b.Board!.Value, 15f, 20f);
                if (b.EntryAngle is { } a)
                {
                    Assert.InRange(a, -3f, 12f);
                    angles++;
                    angleSum += a;
                }
                if (b.BreakBoard is { } bb)
                {
                    Assert.InRange(bb, 0f, 40f);
                    breaks++;
                    breakSum += bb;
                }
                if (!layout[k].FullRack) continue;
                full++;
                if (b.Pocket != true) continue;
                pocket++;
                if (b.Count == 10) carried++;
            }
        }
        Assert.True(pocket > 0 && full > 10, $"{pocket} pocket hits of {full}");
        Assert.True(angles > balls.Values.Sum(b => b.Count) / 2, $"{angles} balls with an entry angle");

        var (stats, unreadable) = Stats.Read(rec.Store);
        Assert.Equal(0, unreadable);
        var lane = Assert.IsType<Stats.LaneFigures>(stats.TenPin);
        Assert.Equal((2, games.Max(g => g.Score), full, pocket), (lane.Games, lane.Best, lane.FullRackBalls, lane.PocketHits));
        Assert.Equal(pocket / (double)full, lane.PocketRate!.Value, 9);
        Assert.Equal(carried / (double)pocket, lane.CarryRate!.Value, 9);
        Assert.Equal(angleSum / angles, lane.EntryAngle!.Value, 4);
        Assert.Equal(breakSum / breaks, lane.BreakBoard!.Value, 4);
        // the running totals agree with a count from the games
        Assert.Equal(lane, Stats.From(games, balls).TenPin);

        using var doc = JsonDocument.Parse(stats.ToJson());
        var tp = doc.RootElement.GetProperty("tenPin");
        Assert.Equal(pocket, tp.GetProperty("pocketHits").GetInt32());
        Assert.Equal(lane.CarryRate!.Value, tp.GetProperty("carryRate").GetDouble(), 9);
        Assert.Contains("ten-pin lane: 2 games", stats.ToText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_ten_pin_game_the_statistics_have_no_lane_figures()
    {
        using var rec = ReplayTests.Record("MainGame", 1, seed: 11);
        var (stats, _) = Stats.Read(rec.Store);
        Assert.Null(stats.TenPin);
        Assert.All(rec.Store.Balls(rec.Store.Games()[0].Id), b => Assert.Equal((null, null, (bool?)null), (b.EntryAngle, b.BreakBoard, b.Pocket)));
        using var doc = JsonDocument.Parse(stats.ToJson());
        Assert.False(doc.RootElement.TryGetProperty("tenPin", out _));
        Assert.DoesNotContain("ten-pin", stats.ToText(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_finished_game_counts_in_the_modes_own_records_and_leaves_the_main_games_alone()
    {
        var g = new TestGame(new LaunchConfig { Seed = 3, LaunchScene = TenPinAutoplay.Scene });
        g.Load(TenPinAutoplay.Scene);
        TenPinScript? c = null;
        Assert.True(g.Host.RunUntil(() => (c = g.Engine.ComponentsOf<TenPinScript>().FirstOrDefault()) is { Started: true }, 60));
        var prefs = g.Engine.Preferences;
        prefs.SetInt(TenPinScript.BestKey, 120);
        // a straight ball at the head pin, then the gutter: a low game, below the best kept
        while (c!.Step != TenPinSteps.Over)
        {
            bool first = c.Sheet.Rolls().Count == 0;
            (c.StanceBoard, c.TargetBoard, c.Power, c.Spin) = first ? (20f, 20f, 0.6f, 0f) : (3f, 1f, 0.5f, 0f);
            c.Throw();
            Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Aim || c.Step == TenPinSteps.Over, 60 * 30));
        }
        Assert.Equal(1, prefs.GetInt(TenPinScript.GamesKey));
        Assert.Equal(120, prefs.GetInt(TenPinScript.BestKey));
        Assert.Equal(0, prefs.GetInt(TenPinScript.Games200Key));
        foreach (var key in new[] { "AchTextT_Wins", "AchTextT_Best", "AchTextM_Wins", "AchTextM_Best" }) Assert.False(prefs.HasKey(key), key);
    }

    [Fact]
    public void A_file_of_the_build_before_gains_the_columns_and_its_balls_read_without_lane_figures()
    {
        using var dir = new TempFolder();
        var session = new SessionInfo
        {
            Host = "headless", Seed = 5, LaunchScene = "TenPin", ScreenWidth = 720, ScreenHeight = 1280, Language = "English",
            MouseSensitivity = 1, AdsEnabled = false, AdLatencySeconds = 0, StartedAt = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc),
        };
        var ball = new BallRecord { Row = 0, BallInRow = 0, Standing = 1023, Knocked = 1023, Count = 10, Board = 17.5f, Path = [0, 0], EntryAngle = 4.2f, BreakBoard = 7.1f, Pocket = true };
        using (var store = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance))
        {
            store.Add(session, new GameRecord { Mode = "TenPin", Ending = "completed", Score = 30, Rolls = [10], PlayedAt = session.StartedAt, Balls = [ball], Ordinal = 1 });
            store.Flush();
            float[] none = [];
            Assert.Equal(ball with { Path = none }, store.Balls(store.Games()[0].Id)[0] with { Path = none });
        }
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir.Path, SqliteHistory.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // its running totals were of the tally before, counted again from the games
            cmd.CommandText = "ALTER TABLE ball DROP COLUMN entry_angle; ALTER TABLE ball DROP COLUMN break_board; ALTER TABLE ball DROP COLUMN pocket; " +
                              "UPDATE totals SET version = 1; " +
                              $"PRAGMA user_version = {SqliteHistory.Migrations.Length - 1};";
            cmd.ExecuteNonQuery();
        }
        using var again = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance);
        var read = Assert.Single(again.Balls(again.Games()[0].Id));
        Assert.Equal((17.5f, 10, (float?)null, (float?)null, (bool?)null), (read.Board!.Value, read.Count, read.EntryAngle, read.BreakBoard, read.Pocket));
        var lane = Stats.Read(again).Figures.TenPin!;
        Assert.Equal((1, 30, 1, 0), (lane.Games, lane.Best, lane.FullRackBalls, lane.PocketHits));
        Assert.Null(lane.CarryRate);
    }
}
