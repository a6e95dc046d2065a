using PinTrail.Platform.Audio;
using PinTrail.Platform.Device;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;
using PinTrail.Platform.Text;
using PinTrail.Platform.Ui;

namespace PinTrail.Platform.Runtime;

/// <summary>
/// One running game world: the scene graph, the frame loop, physics, GUI, audio and resources. Hosts drive it with
/// <see cref="RunFrame"/>; components reach it through <see cref="Component.Engine"/>.
/// </summary>
public sealed partial class Engine : IEngine, IDisposable
{
    private readonly SceneBuilder _builder;
    private readonly Dictionary<Type, object> _services = new();

    public Engine(EngineServices services)
    {
        if (!Numerics.SimulationRules.IsKnown(services.SimulationRules))
            throw new NotSupportedException($"simulation rules {services.SimulationRules} are not known to this build");
        SimulationRules = services.SimulationRules;
        EnterRules();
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
        // the subsystems below the engine find their parts through IEngine
        SetService(Audio);
        SetService(Physics);
        SetService(Ui);
        _systemTexts = services.SystemTextLanguage;
        Texts = TextCatalogue.Load(services.AssetsRoot, services.Language ?? _systemTexts ?? Device.SystemLanguage, Log);
        SetService(Texts);
    }

    private readonly string? _systemTexts;

    /// <summary>The texts the player sees, in the game's language.</summary>
    public TextCatalogue Texts { get; private set; }

    /// <summary>Switches the texts to another language (a language name, as the device gives them); none: the system's.</summary>
    public void SetLanguage(string? name)
    {
        Texts = TextCatalogue.Load(Resources.AssetsRoot, name ?? _systemTexts ?? Device.SystemLanguage, Log);
        SetService(Texts);
        Log.Write($"texts: {Texts.Language.Name}");
    }

    /// <summary>The arithmetic of this world's simulation, fixed when it is made.</summary>
    public int SimulationRules { get; }

    /// <summary>Makes this world's rules the thread's: done on every way in (see <see cref="SimMath"/>).</summary>
    private void EnterRules() => SimMath.Rules = SimulationRules;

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
    public FrameProfiler Profiler { get; } = new();
    /// <summary>Sees every frame's time and input before the engine does (the game's history records them for replays).</summary>
    public IInputTap? InputTap { get; set; }
    /// <summary>
    /// Reads each frame's input after the tap, and may put another device's in its place (a computer opponent's
    /// turn): the recording keeps what the devices gave, and the game bowls the stand-in's part again on a replay.
    /// </summary>
    public IInputStandIn? InputStandIn { get; set; }

    /// <summary>
    /// Frames a host runs for each one it draws (2: a computer's turn at double speed). Each is a whole frame of the
    /// usual time, so the game plays exactly as it would frame by frame; only the drawing of all but the last is left out.
    /// </summary>
    public int FramesPerDraw { get; set; } = 1;

    /// <summary>Whose gamepad the hosts put in the frame when several are plugged in (the shared one unless the game asks).</summary>
    public PadOwner PadOwner { get; set; } = PadOwner.Shared;

    public bool QuitRequested { get; private set; }
    /// <summary>Objects alive in the world, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;
    /// <summary>Retained UI draw list of the last frame, in game-screen pixels.</summary>
    public List<GuiCommand> UiCommands { get; } = new();

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    void IEngine.OnComponentAdded(Component component) => OnComponentAdded(component);
    void IEngine.OnActiveChanged(GameObject go) => OnActiveChanged(go);

    public void Quit() => QuitRequested = true;

    /// <summary>Lets go of the physics world; the hosts that make an engine dispose it.</summary>
    public void Dispose() => Physics.Dispose();
}
