using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Shell;
using PinTrail.Game;

namespace PinTrail.Tests.Game;

public sealed class SteeringTests
{
    /// <summary>On the swipe-to-start page with the pointer resting at (360, 900).</summary>
    private static GameFixture OnSwipePage()
    {
        var f = new GameFixture();
        f.TapStart();
        f.Game.Host.Input.MoveTo(360, 900);
        f.Frames(1);
        return f;
    }

    [Fact]
    public void A_press_before_the_wait_runs_out_does_nothing_and_a_later_one_starts_play()
    {
        var f = OnSwipePage();
        var c = f.Controller;
        var input = f.Game.Host.Input;
        input.Press(360, 900);
        f.Frames(1);
        input.Release();
        f.Frames(1);
        Assert.Equal(1, c.MainPage);
        Assert.Equal(0f, c.moveVertical);
        f.Frames(20);
        input.Press(360, 900);
        f.Frames(1);
        Assert.Equal(10, c.MainPage);
        Assert.True(c.MouseDownFlag);
        Assert.Equal(4.4f, c.moveVertical);
        Assert.Equal(0.5f, c.SwipeToStartShowTime);
    }

    [Theory]
    [InlineData(5f, 0.1f)]       // 0.5 axis units → 0.1°
    [InlineData(-10f, -0.2f)]
    [InlineData(100f, 0.5f)]     // 10 axis units, clamped to 2.5
    [InlineData(-300f, -0.5f)]
    public void The_starting_press_steers_and_a_pass_turns_at_most_half_a_degree(float dx, float turn)
    {
        var f = OnSwipePage();
        var c = f.Controller;
        f.Frames(20);
        float before = c.Angel;
        // the press that starts play already drags
        f.Game.Host.Input.Press(360 + dx, 900);
        f.Frames(1);
        Assert.Equal(10, c.MainPage);
        Assert.Equal(turn, c.Angel - before, 4);
        Assert.Equal(Math.Clamp(dx * 0.1f, -2.5f, 2.5f), c.moveHorizontal, 4);
        Assert.Equal(1, f.Game.Log.Count(l => l == "moveVertical  4.4"));
    }

    [Fact]
    public void The_release_frame_uses_the_raw_axes_and_the_push_comes_back_after()
    {
        var f = OnSwipePage();
        var c = f.Controller;
        var input = f.Game.Host.Input;
        f.Frames(20);
        input.Press(360, 900);
        f.Frames(1);
        float heading = c.Angel;
        input.MoveBy(20, 30);      // right and down
        input.Release();
        f.Frames(1);
        Assert.False(c.MouseDownFlag);
        Assert.Equal(2f, c.moveHorizontal, 4);
        Assert.Equal(-3f, c.moveVertical, 4);
        Assert.Equal(heading, c.Angel);
        f.Frames(1);
        Assert.Equal(4.4f, c.moveVertical);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    public void A_press_closes_the_achievements_and_help_pages(int page)
    {
        var f = new GameFixture();
        var c = f.Controller;
        c.ShowPage(page);
        c.moveVertical = 4.4f;
        f.Game.Host.Input.Press(360, 900);
        f.Frames(1);
        Assert.Equal(0, c.MainPage);
        Assert.Equal(0f, c.moveVertical);
        Assert.Equal(0.5f, c.PressKeyDelayTime, 3);
    }

    [Fact]
    public void The_push_accelerates_the_ball_along_the_heading_and_only_in_play()
    {
        var f = OnSwipePage();
        var c = f.Controller;
        var body = f.Ball.GetComponent<Rigidbody>()!;
        f.Frames(30);
        Assert.True(body.Velocity.Length() < 0.5f, "no push before play");
        f.Game.Host.Input.Press(360, 900);
        f.Frames(1);
        f.Game.Host.Input.Release();
        c.Angel = 30;     // a fixed heading so that the direction is plain to see
        f.Frames(30);
        var v = body.Velocity;
        Assert.True(v.Z > 5, $"forward speed {v}");
        Assert.InRange(MathF.Atan2(v.X, v.Z) * 180 / MathF.PI, 15f, 31f);
    }
}
