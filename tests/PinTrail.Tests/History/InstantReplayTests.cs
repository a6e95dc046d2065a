using System.Globalization;
using System.Numerics;
using System.Text;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Platform.Hosting;
using PinTrail.Records;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.History;

/// <summary>
/// The instant replay made from a live game, headless: it bowls the live game's last ball again exactly, shows it from
/// the pin camera at a quarter of the speed, and leaves the live game as it was.
/// </summary>
public sealed class InstantReplayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private sealed record Live(TestGame Game, CapturedGames Games)
    {
        public HistoryRun Run => HistoryRun.Of(Game.Engine)!;
    }

    /// <summary>
    /// Autoplays one game of <paramref name="scene"/>; with <paramref name="stopAfterBalls"/> the game is left in play
    /// (paused, as the pause dialog has it) once that many balls are counted.
    /// </summary>
    private static Live Play(string scene, int seed, int? stopAfterBalls)
    {
        var options = new LaunchConfig { Seed = seed, LaunchScene = scene };
        var g = new TestGame(options);
        var games = new CapturedGames();
        HistoryRun.Attach(g.Engine, games, options.Session());
        g.Load("Start");
        if (stopAfterBalls is { } n)
            g.Host.AfterFrame = h =>
            {
                if (HistoryRun.Of(h.Engine)!.CountedBalls.Count >= n && !h.Engine.QuitRequested)
                {
                    h.Engine.SetPaused(true);
                    h.Engine.Quit();
                }
            };
        var w = new StringWriter();
        if (scene == ClassicAutoplay.Scene) ClassicAutoplay.Run(g.Host, 1, seed, w);
        else Autoplay.Run(g.Host, 1, seed, w);
        g.Host.AfterFrame = null;
        return new Live(g, games);
    }

    // Everything of the live game a replay could disturb: the clock, the generator, every object's pose and body.
    private static string StateOf(Live live)
    {
        var e = live.Game.Engine;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{e.Time.FrameCount} {e.Time.Time:R} {e.Device.Random.Draws} {e.Paused} {e.ActiveSceneName} ");
        sb.Append(CultureInfo.InvariantCulture, $"games {live.Games.Games.Count} balls {live.Run.CountedBalls.Count} starts {live.Run.BallStarts.Count} log {live.Game.Log.Lines.Count}\n");
        foreach (var go in e.Objects)
        {
            var t = go.Transform;
            sb.Append(CultureInfo.InvariantCulture, $"{go.Name} {go.ActiveSelf} {t.Position.X:R},{t.Position.Y:R},{t.Position.Z:R} {t.Rotation.X:R},{t.Rotation.Y:R},{t.Rotation.Z:R},{t.Rotation.W:R}");
            if (go.GetComponent<Rigidbody>() is { } body) sb.Append(CultureInfo.InvariantCulture, $" v {body.Velocity.X:R},{body.Velocity.Y:R},{body.Velocity.Z:R}");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static BallRecord? LiveBall(HistoryRun run, int ball) => run.CountedBalls.Count > ball ? run.CountedBalls[ball] : null;

    [Theory]
    [InlineData("MainGame", 3, null)]
    [InlineData("MainGame", 5, 7)]
    [InlineData(ClassicAutoplay.Scene, 2, null)]
    [InlineData(ClassicAutoplay.Scene, 4, 3)]
    public void The_last_ball_is_bowled_again_exactly_from_the_pin_camera_and_the_live_game_is_left_as_it_was(string scene, int seed, int? stopAfterBalls)
    {
        var live = Play(scene, seed, stopAfterBalls);
        var run = live.Run;
        int expected = stopAfterBalls is { } n ? n - 1 : run.BallStarts.Count - 1;
        Assert.Equal(stopAfterBalls is null, run.GameEnded);
        Assert.Equal(expected, InstantReplay.LastBall(live.Game.Engine));
        var before = StateOf(live);
        int lines = live.Game.Log.Lines.Count;

        using var replay = InstantReplay.Create(live.Game.Engine, new NullRenderer());
        Assert.NotNull(replay);
        Assert.Equal(expected, replay.Ball);

        // the window's frames: each runs a quarter of a recorded frame, the camera on the rack from the release on
        var camera = replay.Engine.ComponentsOf<Camera>().First(c => c.GameObject.GetComponent<PinCamera>() != null);
        var hold = replay.Engine.GetService<RackShotHold>();
        Assert.NotNull(hold);
        int windowFrames = 0, held = 0, onRack = 0;
        long firstRecorded = replay.Engine.Time.FrameCount;
        while (!replay.Finished && windowFrames < 60 * 60 * 5)
        {
            Playback.Frame(replay, replay.Engine, default);
            windowFrames++;
            if (hold.Origin is { } origin)
            {
                held++;
                var shot = PinCamera.Shot(origin, replay.Engine.Device.ScreenWidth / (float)replay.Engine.Device.ScreenHeight);
                if (Vector3.Distance(camera.Transform.Position, shot.Position) < 1e-3f && camera.FieldOfView == shot.FieldOfView) onRack++;
            }
        }
        Assert.True(replay.Finished, "the instant replay never finished");
        long recorded = replay.Engine.Time.FrameCount - firstRecorded;
        output.WriteLine($"ball {expected + 1}: ready in {replay.ReadyMilliseconds:0} ms, {recorded} recorded frames in {windowFrames} window frames, {LiveBall(run, expected)?.Path.Length / 2} path points");
        Assert.InRange(recorded, 30, 60 * 20);
        // a quarter of the speed, then the settled rack held for a moment
        Assert.InRange(windowFrames - InstantReplay.HoldFrames, 4 * recorded - 4, 4 * recorded + 4);
        // on the rack from the first recorded frame drawn to the end
        Assert.InRange(held, windowFrames - 4, windowFrames);
        Assert.Equal(held, onRack);

        // the same ball: the pins it knocked, the pins it faced and its path to the bit, or the same fall off the lane
        var liveBall = run.CountedBalls.Count > expected ? run.CountedBalls[expected] : null;
        if (liveBall is null)
        {
            Assert.Null(replay.Counted);
            Assert.True(HistoryRun.Of(replay.Engine)!.GameEnded, "the ball that fell off should end the replayed game too");
            Assert.Equal("fell", live.Games.Games[0].Ending);
        }
        else
        {
            var again = replay.Counted;
            Assert.NotNull(again);
            Assert.Equal((liveBall.Row, liveBall.BallInRow, liveBall.Standing, liveBall.Knocked, liveBall.Count, liveBall.Speed, liveBall.Board),
                (again.Row, again.BallInRow, again.Standing, again.Knocked, again.Count, again.Speed, again.Board));
            Assert.Equal(liveBall.Path, again.Path);
        }

        // the live game: not one frame run, nothing moved, nothing stored; one line says what was shown
        Assert.Equal(before, StateOf(live) .Replace($"log {lines + 1}\n", $"log {lines}\n", StringComparison.Ordinal));
        Assert.Equal(lines + 1, live.Game.Log.Lines.Count);
        Assert.StartsWith($"instant replay of ball {expected + 1}: ready in ", live.Game.Log.Lines[^1]);
    }

    [Fact]
    public void Escape_or_a_click_goes_back_at_once_and_nothing_is_offered_before_the_first_ball()
    {
        var live = Play("MainGame", 3, 2);
        using (var replay = InstantReplay.Create(live.Game.Engine, new NullRenderer())!)
        {
            Playback.Frame(replay, replay.Engine, default);
            Assert.False(replay.Finished);
            Playback.Frame(replay, replay.Engine, new Platform.Input.InputFrame { KeysDown = [Platform.Input.Key.Escape] });
            Assert.True(replay.Finished);
        }
        using (var replay = InstantReplay.Create(live.Game.Engine, new NullRenderer())!)
        {
            Playback.Frame(replay, replay.Engine, new Platform.Input.InputFrame { PointerWentDown = true, PointerHeld = true });
            Assert.True(replay.Finished);
        }
        // a headless host offers no window to show it in: asking does nothing; a window's slot takes the request
        Assert.False(InstantReplay.Ask(live.Game.Engine));
        live.Game.Engine.SetService(new InterludeSlot());
        Assert.True(InstantReplay.Ask(live.Game.Engine));
        Assert.NotNull(live.Game.Engine.GetService<InterludeSlot>()!.Take());

        var fresh = new TestGame();
        HistoryRun.Attach(fresh.Engine, new CapturedGames(), fresh.Options.Session());
        fresh.Load("Start");
        fresh.Host.RunFrames(10);
        fresh.Engine.SetService(new InterludeSlot());
        Assert.Null(InstantReplay.LastBall(fresh.Engine));
        Assert.False(InstantReplay.Ask(fresh.Engine));
        Assert.Null(fresh.Engine.GetService<InterludeSlot>()!.Take());
    }
}
