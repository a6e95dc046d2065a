using PinTrail.Shell;

namespace PinTrail.Tests.Ads;

public sealed class BannerInputTests
{
    [Fact]
    public void A_press_on_the_banner_is_the_banners_whole_and_the_game_sees_none_of_it()
    {
        var s = new AdShell(frameTime: 0.05f, latency: 0);
        s.Shared.BannerViewReloadFlag = true;
        for (int i = 0; i < 6; i++) s.Step();
        var banner = Assert.Single(s.Sdk.Banners);
        var r = banner.ScreenRect();
        var seen = new List<(bool Down, bool Up, bool Held)>();
        s.Game.Host.AfterFrame = h => seen.Add((h.Engine.Input.PointerWentDown, h.Engine.Input.PointerWentUp, h.Engine.Input.PointerHeld));

        s.Game.Host.Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        s.Game.Host.RunFrames(2);
        s.Game.Host.Input.Release();
        s.Game.Host.RunFrame();
        Assert.All(seen, f => Assert.Equal((false, false, false), f));
        s.Game.Host.RunFrame();
        Assert.Contains(s.Sdk.Journal, l => l.Contains("click"));

        // a press elsewhere still reaches the game, whole
        seen.Clear();
        s.Game.Host.Input.Press(r.X + r.Width / 2, r.Y + r.Height + 200);
        s.Game.Host.RunFrame();
        s.Game.Host.Input.Release();
        s.Game.Host.RunFrame();
        Assert.Equal([(true, false, true), (false, true, false)], seen);
    }
}
