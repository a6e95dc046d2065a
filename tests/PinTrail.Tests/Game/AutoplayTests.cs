using System.Text.Json;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Game;

public sealed class AutoplayTests
{
    private sealed record Run(string Output, List<float> Entries, int EnteredDuringCheck, int PassedAlleyUnderBall);

    private static Run Play(int games, int seed, AutoplayInput device = AutoplayInput.Mouse)
    {
        var g = new TestGame(new LaunchConfig { Seed = 99 });
        var entries = new List<float>();
        int duringCheck = 0, underBall = 0;
        PinTrail.Platform.Scene.GameObject? captured = null;
        int stepBefore = 0;
        g.Host.AfterFrame = h =>
        {
            var c = h.Engine.ComponentsOf<MainGameScript>().FirstOrDefault();
            if (c is null) return;
            if (c.StrikingGroup != captured && c.StrikingGroup != null)
            {
                captured = c.StrikingGroup;
                entries.Add((float)h.Engine.Time.Time);
                if (stepBefore is not 0 and not 1000) duringCheck++;
            }
            // the alley of the rack being counted goes 1.75 s later: the ball must have left it by then
            if (c.CheckStrikeStep == 1005 && c.CheckStrikeTime <= 1f / 60f && c.StrikingGroup is { } group
                && c.Transform.Position.Z < group.Transform.Position.Z)
                underBall++;
            stepBefore = c.CheckStrikeStep;
        };
        var w = new StringWriter();
        Assert.Equal(0, Autoplay.Run(g.Host, games, seed, w, device));
        return new Run(w.ToString(), entries, duringCheck, underBall);
    }

    [Fact]
    public void Same_seed_same_games_and_every_score_is_the_score_of_its_rolls()
    {
        var a = Play(2, 7);
        var b = Play(2, 7);
        Assert.Equal(a.Output, b.Output);
        CheckGames(a.Output, 2);
        Assert.NotEqual(a.Output, Play(2, 8).Output);
    }

    [Theory]
    [InlineData(AutoplayInput.Keyboard)]
    [InlineData(AutoplayInput.Gamepad)]
    public void The_keys_and_the_pad_play_whole_games_too(AutoplayInput device)
    {
        var run = Play(2, 5, device);
        CheckGames(run.Output, 2);
        Assert.Contains("\"completed\"", run.Output);
        Assert.NotEqual(Play(2, 5).Output, run.Output);
    }

    private static void CheckGames(string output, int games)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(games, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var root = doc.RootElement;
            Assert.Equal(i + 1, root.GetProperty("game").GetInt32());
            var ending = root.GetProperty("ending").GetString();
            Assert.Contains(ending, new[] { "completed", "fell" });
            var rolls = root.GetProperty("rolls").EnumerateArray().Select(e => e.GetInt32()).ToList();
            Assert.All(rolls, r => Assert.InRange(r, 0, 10));
            if (ending == "completed") Assert.Equal(TenPinScore(rolls), root.GetProperty("score").GetInt32());
            Assert.True(root.GetProperty("simSeconds").GetDouble() > 20);
        }
    }

    [Fact]
    public void Two_processes_with_the_same_seed_print_the_same_games()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pintrail-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] Args(string sub) => ["--headless", "--autoplay", "--games", "2", "--seed", "11", "--data-dir", Path.Combine(dir, sub)];
            var a = PinTrail.Tests.Window.GameProcess.Run(Args("a"));
            var b = PinTrail.Tests.Window.GameProcess.Run(Args("b"));
            Assert.True(a.ExitCode == 0, a.Stderr);
            Assert.Equal(2, a.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.Equal(a.Stdout, b.Stdout);
            Assert.Equal(a.Stdout.Trim(), Play(2, 11).Output.Trim());
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Rolls_take_3_to_5_s_from_rack_to_rack_and_never_overlap_a_roll_check()
    {
        var run = Play(1, 3);
        Assert.True(run.Entries.Count >= 11);
        var gaps = run.Entries.Zip(run.Entries.Skip(1), (x, y) => y - x).ToList();
        Assert.All(gaps, gap => Assert.InRange(gap, 2.5f, 5.5f));
        Assert.Equal(0, run.EnteredDuringCheck);
        Assert.Equal(0, run.PassedAlleyUnderBall);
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
