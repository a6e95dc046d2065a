using PinTrail.Ads;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Ads;

/// <summary>
/// The app shell alone in a world with the stand-in SDK. The assets folder is empty, so the start delay's scene
/// load finds nothing and no game controller raises flags of its own.
/// </summary>
internal sealed class AdShell
{
    private int _logSeen;
    private int _journalSeen;

    public AdShell(float frameTime, string interId = "inter-unit", string bannerId = "banner-unit",
        float latency = 0.3f, bool adsEnabled = true, int width = 720, int height = 1280, float dpi = 320, AdFill fill = AdFill.Every)
    {
        Game = new TestGame(new LaunchConfig
        {
            Seed = 1,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "pintrail-no-assets"),
            Settings = new() { AdInterId = interId, AdBannerId = bannerId },
            ScreenWidth = width,
            ScreenHeight = height,
            Dpi = dpi,
        }, frameTime: frameTime);
        Sdk = new MobileAds(Engine.Device, Engine.Resources, adsEnabled, latency, fill);
        Engine.SetService(Sdk);
        Engine.Overlays.Clear();
        Engine.Overlays.Add(Sdk);
        var go = new GameObject("StartObject");
        Script = go.AddComponent<StartScript>();
        Engine.Add(go);
    }

    public TestGame Game { get; }
    public Engine Engine => Game.Engine;
    public MobileAds Sdk { get; }
    public StartScript Script { get; }
    /// <summary>The engine's cross-scene state the shell serves.</summary>
    public ShellState Shared => ShellState.Of(Engine);
    public int Frame { get; private set; }

    /// <summary>Runs one frame; returns what it left in the log, then what it left in the SDK's journal ("sdk: …").</summary>
    public List<string> Step()
    {
        Game.Host.RunFrame();
        Frame++;
        var seen = new List<string>();
        var lines = Game.Log.Lines;
        for (; _logSeen < lines.Count; _logSeen++)
            if (!lines[_logSeen].StartsWith("Scene not found", StringComparison.Ordinal) && !lines[_logSeen].StartsWith("Start  ", StringComparison.Ordinal))
                seen.Add(lines[_logSeen]);
        for (; _journalSeen < Sdk.Journal.Count; _journalSeen++) seen.Add("sdk: " + Sdk.Journal[_journalSeen]);
        return seen;
    }

    /// <summary>Runs frames and lists everything they left, each tagged with its frame number.</summary>
    public List<string> Steps(int frames)
    {
        var all = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            int f = Frame + 1;
            foreach (var s in Step()) all.Add($"{f}: {s}");
        }
        return all;
    }

    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    public bool Logged(string line) => Game.LogCount(line) > 0;
}

/// <summary>Stands in for the game: counts the pointer presses and releases it sees.</summary>
internal sealed class PointerProbe : Behaviour
{
    public int Downs;
    public int Ups;

    public override void Update()
    {
        if (Engine.Input.GetMouseButtonDown(0)) Downs++;
        if (Engine.Input.GetMouseButtonUp(0)) Ups++;
    }
}
