using PinTrail.History;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;

namespace PinTrail.Tests.History;

/// <summary>A replay driven as its window drives it (<see cref="Playback.Frame"/>), its controls pressed as the window's keys and clicks.</summary>
public sealed class ReplayWatchingTests
{
    private static ReplayTests.Recording? s_recording;
    private static readonly object s_gate = new();

    // one recorded run for every case here: two games, the second one watched
    private static ReplayTests.Recording Run()
    {
        lock (s_gate) return s_recording ??= ReplayTests.Record("MainGame", 2, seed: 11);
    }

    private static Replay Watch()
    {
        var rec = Run();
        Replay replay;
        lock (s_gate) replay = Replay.Create(rec.Store.Replay(2)!, PinTrail.LaunchConfig.DefaultAssetsRoot, new GameLog(capture: true));
        replay.Engine.LoadSceneNow(GameSetup.StartScene);
        return replay;
    }

    private static void Frames(Replay r, int n, InputFrame live = default)
    {
        for (int i = 0; i < n; i++) Playback.Frame(r, r.Engine, live);
    }

    private static InputFrame Pressing(Key k) => new() { KeysDown = [k] };

    [Theory]
    [InlineData(Key.Down, 2, 0.25f)]
    [InlineData(Key.Down, 1, 0.5f)]
    [InlineData(Key.Up, 1, 2f)]
    [InlineData(Key.Up, 3, 8f)]
    [InlineData(Key.Up, 9, 8f)]
    [InlineData(Key.Space, 1, 0f)]
    public void Each_window_frame_runs_the_speed_in_recorded_frames_and_a_paused_one_none(Key key, int presses, float perFrame)
    {
        var r = Watch();
        Frames(r, 1); // the menu runs undrawn: the first drawn frame is the ball's first roll
        for (int i = 0; i < presses; i++) Frames(r, 1, Pressing(key));
        int before = r.Position;
        Frames(r, 120);
        Assert.Equal((int)(120 * perFrame), r.Position - before);
        Assert.Equal(perFrame == 0, r.Paused);
    }

    [Fact]
    public void Seeking_back_runs_the_game_again_from_its_start_and_it_still_ends_as_stored()
    {
        var r = Watch();
        var rec = Run();
        var stored = rec.Store.Games()[1];
        // ahead ball by ball, then back three, then on to the end
        Frames(r, 1);
        for (int ball = 1; ball <= 6; ball++)
        {
            Frames(r, 1, Pressing(Key.Right));
            Assert.Equal(ball, r.CurrentBall);
        }
        for (int i = 0; i < 3; i++) Frames(r, 1, Pressing(Key.Left));
        Assert.Equal(3, r.CurrentBall);
        // the last ball again: its start once more, at a quarter of the speed
        Frames(r, 30);
        Frames(r, 1, Pressing(Key.Enter));
        Assert.Equal((3, 0.25f), (r.CurrentBall, r.Speed));
        Frames(r, 1, Pressing(Key.Up));
        Frames(r, 1, Pressing(Key.Up));
        Frames(r, 1, Pressing(Key.Up));
        Frames(r, 1, Pressing(Key.Up));
        for (int i = 0; i < 60 * 60 && r.Replayed is null; i++) Frames(r, 1);
        Assert.Null(r.Difference(rec.Store.Balls(stored.Id)));
    }

    [Fact]
    public void A_click_on_a_balls_mark_on_the_score_sheet_jumps_to_that_ball_and_one_on_the_bar_presses_its_control()
    {
        var r = Watch();
        var stored = Run().Store.Games()[1];
        Frames(r, 1);
        var layout = Definitions.Layout(stored.Rolls);
        int target = layout.FindIndex(b => b.Row == 4);
        // frame 5's column on a 720-wide screen: a twelfth of the width each, its first ball in the left half
        Frames(r, 1, new InputFrame { PointerPosition = new(4 * 60 + 15, 50), PointerWentDown = true, PointerHeld = true });
        Assert.Equal(target, r.CurrentBall);
        // the bar's first control pauses, along the bottom of the screen
        Frames(r, 1, new InputFrame { PointerPosition = new(50, 1280 - 30), PointerWentDown = true, PointerHeld = true });
        Assert.True(r.Paused);
    }
}
