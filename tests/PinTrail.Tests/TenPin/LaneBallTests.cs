using PinTrail.TenPin;

namespace PinTrail.Tests.TenPin;

/// <summary>The ball's equations on the oiled lane, bowled with no engine to the head pin.</summary>
public sealed class LaneBallTests
{
    private static LaneBall Bowl(OilPattern pattern, Release r, float to = Lane.HeadPin)
    {
        var ball = new LaneBall(pattern);
        ball.Launch(r);
        while (ball.Z < to && ball.Time < 10f) ball.Step(1f / LaneBall.StepsPerSecond);
        return ball;
    }

    [Fact]
    public void The_typical_release_on_the_house_shot_breaks_at_38_to_45_ft_and_hooks_8_to_14_boards_into_the_pocket()
    {
        var ball = Bowl(OilPattern.House(), Release.Typical);
        float breakFt = ball.BreakZ / Lane.Foot;
        Assert.InRange(breakFt, 38f, 45f);
        Assert.InRange(MathF.Abs(ball.Board - ball.BreakBoard), 8f, 14f);
        // the 1–3 pocket is board 17.5; a right-hander's ball comes in from the right, moving left
        Assert.InRange(ball.Board, 16f, 19f);
        Assert.True(ball.Angle > 2f, $"entry angle {ball.Angle}");
        Assert.Equal(BallPhase.Roll, ball.Phase);
        Assert.True(ball.RollZ > ball.BreakZ, "it rolls only after it has hooked");
    }

    [Theory]
    [InlineData(0f, 0f, 20f)]    // no spin at all
    [InlineData(300f, 0f, 20f)]  // a pure forward roll
    [InlineData(300f, 0f, 6f)]   // … played on the drier outside boards
    [InlineData(350f, 0f, 34f)]
    public void A_straight_ball_without_side_spin_never_hooks(float rpm, float rotation, float board)
    {
        var ball = new LaneBall(OilPattern.House());
        ball.Launch(new Release(board, board, 17f * Release.Mph, rpm, rotation));
        float x0 = ball.X;
        while (ball.Z < Lane.HeadPin)
        {
            ball.Step(1f / LaneBall.StepsPerSecond);
            Assert.Equal(x0, ball.X);
        }
        Assert.True(float.IsNaN(ball.BreakZ));
        Assert.Equal(BallPhase.Roll, ball.Phase);
    }

    [Fact]
    public void More_oil_breaks_later_and_rolls_later()
    {
        var shots = new[] { 34f, 38f, 42f, 46f }.Select(ft => Bowl(OilPattern.House(ft), Release.Typical)).ToArray();
        for (int i = 1; i < shots.Length; i++)
        {
            Assert.True(shots[i].BreakZ > shots[i - 1].BreakZ, $"break {shots[i].BreakZ} after {shots[i - 1].BreakZ}");
            Assert.True(shots[i].RollZ > shots[i - 1].RollZ);
            // later break, less room: fewer boards of hook before the pins
            Assert.True(shots[i].Board < shots[i - 1].Board);
        }
    }

    [Fact]
    public void The_flat_pattern_hooks_a_ball_alike_on_every_board_while_the_house_shot_holds_an_outside_ball()
    {
        var outside = Release.Typical with { Board = 12f, TargetBoard = 5f };
        var inside = Release.Typical with { Board = 30f, TargetBoard = 23f };
        var sOut = Bowl(OilPattern.Sport(), outside);
        var sIn = Bowl(OilPattern.Sport(), inside);
        Assert.Equal(sOut.BreakZ, sIn.BreakZ, 3);
        Assert.Equal(sOut.Board - sOut.BreakBoard, sIn.Board - sIn.BreakBoard, 2);
        // the house shot's dry outside boards grab the ball early and send it back far more
        var hOut = Bowl(OilPattern.House(), outside);
        Assert.True(hOut.BreakZ < sOut.BreakZ - 3f, $"house {hOut.BreakZ} sport {sOut.BreakZ}");
        Assert.True(hOut.Board - hOut.BreakBoard > sOut.Board - sOut.BreakBoard + 4f);
        Assert.True(hOut.BreakBoard > sOut.BreakBoard, "the outside ball stays off the gutter on the house shot");
    }

    [Fact]
    public void The_skid_on_the_oil_hands_over_to_the_hook_past_it_and_ends_in_a_roll()
    {
        var ball = new LaneBall(OilPattern.House());
        ball.Launch(Release.Typical);
        var seen = new List<BallPhase> { ball.Phase };
        while (ball.Z < Lane.HeadPin)
        {
            ball.Step(1f / LaneBall.StepsPerSecond);
            if (ball.Phase != seen[^1]) seen.Add(ball.Phase);
            if (ball.Phase == BallPhase.Roll)
            {
                // rolling without slipping: the contact point stands still
                Assert.Equal(0f, ball.Vx + LaneBall.Radius * ball.Wz, 4);
                Assert.Equal(0f, ball.Vz - LaneBall.Radius * ball.Wx, 4);
            }
        }
        Assert.Equal([BallPhase.Skid, BallPhase.Hook, BallPhase.Roll], seen);
    }

    [Theory]
    [InlineData(3f, 0.5f)]   // out over the right edge
    [InlineData(37f, 39.5f)] // a left-hander's miss on the left
    public void A_ball_off_the_edge_drops_into_the_gutter_and_runs_in_it_to_the_pit(float board, float target)
    {
        var ball = Bowl(OilPattern.House(), Release.Typical with { Board = board, TargetBoard = target, Rpm = 0f }, Lane.PitStart);
        Assert.Equal(BallPhase.Gutter, ball.Phase);
        Assert.True(MathF.Abs(ball.X) > Lane.HalfWidth + LaneBall.Radius / 2f);
        Assert.True(ball.Z >= Lane.PitStart);
    }

    [Fact]
    public void The_pins_stand_a_foot_apart_on_their_regulation_spots()
    {
        var (x1, z1) = Lane.PinSpot(1);
        Assert.Equal(0f, x1);
        Assert.Equal(18.288f, z1, 3);
        for (int a = 1; a <= 10; a++)
            for (int b = a + 1; b <= 10; b++)
            {
                var (xa, za) = Lane.PinSpot(a);
                var (xb, zb) = Lane.PinSpot(b);
                Assert.True(MathF.Sqrt((xa - xb) * (xa - xb) + (za - zb) * (za - zb)) >= Lane.PinSpacing - 0.001f);
            }
        Assert.True(Lane.PinSpot(2).X < 0 && Lane.PinSpot(3).X > 0, "pin 2 on the bowler's left");
        Assert.InRange(Lane.BoardAt((Lane.PinSpot(1).X + Lane.PinSpot(3).X) / 2f), 17f, 18f); // the 1–3 pocket
    }
}
