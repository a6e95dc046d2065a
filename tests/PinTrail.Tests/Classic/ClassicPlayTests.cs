using System.Numerics;
using PinTrail.Shell;
using PinTrail.Game;

namespace PinTrail.Tests.Classic;

public class ClassicPlayTests
{
    private static void AssertArrowAt(ClassicFixture f, float angel)
    {
        float y = f.Engine.Find("ChkArrow")!.Transform.EulerAngles.Y;
        float d = ((y - angel) % 360 + 540) % 360 - 180;
        Assert.InRange(d, -0.001f, 0.001f);
    }

    [Fact]
    public void Scene_start_places_two_alleys_182_apart_with_pins_70_past_and_asks_for_the_banner()
    {
        var f = new ClassicFixture();
        var c = f.Controller;

        Assert.True(ShellState.Of(f.Engine).BannerViewReloadFlag);
        Assert.Equal(new Vector3(0, 0, 0), f.Engine.Find("RoadGroup0")!.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 182), f.Engine.Find("RoadGroup1")!.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 70), f.Engine.Find("BowlingGroup0")!.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 252), f.Engine.Find("BowlingGroup1")!.Transform.Position);
        Assert.Equal(2, c.MastObjectAddIndex);
        Assert.Equal("Count: 0", c.countText!.Text);
        Assert.Equal("", c.winText!.Text);
        Assert.Equal(24, c.countText.FontSize);
        Assert.Equal(48, c.winText.FontSize);
        Assert.Equal(7, c.numberOfGameObjects);
        Assert.True(f.Draws("GuiTexture2D/Pb_Start"));
        Assert.True(f.Draws("GuiTexture2D/ScoreBoard"));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void The_pick_up_count_is_readable_under_the_score_boards_right_end_and_portrait_keeps_its_place(int w, int h)
    {
        var f = new ClassicFixture(width: w, height: h);
        f.Frames(1);
        var count = f.Engine.UiCommands.Single(c => c.Text == "Count: 0");
        if (w <= h)
        {
            // the authored box: 280 x 50 units around (200, 500) on the 720 x 1280 canvas, 24 units high
            Assert.Equal(new Platform.Rendering.Rect(420, 115, 280, 50), count.Rect);
            Assert.Equal(24, count.Style.FontSize);
            return;
        }
        var r = count.Rect;
        Assert.True(count.Style.FontSize >= 12, $"the count is {count.Style.FontSize} px high at {w}x{h}");
        float board = ScoreBoard.Height(w);
        Assert.True(r.Y >= board && r.Y + r.Height < board + 0.1f * h, $"the count at {r} is not just under the board ({board} px)");
        Assert.True(r.X > w / 2f && r.X + r.Width <= w, $"the count at {r} is not at the right of the {w} px screen");
    }

    [Fact]
    public void A_start_click_within_half_a_second_starts_the_game_on_the_first_frame_of_step_1002()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        f.ClickStart();
        Assert.Equal(1, c.StartGameFlag);
        Assert.Equal(1001, c.RunStep);
        Assert.Equal(0, f.Game.LogCount("Game 2 "));

        Assert.True(f.Game.Host.RunUntil(() => c.RunStep != 1001, 60));
        Assert.Equal(1002, c.RunStep);
        f.Frames(1);
        Assert.Equal(1003, c.RunStep);
        Assert.Equal(1, f.Game.LogCount("Game 2 "));
        Assert.InRange(c.Angel, -10f, 10f);
        AssertArrowAt(f, c.Angel);
        // once clicked, the start button is gone for good
        Assert.False(f.Draws("GuiTexture2D/Pb_Start"));
    }

    [Fact]
    public void No_push_until_steering_is_live_then_the_base_push_without_any_input()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        f.ClickStart();
        Assert.True(f.Game.Host.RunUntil(() => c.RunStep == 1003, 60));
        var start = f.Ball.Transform.Position;
        while (c.StartGameFlag != StartCodes.Started)
        {
            Assert.Equal(0f, c.moveVertical);
            f.Frames(1);
        }
        Assert.Equal(start.Z, f.Ball.Transform.Position.Z, 2);

        f.Frames(1);
        Assert.Equal(3.5f, c.moveVertical);
        // one physics step's push: 3.5 × 1.2 × speed × h along the heading, as a force on the ball
        var v0 = f.Body.Velocity;
        c.FixedUpdate();
        float h = f.Engine.Time.FixedDeltaTime, a = c.Angel * MathF.PI / 180f;
        var expected = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (3.5f * 1.2f * c.speed * h * h / f.Body.Mass);
        var dv = f.Body.Velocity - v0;
        Assert.Equal(expected.X, dv.X, 4);
        Assert.Equal(expected.Z, dv.Z, 4);
    }

    [Fact]
    public void A_downward_drag_larger_than_the_base_pushes_backwards_for_that_pass()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        f.StartPlay();
        c.Angel = 0;
        f.Input.MoveTo(360, 600);
        f.Frames(1);
        f.Input.Press(360, 600);
        f.Frames(1);
        f.Input.MoveBy(0, 40); // "Mouse Y" −4
        f.Frames(1);
        Assert.Equal(-0.5f, c.moveVertical, 4);
        var v0 = f.Body.Velocity;
        c.FixedUpdate();
        Assert.True(f.Body.Velocity.Z < v0.Z);

        f.Frames(1); // held still again: the base push is back
        Assert.Equal(3.5f, c.moveVertical);
    }

    [Theory]
    [InlineData(50, 5f / 6f)]
    [InlineData(-50, -5f / 6f)]
    [InlineData(51, 0f)]
    [InlineData(-51, 0f)]
    [InlineData(20, 1f / 3f)]
    public void A_drag_turns_the_heading_by_a_sixth_of_the_reading_and_drops_readings_beyond_5(float pixels, float turn)
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        f.StartPlay();
        f.Input.MoveTo(300, 600);
        f.Frames(1);
        f.Input.Press(300, 600);
        f.Frames(1);
        float before = c.Angel;
        f.Input.MoveBy(pixels, 0); // "Mouse X" = pixels × 0.1
        f.Frames(1);
        Assert.Equal(before + turn, c.Angel, 4);
        AssertArrowAt(f, c.Angel);
    }

    [Fact]
    public void Collecting_the_last_pick_up_shows_the_win_text_without_ending_the_game_or_bowling_a_ball()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        f.StartPlay();
        var pickups = f.Engine.FindAllWithTag("PickUp");
        Assert.Equal(7, pickups.Count);
        for (int i = 0; i < pickups.Count; i++)
        {
            f.Enter(pickups[i]);
            Assert.False(pickups[i].ActiveSelf);
            Assert.Equal($"Count: {i + 1}", c.countText!.Text);
            Assert.Equal(i == pickups.Count - 1 ? "YOU WIN!" : "", c.winText!.Text);
            f.Frames(1);
        }
        f.Frames(60);
        Assert.Equal(0, c.GameOverType);
        Assert.Equal(1004, c.RunStep);
        // mended: a pick-up is no roll
        Assert.Equal(0, c.CheckStrikeStep);
        Assert.Equal(0, c.RunFrameCount);
        Assert.Equal(0, c.RunBallOneCount[0]);
        Assert.Null(c.StrikingGroup);
    }

    [Fact]
    public void Without_pick_ups_the_counter_stays_at_zero_and_no_win_is_shown()
    {
        var f = new ClassicFixture(beforeStart: e =>
        {
            foreach (var p in e.FindAllWithTag("PickUp")) p.SetActive(false);
        });
        var c = f.Controller;
        Assert.Equal(0, c.numberOfGameObjects);
        f.StartPlay();
        f.Frames(120);
        Assert.Equal("Count: 0", c.countText!.Text);
        Assert.Equal("", c.winText!.Text);
    }

    [Fact]
    public void A_pin_group_trigger_starts_the_roll_check_and_a_pick_up_entered_during_it_leaves_the_capture_alone()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        f.StartPlay();
        var group = f.Engine.Find("BowlingGroup0")!;
        f.Enter(group);
        Assert.Equal(1000, c.CheckStrikeStep);
        Assert.Same(group, c.StrikingGroup);
        int captured = c.StrikingChild.Count;
        Assert.True(captured > 10);

        f.Frames(3);
        f.Enter(f.Engine.FindAllWithTag("PickUp")[0]);
        Assert.Same(group, c.StrikingGroup);
        Assert.Equal(captured, c.StrikingChild.Count);
        Assert.Equal("Count: 1", c.countText!.Text);

        // 0.55 s after the entry the standing rack is counted as a 0-pin first ball
        Assert.True(f.Game.Host.RunUntil(() => c.RunBallOneCount[0] == 1, 60));
        Assert.Equal(0, c.RunPinOneCount[0, 0]);
        Assert.Contains(">>CaleScore 0 0", f.Game.Log.Lines);
    }

    [Fact]
    public void A_pin_group_entered_again_is_still_one_ball()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        f.StartPlay();
        var group = f.Engine.Find("BowlingGroup0")!;
        (int present0, int add0) = (c.MastObjectPresentIndex, c.MastObjectAddIndex);
        f.Enter(group);
        f.Frames(10);
        f.Enter(group);    // during the settle
        Assert.True(f.Game.Host.RunUntil(() => c.RunBallOneCount[0] == 1, 60));
        f.Frames(2);
        (int present, int add) = (c.MastObjectPresentIndex, c.MastObjectAddIndex);
        f.Enter(group);    // after the count, before the group is removed
        f.Frames(60);

        Assert.Equal(1, c.RunBallOneCount[0]);
        Assert.Equal(0, c.RunFrameCount);
        // one ball moves the pinsetter and the ring on by one slot each
        Assert.Equal((present0 + 1, add0 + 1), (present, add));
        Assert.Equal((present, add), (c.MastObjectPresentIndex, c.MastObjectAddIndex));
        Assert.Single(f.Game.Log.Lines, l => l.StartsWith(">>CaleScore", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("PickUpGem")]
    [InlineData("BowlingGroup9")]
    [InlineData("Gem")]
    public void DelObject_with_a_name_not_ending_in_a_ring_slot_digit_removes_nothing(string name)
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        var odd = f.Engine.Add(new Platform.Scene.GameObject(name));
        c.StrikingGroup = odd;
        c.DelObject();
        f.Frames(1);
        Assert.False(odd.IsDestroyed);
        for (int slot = 0; slot < 2; slot++)
        {
            Assert.False(c.MastRoadObject[slot]!.IsDestroyed);
            Assert.False(c.MastBowlingObject[slot]!.IsDestroyed);
        }
    }

    [Fact]
    public void DelObject_removes_the_captured_pin_group_and_the_alley_of_its_slot()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        c.StrikingGroup = c.MastBowlingObject[1];
        c.DelObject();
        f.Frames(1);
        Assert.True(c.MastBowlingObject[1]!.IsDestroyed);
        Assert.True(c.MastRoadObject[1]!.IsDestroyed);
        Assert.False(c.MastRoadObject[0]!.IsDestroyed);
    }

    [Fact]
    public void A_fall_before_the_start_click_draws_the_game_over_screen_with_the_start_button()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        f.Ball.Transform.Position = new Vector3(0, -5, -80);
        f.Frames(2);
        Assert.Equal(2, c.GameOverType);
        Assert.Equal(11000, c.RunStep);
        Assert.True(f.Draws("GuiTexture2D/Pb_Start"));
        Assert.Contains(f.Game.Host.Gui, g => g.Text == "GAME OVER");
        Assert.Equal(["GuiTexture2D/Pb_Start", "GuiTexture2D/Pb_Exit", "GuiTexture2D/Pb_Again"], f.Buttons.Select(b => b.Background?.Name));
        Assert.True(f.Draws("GuiTexture2D/ScoreBoard"));
    }

    [Theory]
    [InlineData(1, "MainGame")]
    [InlineData(2, "MiniGame")]
    public void The_game_over_buttons_load_the_main_game_or_a_fresh_classic_game(int button, string scene)
    {
        var f = new ClassicFixture();
        f.StartPlay();
        f.Ball.Transform.Position = new Vector3(0, -5, 0);
        f.Frames(2);
        var r = f.Buttons.Single(b => b.Background?.Name == (button == 1 ? "GuiTexture2D/Pb_Exit" : "GuiTexture2D/Pb_Again")).Rect;
        f.Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        f.Frames(1);
        f.Input.Release();
        f.Frames(2);
        Assert.True(f.Ball.IsDestroyed);
        Assert.Equal(scene == "MiniGame", f.Engine.ComponentsOf<PinTrail.Classic.PlayerController>().Any());
        Assert.Equal(scene == "MainGame", f.Engine.ComponentsOf<PinTrail.Game.MainGameScript>().Any());
    }
}
