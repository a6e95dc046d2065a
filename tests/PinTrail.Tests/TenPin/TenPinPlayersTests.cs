using System.Text.Json;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Input;
using PinTrail.TenPin;
using PinTrail.Tests.History;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.TenPin;

/// <summary>Several players and computer opponents on the one ten-pin lane, headless, real lane and pins.</summary>
public sealed class TenPinPlayersTests
{
    /// <summary>A ball as it left the hand: whose it was, the frame (0 to 9) of their sheet, and the pins standing before it.</summary>
    private sealed record Thrown(int Seat, int Row, int Standing);

    private static (TestGame G, string Output, List<Thrown> Balls) Play(string players, int seed)
    {
        var g = new TestGame(new LaunchConfig { Seed = seed, LaunchScene = TenPinAutoplay.Scene });
        var balls = new List<Thrown>();
        int lastStep = -1;
        g.Host.AfterFrame = h =>
        {
            if (h.Engine.ComponentsOf<TenPinScript>().FirstOrDefault() is not { Started: true } c) return;
            if (c.Step == TenPinSteps.Lane && lastStep != TenPinSteps.Lane)
                balls.Add(new Thrown(c.Turns.CurrentSeat, Math.Min(c.Sheet.Row, 9), Enumerable.Range(0, 10).Count(i => c.Rack.Pin(i).ActiveSelf)));
            lastStep = c.Step;
        };
        g.Load("Start");
        var w = new StringWriter();
        Assert.Equal(0, TenPinAutoplay.Run(g.Host, 1, seed, w, Lineup.Parse(players)));
        return (g, w.ToString().Trim(), balls);
    }

    [Theory]
    [InlineData("Anna,Bea", 3)]
    [InlineData("Anna,cpu:hard,cpu:easy", 5)]
    [InlineData("A,B,C,D,E,F", 2)]
    public void Each_player_bowls_a_whole_frame_on_a_full_rack_then_the_next_through_the_tenth(string players, int seed)
    {
        var (_, output, balls) = Play(players, seed);
        int n = players.Split(',').Length;
        var runs = new List<List<Thrown>>();
        foreach (var b in balls)
        {
            if (runs.Count == 0 || runs[^1][0].Seat != b.Seat) runs.Add([]);
            runs[^1].Add(b);
        }
        Assert.Equal(10 * n, runs.Count);
        for (int k = 0; k < runs.Count; k++)
        {
            Assert.All(runs[k], b => Assert.Equal((k % n, k / n), (b.Seat, b.Row)));
            // the pinsetter sets a fresh rack for each player's frame
            Assert.Equal(10, runs[k][0].Standing);
        }

        using var doc = JsonDocument.Parse(output);
        var seats = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
        var lineup = Lineup.Parse(players);
        Assert.Equal(lineup.Seats.Select(s => (s.Name, s.Kind.ToString().ToLowerInvariant())),
            seats.Select(s => (s.GetProperty("name").GetString()!, s.GetProperty("kind").GetString()!)));
        for (int seat = 0; seat < n; seat++)
        {
            var rolls = seats[seat].GetProperty("rolls").EnumerateArray().Select(e => e.GetInt32()).ToList();
            Assert.Equal(balls.Count(b => b.Seat == seat), rolls.Count);
            Assert.Equal(PinTrail.Leaderboard.Endpoints.TenPinScore([.. rolls]), seats[seat].GetProperty("score").GetInt32());
        }
        Assert.Equal(seats[0].GetProperty("score").GetInt32(), doc.RootElement.GetProperty("score").GetInt32());
    }

