using PinTrail.Autopilot;
using PinTrail.Game;

namespace PinTrail.Tests.History;

/// <summary>The rolls a game hands to the history and the autopilot's line: every ball the game counted.</summary>
public class RecordedRollsTests
{
    [Theory]
    // a game that fell on frame 5's second ball, after its first counted 9 (the sheet showed the 9)
    [InlineData(new[] { 6, 0, 9, 1, 10, 8, 2, 9 })]
    [InlineData(new[] { 7 })]
    [InlineData(new[] { 10, 10, 3 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 4, 6, 3, 7, 2, 8, 1, 9, 0, 0, 0, 4 })]
    // whole games and a fall in the tenth frame
    [InlineData(new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 })]
    [InlineData(new[] { 9, 1, 9, 1, 9, 1, 9, 1, 9, 1, 9, 1, 9, 1, 9, 1, 9, 1, 9, 1, 9 })]
    [InlineData(new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 })]
    [InlineData(new[] { 3, 4, 3, 4, 3, 4, 3, 4, 3, 4, 3, 4, 3, 4, 3, 4, 3, 4, 3, 4 })]
    public void Every_counted_ball_is_in_the_rolls_of_a_game_at_any_point(int[] balls)
    {
        var sheet = new ScoreSheet(ScoreSheetStyle.Plain);
        sheet.Clear();
        for (int i = 0; i < balls.Length; i++)
        {
            Assert.NotEqual(-1, sheet.Roll(balls[i]));
            Assert.Equal(balls[..(i + 1)], sheet.Rolls());
            Assert.Equal(balls[..(i + 1)], Autoplay.RecordedRolls(sheet.Row, sheet.BallCount, sheet.Pins));
        }
    }
}
