using System.Text.Json;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Input;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Game;

public sealed class PlayersTests
{
    /// <summary>Every counted ball of a game, in order: whose it was and the frame (1 to 10) it was bowled in.</summary>
    private sealed record Counted(int Seat, int Frame);

    private sealed record Played(string Output, List<Counted> Balls, TestGame Game);

    /// <summary>The autopilot bowls one game for the line-up; <paramref name="meddle"/> may arrange each frame before it runs.</summary>
    private static Played Play(string players, int seed, Action<MainGameScript>? meddle = null)
    {
        var g = new TestGame(new LaunchConfig { Seed = 99 });
        var balls = new List<Counted>();
        var seen = new Dictionary<ScoreSheet, int>();
        g.Host.BeforeFrame = h =>
        {
            if (h.Engine.ActiveSceneName == "MainGame" && h.Engine.ComponentsOf<MainGameScript>().FirstOrDefault() is { StartGameFlag: 2 } c)
                meddle?.Invoke(c);
        };
        g.Host.AfterFrame = h =>
        {
            var c = h.Engine.ComponentsOf<MainGameScript>().FirstOrDefault();
            if (c is null) return;
            for (int seat = 0; seat < c.Turns.Count; seat++)
            {
                var p = c.Turns.Players[seat];
                if (p.Fell) continue;
                int n = p.Sheet.Rolls().Count;
                seen.TryGetValue(p.Sheet, out int before);
                for (int k = before; k < n; k++) balls.Add(new Counted(seat, FrameOfBall(p.Sheet.Rolls(), k)));
                seen[p.Sheet] = n;
            }
        };
        var w = new StringWriter();
        Assert.Equal(0, Autoplay.Run(g.Host, 1, seed, w, lineup: Lineup.Parse(players)));
        return new Played(w.ToString().Trim(), balls, g);
    }

    [Theory]
    [InlineData("Anna,Bea", 3)]
    [InlineData("Anna,Bea,Cem", 5)]
    [InlineData("A,B,C,D,E,F", 2)]
    [InlineData("Anna,cpu:hard,cpu:easy", 1)]
    public void Each_player_bowls_a_whole_frame_then_the_next_through_the_tenth(string players, int seed)
    {
        var run = Play(players, seed);
        int n = players.Split(',').Length;

        // runs of balls by one seat: seat 0, 1, … n−1 in turn, ten rounds, each run one frame of that seat
        var runs = new List<(int Seat, List<int> Frames)>();
        foreach (var b in run.Balls)
        {
            if (runs.Count == 0 || runs[^1].Seat != b.Seat) runs.Add((b.Seat, new List<int>()));
            runs[^1].Frames.Add(b.Frame);
        }
        Assert.Equal(10 * n, runs.Count);
        for (int k = 0; k < runs.Count; k++)
        {
            Assert.Equal(k % n, runs[k].Seat);
            Assert.All(runs[k].Frames, f => Assert.Equal(k / n + 1, f));
        }

        using var doc = JsonDocument.Parse(run.Output);
        var seats = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
        Assert.Equal(Lineup.Parse(players).Seats.Select(s => s.Name), seats.Select(s => s.GetProperty("name").GetString()));
        Assert.Equal(Lineup.Parse(players).Seats.Select(s => s.Kind.ToString().ToLowerInvariant()), seats.Select(s => s.GetProperty("kind").GetString()));
        foreach (var s in seats)
        {
            Assert.Equal("completed", s.GetProperty("ending").GetString());
            var rolls = s.GetProperty("rolls").EnumerateArray().Select(e => e.GetInt32()).ToList();
            Assert.Equal(TenPinScore(rolls), s.GetProperty("score").GetInt32());
        }
        // the line's own fields are the first player's, as in a game of one
        Assert.Equal(seats[0].GetProperty("score").GetInt32(), doc.RootElement.GetProperty("score").GetInt32());
        // a game of several leaves the one player's records as they were
        Assert.Equal(0, run.Game.Preferences.GetInt("AchTextT_Wins"));
    }

