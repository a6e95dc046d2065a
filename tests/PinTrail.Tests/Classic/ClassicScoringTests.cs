using PinTrail.Autopilot;
using PinTrail.Classic;
using PinTrail.Tests.Support;
using PinTrail.Game;

namespace PinTrail.Tests.Classic;

public class ClassicScoringTests
{
    /// <summary>One ball through the controller's own scoring calls, in the roll check's order.</summary>
    private static void Roll(PlayerController c, int pins)
    {
        c.OneStrikeCount = pins;
        c.CaleToNextFrame();
        c.FrameScoreToStringA();
        c.CaleScore();
    }

    [Theory]
    [InlineData(new[] { 2, 3 }, 0, "  5")]
    [InlineData(new[] { 0, 0, 1, 1 }, 1, "  2")]
    [InlineData(new[] { 4, 5 }, 0, " 9")]
    [InlineData(new[] { 10, 10, 10, 10, 4, 1 }, 3, "99")]
    [InlineData(new[] { 10, 10, 10, 10, 4, 1 }, 4, "104")]
    public void Small_running_scores_take_two_spaces_nine_to_98_one_and_99_none(int[] balls, int frame, string text)
    {
        var c = new ClassicFixture().Controller;
        foreach (var b in balls) Roll(c, b);
        Assert.Equal(text, c.ScoreTableString[frame]);
    }

    [Fact]
    public void The_first_ball_of_the_frame_in_progress_is_marked_and_later_rows_stay_empty()
    {
        var c = new ClassicFixture().Controller;
        Roll(c, 6);
        Assert.Equal("6", c.RunPinOneScoreAString[0, 0]);
        Assert.Equal(" ", c.RunPinOneScoreAString[0, 1]);
        Assert.Null(c.RunPinOneScoreAString[1, 0]);
        Roll(c, 5); // stored as the spare's 4
        Assert.Equal("/", c.RunPinOneScoreAString[0, 1]);
        Assert.Equal(4, c.RunPinOneCount[0, 1]);
        Roll(c, 0);
        Assert.Equal("-", c.RunPinOneScoreAString[1, 0]);
        Assert.Equal(" 10", c.ScoreTableString[0]);
    }

