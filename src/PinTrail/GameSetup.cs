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

    public static Engine CreateEngine(LaunchConfig c, GameLog log, IPreferences prefs, IAudioBackend? audio = null, IRenderer? renderer = null)
    {
        var s = c.Settings;
        var player = new PlayerSettings(c.SceneSettings ?? s, c.SettingsFile);
        var device = new DeviceContext(c.ScreenWidth, c.ScreenHeight, c.Dpi, c.Language, c.Seed, c.Clock, c.Browser);
        var engine = new Engine(new EngineServices
        {
            Log = log,
            Device = device,
            Preferences = prefs,
            AssetsRoot = c.AssetsRoot,
            Registry = CreateRegistry(),
            Audio = audio,
            Renderer = renderer,
            MouseSensitivity = player.Current.MouseSensitivity,
            Language = c.TextLanguage,
            SystemTextLanguage = c.SystemTextLanguage,
            SimulationRules = c.SimulationRules,
        });
        var ads = new MobileAds(device, engine.Resources, adsEnabled: s.AdsEnabled, loadLatencySeconds: s.AdLatencySeconds, fill: c.Ads);
        engine.SetService(new ShellState { AppID = s.AppID, AdBannerId = s.AdBannerId, AdInterId = s.AdInterId, LaunchScene = c.LaunchScene });
        engine.SetService(ads);
        engine.Overlays.Add(ads);
        engine.SetService(new WebClient());
        engine.SetService(new PromotionSettings(s.PromotionBaseUrl));
        engine.SetService(new PinViewSettings(player.Current.PinView, player.Current.PinCam));
        AttachSettings(engine, player);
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
