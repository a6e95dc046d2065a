using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Runtime;

/// <summary>Scene loading: asked for during a frame, done at its end.</summary>
public sealed partial class Engine
{
    private string? _pendingScene;

    public string ActiveSceneName { get; private set; } = "";
    public int SceneLoadCount { get; private set; }

    /// <summary>
    /// Raised as a scene loads, once the objects of the scene before it are gone and before the new one is built: what
    /// the new scene finds from before it is all there is then (the history takes a game's start there).
    /// </summary>
    public event Action<string>? SceneLoading;

    /// <summary>Asks for a scene; it is loaded at the end of the current frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>Loads a scene at once (the hosts use it for the first scene).</summary>
    public bool LoadSceneNow(string name)
    {
        EnterRules();
        var scene = Resources.LoadScene(name);
        if (scene is null)
        {
            Log.Write($"Scene not found: {name}");
            return false;
        }
        // A list of its own: OnDestroy may call SetActive, which uses the scratch list.
        var leaving = new List<GameObject>();
        foreach (var go in _objects)
            if (go.Transform.Parent is null && !go.SurvivesSceneLoad) leaving.Add(go);
        foreach (var go in leaving) DestroyNow(go);
        Routines.ClearOwned();
        SceneLoading?.Invoke(name);
        var roots = RootObjects();
        var created = _builder.BuildScene(scene, roots);
        ActiveSceneName = name;
        SceneLoadCount++;
        Register(created);
        if (TrimMemoryOnSceneLoad) MemoryTrim.Now();
        return true;
    }

    /// <summary>
    /// After each scene load, give back what the scene before it used (<see cref="MemoryTrim"/>). The game's own
    /// process sets it; off by default, since a full collection in a process that runs many engines at once (the
    /// tests) would stop all of them.
    /// </summary>
    public bool TrimMemoryOnSceneLoad { get; set; }

    /// <summary>The engine's clock and pause, as a game's start snapshot keeps them.</summary>
    public readonly record struct ClockState(long FrameCount, double Time, double FixedTime, float Accumulator, bool Paused);

    public ClockState Clock => new(Time.FrameCount, Time.Time, Time.FixedTime, Time.Accumulator, PauseRequested);

    /// <summary>Sets the clock where a snapshot found it: the fixed steps' remainder decides when the next one runs.</summary>
    public void RestoreClock(ClockState c)
    {
        Time.FrameCount = c.FrameCount;
        Time.Time = c.Time;
        Time.FixedTime = c.FixedTime;
        Time.Accumulator = c.Accumulator;
        SetPaused(c.Paused);
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.SurvivesSceneLoad = true;
    }
}
