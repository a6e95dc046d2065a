using System.IO.Compression;
using System.Text.Json;
using PinTrail.Game;
using PinTrail.Platform.Device;
using PinTrail.Platform.Scene;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Promotion;

/// <summary>Remembers every link handed to the browser instead of starting one.</summary>
internal sealed class RecordingBrowser : IBrowserOpener
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri uri) => Opened.Add(uri);
}

/// <summary>A promotion server on 127.0.0.1 and a headless game pointed at it.</summary>
internal sealed class PromotionRig : IDisposable
{
    public const string ReplyPath = "/apps/games/promotion/pandroid_app30.php";
    public const string Dir = "/apps/games/promotion/";

    public PromotionRig(int width = 720, int height = 1280, Func<string, string>? baseUrl = null)
    {
        Server = new LocalHttpServer();
        Game = new TestGame(new GameOptions
        {
            Seed = 5,
            ScreenWidth = width,
            ScreenHeight = height,
            Browser = Browser,
            PromotionBaseUrl = baseUrl is null ? Server.BaseUrl : baseUrl(Server.BaseUrl),
        });
    }

    public LocalHttpServer Server { get; }
    public RecordingBrowser Browser { get; } = new();
    public TestGame Game { get; }
    public Engine Engine => Game.Engine;
    public string[] Requests => Server.Requests.ToArray();

    public void Reply(string json, int status = 200) => Server.RouteText(ReplyPath, json, status);

    public void Picture(string name, byte[] body, int status = 200, TimeSpan delay = default) =>
        Server.Route(Dir + name, status, "image/png", body, delay);

    /// <summary>A controller that is never started, so only the fetch touches it.</summary>
    public MainGameScript IdleController(string langauge = "English")
    {
        var go = new GameObject("Ball");
        var c = go.AddComponent(new MainGameScript());
        c.Enabled = false;
        c.Langauge = langauge;
        Engine.Add(go);
        return c;
    }

    /// <summary>The game scene with its controller through scene start (which starts the fetch).</summary>
    public MainGameScript LoadGame(string? langauge = "English")
    {
        StartScript.ResetStatics();
        StartScript.Langauge = langauge;
        Game.Load("MainGame");
        var c = Engine.Find("Ball")!.GetComponent<MainGameScript>()!;
        Game.Host.RunFrame();
        return c;
    }

    /// <summary>Runs frames until no routine is left; the requests complete in real time meanwhile.</summary>
    public void RunUntilFetched(Action? eachFrame = null) =>
        Assert.True(Game.Host.RunUntil(() =>
        {
            eachFrame?.Invoke();
            if (Engine.Routines.Count == 0) return true;
            Thread.Sleep(2);
            return false;
        }, 5000), "the fetch should end");

    public void Dispose()
    {
        Server.Dispose();
        StartScript.ResetStatics();
    }

    public static string ReplyJson(object enable, string picture = "tile.png", string url = "https://example.org/app") =>
        $$"""{"enable": {{enable}}, "picture": {{JsonSerializer.Serialize(picture)}}, "url": {{JsonSerializer.Serialize(url)}}}""";

    /// <summary>A plain RGBA PNG of the given size.</summary>
    public static byte[] Png(int w, int h)
    {
        var raw = new MemoryStream();
        var row = new byte[1 + w * 4];
        for (int x = 0; x < w; x++) { row[1 + 4 * x] = 30; row[2 + 4 * x] = 160; row[3 + 4 * x] = 90; row[4 + 4 * x] = 255; }
        for (int y = 0; y < h; y++) raw.Write(row);
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, w);
        BigEndian(ihdr, 4, h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