    [Fact]
    public void A_computers_turn_is_its_own_the_persons_keys_do_nothing_but_pause_and_the_final_dialog_ranks_the_players()
    {
        var g = new TestGame(new LaunchConfig { Seed = 4, LaunchScene = TenPinAutoplay.Scene });
        g.Engine.SetService(Lineup.Parse("Anna,cpu:pro"));
        g.Load("Start");
        TenPinScript? c = null;
        Assert.True(g.Host.RunUntil(() => (c = g.Engine.ComponentsOf<TenPinScript>().FirstOrDefault()) is { Started: true, Step: TenPinSteps.Aim }, 600));
        Assert.Equal("Anna", c!.Turns.Current.Seat.Name);
        // Anna's frame: straight at the head pin twice (or a strike), then the computer is up
        while (c.Turns.CurrentSeat == 0)
        {
            Assert.True(g.Host.RunUntil(() => c.Step == TenPinSteps.Aim, 60 * 20));
            if (c.Turns.CurrentSeat != 0) break;
            c.Throw();
            g.Host.RunFrame();
        }
        Assert.Equal(("Pro", TenPinSteps.Aim), (c.Turns.Current.Seat.Name, c.Step));
        // the pattern and the ball were the game's from Anna's first ball: not chosen again for the next player's
        Assert.False(c.BeforeFirstBall);
        Assert.Equal(c.Engine.Texts.Format("turn.banner", "Pro", "1"), c.TurnBanner);
        // the computer looks at the pins first: the person's Space and arrows meanwhile are not its
        float stance = c.StanceBoard;
        for (int i = 0; i < 10; i++)
        {
            g.Host.Input.PressKey(i % 2 == 0 ? Key.Space : Key.Left);
            g.Host.RunFrame();
        }
        Assert.Equal((TenPinSteps.Aim, stance), (c.Step, c.StanceBoard));
        // the pause is the person's still
        g.Host.Input.PressKey(Key.P);
        g.Host.RunFrames(2);
        Assert.True(g.Engine.Paused);
        g.Host.Input.PressKey(Key.P);
        g.Host.RunFrames(2);
        Assert.False(g.Engine.Paused);
        // then it bowls on its own, frame after frame, while the autopilot bowls for Anna
        Assert.Equal(0, TenPinAutoplay.Run(g.Host, 1, 4, new StringWriter()));
        Assert.Equal(TenPinSteps.Over, c.Step);
        Assert.All(c.Turns.Players, p => Assert.True(p.Sheet.Finished));

        // the dialog's score gives way to the standings, best first
        var list = g.Engine.Find("TenPinFinalDialog/Canvas/TenPinPlaceList");
        Assert.NotNull(list);
        Assert.True(list.ActiveInHierarchy);
        Assert.Null(g.Engine.Find("TenPinFinalDialog/Canvas/TenPinScoreText"));
        var best = c.Turns.Standings()[0].Player;
        var text = list.GetComponent<Platform.Ui.UiText>()!.Text;
        Assert.Equal(c.PlaceListText(), text);
        Assert.StartsWith(c.Turns.Players[0].Sheet.Total == c.Turns.Players[1].Sheet.Total
            ? c.Engine.Texts.Format("final.tied", "Anna, Pro")
            : c.Engine.Texts.Format("final.winner", best.Seat.Name), text);
    }

    [Fact]
    public void A_game_of_a_person_and_a_computer_is_stored_with_a_row_each_and_replays_exactly()
    {
        var w = new StringWriter();
        using var rec = ReplayTests.Record(TenPinAutoplay.Scene, 1, 6, drive: h => Assert.Equal(0, TenPinAutoplay.Run(h, 1, 6, w, Lineup.Parse("Anna,cpu:medium"))));
        var game = Assert.Single(rec.Store.Games());
        var players = rec.Store.Players(game.Id);
        Assert.Equal([("Anna", "person"), ("Medium", "medium")], players.Select(p => (p.Name, p.Kind)));
        var balls = rec.Store.Balls(game.Id);
        for (int seat = 0; seat < 2; seat++)
            Assert.Equal(players[seat].Rolls, balls.Where(b => b.Seat == seat).Select(b => b.Count));
        var replay = ReplayTests.Play(rec.Store, game.Id);
        Assert.Null(replay.Difference(balls));
        Assert.Equal(w.ToString().Trim(), replay.Line());
    }

    [Fact]
    public void F_in_a_computers_turn_runs_its_frames_two_to_a_drawn_one_and_the_game_comes_out_the_same()
    {
        (string Line, int Fast, int Slow) Bowl(bool fast)
        {
            var g = new TestGame(new LaunchConfig { Seed = 7, LaunchScene = TenPinAutoplay.Scene });
            g.Load("Start");
            int fastFrames = 0, slowInComputer = 0;
            bool pressed = false;
            g.Host.AfterFrame = h =>
            {
                if (h.Engine.ComponentsOf<TenPinScript>().FirstOrDefault() is not { Started: true } c) return;
                if (fast && !pressed && c.ComputerTurn)
                {
                    h.Input.PressKey(Key.F);
                    pressed = true;
                }
                if (h.Engine.FramesPerDraw == 2) fastFrames++;
                else if (c.ComputerTurn && c.FastComputer) slowInComputer++;
                Assert.False(h.Engine.FramesPerDraw == 2 && !c.ComputerTurn, "double speed outside a computer's turn");
            };
            var w = new StringWriter();
            Assert.Equal(0, TenPinAutoplay.Run(g.Host, 1, 7, w, Lineup.Parse("Anna,cpu:hard")));
            return (w.ToString().Trim(), fastFrames, slowInComputer);
        }
        var watched = Bowl(false);
        var hurried = Bowl(true);
        Assert.Equal(0, watched.Fast);
        Assert.True(hurried.Fast > 60 * 20, $"{hurried.Fast} frames at double speed");
        Assert.True(hurried.Slow <= 2, $"{hurried.Slow} frames of the computer's turn at its own pace once hurried");
        Assert.Equal(watched.Line, hurried.Line);
    }
}