    [Fact]
    public void A_fall_ends_only_that_players_game_and_the_others_play_on_from_a_fresh_alley()
    {
        bool fell = false;
        var run = Play("Anna,Bea,Cem", 4, c =>
        {
            if (c.Turns.Players[1].Fell)
            {
                if (!fell)
                {
                    fell = true;
                    // Cem is up at once, on the lane again, with the banner naming him
                    Assert.Equal(2, c.Turns.CurrentSeat);
                    Assert.True(c.Transform.Position.Y > 0);
                    Assert.Equal("Cem — frame 3", c.TurnBanner);
                    Assert.True(c.TurnBannerTime > 0);
                }
                return;
            }
            // Bea turns hard off the lane as her third frame begins
            if (c.Turns.CurrentSeat == 1 && c.Turns.CurrentFrame == 3) c.Angel = 70;
        });
        Assert.True(fell);
        Assert.Equal(1, run.Game.LogCount("turn: seat 2 fell in frame 3"));
        var places = run.Game.Engine.Find("FinalDialog/Canvas/PlaceList")!;
        Assert.True(places.ActiveInHierarchy);
        Assert.Contains("Bea (fell)", places.GetComponent<PinTrail.Platform.Ui.UiText>()!.Text);

        using var doc = JsonDocument.Parse(run.Output);
        var seats = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
        Assert.Equal(["completed", "fell", "completed"], seats.Select(s => s.GetProperty("ending").GetString()));
        foreach (var s in seats)
        {
            var rolls = s.GetProperty("rolls").EnumerateArray().Select(e => e.GetInt32()).ToList();
            Assert.Equal(TenPinScore(rolls), s.GetProperty("score").GetInt32());
        }
        // Bea's frames from the third on are open zeros; the others bowled all ten
        var bea = seats[1].GetProperty("rolls").EnumerateArray().Select(e => e.GetInt32()).ToList();
        int third = IndexOfFrame(bea, 2);
        Assert.Equal(Enumerable.Repeat(0, 16), bea.Skip(third));
        Assert.Equal([1, 2], run.Balls.Where(b => b.Seat == 1).Select(b => b.Frame).Distinct());
        foreach (int seat in new[] { 0, 2 })
            Assert.Equal(Enumerable.Range(1, 10), run.Balls.Where(b => b.Seat == seat).Select(b => b.Frame).Distinct());
    }

    [Fact]
    public void One_named_player_is_todays_game_to_the_line()
    {
        static string Bowl(Lineup? lineup)
        {
            var g = new TestGame(new LaunchConfig { Seed = 99 });
            var w = new StringWriter();
            Assert.Equal(0, Autoplay.Run(g.Host, 2, 6, w, lineup: lineup));
            return w + string.Join("\n", g.Log);
        }
        Assert.Equal(Bowl(null), Bowl(Lineup.Parse("Anna")));
    }

    [Fact]
    public void The_sheet_shows_every_players_row_and_the_current_name()
    {
        var g = new TestGame(new LaunchConfig { Seed = 99 });
        g.Engine.SetService(Lineup.Parse("Anna,Bea,Cem,Dee,Eve,Fay"));
        g.Load("MainGame");
        var f = g.Engine.ComponentsOf<MainGameScript>().First();
        g.Host.RunFrames(1);
        f.AskForStart();
        f.ShowPage(Pages.Play);
        Assert.True(g.Host.RunUntil(() => f.StartGameFlag == 2, 200));
        g.Host.RunFrames(1);
        var labels = g.Engine.Gui.Commands.Select(c => c.Text).ToList();
        foreach (var name in new[] { "Anna", "Bea", "Cem", "Dee", "Eve", "Fay" }) Assert.Contains(name, labels);
        Assert.Contains("Anna — frame 1", labels);
        // six boards: the current player's and five small ones
        Assert.Equal(6, g.Engine.Gui.Commands.Count(c => c.Background?.Name == "GuiTexture2D/ScoreBoard"));
    }

