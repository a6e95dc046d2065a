using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;
using PinTrail.Shell;
using PinTrail.Game;

namespace PinTrail.Tests.Game;

/// <summary>The roll check, the lift and the lane with the real physics of the game scene.</summary>
public sealed class RealPhysicsTests
{
    private static bool Upright(GameObject pin)
    {
        var q = pin.Transform.Rotation;
        return MathF.Abs(q.X) <= 0.05f && MathF.Abs(q.Z) <= 0.05f;
    }

    /// <summary>Play with the heading held at 0, the ball started at x on the run-up; runs until the first count.</summary>
    private static GameFixture RollStraight(float x)
    {
        var f = new GameFixture();
        var c = f.Controller;
        c.BallPosition = new Vector3(x, 1.08f, -200);
        f.StartPlay();
        Assert.True(f.Game.Host.RunUntil(() =>
        {
            c.Angel = 0;
            return c.CheckStrikeStep == RollCheckSteps.AddAlley || c.GameOverType != Endings.None;
        }, 60 * 15));
        return f;
    }

    [Fact]
    public void A_rack_left_alone_for_10_s_stands_still_and_counts_0()
    {
        var f = new GameFixture();
        var spots = Enumerable.Range(1, 10).Select(n => f.Pin(0, n).Transform.Position).ToArray();
        f.Frames(600);
        for (int n = 1; n <= 10; n++)
            Assert.True(Vector3.Distance(spots[n - 1], f.Pin(0, n).Transform.Position) < 0.02f, $"pin {n} moved");
        f.EnterTrigger(f.Group(0));
        f.Controller.CountKnockedPins();
        Assert.Equal(0, f.Controller.OneStrikeCount);
        Assert.True(f.Ball.Transform.Position.Y > 0.5f, "the hidden ball rests on the lane");
    }

    [Fact]
    public void A_straight_roll_at_the_head_pin_knocks_pins_that_are_counted()
    {
        var f = RollStraight(0);
        var c = f.Controller;
        Assert.Equal(0, c.GameOverType);
        Assert.Equal("BowlingGroup0", c.StrikingGroup!.Name);
        int first = c.RunPinOneCount[0, 0];
        Assert.InRange(first, 3, 10);
        Assert.False(Upright(f.Pin(0, 1)), "the head pin went down");
    }

    [Fact]
    public void The_second_ball_faces_exactly_the_pins_left_standing()
    {
        // from the right edge of the rack: a few pins, never a strike
        var f = RollStraight(3.3f);
        var c = f.Controller;
        int first = c.RunPinOneCount[0, 0];
        Assert.InRange(first, 1, 9);
        var knocked = Enumerable.Range(0, 10).Where(i => c.OneStrikeTable[i]).Select(i => i + 1).ToArray();
        Assert.Equal(first, knocked.Length);
        var next = f.Group(1);
        f.Frames(75);
        for (int n = 1; n <= 10; n++)
        {
            var pin = next.Transform.Find($"BowlingPin{n:00}")!.GameObject;
            bool lifted = knocked.Contains(n);
            Assert.Equal(lifted ? 8f : 0f, pin.Transform.Position.Y, 1);
            Assert.Equal(!lifted, pin.GetComponent<Rigidbody>()!.UseGravity);
            Assert.True(Upright(pin), $"pin {n} upright");
        }
        // the lifted pins are not counted again
        var lifted0 = next.Transform.Find($"BowlingPin{knocked[0]:00}")!.GameObject;
        c.StrikingGroup = null;
        f.EnterTrigger(next);
        c.CountKnockedPins();
        Assert.False(c.OneStrikeTable[knocked[0] - 1]);
        Assert.True(lifted0.Transform.Position.Y > 7.9f);
    }

    [Fact]
    public void A_strike_clears_the_table_and_the_next_rack_keeps_ten_pins()
    {
        var f = new GameFixture();
        var c = f.Controller;
        c.AskForStart();
        f.Frames(40);
        for (int n = 1; n <= 10; n++) f.Pin(0, n).Transform.EulerAngles = new Vector3(90, 0, 0);
        f.EnterTrigger(f.Group(0));
        Assert.True(f.Game.Host.RunUntil(() => c.CheckStrikeStep == RollCheckSteps.AddAlley, 60));
        Assert.Equal(10, c.RunPinOneCount[0, 0]);
        Assert.Equal(1, c.RunFrameCount);
        Assert.All(c.OneStrikeTable, t => Assert.False(t));
        f.Frames(90);
        for (int n = 1; n <= 10; n++)
        {
            var pin = f.Pin(1, n);
            Assert.True(pin.Transform.Position.Y < 0.05f && Upright(pin), $"pin {n} of the next rack stays");
            Assert.True(pin.GetComponent<Rigidbody>()!.UseGravity);
        }
        Assert.True(f.Group(1).Transform.Find("Pinsetter")!.Position.Y > 12f, "its pinsetter rose");
    }

    [Fact]
    public void A_ball_faster_than_the_game_allows_does_not_pass_through_the_head_pin()
    {
        var f = new GameFixture();
        var c = f.Controller;
        c.AskForStart();
        f.Frames(40);
        var body = f.Ball.GetComponent<Rigidbody>()!;
        f.Ball.Transform.Position = new Vector3(0, 1.08f, 100);
        body.Velocity = new Vector3(0, 0, 120);   // the push tops out near 85 units/s
        f.Frames(20);
        // a ball that tunnelled would leave the head pin on its spot
        var pin = f.Pin(0, 1).Transform.Position;
        Assert.True(pin.Z > 117.5f || MathF.Abs(pin.X) > 2f, $"the head pin was hit and driven off its spot: {pin}");
    }

    [Fact]
    public void An_unsteered_ball_rolls_straight_down_the_lane()
    {
        var f = new GameFixture();
        var c = f.Controller;
        f.StartPlay(heading: 0);
        f.Game.Host.RunUntil(() => f.Ball.Transform.Position.Z > 100, 60 * 10);
        Assert.Equal(0f, c.Angel);
        Assert.InRange(f.Ball.Transform.Position.X, -0.1f, 0.1f);
        // At full pace the ball rides on the lane, not in it.
        Assert.True(f.Ball.GetComponent<Rigidbody>()!.Velocity.Z > 40f);
        Assert.InRange(f.Ball.Transform.Position.Y, 1.05f, 1.09f);
    }
}
