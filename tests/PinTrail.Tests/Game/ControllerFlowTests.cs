using System.Numerics;
using PinTrail.Platform.Input;
using PinTrail.Platform.Scene;
using PinTrail.Shell;
using PinTrail.Game;

namespace PinTrail.Tests.Game;

public sealed class ControllerFlowTests
{
    [Fact]
    public void Scene_start_hides_the_ball_on_the_lane_and_logs_the_language_once_per_load()
    {
        var f = new GameFixture(langauge: "English");
        var c = f.Controller;
        Assert.Equal(Vector3.Zero, f.Ball.Transform.LocalScale);
        Assert.Equal(Vector3.One, c.BallScale);
        Assert.Equal(c.BallPosition, f.Ball.Transform.Position);
        Assert.Equal(1001, c.RunStep);
        Assert.Equal(0.5f, c.RunStepTime);
        Assert.Equal(0, c.MainPage);
        Assert.Equal(1, f.Game.LogCount("Langauge English"));
        f.Engine.LoadScene("MainGame");
        f.Frames(2);
        Assert.Equal(2, f.Game.LogCount("Langauge English"));
    }

    [Fact]
    public void Start_request_made_early_is_served_on_the_first_frame_of_step_1002()
    {
        var f = new GameFixture(langauge: "English");
        var c = f.Controller;
        f.TapStart();
        Assert.Equal(RunSteps.AdReload, c.RunStep); // tapped while the scene still holds its start back
        int frame = 0, entered = -1, started = -1;
        while (frame < 60 && started < 0)
        {
            f.Frames(1);
            frame++;
            if (c.RunStep == 1002 && entered < 0) entered = frame;
            if (c.RunStep == 1003) started = frame;
        }
        Assert.True(entered > 0);
        Assert.Equal(entered + 1, started);
        Assert.True(ShellState.Of(f.Engine).InterstitialReloadFlag);
    }

    [Fact]
    public void Without_a_start_request_the_controller_waits_in_1002_with_the_ball_hidden()
    {
        var f = new GameFixture(langauge: "English");
        f.Frames(300);
        Assert.Equal(1002, f.Controller.RunStep);
        Assert.Equal(Vector3.Zero, f.Ball.Transform.LocalScale);
        Assert.Equal(0, f.Controller.GameOverType);
        Assert.Equal(0, f.Game.LogCount("Game 2 "));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(99)]
    public void Game_start_places_the_ball_draws_a_heading_and_turns_the_arrow(int seed)
    {
        var f = new GameFixture(seed, langauge: "English");
        var c = f.Controller;
        f.TapStart();
        Assert.True(f.Game.Host.RunUntil(() => c.RunStep == 1003, 60));
        Assert.InRange(c.Angel, -10f, 10f);
        var arrow = f.Engine.Find("ChkArrow")!;
        var expected = Euler.ToQuaternion(new Vector3(0, c.Angel, 0));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arrow.Transform.Rotation)) > 0.99999f);
        Assert.Equal(Vector3.One, f.Ball.Transform.LocalScale);
        Assert.Equal(1, f.Game.LogCount("Game 2 "));
        Assert.True(c.PinsMoveTime[0] > 0, "the first rack's pinsetter rises");
        Assert.True(f.Game.Host.RunUntil(() => c.RunStep == 1004, 70));
        Assert.Equal(2, c.StartGameFlag);
    }

    /// <summary>Each page reached the way a player reaches it: the menu's buttons, the swipe, the first push.</summary>
    [Theory]
    [InlineData("menu", Pages.Menu, true)]
    [InlineData("PB_Start", Pages.SwipeToStart, false)]
    [InlineData("play", Pages.Play, false)]
    [InlineData("PB_Achievements", Pages.Records, false)]
    [InlineData("PB_Help", Pages.Help, false)]
    [InlineData("PB_Settings", Pages.Settings, false)]
    [InlineData("PB_Stats", Pages.Stats, false)]
    public void Escape_quits_on_the_menu_page_only(string route, int page, bool quits)
    {
        var f = new GameFixture(langauge: "English");
        switch (route)
        {
            case "menu": f.Frames(2); break;
            case "play": f.StartPlay(); break;
            default: f.TapMenu(route); break;
        }
        Assert.Equal(page, f.Controller.MainPage);
        f.Game.Host.Input.PressKey(Key.Escape);
        f.Frames(1);
        Assert.Equal(quits, f.Engine.QuitRequested);
    }

    [Fact]
    public void After_the_game_ended_pinsetter_roll_check_and_fall_off_test_stop()
    {
        var f = new GameFixture(langauge: "English");
        var c = f.Controller;
        f.Frames(2);
        c.GameOverType = Endings.Completed;
        c.RunStep = 10002;
        c.CheckStrikeStep = 1000;
        c.PinsMoveTime[3] = 1;
        f.Ball.Transform.Position = new Vector3(0, -10, 0);
        f.Frames(5);
        Assert.Equal(1000, c.CheckStrikeStep);
        Assert.Equal(1f, c.PinsMoveTime[3]);
        Assert.Equal(10002, c.RunStep);
        Assert.Equal(1, c.GameOverType);
    }

    /// <summary>Runs the last roll of a game: the frame count is already at its end, so the count completes it.</summary>
    private static GameFixture LastRoll(bool ballBelowLane)
    {
        var f = new GameFixture(langauge: "English");
        var c = f.Controller;
        f.StartPlay();
        ShellState.Of(f.Engine).InterstitialReloadFlag = false;
        c.RunFrameCount = c.RunFrameCountMax;
        f.EnterTrigger(f.Group(0));
        Assert.True(f.Game.Host.RunUntil(() => c.CheckStrikeStep == 1002, 60));
        if (ballBelowLane) f.Ball.Transform.Position = new Vector3(0, -10, 0);
        return f;
    }

    [Theory]
    [InlineData(false, 10002, 1, 1)]
    [InlineData(true, 11001, 2, 0)]
    public void Endings_and_the_interstitial_request(bool ballBelowLane, int endStep, int overType, int reloadRequests)
    {
        var f = LastRoll(ballBelowLane);
        var c = f.Controller;
        f.Frames(1);
        Assert.Equal(overType, c.GameOverType);
        Assert.Equal(ballBelowLane ? 11001 : 10001, c.RunStep);
        int requests = 0;
        for (int i = 0; i < 180; i++)
        {
            f.Frames(1);
            if (ShellState.Of(f.Engine).InterstitialReloadFlag) requests++;
            ShellState.Of(f.Engine).InterstitialReloadFlag = false;
        }
        Assert.Equal(endStep, c.RunStep);
        Assert.Equal(reloadRequests, requests);
        // the last roll adds and removes no alley
        Assert.Equal(2, f.CountRoots("RoadGroup"));
        Assert.Equal(2, f.CountRoots("BowlingGroup"));
    }

    [Fact]
    public void A_ball_below_the_lane_during_play_ends_the_game_by_falling_off()
    {
        var f = new GameFixture(langauge: "English");
        var c = f.Controller;
        f.StartPlay();
        f.Ball.Transform.Position = new Vector3(8, -3.5f, 0);
        f.Frames(1);
        Assert.Equal(11001, c.RunStep);
        Assert.Equal(2, c.GameOverType);
        Assert.Equal(new Vector3(150, 0, 250), f.Ball.Transform.Position);
    }
}
