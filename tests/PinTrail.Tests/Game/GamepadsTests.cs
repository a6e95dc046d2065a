using System.Numerics;
using PinTrail.Game;
using PinTrail.Config;
using PinTrail.Platform.Input;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Game;

public sealed class GamepadsTests
{
    /// <summary>A game of <paramref name="players"/> in play, its first player up, with <paramref name="pads"/> pads plugged in.</summary>
    private static (TestGame Game, MainGameScript Controller) InPlay(string players, bool padEach, int pads)
    {
        var g = new TestGame(new LaunchConfig { Seed = 8, Settings = new GameSettings { GamepadPerPlayer = padEach } });
        g.Engine.SetService(Lineup.Parse(players));
        g.Load("MainGame");
        var f = g.Engine.ComponentsOf<MainGameScript>().First();
        for (int i = 0; i < pads; i++) g.Host.Input.Pads[i].Connected = true;
        g.Host.RunFrames(1);
        f.AskForStart();
        f.ShowPage(Pages.Play);
        Assert.True(g.Host.RunUntil(() => f.StartGameFlag == 2, 200));
        g.Host.RunFrames(2);
        return (g, f);
    }

    /// <summary>How far the heading turned while pad <paramref name="pad"/>'s stick was pushed right for ten frames.</summary>
    private static float TurnBy(TestGame g, MainGameScript f, int pad)
    {
        f.Angel = 0;
        g.Host.Input.Pads[pad].Stick = new Vector2(1, 0);
        g.Host.RunFrames(10);
        g.Host.Input.Pads[pad].Stick = Vector2.Zero;
        g.Host.RunFrames(1);
        float turned = f.Angel;
        f.Angel = 0;
        return turned;
    }

    [Theory]
    // a pad each: the person up steers with their own pad (Bea is the second person, Cem the third, the computer has none)
    [InlineData("Anna,Bea,Cem", true, 3, 0, 0)]
    [InlineData("Anna,Bea,Cem", true, 3, 1, 1)]
    [InlineData("Anna,cpu:easy,Bea,Cem", true, 3, 3, 2)]
    [InlineData("Anna,Bea", true, 4, 1, 1)]
    // fewer pads than persons, the setting off, or one player: one pad passes from player to player, as always
    [InlineData("Anna,Bea,Cem", true, 2, 1, 0)]
    [InlineData("Anna,Bea,Cem", false, 3, 1, 0)]
    [InlineData("Anna", true, 2, 0, 0)]
    public void The_player_up_steers_with_the_pad_the_setting_gives_them(string players, bool padEach, int pads, int seat, int steering)
    {
        var (g, f) = InPlay(players, padEach, pads);
        while (f.Turns.CurrentSeat != seat) Assert.True(f.Turns.Pass());
        g.Host.RunFrames(1);
        for (int pad = 0; pad < pads; pad++)
        {
            float turned = TurnBy(g, f, pad);
            if (pad == steering) Assert.InRange(turned, 5f, 15f);
            else Assert.Equal(0f, turned);
        }
    }

    [Fact]
    public void With_a_pad_each_anyone_may_pause_and_anyone_works_the_pause()
    {
        var (g, f) = InPlay("Anna,Bea", padEach: true, pads: 2);
        // Anna is up: Bea's Start pauses, and her A presses the focused Resume
        Assert.Equal(new PadOwner(0, 2), g.Engine.PadOwner);
        g.Host.Input.Pads[1].Press(PadButton.Start);
        Assert.True(g.Host.RunUntil(() => g.Engine.Paused, 5));
        g.Host.RunFrames(2);
        Assert.Equal(new PadOwner(-1, 2), g.Engine.PadOwner);
        g.Host.Input.Pads[1].Press(PadButton.Start);
        Assert.True(g.Host.RunUntil(() => !g.Engine.Paused, 5));
        Assert.True(g.Host.RunUntil(() => g.Engine.PadOwner == new PadOwner(0, 2), 5));
    }

    [Fact]
    public void A_frame_of_each_players_pad_fills_from_the_owners_pad_and_everyones_pause()
    {
        PadReading[] pads =
        [
            new(true, new Vector2(0.5f, 0), PadButton.A | PadButton.DpadLeft, PadButton.A),
            new(false, new Vector2(1, 1), PadButton.Start, PadButton.Start),
            new(true, new Vector2(-1, 0), PadButton.B | PadButton.DpadRight, PadButton.B | PadButton.DpadRight),
        ];
        var f = new InputFrame();
        // the second plugged-in pad (the system's third) steers; the first gives only its pause and back key (none held)
        Assert.True(new PadOwner(1, 2).Fill(ref f, pads));
        Assert.True(f.PadConnected);
        Assert.Equal(new Vector2(-1, 0), f.PadStick);
        Assert.Equal(PadButton.B | PadButton.DpadRight, f.PadHeld);
        Assert.Equal(PadButton.B | PadButton.DpadRight, f.PadWentDown);
        // every pad's buttons, the first one's stick
        f = new InputFrame();
        Assert.True(new PadOwner(-1, 2).Fill(ref f, pads));
        Assert.Equal(new Vector2(0.5f, 0), f.PadStick);
        Assert.Equal(PadButton.A | PadButton.DpadLeft | PadButton.B | PadButton.DpadRight, f.PadHeld);
        // too few plugged in, or shared: the frame is left as the shared pad made it
        f = new InputFrame { PadStick = new Vector2(0.25f, 0) };
        Assert.False(new PadOwner(0, 3).Fill(ref f, pads));
        Assert.False(PadOwner.Shared.Fill(ref f, pads));
        Assert.Equal(new Vector2(0.25f, 0), f.PadStick);
    }
}
