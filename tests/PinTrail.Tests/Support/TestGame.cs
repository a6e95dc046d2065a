using PinTrail.Platform.Hosting;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Storage;

namespace PinTrail.Tests.Support;

/// <summary>A headless game for a test: captured log, preferences in memory (unless given), fixed frame time.</summary>
public sealed class TestGame
{
    public TestGame(LaunchConfig? options = null, IPreferences? prefs = null, float frameTime = 1f / 60f, Platform.Runtime.IRenderer? renderer = null)
    {
        Log = new GameLog(capture: true);
        Preferences = prefs ?? new MemoryPreferences();
        Options = options ?? new LaunchConfig { Seed = 1234 };
        Engine = GameSetup.CreateEngine(Options, Log, Preferences, renderer: renderer);
        Host = new HeadlessHost(Engine, frameTime);
    }

    public LaunchConfig Options { get; }
    public GameLog Log { get; }
    public IPreferences Preferences { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }

    public TestGame Load(string scene)
    {
        Assert.True(Engine.LoadSceneNow(scene), $"scene {scene} should load");
        return this;
    }

    public int LogCount(string exact) => Log.Count(l => l == exact);
    public bool Logged(Func<string, bool> match) => Log.Count(match) > 0;
}
