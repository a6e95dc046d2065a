using System.Numerics;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Records;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Ui;
using PinTrail.TenPin;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.TenPin;

/// <summary>The pin camera, the pause and the instant replay of the last ball on the ten-pin lane, headless.</summary>
public sealed class TenPinViewTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static (TestGame G, TenPinScript C, CapturedGames Games) Open(int seed = 3)
    {
        var options = new LaunchConfig { Seed = seed, LaunchScene = TenPinAutoplay.Scene };
        var g = new TestGame(options);
        var games = new CapturedGames();
        HistoryRun.Attach(g.Engine, games, options.Session());
        g.Load("Start");
        TenPinScript? c = null;
        Assert.True(g.Host.RunUntil(() => (c = g.Engine.ComponentsOf<TenPinScript>().FirstOrDefault()) is { Started: true, Step: TenPinSteps.Aim }, 600));
        return (g, c!, games);
    }

    private static Camera MainCamera(Engine e) => e.ComponentsOf<Camera>().First(c => c.GameObject.GetComponent<TenPinCamera>() != null);

    private static float Aspect(Engine e) => e.Device.ScreenWidth / (float)e.Device.ScreenHeight;

    [Theory]
    [InlineData("cut")]
    [InlineData("inset")]
    [InlineData("off")]
    public void The_pin_camera_shows_the_falling_pins_as_the_setting_asks_and_the_view_comes_back_for_the_next_ball(string mode)
    {
        var (g, c, _) = Open();
        g.Engine.SetService(new PinViewSettings(mode != "off", mode == "off" ? "cut" : mode));
        var camera = MainCamera(g.Engine);
        var inset = g.Engine.ComponentsOf<InsetCamera>().Single();
        float chaseFov = camera.FieldOfView;
        var chaseRotation = camera.Transform.Rotation;
        g.Host.RunFrame();
        // the typical release into the pocket
        c.Throw();
        Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Lane && c.StepTime > 0.5f, 60 * 5));
        Assert.Equal((chaseFov, 0f), (camera.FieldOfView, inset.Alpha));
        Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Settle, 60 * 10));
        g.Host.RunFrame();
        var shot = PinCamera.Shot(TenPinCamera.RackOrigin, Aspect(g.Engine));
        switch (mode)
        {
            case "cut":
                Assert.True(Vector3.Distance(camera.Transform.Position, shot.Position) < 1e-3f, $"the camera is at {camera.Transform.Position}, the shot at {shot.Position}");
                Assert.Equal((shot.FieldOfView, 0f), (camera.FieldOfView, inset.Alpha));
                break;
            case "inset":
                Assert.Equal(1f, inset.Alpha);
                Assert.True(Vector3.Distance(inset.Transform.Position, TenPinCamera.RackOrigin + PinViewDirector.CameraOffset) < 1e-3f);
                Assert.Equal((chaseFov, chaseRotation), (camera.FieldOfView, camera.Transform.Rotation));
                break;
            default:
                Assert.Equal((chaseFov, chaseRotation, 0f), (camera.FieldOfView, camera.Transform.Rotation, inset.Alpha));
                break;
        }
        // after the count and the sweep: behind the ball again, nothing over the lane
        Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Aim, 60 * 10));
        g.Host.RunFrame();
        Assert.Equal((chaseFov, chaseRotation, 0f), (camera.FieldOfView, camera.Transform.Rotation, inset.Alpha));
        Assert.Single(c.Sheet.Rolls());
    }

    [Fact]
    public void P_pauses_the_lane_where_it_is_and_resumes_it_and_R_on_the_final_dialog_asks_for_the_last_ball()
    {
        var (g, c, games) = Open();
        c.Throw();
        Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Lane && c.StepTime > 0.3f, 60 * 5));
        var pause = PauseDialogScript.FindRoot(g.Engine, "PauseDialog")!;
        g.Host.Input.PressKey(Platform.Input.Key.P);
        g.Host.RunFrames(2);
        Assert.True(g.Engine.Paused);
        Assert.True(pause.ActiveSelf);
        // nothing moves while paused: the ball stays where it stopped
        var at = c.Transform.Position;
        float z = c.Ball.Z;
        g.Host.RunFrames(30);
        Assert.Equal((at, z), (c.Transform.Position, c.Ball.Z));
        g.Host.Input.PressKey(Platform.Input.Key.P);
        g.Host.RunFrames(2);
        Assert.False(g.Engine.Paused);
        Assert.False(pause.ActiveSelf);
        Assert.True(g.Host.RunUntil(() => c.Ball.Z > z, 10));

        // the rest of the game by the autopilot, then R on the final dialog
        Assert.Equal(0, TenPinAutoplay.Run(g.Host, 1, 3, new StringWriter()));
        Assert.Equal(TenPinSteps.Over, c.Step);
        Assert.Single(games.Games);
        Assert.True(g.Engine.Find("TenPinFinalDialog/Canvas/PB_LastBall") is { ActiveInHierarchy: true }, "the final dialog has no Last ball");
        var slot = new InterludeSlot();
        g.Engine.SetService(slot);
        g.Host.Input.PressKey(Platform.Input.Key.R);
        g.Host.RunFrame();
        Assert.NotNull(slot.Take());
    }

    [Theory]
    [InlineData(5, null)]
    [InlineData(8, 4)]
    public void The_last_ball_is_bowled_again_exactly_followed_down_the_lane_and_cut_to_the_rack(int seed, int? stopAfterBalls)
    {
        var (g, c, games) = Open(seed);
        if (stopAfterBalls is { } n)
            g.Host.AfterFrame = h =>
            {
                if (HistoryRun.Of(h.Engine)!.CountedBalls.Count >= n && !h.Engine.QuitRequested)
                {
                    h.Engine.SetPaused(true);
                    h.Engine.Quit();
                }
            };
        TenPinAutoplay.Run(g.Host, 1, seed, new StringWriter());
        g.Host.AfterFrame = null;
        var run = HistoryRun.Of(g.Engine)!;
        int expected = stopAfterBalls is { } m ? m - 1 : run.BallStarts.Count - 1;
        Assert.Equal(expected, InstantReplay.LastBall(g.Engine));
        int lines = g.Log.Lines.Count;
        long frame = g.Engine.Time.FrameCount;
        var live = run.CountedBalls[expected];

        using var replay = InstantReplay.Create(g.Engine, new NullRenderer());
        Assert.NotNull(replay);
        var ball = replay.Engine.ComponentsOf<TenPinScript>().Single();
        var camera = MainCamera(replay.Engine);
        var shot = PinCamera.Shot(TenPinCamera.RackOrigin, Aspect(replay.Engine));
        int windowFrames = 0, onLane = 0, onRack = 0;
        long first = replay.Engine.Time.FrameCount;
        while (!replay.Finished && windowFrames < 60 * 60 * 5)
        {
            Playback.Frame(replay, replay.Engine, default);
            windowFrames++;
            if (ball.Step == TenPinSteps.Lane && camera.Transform.Position.Z < ball.Transform.Position.Z) onLane++;
            if (ball.Step is TenPinSteps.Deck or TenPinSteps.Settle && Vector3.Distance(camera.Transform.Position, shot.Position) < 1e-3f) onRack++;
        }
        Assert.True(replay.Finished, "the instant replay never finished");
        long recorded = replay.Engine.Time.FrameCount - first;
        output.WriteLine($"ball {expected + 1}: ready in {replay.ReadyMilliseconds:0} ms, {recorded} recorded frames in {windowFrames} window frames, {onLane} behind the ball, {onRack} on the rack");
        // behind the ball down the lane at the game's speed (a ball takes over two seconds to the pins), the rack shot
        // while the pins fall, the ball's arrival there at a quarter of the speed, the rest faster: well under a quarter in all
        Assert.InRange(onLane, 120, 200);
        Assert.InRange(onRack, 4 * 60 * TenPinScript.ReplaySlowSeconds, 4 * 60 * TenPinScript.ReplaySlowSeconds + 60 * 4);
        Assert.InRange(windowFrames - InstantReplay.HoldFrames, recorded, 2 * recorded);

        var again = replay.Counted;
        Assert.NotNull(again);
        Assert.Equal((live.Row, live.BallInRow, live.Standing, live.Knocked, live.Count, live.Speed, live.Board),
            (again.Row, again.BallInRow, again.Standing, again.Knocked, again.Count, again.Speed, again.Board));
        Assert.Equal(live.Path, again.Path);
        // the live game ran no frame and wrote one line
        Assert.Equal((frame, lines + 1), (g.Engine.Time.FrameCount, g.Log.Lines.Count));
        Assert.StartsWith($"instant replay of ball {expected + 1}: ready in ", g.Log.Lines[^1]);
    }
}
