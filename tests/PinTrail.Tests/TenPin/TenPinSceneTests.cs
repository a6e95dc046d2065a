using System.Numerics;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Numerics;
using PinTrail.Platform.Ui;
using PinTrail.Shell;
using PinTrail.TenPin;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.TenPin;

/// <summary>The TenPin scene on the headless host: real lane equations, real Jitter2 pins, scripted input.</summary>
public sealed class TenPinSceneTests
{
    private static (TestGame G, TenPinScript C) Open(int seed = 3)
    {
        var g = new TestGame(new LaunchConfig { Seed = seed, LaunchScene = TenPinAutoplay.Scene });
        g.Load(TenPinAutoplay.Scene);
        TenPinScript? c = null;
        Assert.True(g.Host.RunUntil(() => (c = g.Engine.ComponentsOf<TenPinScript>().FirstOrDefault()) is { Started: true }, 60));
        return (g, c!);
    }

    private static int Standing(TenPinScript c) => Enumerable.Range(0, 10).Count(i => c.Rack.Pin(i).ActiveSelf);

    private static void WaitForAim(TestGame g, TenPinScript c) =>
        Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Aim || c.Step == TenPinSteps.Over, 60 * 30), $"still at step {c.Step}");

    [Theory]
    [InlineData(3f, 1f)]   // out over the right gutter
    [InlineData(37f, 39f)] // over the left one
    public void A_gutter_ball_scores_zero_the_game_goes_on_and_the_next_ball_faces_the_same_ten_pins(float stance, float target)
    {
        var (g, c) = Open();
        c.StanceBoard = stance;
        c.TargetBoard = target;
        c.Power = 0.5f;
        c.Spin = 0f;
        c.Throw();
        Assert.True(g.Host.RunUntil(() => c.Gutter, 60 * 5));
        WaitForAim(g, c);
        Assert.Equal([0], c.Sheet.Rolls());
        Assert.Equal(Endings.None, c.GameOverType);
        Assert.Equal(10, Standing(c));
        // the second ball of the frame, at the very same rack
        Assert.Equal((0, 1), (c.Sheet.Row, c.Sheet.BallsIn(0)));
        for (int i = 0; i < 10; i++) Assert.False(Bowling.IsKnocked(c.Rack.Pin(i).Transform.Rotation));
    }

    [Fact]
    public void Pins_knocked_by_the_first_ball_are_swept_and_the_standing_ones_respotted_for_the_second()
    {
        var (g, c) = Open();
        // a straight ball at the head pin, a little outside the 1–2 pocket: some pins go, some stay (seven here)
        c.StanceBoard = 20f;
        c.TargetBoard = 20f;
        c.Power = 0.6f;
        c.Spin = 0f;
        c.Throw();
        WaitForAim(g, c);
        int first = c.Sheet.Rolls()[0];
        Assert.InRange(first, 1, 9);
        Assert.Equal(10 - first, Standing(c));
        var (_, headZ) = Lane.PinSpot(1);
        for (int i = 0; i < 10; i++)
        {
            var pin = c.Rack.Pin(i);
            if (!pin.ActiveSelf) continue;
            var (x, z) = Lane.PinSpot(i + 1);
            // back upright on its own spot
            Assert.Equal(x * TenPinScript.Scale, pin.Transform.Position.X, 2);
            Assert.Equal(z * TenPinScript.Scale, pin.Transform.Position.Z, 2);
            var q = pin.Transform.Rotation;
            Assert.True(MathF.Abs(q.X) < 0.01f && MathF.Abs(q.Z) < 0.01f, $"pin {i + 1} leans: {q}");
        }
        // a gutter ball at the leave: the frame is open with the first ball's count
        c.StanceBoard = 3f;
        c.TargetBoard = 1f;
        c.Throw();
        WaitForAim(g, c);
        Assert.Equal([first, 0], c.Sheet.Rolls());
        Assert.Equal(10, Standing(c));
    }

    /// <summary>Knocks every standing pin over as the ball reaches the deck, so that the count sees a strike or a spare.</summary>
    private static void Topple(TestGame g, TenPinScript c)
    {
        Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Settle, 60 * 10));
        for (int i = 0; i < 10; i++)
        {
            var pin = c.Rack.Pin(i);
            if (!pin.ActiveSelf) continue;
            pin.Transform.Rotation = SimMath.FromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }
    }

    [Theory]
    [InlineData("strike", 21)] // two fill balls
    [InlineData("spare", 21)]  // one
    [InlineData("open", 20)]   // none: the game ends with the frame's second ball
    public void The_tenth_frame_gives_its_fill_balls_after_a_mark_and_then_the_game_ends(string mark, int rolls)
    {
        var (g, c) = Open();
        void Gutter()
        {
            c.StanceBoard = 3f;
            c.TargetBoard = 1f;
            c.Throw();
            WaitForAim(g, c);
        }
        // nine open frames of gutter balls
        for (int ball = 0; ball < 18; ball++) Gutter();
        Assert.Equal(9, c.Sheet.Row);
        if (mark == "strike")
        {
            c.Throw();
            Topple(g, c);
            WaitForAim(g, c);
        }
        else
        {
            Gutter();
            c.Throw();
            if (mark == "spare") Topple(g, c);
            WaitForAim(g, c);
        }
        if (mark != "open")
        {
            // the mark gives a fresh rack for the fill ball
            Assert.Equal(TenPinSteps.Aim, c.Step);
            Assert.Equal(10, Standing(c));
        }
        while (c.Step != TenPinSteps.Over) Gutter();
        Assert.Equal(rolls, c.Sheet.Rolls().Count);
        Assert.Equal(Endings.Completed, c.GameOverType);
        int total = c.Sheet.Total;
        Assert.Equal(c.Sheet.Rolls().Sum(), total);
        // the final dialog shows the score and offers another game
        var text = g.Engine.ComponentsOf<UiText>().Single(t => t.GameObject.Name == "TenPinScoreText");
        Assert.True(text.GameObject.ActiveInHierarchy);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
        Assert.Contains(g.Engine.ComponentsOf<UiButton>(), b => b.OnClick?.Method == "OnButtonAgain" && b.GameObject.ActiveInHierarchy);
    }

    [Theory]
    // a brisk throw up and to the left that bows out to the right: fast, aimed left of the stance, spinning
    [InlineData(-120f, 40f, 6, true)]
    // a slow straight push up the screen: slow, on the stance's line, no spin
    [InlineData(0f, 0f, 24, false)]
    public void A_drag_back_and_a_throw_of_the_mouse_sets_the_aim_the_speed_and_the_spin(float sideways, float bow, int frames, bool fast)
    {
        var (g, c) = Open();
        var input = g.Host.Input;
        float stance = c.StanceBoard;
        input.MoveTo(360, 700);
        g.Host.RunFrame();
        input.Press(360, 700);
        g.Host.RunFrame();
        // back swing
        for (int i = 0; i < 10; i++)
        {
            input.MoveBy(0, 20);
            g.Host.RunFrame();
        }
        // the throw: 480 px up in the given frames, bowing out in the middle
        var start = input.Position;
        for (int i = 1; i <= frames; i++)
        {
            float t = i / (float)frames;
            input.MoveTo(start.X + sideways * t + bow * 4f * t * (1f - t), start.Y - 480f * t);
            g.Host.RunFrame();
        }
        input.Release();
        g.Host.RunFrame();
        Assert.Equal(TenPinSteps.Lane, c.Step);
        var r = c.LastRelease;
        Assert.Equal(stance, r.Board);
        if (fast)
        {
            Assert.True(r.Speed > 19f * Release.Mph, $"speed {r.Speed / Release.Mph} mph");
            Assert.True(r.TargetBoard > stance + 3f, $"target {r.TargetBoard}");
            Assert.True(r.Rpm > 50f);
        }
        else
        {
            Assert.True(r.Speed < 14f * Release.Mph, $"speed {r.Speed / Release.Mph} mph");
            Assert.Equal(stance, r.TargetBoard, 1);
            Assert.Equal(0f, r.Rpm, 1);
        }
    }

    [Fact]
    public void The_keys_move_the_stance_and_the_target_and_three_presses_of_space_throw_at_the_meters_readings()
    {
        var (g, c) = Open();
        var input = g.Host.Input;
        float stance = c.StanceBoard, target = c.TargetBoard;
        foreach (var key in new[] { PinTrail.Platform.Input.Key.Left, PinTrail.Platform.Input.Key.Left, PinTrail.Platform.Input.Key.Up })
        {
            input.PressKey(key);
            g.Host.RunFrame();
        }
        Assert.Equal((stance + 1f, target + 0.5f), (c.StanceBoard, c.TargetBoard));
        input.PressKey(PinTrail.Platform.Input.Key.Space);
        g.Host.RunFrame();
        Assert.Equal(TenPinSteps.Power, c.Step);
        g.Host.RunFrames(30);
        input.PressKey(PinTrail.Platform.Input.Key.Space);
        g.Host.RunFrame();
        float power = c.Power;
        Assert.Equal(TenPinSteps.Spin, c.Step);
        g.Host.RunFrames(12);
        input.PressKey(PinTrail.Platform.Input.Key.Space);
        g.Host.RunFrame();
        Assert.Equal(TenPinSteps.Lane, c.Step);
        Assert.Equal(TenPinScript.SpeedOf(power) * Release.Mph, c.LastRelease.Speed, 4);
        Assert.Equal(c.Spin * TenPinScript.MaxRpm, c.LastRelease.Rpm, 3);
        Assert.Equal((stance + 1f, target + 0.5f), (c.LastRelease.Board, c.LastRelease.TargetBoard));
    }

    [Fact]
    public void The_pattern_and_the_ball_are_chosen_before_the_first_ball_and_kept_for_the_game()
    {
        var (g, c) = Open();
        var input = g.Host.Input;
        Assert.Equal("house", c.Oil.Name);
        input.PressKey(PinTrail.Platform.Input.Key.Tab);
        g.Host.RunFrame();
        Assert.Equal("sport", c.Oil.Name);
        input.HoldKey(PinTrail.Platform.Input.Key.Shift);
        float target = c.TargetBoard;
        input.PressKey(PinTrail.Platform.Input.Key.Up);
        g.Host.RunFrame();
        Assert.Equal(16f, c.BallPounds);
        // past 16 lb the weights go round to the lightest
        input.PressKey(PinTrail.Platform.Input.Key.Up);
        g.Host.RunFrame();
        input.ReleaseKey(PinTrail.Platform.Input.Key.Shift);
        Assert.Equal((6f, target), (c.BallPounds, c.TargetBoard));
        c.StanceBoard = 3f;
        c.TargetBoard = 1f;
        c.Throw();
        WaitForAim(g, c);
        input.PressKey(PinTrail.Platform.Input.Key.Tab);
        g.Host.RunFrame();
        Assert.Equal(("sport", 6f), (c.Oil.Name, c.BallPounds));
    }
}
