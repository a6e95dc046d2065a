using PinTrail.Game;
using PinTrail.Platform.Gui;
using static PinTrail.Tests.Promotion.PromotionRig;

namespace PinTrail.Tests.Promotion;

/// <summary>The game scene fetching its own tile at scene start, drawing it on the menu and opening its link.</summary>
public sealed class PromotionTileTests
{
    [Theory]
    [InlineData(720, 1280, "English", "&height=1280&width=720&lang=English&seque=2000")]
    [InlineData(1440, 2560, "Chinese", "&height=2560&width=1440&lang=Chinese&seque=2000")]
    [InlineData(720, 1280, "", "&height=1280&width=720&lang=&seque=2000")]
    [InlineData(720, 1280, null, "&height=1280&width=720&lang=&seque=2000")]
    public void Scene_start_asks_the_server_with_the_exact_query(int width, int height, string? langauge, string tail)
    {
        using var rig = new PromotionRig(width, height);
        rig.Reply(ReplyJson(0));
        rig.LoadGame(langauge);
        rig.RunUntilFetched();

        Assert.Equal([ReplyPath + "?type=quillmoor" + tail], rig.Requests);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("ftp://127.0.0.1", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("/apps", true)]
    public void Without_a_usable_base_url_nothing_is_requested(string baseUrl, bool logged)
    {
        using var rig = new PromotionRig(baseUrl: _ => baseUrl);
        rig.Reply(ReplyJson(1));
        var c = rig.LoadGame();
        rig.RunUntilFetched();
        rig.Game.Host.RunFrames(5);

        Assert.Empty(rig.Requests);
        Assert.Null(c.MyAdsUrl);
        Assert.False(c.MyAdsLoadFlag);
        Assert.Equal(logged, rig.Game.Logged(l => l.StartsWith("Promotion: base URL", StringComparison.Ordinal)));
    }

    private static MainGameScript ReadyTile(PromotionRig rig, int w, int h, string link = "https://example.org/app")
    {
        rig.Reply(ReplyJson(1, url: link));
        rig.Picture("tile.png", Png(w, h));
        var c = rig.LoadGame();
        rig.RunUntilFetched();
        Assert.True(c.MyAdsLoadFlag);
        rig.Game.Host.RunFrame();
        return c;
    }

    private static GuiCommand? Tile(PromotionRig rig, MainGameScript c) =>
        rig.Game.Host.Gui.Cast<GuiCommand?>().FirstOrDefault(g => g!.Value.Kind == GuiCommandKind.Button && ReferenceEquals(g.Value.Style, c.gs99));

    [Theory]
    [InlineData(720, 720, 180, 0, 0, 720, 180)]
    [InlineData(1440, 720, 180, 0, 0, 1440, 360)]
    [InlineData(720, 360, 90, 180, 0, 360, 90)]
    [InlineData(1440, 360, 90, 360, 0, 720, 180)]
    public void The_tile_is_scaled_by_screen_width_over_720_and_centred_at_the_top(int screenWidth, int w, int h,
        float left, float top, float width, float height)
    {
        using var rig = new PromotionRig(screenWidth, screenWidth * 16 / 9);
        var c = ReadyTile(rig, w, h);

        Assert.Equal(0, c.MainPage);
        var tile = Tile(rig, c);
        Assert.NotNull(tile);
        Assert.Equal("", tile.Value.Text);
        Assert.Same(c.texture2DWeb, tile.Value.Style!.Normal.Background);
        var r = tile.Value.Rect;
        Assert.Equal((left, top, width, height), (r.X, r.Y, r.Width, r.Height));

        c.ShowPage(Pages.Play);
        rig.Game.Host.RunFrame();
        Assert.Null(Tile(rig, c));
    }

    [Theory]
    [InlineData("https://example.org/app", true)]
    [InlineData("http://127.0.0.1/promo?id=3", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/app", false)]
    public void A_click_opens_the_link_on_the_next_frame_when_it_is_http(string link, bool opened)
    {
        using var rig = new PromotionRig();
        var c = ReadyTile(rig, 360, 90, link);
        var host = rig.Game.Host;

        host.Input.Press(360, 40);
        host.RunFrame();
        host.Input.Release();
        host.RunFrame();
        Assert.Equal(1, rig.Game.LogCount("Loadurl"));
        Assert.Equal(0.5f, c.RunStepTime);
        Assert.Equal(90, c.SelFunction);
        Assert.Empty(rig.Browser.Opened);

        host.RunFrame();
        Assert.Equal(0.3f, c.RunStepTime);
        Assert.Equal(0, c.SelFunction);
        if (opened) Assert.Equal([new Uri(link)], rig.Browser.Opened);
        else
        {
            Assert.Empty(rig.Browser.Opened);
            Assert.Equal(1, rig.Game.LogCount("Refused to open link: " + link));
        }

        host.RunFrames(3);
        Assert.Equal(opened ? 1 : 0, rig.Browser.Opened.Count);
    }
}