    [Theory]
    [InlineData(new[] { 3, 2, 3 }, new[] { 1, 3, 1 }, "Tied: P1, P3", "1. P1: 60|1. P3: 60|3. P2: 40")]
    [InlineData(new[] { 2, 4 }, new[] { 2, 1 }, "P2 wins", "1. P2: 80|2. P1: 40")]
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 1, 1, 1, 1 }, "Tied: P1, P2, P3, P4", "1. P1: 0|1. P2: 0|1. P3: 0|1. P4: 0")]
    public void Places_are_shared_on_a_tie_and_the_winner_is_called_out(int[] pinsPerBall, int[] places, string line, string list)
    {
        var g = new TestGame();
        g.Engine.SetService(new Lineup([.. pinsPerBall.Select((_, i) => new Seat("P" + (i + 1), SeatKind.Person))]));
        g.Load("MainGame");
        var c = g.Engine.ComponentsOf<MainGameScript>().First();
        g.Host.RunFrames(1);
        var turns = c.Turns;
        // twenty open balls of the same count: twenty times that count
        for (int seat = 0; seat < pinsPerBall.Length; seat++)
        {
            var sheet = turns.Players[seat].Sheet;
            while (!sheet.Finished) sheet.Roll(pinsPerBall[seat]);
            Assert.Equal(20 * pinsPerBall[seat], sheet.Total);
        }
        var standings = turns.Standings();
        Assert.Equal(places.Order(), standings.Select(s => s.Place));
        for (int seat = 0; seat < places.Length; seat++)
            Assert.Equal(places[seat], standings.Single(s => s.Player == turns.Players[seat]).Place);
        Assert.Equal(line, c.WinnerText());
        Assert.Equal(line + "\n" + list.Replace('|', '\n'), c.PlaceListText());
    }

    [Theory]
    [InlineData("Anna,Bea", new[] { "Anna", "Bea" })]
    [InlineData(" Anna , ,Cem", new[] { "Anna", "Player 2", "Cem" })]
    [InlineData("", new[] { "Player 1" })]
    [InlineData("Ölçü,日本語の名前,Ἀθηνᾶ", new[] { "Ölçü", "日本語の名前", "Ἀθηνᾶ" })]
    [InlineData("';DROP TABLE g--", new[] { "';DROP TABLE g--" })]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", new[] { "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301" })]
    public void A_line_up_takes_names_of_any_script_and_defaults_the_empty_ones(string list, string[] names)
    {
        var lineup = Lineup.Parse(list);
        Assert.Equal(names, lineup.Seats.Select(s => s.Name));
        Assert.All(lineup.Seats, s => Assert.Equal(SeatKind.Person, s.Kind));
    }

    [Theory]
    [InlineData("cpu:hard,cpu:HARD,Anna", new[] { "Hard", "Hard 2", "Anna" }, new[] { SeatKind.Hard, SeatKind.Hard, SeatKind.Person })]
    [InlineData("cpu:easy,cpu:medium,cpu:pro", new[] { "Easy", "Medium", "Pro" }, new[] { SeatKind.Easy, SeatKind.Medium, SeatKind.Pro })]
    public void Computer_opponents_are_named_by_their_level(string list, string[] names, SeatKind[] kinds)
    {
        var lineup = Lineup.Parse(list);
        Assert.Equal(names, lineup.Seats.Select(s => s.Name));
        Assert.Equal(kinds, lineup.Seats.Select(s => s.Kind));
    }

    [Fact]
    public void A_computer_bowls_its_turn_through_its_own_device_whatever_the_person_holds_and_pause_still_works()
    {
        var g = new TestGame(new LaunchConfig { Seed = 5 });
        g.Engine.SetService(Lineup.Parse("cpu:pro"));
        g.Load("MainGame");
        var f = g.Engine.ComponentsOf<MainGameScript>().First();
        g.Host.RunFrames(1);
        f.AskForStart();
        f.ShowPage(Pages.SwipeToStart);
        Assert.True(g.Host.RunUntil(() => f.RunStep == 1003, 120));
        Assert.True(g.Host.RunUntil(() => f.MenuWaitKeyTime <= 0, 120));
        // the first press of play, as a person gives it
        g.Host.Input.MoveTo(360, 900);
        g.Host.Input.Press(360, 900);
        g.Host.RunFrames(1);
        g.Host.Input.Release();
        Assert.True(g.Host.RunUntil(() => f.ComputerUp, 200), $"page {f.MainPage} start {f.StartGameFlag} step {f.RunStep} over {f.GameOverType} seat {f.Turns.Current.Seat}");

        // the person leans on Left the whole game: alone it would turn the ball off the lane within a few seconds
        g.Host.Input.HoldKey(Key.Left);
        g.Host.RunFrames(300);
        g.Host.Input.PressKey(Key.P);
        Assert.True(g.Host.RunUntil(() => g.Engine.Paused, 5));
        Assert.False(f.ComputerUp);
        g.Host.Input.PressKey(Key.P);
        Assert.True(g.Host.RunUntil(() => !g.Engine.Paused, 5));
        Assert.True(g.Host.RunUntil(() => f.GameOverType != 0, 60 * 600));
        Assert.Equal(1, f.GameOverType);
        Assert.InRange(f.ScoreTotal, 150, 300);
        Assert.True(f.Sheet.Finished);
    }

    [Theory]
    [InlineData("A,B,C,D,E,F,G", "1 to 6")]
    [InlineData("Anna,ABCDEFGHIJKLMNOPQ", "player 2: a player's name has more than 16 characters")]
    [InlineData("An\u0007na", "control character")]
    [InlineData("An\nna", "control character")]
    [InlineData("An\u2028na", "control character")]
    [InlineData("Anna,cpu:expert", "player 2: 'expert' is no computer level")]
    [InlineData("cpu:", "is no computer level")]
    public void A_line_up_that_cannot_be_is_refused_with_its_reason(string list, string reason)
    {
        var e = Assert.Throws<FormatException>(() => Lineup.Parse(list));
        Assert.Contains(reason, e.Message);
    }

    // the frame (0 to 9) ball k of a game's rolls was bowled in, and back
    private static int FrameOfBall(IReadOnlyList<int> rolls, int k) => FrameIndexOf(rolls, k) + 1;

    private static int FrameIndexOf(IReadOnlyList<int> rolls, int k)
    {
        int i = 0;
        for (int frame = 0; frame < 9; frame++)
        {
            int next = rolls[i] == 10 || i + 1 >= rolls.Count ? i + 1 : i + 2;
            if (k < next) return frame;
            i = next;
            if (i >= rolls.Count) return frame + 1;
        }
        return 9;
    }

    private static int IndexOfFrame(IReadOnlyList<int> rolls, int frame)
    {
        int i = 0;
        for (int f = 0; f < frame; f++) i += rolls[i] == 10 ? 1 : 2;
        return i;
    }

    private static int TenPinScore(IReadOnlyList<int> r)
    {
        int score = 0, i = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            if (r[i] == 10) { score += 10 + r[i + 1] + r[i + 2]; i += 1; }
            else if (r[i] + r[i + 1] == 10) { score += 10 + r[i + 2]; i += 2; }
            else { score += r[i] + r[i + 1]; i += 2; }
        }
        return score;
    }
}
