using PinTrail.Classic;
using PinTrail.Shell;
using static PinTrail.Tests.Promotion.PromotionRig;

namespace PinTrail.Tests.Promotion;

/// <summary>The classic controller fetches the same exchange into its own fields at its scene start.</summary>
public sealed class ClassicPromotionTests
{
    [Fact]
    public void The_classic_scene_start_fills_its_own_tile_fields_and_draws_no_tile()
    {
        using var rig = new PromotionRig(1080, 1920);
        rig.Reply(ReplyJson(1, url: "https://example.org/classic"));
        rig.Picture("tile.png", Png(64, 16));
        ShellState.Of(rig.Engine).Langauge = "";
        rig.Game.Load("MiniGame");
        var c = rig.Engine.Find("Ball")!.GetComponent<PlayerController>()!;
        rig.RunUntilFetched();

        Assert.Equal([ReplyPath + "?type=quillmoor&height=1920&width=1080&lang=&seque=2000", Dir + "tile.png"], rig.Requests);
        Assert.Equal("https://example.org/classic", c.MyAdsUrl);
        Assert.Equal((64, 16), (c.texture2DWeb!.Width, c.texture2DWeb.Height));
        Assert.Same(c.texture2DWeb, c.gs99.Normal.Background);
        Assert.True(c.MyAdsLoadFlag);
        rig.Game.Host.RunFrame();
        Assert.DoesNotContain(rig.Game.Host.Gui, g => ReferenceEquals(g.Style, c.gs99));
    }

    [Fact]
    public void The_classic_fetch_refuses_what_the_main_one_refuses()
    {
        using var rig = new PromotionRig();
        rig.Reply(ReplyJson("true"));
        rig.Game.Load("MiniGame");
        var c = rig.Engine.Find("Ball")!.GetComponent<PlayerController>()!;
        rig.RunUntilFetched();

        Assert.Single(rig.Requests);
        Assert.Null(c.MyAdsUrl);
        Assert.False(c.MyAdsLoadFlag);
        Assert.True(rig.Game.Logged(l => l.StartsWith("Promotion reply refused", StringComparison.Ordinal)));
    }
}
