using System.Collections;
using System.Numerics;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Device;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Storage;
using PinTrail.Platform.Ui;

namespace PinTrail.Platform.Scene;

/// <summary>Something drawn over the game that may take the pointer first (the advertising stand-in).</summary>
public interface IOverlay
{
    /// <summary>Returns true when the overlay used the pointer this frame; the game then sees no pointer events.</summary>
    bool HandleInput(InputState input);
    void Update(float dt);
    /// <summary>Appends what it shows, drawn after everything else; it may draw into the strip it reserves.</summary>
    void Draw(List<GuiCommand> into);
    /// <summary>
    /// Game-screen pixels it wants kept free above the game screen now. The window lays the game out below that
    /// strip, so what the overlay puts there hides nothing of the game; there, y is negative.
    /// </summary>
    float ReservedTop { get; }
}

public sealed class EngineServices
{
    public required GameLog Log { get; init; }
    public required DeviceContext Device { get; init; }
    public required IPreferences Preferences { get; init; }
    public required string AssetsRoot { get; init; }
    public required ComponentRegistry Registry { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IRenderer? Renderer { get; init; }
    public float MouseSensitivity { get; init; } = 0.1f;
}

/// <summary>
/// One running game world: the scene graph, the frame loop, physics, GUI, audio and resources. Hosts drive it with
/// <see cref="RunFrame"/>; components reach it through <see cref="Component.Engine"/>.
/// </summary>
public sealed class Engine
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<GameObject> _scratch = new();
    private readonly SceneBuilder _builder;
    private readonly Dictionary<Type, object> _services = new();
    private string? _pendingScene;

    public Engine(EngineServices services)
    {
        Log = services.Log;
        Device = services.Device;
        Preferences = services.Preferences;
        Registry = services.Registry;
        Audio = services.Audio ?? new RecordingAudioBackend();
        Renderer = services.Renderer ?? new NullRenderer();
        Resources = new Resources(services.AssetsRoot, Log);
        _builder = new SceneBuilder(Registry, Resources);
        Resources.Builder = _builder;
        Input = new InputState { MouseSensitivity = services.MouseSensitivity };
        Gui = new ImmediateGui(Input);
        Physics = new PhysicsWorld(this, Log);
        Ui = new UiSystem(this);
        Routines = new RoutineRunner(Log);
    }

    public GameLog Log { get; }
    public DeviceContext Device { get; }
    public IPreferences Preferences { get; }
    public ComponentRegistry Registry { get; }
    public IAudioBackend Audio { get; }
    public IRenderer Renderer { get; set; }
    public Resources Resources { get; }
    public InputState Input { get; }
    public ImmediateGui Gui { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public RoutineRunner Routines { get; }
    public GameTime Time { get; } = new();
    public List<IOverlay> Overlays { get; } = new();
    public FrameProfiler Profiler { get; } = new();

    public string ActiveSceneName { get; private set; } = "";
    public int SceneLoadCount { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Objects alive in the world, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;
    /// <summary>Retained UI draw list of the last frame, in game-screen pixels.</summary>
    public List<GuiCommand> UiCommands { get; } = new();
    /// <summary>Overlay draw list of the last frame.</summary>
    public List<GuiCommand> OverlayCommands { get; } = new();
    /// <summary>The strip the overlays keep free above the game screen in the last frame, in game-screen pixels.</summary>
    public float ReservedTop { get; private set; }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// This frame is paused: no physics, fixed steps, routines, timers or sounds; only behaviours that run while
    /// paused get their Update, LateUpdate and OnGUI. Input and the UI canvas' buttons work as ever.
    /// </summary>
    public bool Paused { get; private set; }

    /// <summary>What <see cref="SetPaused"/> asked for; it holds from the start of the next frame.</summary>
    public bool PauseRequested { get; private set; }

    /// <summary>
    /// Pauses or resumes from the next frame on, so that a frame is always whole: after a pause the game goes on
    /// exactly as if there had been none.
    /// </summary>
    public void SetPaused(bool paused) => PauseRequested = paused;

    /// <summary>Opens a link in the system browser when it is an absolute http or https URL; anything else is refused.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Write($"Refused to open link: {url}");
            return false;
        }
        try
        {
            Device.Browser.Open(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Write($"Could not open link {uri}: {e.Message}");
            return false;
        }
    }

    // ---- scenes ----

    /// <summary>Asks for a scene; it is loaded at the end of the current frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>Loads a scene at once (the hosts use it for the first scene).</summary>
    public bool LoadSceneNow(string name)
    {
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
        return true;
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.SurvivesSceneLoad = true;
    }

    // ---- objects ----

    public GameObject Instantiate(Template template, Vector3 position) => Instantiate(template, position, Quaternion.Identity);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        var created = _builder.BuildTemplate(template, RootObjects());
        var root = created[0];
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        Register(created);
        return root;
    }

