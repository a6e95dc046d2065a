using Microsoft.Data.Sqlite;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Records;
using PinTrail.Platform.Input;
using PinTrail.Shell;
using PinTrail.TenPin;
using PinTrail.Tests.History;
using PinTrail.Tests.Storage;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.TenPin;

/// <summary>
/// The lane is drawn as the bowler sees it: the world is left-handed (+x to the right of a view down the lane), so
/// the lane's right, board 1 and the 1–3 pocket lie on +x, as the endless lane's pin 3 does; the stored boards agree.
/// </summary>
public sealed class TenPinLaneSideTests
{
    [Fact]
    public void The_rack_the_ball_and_the_keys_keep_the_bowlers_right_on_the_worlds_right()
    {
        var g = new TestGame(new LaunchConfig { Seed = 3, LaunchScene = TenPinAutoplay.Scene });
        g.Load(TenPinAutoplay.Scene);
        TenPinScript? c = null;
        Assert.True(g.Host.RunUntil(() => (c = g.Engine.ComponentsOf<TenPinScript>().FirstOrDefault()) is { Started: true }, 60));
        float head = c!.Rack.Pin(0).Transform.Position.X;
        // pin 3 and the right corner pin on +x, pin 2 and the 7 on −x, as the endless lane's rack stands
        Assert.True(c.Rack.Pin(2).Transform.Position.X > head && c.Rack.Pin(9).Transform.Position.X > head);
        Assert.True(c.Rack.Pin(1).Transform.Position.X < head && c.Rack.Pin(6).Transform.Position.X < head);
        // board 1 is at the right gutter: a low stance stands on +x; Left moves it towards −x
        c.StanceBoard = 10f;
        g.Host.Input.PressKey(Key.Left);
        g.Host.RunFrames(2);
        Assert.Equal(10.5f, c.StanceBoard);
        float atTenHalf = c.Transform.Position.X;
        Assert.Equal(Lane.XOfBoard(10.5f) * TenPinScript.Scale, atTenHalf, 3);
        Assert.True(atTenHalf > 0f);
        g.Host.Input.PressKey(Key.Left);
        g.Host.RunFrames(2);
        Assert.True(c.Transform.Position.X < atTenHalf);
    }

    [Fact]
    public void A_stored_ball_keeps_the_board_it_passed_the_head_pin_on()
    {
        // straight balls with no spin, on board 10 and on board 30 in turn, for a whole game
        float[] boards = [10f, 30f];
        int thrown = 0;
        using var rec = ReplayTests.Record(TenPinAutoplay.Scene, 1, seed: 3, drive: host =>
        {
            TenPinScript? c = null;
            Assert.True(host.RunUntil(() => (c = host.Engine.ComponentsOf<TenPinScript>().FirstOrDefault()) is { Started: true }, 600));
            while (c!.GameOverType == Endings.None)
            {
                Assert.True(host.RunUntil(() => c.Step == TenPinSteps.Aim || c.Step == TenPinSteps.Over, 60 * 30));
                if (c.Step == TenPinSteps.Over) break;
                float board = boards[thrown++ % 2];
                (c.StanceBoard, c.TargetBoard, c.Power, c.Spin) = (board, board, 0.6f, 0f);
                c.Throw();
            }
            host.RunFrames(5);
        });
        var game = Assert.Single(rec.Store.Games());
        Assert.Equal("TenPin", game.Mode);
        var balls = rec.Store.Balls(game.Id);
        Assert.Equal(thrown, balls.Count);
        for (int i = 0; i < balls.Count; i++)
            Assert.Equal(boards[i % 2], balls[i].Board!.Value, 0.3f);
    }

    [Fact]
    public void A_file_of_the_build_before_gets_its_ten_pin_boards_back_and_keeps_the_others()
    {
        var session = new SessionInfo
        {
            Host = "headless", Seed = 5, LaunchScene = "TenPin", ScreenWidth = 720, ScreenHeight = 1280, Language = "English",
            MouseSensitivity = 1, AdsEnabled = false, AdLatencySeconds = 0, StartedAt = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc),
        };
        GameRecord Game(string mode, int ordinal, float?[] boards) => new()
        {
            Mode = mode, Ending = "completed", Score = 0, Rolls = new int[boards.Length], PlayedAt = session.StartedAt, Ordinal = ordinal,
            Balls = boards.Select((b, i) => new BallRecord { Row = i / 2, BallInRow = i % 2, Standing = 1023, Knocked = 0, Count = 0, Board = b, Path = [0, 0] }).ToList(),
        };
        float?[] lane = [7.5f, 17.8f, null, 33f];
        using var dir = new TempFolder();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance))
        {
            store.Add(session, Game("MainGame", 1, lane));
            store.Add(session, Game("TenPin", 2, lane));
            store.Flush();
        }
        // as the build before left it: the ten-pin boards mirrored, the schema short of the step that turns them back
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir.Path, SqliteHistory.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            int step = Array.IndexOf(SqliteHistory.Migrations, SqliteHistory.MirroredTenPinBoards);
            Assert.True(step > 0);
            // (nor the lane's figures of each ball, a later step)
            cmd.CommandText = "UPDATE ball SET board = 40 - board WHERE game_id IN (SELECT id FROM game WHERE mode = 'TenPin'); " +
                              "ALTER TABLE ball DROP COLUMN entry_angle; ALTER TABLE ball DROP COLUMN break_board; ALTER TABLE ball DROP COLUMN pocket; " +
                              $"PRAGMA user_version = {step};";
            cmd.ExecuteNonQuery();
        }
        using (var read = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance))
        {
            var games = read.Games();
            Assert.Equal(2, games.Count);
            foreach (var g in games)
                Assert.Equal(lane, read.Balls(g.Id).Select(b => b.Board));
        }
        // and once only: opened again, nothing turns
        using var again = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance);
        Assert.Equal(lane, again.Balls(again.Games().Single(g => g.Mode == "TenPin").Id).Select(b => b.Board));
    }
}
