/*
 * Runs MainGameScript.GetPhotos as an engine routine against the rig's local server and checks
 * what it leaves behind. A test routes a reply and often a picture, takes an idle controller, and
 * calls Fetch, which returns when the exchange is over. The evidence is the controller's fields,
 * the list of requests and the log. The exchange has two stages: a JSON reply with the link, then
 * the picture, and a failure in the second keeps the link from the first.
 */
using System.Globalization;
using PinTrail.Game;
using PinTrail.Platform.Net;
using static PinTrail.Tests.Promotion.PromotionRig;

namespace PinTrail.Tests.Promotion;

/// <summary>The fetch against a real server on 127.0.0.1, on a controller that only fetches.</summary>
public sealed class PromotionFetchTests
{
    private const string Link = "https://example.org/app";

    private static void Fetch(PromotionRig rig, MainGameScript c)
    {
        rig.Engine.StartRoutine(c.GetPhotos(), c);
        rig.RunUntilFetched();
    }

    /// <summary>
    /// The texture, the style's background and the ready flag must agree: a tile that is not shown
    /// leaves none of them set.
    /// </summary>
    private static void AssertNoTile(MainGameScript c)
    {
        Assert.Null(c.texture2DWeb);
        Assert.Null(c.gs99.Normal.Background);
        Assert.False(c.MyAdsLoadFlag);
    }

    [Fact]
    public void Enable_zero_stores_the_link_and_asks_for_no_picture()
    {
        using var rig = new PromotionRig();
        rig.Reply(ReplyJson(0, url: Link));
        // The picture is there to be fetched, so the single request below shows that enable 0 kept
        // it from being asked for.
        rig.Picture("tile.png", Png(8, 4));
        var c = rig.IdleController();
        Fetch(rig, c);

        Assert.Equal(Link, c.MyAdsUrl);
        AssertNoTile(c);
        Assert.Single(rig.Requests);
    }

    /// <summary>
    /// The first rows each break one rule: enable must be a whole number, the root must be an
    /// object, the three fields must be present with the right types, and a trailing comma is not
    /// accepted. The padded row is valid JSON but longer than 64 KiB. The last two carry a good
    /// body under an error status, which must be enough to refuse it.
    /// </summary>
    public static TheoryData<int, string> UnreadableReplies => new()
    {
        { 200, ReplyJson("\"1\"") },
        { 200, ReplyJson("true") },
        { 200, ReplyJson("1.5") },
        { 200, "enable=1&picture=tile.png" },
        { 200, "[1, \"tile.png\", \"https://example.org/app\"]" },
        { 200, """{"enable": 1, "picture": "tile.png"}""" },
        { 200, """{"enable": 1, "url": "https://example.org/app"}""" },
        { 200, """{"picture": "tile.png", "url": "https://example.org/app"}""" },
        { 200, """{"enable": 1, "picture": 7, "url": "https://example.org/app"}""" },
        { 200, """{"enable": 1, "picture": "tile.png", "url": "https://example.org/app",}""" },
        { 200, ReplyJson(1)[..^1] + ", \"pad\": \"" + new string('x', 64 * 1024) + "\"}" },
        { 404, ReplyJson(1) },
        { 500, ReplyJson(1) },
    };

    [Theory, MemberData(nameof(UnreadableReplies))]
    public void A_reply_that_cannot_be_read_stores_nothing(int status, string body)
    {
        using var rig = FetchUnreadable(status, System.Text.Encoding.UTF8.GetBytes(body));
        Assert.True(rig.Game.Logged(l => l.StartsWith("Promotion", StringComparison.Ordinal)), "a log line says why");
    }

    /// <summary>A fetch of a reply that must be refused: it stores nothing and asks for no picture.</summary>
    private static PromotionRig FetchUnreadable(int status, byte[] body)
    {
        var rig = new PromotionRig();
        rig.Server.Route(ReplyPath, status, "application/json", body);
        rig.Picture("tile.png", Png(8, 4));
        var c = rig.IdleController();
        Fetch(rig, c);

        Assert.Null(c.MyAdsUrl);
        AssertNoTile(c);
        Assert.Single(rig.Requests);
        return rig;
    }