    [Fact]
    public void The_tenth_frame_writes_the_classic_log_lines()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        for (int i = 0; i < 18; i++) Roll(c, i % 2 == 0 ? 3 : 4);
        Roll(c, 6);
        Roll(c, 4);
        Roll(c, 7);
        Assert.Equal(12, c.RunFrameCount);
        Assert.Equal(12, c.RunFrameCountMax);
        var lines = f.Game.Log.Lines.Where(l => l.StartsWith(">>", StringComparison.Ordinal)).ToList();
        Assert.Contains(">>CaleScore 3 1", lines);
        Assert.Contains(">>RunFrameCount 9", lines);
        Assert.Contains(">>RunFrame10   4 6", lines);
        Assert.Contains(">>RunFrameCountMax12B ", lines);
        Assert.Contains(">>Score10B  10", lines);
        Assert.Contains(">>Score11  7 4", lines);
        Assert.Equal(">>Score  7 14 21 28 35 42 49 56 63 80 4 7", lines[^1]);
        Assert.Equal("6 / 7", $"{c.RunPinOneScoreAString[9, 0]} {c.RunPinOneScoreAString[10, 0]} {c.RunPinOneScoreAString[11, 0]}");
        Assert.Equal(" 80", c.ScoreTotalString);
    }

    [Fact]
    public void A_tenth_frame_strike_logs_the_raised_row_limit()
    {
        var f = new ClassicFixture();
        var c = f.Controller;
        for (int i = 0; i < 18; i++) Roll(c, 0);
        Roll(c, 10);
        Assert.Contains(">>RunFrameCountMax11A ", f.Game.Log.Lines);
        Assert.Equal(12, c.RunFrameCountMax);
        Roll(c, 10);
        Assert.Contains(">>RunFrameCountMax12A ", f.Game.Log.Lines);
    }

    [Fact]
    public void The_classic_geometry_at_1920_by_1080()
    {
        var f = new ClassicFixture(width: 1920, height: 1080);
        var c = f.Controller;
        void Rect(float x, float y, float w, float h, (float, float, float, float) got)
        {
            Assert.Equal(x, got.Item1, 2);
            Assert.Equal(y, got.Item2, 2);
            Assert.Equal(w, got.Item3, 2);
            Assert.Equal(h, got.Item4, 2);
        }
        Rect(480, 486, 960, 240, (c.PbStartStartX, c.PbStartStartY, c.PbStartWidth, c.PbStartHeight));
        float[][] over = [[96, 432, 1728, 432], [288, 648, 576, 144], [1056, 648, 576, 144]];
        for (int i = 0; i < 3; i++)
            Rect(over[i][0], over[i][1], over[i][2], over[i][3], (c.GuiGameOver1StartX[i], c.GuiGameOver1StartY[i], c.GuiGameOver1Width[i], c.GuiGameOver1Height[i]));
        Rect(0, 0, 1920, 264.83f, (c.GuiScoreBoardStartX, c.GuiScoreBoardStartY, c.GuiScoreBoardWidth, c.GuiScoreBoardHeight));

        for (int i = 0; i <= 12; i++)
        {
            float box0 = i == 10 ? 1501.2f : i == 11 ? 1579.2f : 19.2f + 156 * i;
            Assert.Equal(box0, c.GuiScoreTextA0StartX[i], 2);
            Assert.Equal(105.6f + 156 * i, c.GuiScoreTextA1StartX[i], 2);
            Assert.Equal(28.8f + 156 * i, c.GuiScoreTextBStartX[i], 2);
            Assert.Equal(87.39f, c.GuiScoreTextA0StartY[i], 2);
            Assert.Equal(87.39f, c.GuiScoreTextA1StartY[i], 2);
            Assert.Equal(158.90f, c.GuiScoreTextBStartY[i], 2);
        }
        Assert.Equal(1694.88f, c.GuiScoreTextTotalStartX, 2);
        Assert.Equal(125.79f, c.GuiScoreTextTotalStartY, 2);
        Assert.Equal([72, 82, 90], new[] { c.ScoreTextA0Font!.FontSize, c.ScoreTextBFont!.FontSize, c.ScoreTextTotalFont!.FontSize });

        // the pass draws the start button and the board's text boxes 100 × 150 at those places
        var gui = f.Game.Host.Gui;
        var start = gui.Single(g => g.Background?.Name == "GuiTexture2D/Pb_Start").Rect;
        Assert.Equal((480f, 486f, 960f, 240f), (start.X, start.Y, start.Width, start.Height));
        Assert.Contains(gui, g => g.Style == c.BoardStyles!.B[0] && g.Rect.X == c.GuiScoreTextBStartX[0] && g.Rect.Width == 100 && g.Rect.Height == 150);
    }

    [Fact]
    public void A_counted_roll_switches_the_circles_and_lifts_the_knocked_pins_out_of_the_next_rack()
    {
        var f = new ClassicFixture(width: 1920, height: 1080);
        var c = f.Controller;
        f.StartPlay();
        var group = f.Engine.Find("BowlingGroup0")!;
        f.Enter(group);
        foreach (int pin in new[] { 1, 2, 4 })
        {
            var t = group.Transform.Find($"BowlingPin{pin:00}")!;
            t.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, 1.2f);
            t.GameObject.GetComponent<PinTrail.Platform.Physics.Rigidbody>()!.UseGravity = false;
        }
        Assert.True(f.Game.Host.RunUntil(() => c.CheckStrikeStep == RollCheckSteps.AddAlley, 60));
        Assert.Equal(3, c.RunPinOneCount[0, 0]);
        Assert.Equal("3", c.RunPinOneScoreAString[0, 0]);

        for (int i = 0; i < 10; i++)
            Assert.Equal(i is 0 or 1 or 3 ? "GuiTexture2D/Circle0" : "GuiTexture2D/Circle1", c.gsCircle[i].Normal.Background?.Name);
        Assert.Equal((172.8f, 524.83f, 64f), (c.GuiCircleStartX[0], MathF.Round(c.GuiCircleStartY[0], 2), c.GuiCircleWidth));
        var next = f.Engine.Find("BowlingGroup1")!;
        for (int pin = 1; pin <= 10; pin++)
        {
            var body = next.Transform.Find($"BowlingPin{pin:00}")!.GameObject.GetComponent<PinTrail.Platform.Physics.Rigidbody>()!;
            Assert.Equal(pin is not (1 or 2 or 4), body.UseGravity);
        }
        Assert.Equal(2.75f, c.PinsMoveTime[1], 1);
    }

    [Fact]
    public void The_autopilot_bowls_a_classic_game_to_an_ending_and_reports_it()
    {
        var game = new TestGame(new LaunchConfig { Seed = 5 }).Load(ClassicAutoplay.Scene);
        var output = new StringWriter();
        Assert.Equal(0, ClassicAutoplay.Run(game.Host, 1, 5, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var doc = System.Text.Json.JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        Assert.Contains(root.GetProperty("ending").GetString(), new[] { "completed", "fell" });
        var c = game.Engine.ComponentsOf<PlayerController>().Single();
        Assert.Equal(c.ScoreTotal, root.GetProperty("score").GetInt32());
        Assert.Equal(ClassicAutoplay.RecordedRolls(c), root.GetProperty("rolls").EnumerateArray().Select(e => e.GetInt32()));
        Assert.True(game.Log.Lines.Contains("> RunFrameCount End ") == (root.GetProperty("ending").GetString() == "completed"));
    }
}
