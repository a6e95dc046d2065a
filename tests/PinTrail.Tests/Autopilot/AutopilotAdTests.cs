using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Ads;
using PinTrail.Platform.Ui;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Autopilot;

/// <summary>The autopilot meets the interstitial as a player does, and closes it with the device it plays with.</summary>
public sealed class AutopilotAdTests
{
    [Theory]
    [InlineData(AutoplayInput.Mouse)]
    [InlineData(AutoplayInput.Keyboard)]
    [InlineData(AutoplayInput.Gamepad)]
    public void After_a_fallen_game_the_interstitial_is_closed_and_the_next_game_is_played(AutoplayInput device)
    {
        var g = new TestGame(new LaunchConfig { Seed = 3, Settings = new() { AdsEnabled = true, Ads = "every", AppID = "app", AdBannerId = "banner-unit", AdInterId = "inter-unit" } }).Load("Start");
        var host = g.Host;
        var engine = g.Engine;
        MainGameScript? Ctl() => engine.ComponentsOf<MainGameScript>().FirstOrDefault();

        // a player who drags hard to the right from the first press: the ball turns off the lane
        Assert.True(host.RunUntil(() => Ctl() is { RunStep: 1002, PressKeyDelayTime: <= 0 }, 600));
        ClickButton(g, "OnButtonStart");
        Assert.True(host.RunUntil(() => Ctl() is { MainPage: 1, MenuWaitKeyTime: <= 0 }, 600));
        host.Input.Press(100, 1000);
        for (int i = 0; i < 60 * 60 && Ctl()!.GameOverType == 0; i++)
        {
            if (host.Input.Position.X > 650)
            {
                host.Input.Release();
                host.RunFrame();
                host.Input.Press(100, 1000);
            }
            host.Input.MoveBy(20, 0);
            host.RunFrame();
        }
        host.Input.Release();
        Assert.True(host.RunUntil(() => Ctl()!.RunStep == RunSteps.FellOffEnd, 120));

        // Again: the interstitial loaded before the game comes up over the next menu
        ClickButton(g, "OnButtonAgain");
        Assert.True(host.RunUntil(() => engine.GetService<MobileAds>()!.Cover != null, 600), string.Join("\n", g.Log.Lines.Where(l => l.Contains("nterstitial") || l.Contains("Again") || l.Contains("Game over"))));

        var lines = new StringWriter();
        Assert.Equal(0, Autoplay.Run(host, 1, 3, lines, device));
        Assert.StartsWith("{\"game\":1,\"ending\":", lines.ToString());
        Assert.DoesNotContain("unfinished", lines.ToString());
        Assert.Null(engine.GetService<MobileAds>()!.Cover);
    }

    private static void ClickButton(TestGame g, string handler)
    {
        var r = g.Engine.ComponentsOf<UiButton>().Single(b => b.OnClick?.Method == handler && b.GameObject.ActiveInHierarchy).ScreenRect;
        g.Host.Input.MoveTo(r.X + r.Width / 2, r.Y + r.Height / 2);
        g.Host.RunFrame();
        g.Host.Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        g.Host.RunFrame();
        g.Host.Input.Release();
        g.Host.RunFrame();
    }
}
