using PinTrail.Game;
using PinTrail.Net;
using PinTrail.Ads;
using PinTrail.Platform.Audio;
using PinTrail.Config;
using PinTrail.Platform.Device;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Net;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;
using PinTrail.Shell;

namespace PinTrail;

/// <summary>Everything needed to build a game engine, whichever host runs it.</summary>
public sealed record GameOptions
{
    public string AssetsRoot { get; init; } = DefaultAssetsRoot;
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    /// <summary>A phone-like density so that density-independent ad sizes come out sensible on the game screen.</summary>
    public float Dpi { get; init; } = 320;
    public string Language { get; init; } = "English";
    /// <summary>The language of the texts when not the device's (the Language setting); none takes the device's.</summary>
    public string? TextLanguage { get; init; }
    /// <summary>The system's language for the texts where the device's names lack it (Hindi); none: the device's.</summary>
    public string? SystemTextLanguage { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public float MouseSensitivity { get; init; } = 0.1f;
    public Func<DateTime>? Clock { get; init; }
    public IBrowserOpener? Browser { get; init; }
    public string AppId { get; init; } = "";
    public string BannerId { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    /// <summary>Scheme and host of the promotion server; empty asks it nothing.</summary>
    public string PromotionBaseUrl { get; init; } = "";
    public bool AdsEnabled { get; init; } = true;
    /// <summary>When the stand-in network fills a request (the "Ads" setting).</summary>
    public AdFill Ads { get; init; } = AdFill.Capped;
    /// <summary>Simulated time a house ad takes to load.</summary>
    public float AdLatencySeconds { get; init; } = 0.3f;
    /// <summary>The scene the app shell opens after its start delay.</summary>
    public string LaunchScene { get; init; } = StartScript.GameScene;
    /// <summary>The settings the player may change in the game, and where they are saved; none keeps the defaults.</summary>
    public PlayerSettings? Settings { get; init; }
    /// <summary>Show the inset view of the pins after each ball reaches them.</summary>
    public bool PinView { get; init; } = true;
    /// <summary>How a rack is shown when the ball reaches it: "cut", "inset" or "off" (the "PinCam" setting).</summary>
    public string PinCam { get; init; } = "cut";
    /// <summary>The arithmetic the game's simulation runs on; a replay takes its stored game's.</summary>
    public int SimulationRules { get; init; } = Platform.Numerics.SimulationRules.Current;

    public static string DefaultAssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");
}

public static class GameSetup
{
    /// <summary>The first scene the app opens; it holds the one app shell.</summary>
    public const string StartScene = "Start";

    /// <summary>Every component type a scene or template file may name.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var r = new ComponentRegistry();
        // engine components
        r.Register<Rigidbody>().Register<BoxCollider>().Register<SphereCollider>().Register<CapsuleCollider>().Register<HullCollider>();
        r.Register<MeshRenderer>().Register<Camera>().Register<Light>().Register<AudioSource>();
        r.Register<InsetCamera>().Register<BlobShadow>().Register<Concealer>().Register<StaticBatch>();
        PinTrail.Platform.Ui.UiComponents.Register(r);

        r.Register<StartScript>();

        r.Register<MainGameScript>().Register<SettingsDialogScript>().Register<PlayersDialogScript>().Register<PauseDialogScript>().Register<Leaderboard.LeaderboardScreen>();
        r.Register<PinViewDirector>().Register<PinCamera>().Register<HousingFade>().Register<TextCheckScript>().Register<PinPit>();

        PinTrail.Scenery.SceneryComponents.Register(r);

        PinTrail.Classic.ClassicComponents.Register(r);
        r.Register<PinTrail.TenPin.TenPinScript>().Register<PinTrail.TenPin.TenPinCamera>();
        return r;
    }

    public static Engine CreateEngine(GameOptions o, GameLog log, IPreferences prefs, IAudioBackend? audio = null, IRenderer? renderer = null)
    {
        var device = new DeviceContext(o.ScreenWidth, o.ScreenHeight, o.Dpi, o.Language, o.Seed, o.Clock, o.Browser);
        var engine = new Engine(new EngineServices
        {
            Log = log,
            Device = device,
            Preferences = prefs,
            AssetsRoot = o.AssetsRoot,
            Registry = CreateRegistry(),
            Audio = audio,
            Renderer = renderer,
            MouseSensitivity = o.MouseSensitivity,
            Language = o.TextLanguage,
            SystemTextLanguage = o.SystemTextLanguage,
            SimulationRules = o.SimulationRules,
        });
        var ads = new MobileAds(device, engine.Resources, adsEnabled: o.AdsEnabled, loadLatencySeconds: o.AdLatencySeconds, fill: o.Ads);
        engine.SetService(new ShellState { AppID = o.AppId, AdBannerId = o.BannerId, AdInterId = o.InterstitialId, LaunchScene = o.LaunchScene });
        engine.SetService(ads);
        engine.Overlays.Add(ads);
        engine.SetService(new WebClient());
        engine.SetService(new PromotionSettings(o.PromotionBaseUrl));
        engine.SetService(new PinViewSettings(o.PinView, o.PinCam));
        AttachSettings(engine, o.Settings ?? new PlayerSettings(new GameSettings { MouseSensitivity = o.MouseSensitivity, PinView = o.PinView, PinCam = o.PinCam }, file: null));
        return engine;
    }

    /// <summary>Makes the player's settings an engine service and applies them now and at every change.</summary>
    private static void AttachSettings(Engine engine, PlayerSettings player)
    {
        var mix = new AudioMix();
        engine.SetService(mix);
        engine.SetService(player);
        var rates = GameInput.DefineAxes(engine.Input);
        engine.SetService(rates);
        void Apply(GameSettings s)
        {
            engine.Input.MouseSensitivity = s.MouseSensitivity;
            rates.Key = s.KeyTurnRate;
            rates.Stick = s.StickTurnRate;
            mix.Set(engine, s.RollingVolume, s.SoundVolume);
        }
        Apply(player.Current);
        player.Changed += s =>
        {
            Apply(s);
            var pinView = new PinViewSettings(s.PinView, s.PinCam);
            if (engine.GetService<PinViewSettings>() != pinView) engine.SetService(pinView);
        };
    }
}
