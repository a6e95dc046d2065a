using PinTrail.Platform.Audio;
using PinTrail.Config;
using PinTrail.Game;
using PinTrail.Platform.Input;
using PinTrail.Platform.Ui;
using PinTrail.Shell;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.Controls;

public sealed class SettingsDialogTests
{
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>The settings layers as the game loads them at its start, from files in the folder.</summary>
    private static GameSettings Load(TempFolder dir, Func<string, string?> env) =>
        SettingsLoader.Load(dir["settings.json"], WriteDefaults(dir), env);

    private static string Shown(ControlsRig r, string member) =>
        PinTrail.Game.MainGameScript.FindInTree(r.Ctl.SettingsDialog!.Transform, "Value_" + member)!.GameObject.GetComponent<UiText>()!.Text;

    [Fact]
    public void Changes_apply_at_once_survive_a_restart_and_leave_alone_what_the_file_had_and_what_the_environment_set()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["settings.json"], """
            {
              // the player's own file
              "AdBannerId": "mine",
              "KeyTurnRate": 50
            }
            """);
        var env = Env(("PINTRAIL_STICK_TURN_RATE", "100"), ("PINTRAIL_ROLLING_VOLUME", "0.5"));
        var loaded = Load(dir, env);
        Assert.Equal(100f, loaded.StickTurnRate);
        var r = new ControlsRig(settings: loaded, settingsFile: dir["settings.json"]);
        var engine = r.Game.Engine;

        r.Tap("PB_Settings");
        Assert.True(r.Ctl.SettingsDialog!.IsOpen);
        Assert.Equal("50°/s", Shown(r, "KeyTurnRate"));
        Assert.Equal("100°/s", Shown(r, "StickTurnRate"));

        r.Tap("More_KeyTurnRate");
        Assert.Equal(55f, engine.GetService<TurnRates>()!.Key);
        Assert.Equal("55°/s", Shown(r, "KeyTurnRate"));
        r.Tap("More_MouseSensitivity");
        Assert.Equal(0.125f, engine.Input.MouseSensitivity);
        r.Tap("Less_SoundVolume");
        Assert.Equal(0.9f, engine.GetService<AudioMix>()!.OneShotVolume, 5);
        Assert.Equal("90%", Shown(r, "SoundVolume"));
        r.Tap("More_PinView");
        r.Tap("Less_AntiAliasing");
        Assert.Equal("off", Shown(r, "AntiAliasing"));
        // there and back again is no choice: the environment's value must not land in the file
        r.Tap("More_StickTurnRate");
        Assert.Equal(105f, engine.GetService<TurnRates>()!.Stick);
        r.Tap("Less_StickTurnRate");
        Assert.Equal(100f, engine.GetService<TurnRates>()!.Stick);

        // the keys work the dialog too: back closes it
        r.Key(Key.Escape);
        Assert.False(r.Ctl.SettingsDialog.IsOpen);

        var text = File.ReadAllText(dir["settings.json"]);
        Assert.DoesNotContain("StickTurnRate", text);
        Assert.DoesNotContain("RollingVolume", text);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        var restarted = Load(dir, Env());
        Assert.Equal(
            new GameSettings { AppID = "shipped", AdBannerId = "mine", KeyTurnRate = 55, MouseSensitivity = 0.125f, SoundVolume = 0.9f, PinView = false, AntiAliasing = "off" },
            restarted);
        // and with the environment as before, it still wins for its run
        Assert.Equal((100f, 0.5f), (Load(dir, env).StickTurnRate, Load(dir, env).RollingVolume));
    }

    [Fact]
    public void Rolling_volume_changed_in_the_pause_reaches_the_rolling_sound_at_once()
    {
        var r = new ControlsRig(settings: new GameSettings { RollingVolume = 0.8f });
        r.StartWithKeys();
        var audio = r.Game.Host.Audio!;
        Assert.Contains(audio.Events, e => e is { Kind: "play", Loop: true } && MathF.Abs(e.Volume - 0.8f) < 1e-6f);
        r.Key(Key.P);
        r.Frames(1);
        r.Tap("PB_PauseSettings");
        r.Tap("Less_RollingVolume");
        var volume = audio.Events.Last(e => e.Kind == "volume");
        Assert.Equal(0.7f, volume.Volume, 5);
        Assert.Equal(r.Ctl.AudioBall!.Name, volume.Clip);
        // no file for this run: the dialog says it kept the change for this run only
        var status = PinTrail.Game.MainGameScript.FindInTree(r.Ctl.SettingsDialog!.Transform, "Status")!.GameObject.GetComponent<UiText>()!.Text;
        Assert.StartsWith("Not saved", status);
    }

    [Fact]
    public void A_smoothing_mode_that_needs_a_new_window_says_so()
    {
        using var dir = new TempFolder();
        var renderer = new SmoothingRenderer();
        var r = new ControlsRig(settings: new GameSettings { AntiAliasing = "msaa2" }, settingsFile: dir["settings.json"], renderer: renderer);
        string Status() => PinTrail.Game.MainGameScript.FindInTree(r.Ctl.SettingsDialog!.Transform, "Status")!.GameObject.GetComponent<UiText>()!.Text;

        r.Tap("PB_Settings");
        r.Tap("Less_AntiAliasing");
        Assert.Equal(Platform.Rendering.AntiAliasMode.Msaa4, renderer.Asked);
        Assert.Equal(r.Game.Engine.Texts.Get(PinTrail.Game.SettingsDialogScript.RestartNote), Status());
        r.Tap("More_AntiAliasing");
        Assert.Equal(Platform.Rendering.AntiAliasMode.Msaa2, renderer.Asked);
        Assert.Equal("", Status());
    }

    [Fact]
    public void The_language_setting_changes_every_text_at_once_and_is_kept()
    {
        using var dir = new TempFolder();
        var r = new ControlsRig(settings: Load(dir, Env()), settingsFile: dir["settings.json"]);
        string Title() => r.Game.Engine.UiCommands.Select(c => c.Text).First(t => t is "Settings" or "Einstellungen" or "Réglages");

        r.Tap("PB_Settings");
        Assert.Equal("Settings", Title());
        r.Tap("More_Language");
        r.Tap("More_Language");
        r.Frames(1);

        Assert.Equal("German", r.Game.Engine.Texts.Language.Name);
        Assert.Equal("Deutsch", Shown(r, "Language"));
        Assert.Equal("Einstellungen", Title());
        Assert.Equal("Aus", Shown(r, "Fullscreen"));
        Assert.Equal("German", Load(dir, Env()).Language);
        // the environment sets it for its run as every setting
        Assert.Equal("French", Load(dir, Env(("PINTRAIL_LANGUAGE", "French"))).Language);
        Assert.Throws<SettingsException>(() => Load(dir, Env(("PINTRAIL_LANGUAGE", "Klingon"))));
    }

    /// <summary>Takes every mode at once but the window's own multisampling.</summary>
    private sealed class SmoothingRenderer : Platform.Runtime.IRenderer, Platform.Rendering.IAntiAliasingControl
    {
        public Platform.Rendering.AntiAliasMode Asked { get; private set; }
        public Platform.Rendering.AntiAliasMode InEffect { get; private set; }
        public void Render(Platform.Runtime.Engine engine) { }

        public bool Apply(Platform.Rendering.AntiAliasMode wanted)
        {
            Asked = wanted;
            if (wanted == Platform.Rendering.AntiAliasMode.Msaa4) return false;
            InEffect = wanted;
            return true;
        }
    }

    [Fact]
    public void A_file_that_is_no_longer_a_settings_object_is_left_as_it_is()
    {
        using var dir = new TempFolder();
        foreach (var bad in new[] { "{ \"KeyTurnRate\": ", "[1, 2]" })
        {
            File.WriteAllText(dir["settings.json"], bad);
            var e = Assert.Throws<SettingsException>(() => SettingsWriter.Save(dir["settings.json"], new Dictionary<string, object?> { ["KeyTurnRate"] = 60f }));
            Assert.Contains("left as it is", e.Message);
            Assert.Equal(bad, File.ReadAllText(dir["settings.json"]));
        }
        // a missing file and folder are made
        var deeper = Path.Combine(dir.Path, "new", "settings.json");
        SettingsWriter.Save(deeper, new Dictionary<string, object?> { ["PinView"] = false, ["AntiAliasing"] = "fxaa" });
        Assert.Equal(new GameSettings { AppID = "shipped", PinView = false, AntiAliasing = "fxaa" },
            SettingsLoader.Load(deeper, WriteDefaults(dir), Env()));
    }

    private static string WriteDefaults(TempFolder dir)
    {
        File.WriteAllText(dir["settings.default.json"], """{ "AppID": "shipped" }""");
        return dir["settings.default.json"];
    }
}