    /// <summary>Adds an object made in code (and its children) to the world.</summary>
    public GameObject Add(GameObject go)
    {
        _scratch.Clear();
        CollectTree(go.Transform, _scratch);
        Register(new List<GameObject>(_scratch));
        return go;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || _pendingDestroy.Contains(go)) return;
        _pendingDestroy.Add(go);
    }

    /// <summary>The first active object with this name, or the active object at a path such as "MenuDialog/Canvas".</summary>
    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var head = nameOrPath[..slash];
            foreach (var go in _objects)
            {
                if (go.Transform.Parent != null || go.Name != head || !go.ActiveSelf) continue;
                var t = go.Transform.Find(nameOrPath[(slash + 1)..]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in _objects)
            if (go.Name == nameOrPath && go.ActiveInHierarchy) return go;
        return null;
    }

    public int CountWithTag(string tag)
    {
        int n = 0;
        foreach (var go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) n++;
        return n;
    }

    public List<GameObject> FindAllWithTag(string tag) =>
        _objects.Where(go => go.Tag == tag && go.ActiveInHierarchy).ToList();

    public IEnumerable<T> ComponentsOf<T>() where T : class
    {
        foreach (var go in _objects)
            foreach (var c in go.Components)
                if (c is T t) yield return t;
    }

    public void StartRoutine(IEnumerator routine, Behaviour? owner = null) => Routines.Start(routine, owner);

    // ---- the frame ----

    /// <summary>One rendered frame, in the engine's fixed order.</summary>
    public void RunFrame(float frameTime, in InputFrame input)
    {
        if (frameTime < 0) frameTime = 0;
        if (PauseRequested != Paused)
        {
            Paused = PauseRequested;
            Audio.SetPaused(Paused);
        }
        if (Paused) frameTime = 0;
        Time.DeltaTime = frameTime;
        Time.Time += frameTime;
        Time.FrameCount++;
        var prof = Profiler;
        prof.BeginFrame();
        long mark = prof.Mark();

        // 1. input: overlays first (a covering ad takes the pointer), then the UI canvas' buttons
        Input.BeginFrame(input);
        if (input.CloseRequested) QuitRequested = true;
        foreach (var o in Overlays)
            if (o.HandleInput(Input))
            {
                var swallowed = input with { PointerWentDown = false, PointerWentUp = false, PointerHeld = false };
                Input.BeginFrame(swallowed);
                break;
            }
        Ui.ProcessInput();
        prof.Charge(FrameProfiler.Phase.Input, ref mark);

        // 2. start what has not started
        if (!Paused) StartPending();
        prof.Charge(FrameProfiler.Phase.Scripts, ref mark);

        // 3. fixed steps
        Time.Accumulator += MathF.Min(frameTime, GameTime.MaxPhysicsFrame);
        while (Time.Accumulator >= GameTime.FixedStep - 1e-6f)
        {
            Time.Accumulator -= GameTime.FixedStep;
            if (Time.Accumulator < 0) Time.Accumulator = 0;
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.IsActiveAndEnabled) b.FixedUpdate();
            }
            prof.Charge(FrameProfiler.Phase.Scripts, ref mark);
            Physics.Step(GameTime.FixedStep);
            Time.FixedTime += GameTime.FixedStep;
            Physics.DispatchEvents();
            prof.Charge(FrameProfiler.Phase.Physics, ref mark);
        }

        // 4. update, then routines
        {
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.IsActiveAndEnabled && (!Paused || b.RunsWhilePaused)) b.Update();
            }
        }
        if (!Paused) Routines.Advance();

        // 5. late update
        {
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.IsActiveAndEnabled && (!Paused || b.RunsWhilePaused)) b.LateUpdate();
            }
        }
        foreach (var o in Overlays) o.Update(frameTime);
        if (!Paused) Audio.Update();

        // 6. GUI pass, then drawing
        Gui.BeginPass();
        {
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.IsActiveAndEnabled && (!Paused || b.RunsWhilePaused)) b.OnGUI();
            }
        }
        prof.Charge(FrameProfiler.Phase.Scripts, ref mark);
        UiCommands.Clear();
        Ui.Draw(UiCommands);
        OverlayCommands.Clear();
        float reserved = 0;
        foreach (var o in Overlays)
        {
            o.Draw(OverlayCommands);
            reserved = MathF.Max(reserved, o.ReservedTop);
        }
        ReservedTop = reserved;
        prof.Charge(FrameProfiler.Phase.UiDraw, ref mark);
        Renderer.Render(this);
        prof.Charge(FrameProfiler.Phase.Render, ref mark);

        // 7. end of frame
        EndOfFrame();
        prof.Charge(FrameProfiler.Phase.EndOfFrame, ref mark);
        prof.EndFrame();
    }

    private void StartPending()
    {
        // Start may create objects whose own Start must wait for the next frame, as in any component engine.
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started || !b.IsActiveAndEnabled) continue;
            if (!b.Awoken)
            {
                b.Awoken = true;
                b.Awake();
            }
            b.Started = true;
            b.Start();
        }
    }

    private void EndOfFrame()
    {
        if (_pendingDestroy.Count > 0)
        {
            // Destroy may be requested from OnDestroy; take a snapshot.
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var go in batch) DestroyNow(go);
        }
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    // ---- bookkeeping ----

    private List<GameObject> RootObjects()
    {
        var roots = new List<GameObject>();
        foreach (var go in _objects)
            if (go.Transform.Parent is null) roots.Add(go);
        return roots;
    }

    private static void CollectTree(Transform t, List<GameObject> into)
    {
        into.Add(t.GameObject);
        foreach (var c in t.Children) CollectTree(c, into);
    }

    private void Register(List<GameObject> created)
    {
        foreach (var go in created)
        {
            if (go.Engine == this) continue;
            go.Engine = this;
            _objects.Add(go);
        }
        foreach (var go in created)
            foreach (var c in go.Components)
                Attach(c);
        // Awake comes once everything of the batch exists, so that Awake can find its neighbours.
        foreach (var go in created)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is Behaviour b && !b.Awoken)
                {
                    b.Awoken = true;
                    b.Awake();
                }
        }
    }

    private void Attach(Component c)
    {
        if (c is Behaviour b) _behaviours.Add(b);
        c.OnAttached();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.Engine != this) return;
        Attach(c);
        if (c is Behaviour b && c.GameObject.ActiveInHierarchy && !b.Awoken)
        {
            b.Awoken = true;
            b.Awake();
        }
    }

    internal void OnActiveChanged(GameObject go)
    {
        _scratch.Clear();
        CollectTree(go.Transform, _scratch);
        foreach (var o in _scratch)
        {
            bool active = o.ActiveInHierarchy;
            foreach (var c in o.Components) c.OnActiveChanged(active);
        }
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var tree = new List<GameObject>();
        CollectTree(go.Transform, tree);
        foreach (var o in tree)
            foreach (var c in o.Components)
            {
                if (c is Behaviour b && b.Awoken && !c.Destroyed) b.OnDestroy();
                c.OnDetached();
                c.Destroyed = true;
            }
        go.Transform.SetParent(null, keepWorld: false);
        foreach (var o in tree)
        {
            o.IsDestroyed = true;
            _objects.Remove(o);
        }
        _behaviours.RemoveAll(b => b.Destroyed);
    }
}
