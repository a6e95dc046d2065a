using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Runtime;

/// <summary>Scene loading: asked for during a frame, done at its end.</summary>
public sealed partial class Engine
{
    private string? _pendingScene;

    public string ActiveSceneName { get; private set; } = "";
    public int SceneLoadCount { get; private set; }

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

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.SurvivesSceneLoad = true;
    }
}
