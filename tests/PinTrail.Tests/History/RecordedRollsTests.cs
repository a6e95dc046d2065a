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
        var rows = new Bowling.Rows(new int[30], new int[13, 3], new int[13], new string[13], new string?[13, 3]);
        Bowling.ClearRolls(rows);
        int frameCount = 0, frameCountMax = 11;
        for (int i = 0; i < balls.Length; i++)
        {
            Assert.NotEqual(-1, Bowling.NextFrame(rows, ref frameCount, ref frameCountMax, balls[i], _ => { }, null));
            Assert.Equal(balls[..(i + 1)], Autoplay.RecordedRolls(frameCount, rows.BallCount, rows.Pins));
        }
    }
}
