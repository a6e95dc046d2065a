using PinTrail.Game;
using PinTrail.Platform.Input;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Game;

public sealed class ComputerTurnTests
{
    private sealed record Bowled(List<List<int>> Rolls, long EngineFrames, double Time, System.Numerics.Vector3 Ball, List<string> Log, int HostFrames, int FastHostFrames);

    /// <summary>
    /// The line-up's game from the first press of play to its end, then on to engine frame <paramref name="until"/>
    /// (0: five frames past the end); <paramref name="speed"/> may switch the computer's speed (it gets the game and
    /// the number of host frames of the game's turns so far).
    /// </summary>
    private static Bowled Bowl(string players, long until = 0, Action<TestGame, MainGameScript, int>? speed = null)
    {
        var g = new TestGame(new LaunchConfig { Seed = 5 });
        g.Engine.SetService(Lineup.Parse(players));
        g.Load("MainGame");
        var f = g.Engine.ComponentsOf<MainGameScript>().First();
        g.Host.RunFrames(1);
        f.AskForStart();
        f.ShowPage(Pages.SwipeToStart);
        Assert.True(g.Host.RunUntil(() => f.RunStep == 1003, 120));
        Assert.True(g.Host.RunUntil(() => f.MenuWaitKeyTime <= 0, 120));
        g.Host.Input.Press(360, 900);
        g.Host.RunFrames(1);
        g.Host.Input.Release();
        Assert.True(g.Host.RunUntil(() => f.ComputerUp, 200));
        int hostFrames = 0, fast = 0;
        while (f.GameOverType == 0 && hostFrames < 60 * 1200)
        {
            speed?.Invoke(g, f, hostFrames);
            g.Host.RunFrame();
            hostFrames++;
            if (g.Engine.FramesPerDraw == 2) fast++;
        }
        Assert.Equal(1, f.GameOverType);
        if (until == 0) until = g.Engine.Time.FrameCount + 5;
        Assert.True(g.Host.RunUntil(() => g.Engine.Time.FrameCount >= until, 10));
        Assert.Equal(until, g.Engine.Time.FrameCount);
        // the end of the game is the end of the computer's turns: the host draws every frame again
        Assert.Equal(1, g.Engine.FramesPerDraw);
        return new Bowled([.. f.Turns.Players.Select(p => p.Sheet.Rolls().ToList())], g.Engine.Time.FrameCount, g.Engine.Time.Time,
            f.Transform.Position, [.. g.Log.Lines], hostFrames, fast);
    }

    [Theory]
    [InlineData("cpu:pro")]
    [InlineData("cpu:hard,cpu:easy")]
    public void A_computers_turn_at_double_speed_is_the_same_game_in_half_the_drawn_frames(string players)
    {
        var watched = Bowl(players);
        // F early in the first turn, later the button (back to watching), then F again
        var sped = Bowl(players, watched.EngineFrames, (g, f, n) =>
        {
            if (n == 30) g.Host.Input.PressKey(Key.F);
            if (n == 600)
            {
                Assert.True(f.FastComputer);
                var b = f.SpeedButton;
                g.Host.Input.Press(b.X + b.Width / 2, b.Y + b.Height / 2);
            }
            if (n == 601) g.Host.Input.Release();
            if (n == 700)
            {
                Assert.False(f.FastComputer);
                g.Host.Input.PressKey(Key.F);
            }
        });

        Assert.Equal(watched.Rolls, sped.Rolls);
        Assert.Equal(watched.EngineFrames, sped.EngineFrames);
        Assert.Equal(watched.Time, sped.Time);
        Assert.Equal(watched.Ball, sped.Ball);
        Assert.Equal(watched.Log, sped.Log);
        Assert.Equal(0, watched.FastHostFrames);
        // every drawn frame but the 30 before the F and the 100 between the button and the next F ran two frames
        Assert.InRange(sped.HostFrames - sped.FastHostFrames, 130, 134);
        Assert.InRange(watched.HostFrames - sped.HostFrames, sped.FastHostFrames - 2, sped.FastHostFrames + 2);
    }
}