    /// <summary>
    /// Bytes 0xFF and 0xFE cannot occur in UTF-8, and 0xC3 needs a continuation byte where a quote
    /// follows. The last two rows are plain ASCII, but their escapes name half a surrogate pair,
    /// which makes the field unreadable as a string. That is why the reasons differ.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedText => new()
    {
        { "not UTF-8", [.. "{\"enable\": 1, \"picture\": \"tile"u8, 0xFF, 0xFE, .. ".png\", \"url\": \"https://example.org/app\"}"u8] },
        { "not UTF-8", [.. "{\"enable\": 1, \"picture\": \"tile.png\", \"url\": \"https://example.org/"u8, 0xC3, .. "\"}"u8] },
        { "\"picture\" is not a string", "{\"enable\": 1, \"picture\": \"tile\\ud800.png\", \"url\": \"https://example.org/app\"}"u8.ToArray() },
        { "\"url\" is not a string", "{\"enable\": 1, \"picture\": \"tile.png\", \"url\": \"https://example.org/\\udc00\"}"u8.ToArray() },
    };

    [Theory, MemberData(nameof(MalformedText))]
    public void A_reply_with_malformed_text_is_refused_with_its_reason(string reason, byte[] body)
    {
        using var rig = FetchUnreadable(200, body);
        Assert.True(rig.Game.Logged(l => l.StartsWith("Promotion reply refused: " + reason, StringComparison.Ordinal)), string.Join("\n", rig.Game.Log.Lines));
        // The refusal must be handled inside the fetch, not reach the log as an exception that
        // ended the routine.
        Assert.False(rig.Game.Logged(l => l.StartsWith("Routine failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reply_that_times_out_stores_nothing()
    {
        using var rig = new PromotionRig();
        // the same client with a short limit, so the test need not wait 30 s
        rig.Engine.SetService(new WebClient(TimeSpan.FromMilliseconds(200)));
        // the reply never comes, so only the client's limit can end the fetch
        rig.Server.RouteHeld(ReplyPath);
        var c = rig.IdleController();
        Fetch(rig, c);

        Assert.Null(c.MyAdsUrl);
        AssertNoTile(c);
        Assert.True(rig.Game.Logged(l => l.StartsWith("Promotion request failed: timed out", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A picture must be a plain relative path inside the promotion folder. The rows climb out of
    /// it, openly or with %2e for a dot, start at the root, name a host, use a backslash or add a
    /// query. The link is still stored, because refusing the picture does not undo the reply.
    /// </summary>
    [Theory]
    [InlineData("../secret.png")]
    [InlineData("sub/../../secret.png")]
    [InlineData("%2e%2e/secret.png")]
    [InlineData("/secret.png")]
    [InlineData("//example.org/tile.png")]
    [InlineData("http://example.org/tile.png")]
    [InlineData("sub\\tile.png")]
    [InlineData("tile.png?size=big")]
    public void A_picture_outside_the_promotion_folder_is_not_requested(string picture)
    {
        using var rig = new PromotionRig();
        rig.Reply(ReplyJson(1, picture: picture, url: Link));
        var c = rig.IdleController();
        Fetch(rig, c);

        Assert.Equal(Link, c.MyAdsUrl);
        AssertNoTile(c);
        Assert.Single(rig.Requests);
        Assert.True(rig.Game.Logged(l => l.StartsWith("Promotion picture refused", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("reply", "http://localhost:{port}/elsewhere.json")]
    [InlineData("reply", "javascript:alert(1)")]
    [InlineData("picture", "http://localhost:{port}/apps/games/promotion/tile.png")]
    [InlineData("picture", "/secret.png")]
    [InlineData("picture", "file:///etc/passwd")]
    public void A_redirected_reply_or_picture_is_refused_with_a_log_line(string what, string location)
    {
        using var rig = new PromotionRig();
        // The port is known only once the server runs, while attribute arguments are constants, so
        // the rows carry a placeholder.
        location = location.Replace("{port}", rig.Server.Port.ToString(CultureInfo.InvariantCulture));
        // Both redirect targets on this server hold usable content. A client that followed would
        // store the other link or load the picture, and its extra request would be counted.
        rig.Server.RouteText("/elsewhere.json", ReplyJson(1, url: "https://elsewhere.example/"));
        rig.Server.Route("/secret.png", 200, "image/png", Png(8, 4));
        if (what == "reply") rig.Server.RouteRedirect(ReplyPath, location);
        else
        {
            rig.Reply(ReplyJson(1, url: Link));
            rig.Server.RouteRedirect(Dir + "tile.png", location);
        }
        var c = rig.IdleController();
        Fetch(rig, c);

        Assert.Equal(what == "reply" ? null : Link, c.MyAdsUrl);
        AssertNoTile(c);
        // A redirected reply ends the exchange after one request; a redirected picture ends it
        // after two, with the link already stored.
        Assert.Equal(what == "reply" ? 1 : 2, rig.Requests.Length);
        Assert.True(rig.Game.Logged(l => l.StartsWith(what == "reply" ? "Promotion request failed: HTTP 302" : "Promotion picture request failed: HTTP 302", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The truncated row keeps 40 bytes: the signature and header chunk take 33, so the size reads
    /// well and the image data is what fails. The others go one byte past 4 MiB and one pixel past
    /// 2048 on either side. The 404 row has a good picture, so its status alone must rule it out.
    /// </summary>
    public static TheoryData<string, int, byte[]> BadPictures => new()
    {
        { "text", 200, System.Text.Encoding.UTF8.GetBytes("<html>no picture here</html>") },
        { "truncated", 200, Png(64, 64)[..40] },
        { "over 4 MiB", 200, new byte[4 * 1024 * 1024 + 1] },
        { "too wide", 200, Png(2049, 1) },
        { "too tall", 200, Png(1, 2049) },
        { "missing", 404, Png(8, 4) },
    };

    [Theory, MemberData(nameof(BadPictures))]
    public void A_picture_that_is_unusable_leaves_the_tile_hidden(string what, int status, byte[] body)
    {
        using var rig = new PromotionRig();
        rig.Reply(ReplyJson(1, url: Link));
        rig.Picture("tile.png", body, status);
        var c = rig.IdleController();
        Fetch(rig, c);

        AssertNoTile(c);
        // Both requests were made, so the tile is hidden because of the picture and not because
        // the fetch stopped at the reply.
        Assert.Equal(2, rig.Requests.Length);
        Assert.True(rig.Game.Logged(l => l.StartsWith("Promotion picture", StringComparison.Ordinal)), what);
    }

    [Fact]
    public void A_good_exchange_stores_the_link_first_and_the_ready_flag_last()
    {
        using var rig = new PromotionRig();
        rig.Reply(ReplyJson(1, picture: "tiles/banner.png", url: Link));
        // the routine waits a frame at least for the picture's own request, however fast the server is
        rig.Picture("tiles/banner.png", Png(2048, 16));
        var c = rig.IdleController();
        rig.Engine.StartRoutine(c.GetPhotos(), c);

        // Notes the first frame on which the link and the picture are seen, with -1 for not yet.
        // The callback looks at the controller while the fetch is still running, so a half-filled
        // state between frames would be caught.
        int frame = 0, linkFrame = -1, pictureFrame = -1;
        rig.RunUntilFetched(() =>
        {
            frame++;
            if (c.MyAdsUrl != null && linkFrame < 0) linkFrame = frame;
            if (c.texture2DWeb != null && pictureFrame < 0) pictureFrame = frame;
            // whenever the tile is enabled, its picture is in place
            if (c.MyAdsLoadFlag) Assert.Same(c.texture2DWeb, c.gs99.Normal.Background);
            else Assert.Null(c.texture2DWeb);
        });

        Assert.True(linkFrame > 0 && pictureFrame > linkFrame, $"link on frame {linkFrame}, picture on frame {pictureFrame}");
        Assert.True(c.MyAdsLoadFlag);
        Assert.Equal(Link, c.MyAdsUrl);
        // 2048 is the widest picture accepted; 2049 is refused among the bad pictures.
        Assert.Equal((2048, 16), (c.texture2DWeb!.Width, c.texture2DWeb.Height));
        Assert.Same(c.texture2DWeb, c.gs99.Normal.Background);
        Assert.Equal([ReplyPath + "?type=quillmoor&height=1280&width=720&lang=English&seque=2000", Dir + "tiles/banner.png"], rig.Requests);
    }

    [Fact]
    public void A_reply_at_the_size_limit_is_still_read()
    {
        using var rig = new PromotionRig();
        // Drops the closing brace and opens a padding string. The filler is 65,536 minus the head
        // and the two characters that close the string and the object, so the body is exactly 64
        // KiB. The limit is inclusive: the padded row among the unreadable replies goes past it
        // and is refused.
        var head = ReplyJson(0, url: Link)[..^1] + ", \"pad\": \"";
        var body = head + new string('x', 64 * 1024 - head.Length - 2) + "\"}";
        Assert.Equal(64 * 1024, body.Length);
        rig.Reply(body);
        var c = rig.IdleController();
        Fetch(rig, c);

        Assert.Equal(Link, c.MyAdsUrl);
    }
}
