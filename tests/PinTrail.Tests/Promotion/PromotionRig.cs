using System.IO.Compression;
using System.Text.Json;
using PinTrail.Game;
using PinTrail.Platform.Device;
using PinTrail.Platform.Net;
using PinTrail.Platform.Runtime;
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
        Game = new TestGame(new LaunchConfig
        {
            Seed = 5,
            ScreenWidth = width,
            ScreenHeight = height,
            Browser = Browser,
            Settings = new() { PromotionBaseUrl = baseUrl is null ? Server.BaseUrl : baseUrl(Server.BaseUrl) },
        });
    }

    public LocalHttpServer Server { get; }
    public RecordingBrowser Browser { get; } = new();
    public TestGame Game { get; }
    public Engine Engine => Game.Engine;
    public string[] Requests => Server.Requests.ToArray();

    public void Reply(string json, int status = 200) => Server.RouteText(ReplyPath, json, status);

    public void Picture(string name, byte[] body, int status = 200) =>
        Server.Route(Dir + name, status, "image/png", body);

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
        ShellState.Of(Engine).Langauge = langauge;
        Game.Load("MainGame");
        var c = Engine.Find("Ball")!.GetComponent<MainGameScript>()!;
        Game.Host.RunFrame();
        return c;
    }

    /// <summary>
    /// Runs frames until no routine is left; between two frames, waits for the requests and the decodes a routine
    /// waits for.
    /// </summary>
    public void RunUntilFetched(Action? eachFrame = null) =>
        Assert.True(Game.Host.RunUntil(() =>
        {
            eachFrame?.Invoke();
            if (Engine.Routines.Count == 0) return true;
            foreach (var fetch in Engine.Routines.Waiting.OfType<WebFetch>().ToList())
                Assert.True(fetch.Wait(TimeSpan.FromSeconds(60)), $"no end to {fetch.Url}");
            foreach (var work in Engine.Routines.Waiting.OfType<BackgroundWork>().ToList())
                Assert.True(work.Wait(TimeSpan.FromSeconds(60)), "no end to the picture's decode");
            return false;
        }, 5000), "the fetch should end");

    public void Dispose()
    {
        Server.Dispose();
    }

    public static string ReplyJson(object enable, string picture = "tile.png", string url = "https://example.org/app") =>
        $$"""{"enable": {{enable}}, "picture": {{JsonSerializer.Serialize(picture)}}, "url": {{JsonSerializer.Serialize(url)}}}""";

    /// <summary>A plain RGBA PNG of the given size.</summary>
    public static byte[] Png(int w, int h) => TestPng.Solid(w, h, 30, 160, 90);
}
