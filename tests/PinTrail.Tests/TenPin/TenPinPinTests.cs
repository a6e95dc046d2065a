using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Physics;
using PinTrail.Shell;
using PinTrail.TenPin;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.TenPin;

/// <summary>The ten-pin lane's own pins: a regulation pin's weight and balance, and a carry that rewards the entry angle.</summary>
public sealed class TenPinPinTests
{
    private static (TestGame G, TenPinScript C) Open()
    {
        var g = new TestGame(new LaunchConfig { Seed = 5, LaunchScene = TenPinAutoplay.Scene });
        g.Load(TenPinAutoplay.Scene);
        TenPinScript? c = null;
        Assert.True(g.Host.RunUntil(() => (c = g.Engine.ComponentsOf<TenPinScript>().FirstOrDefault()) is { Started: true }, 60));
        return (g, c!);
    }

    [Fact]
    public void Each_pin_weighs_and_balances_as_a_regulation_pin_beside_a_fifteen_pound_ball()
    {
        var (_, c) = Open();
        // the game's mass unit: the 15 lb ball weighs 4
        Assert.Equal(15f, c.BallPounds);
        float kgPerUnit = 15f * 0.45359f / 4f;
        for (int i = 0; i < 10; i++)
        {
            var body = c.Rack.Pin(i).GetComponent<Rigidbody>()!;
            // 3 lb 6 oz to 3 lb 10 oz
            Assert.InRange(body.Mass * kgPerUnit, 1.531f, 1.644f);
            _ = body.Velocity; // puts the body in the world
            float cgInches = body.Body!.CenterOfMass.Y / TenPinScript.Scale / Lane.Inch;
            // 5 40/64 to 5 60/64 in above the base
            Assert.InRange(cgInches, 5.625f, 5.9375f);
        }
    }

    /// <summary>Pocket balls (the centre on boards 16.5 to 18.5 at the head pin) from a line that enters at the given angle, and how many strike.</summary>
    private static (int Balls, int Strikes) Pocket(float stance, float power, float spin, float lowAngle, float highAngle)
    {
        var (g, c) = Open();
        int balls = 0, strikes = 0;
        for (int i = 0; i < 24; i++)
        {
            Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Aim, 60 * 20));
            c.Sheet.Clear();
            c.Rack.SetFresh();
            g.Host.RunFrames(3);
            // the stance stepped over three boards: the target at the arrows moves by half boards, the ball at the pins by more
            float x = Lane.PinSpot(1).X + 0.07f;
            var plan = TenPinAutoplay.Search(c.Oil, stance + (i / 23f - 0.5f) * 3f, x, Lane.HeadPin, power, spin);
            (c.StanceBoard, c.TargetBoard, c.Power, c.Spin) = (plan.Board, plan.TargetBoard, power, spin);
            c.Throw();
            Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Aim || c.Step == TenPinSteps.Over, 60 * 20));
            if (float.IsNaN(c.EntryBoard) || c.EntryBoard is < 16.5f or > 18.5f) continue;
            Assert.InRange(c.EntryAngle, lowAngle, highAngle);
            balls++;
            if (c.Sheet.Rolls()[0] == 10) strikes++;
        }
        return (balls, strikes);
    }

    [Fact]
    public void A_ball_that_enters_the_pocket_near_six_degrees_carries_far_more_often_than_one_at_one_or_two()
    {
        var flat = Pocket(stance: 26f, power: 0.4f, spin: 0.5f, lowAngle: 0.8f, highAngle: 2.5f);
        var steep = Pocket(stance: 30f, power: 0.65f, spin: 0.9f, lowAngle: 5f, highAngle: 7f);
        Assert.True(flat.Balls >= 12 && steep.Balls >= 12, $"pocket balls: {flat.Balls} flat, {steep.Balls} steep ");
        double flatRate = flat.Strikes / (double)flat.Balls, steepRate = steep.Strikes / (double)steep.Balls;
        Assert.True(steepRate >= flatRate + 0.2, $"strikes {flat.Strikes}/{flat.Balls} at 1–2°, {steep.Strikes}/{steep.Balls} near 6°");
    }
}
