using System.IO.Compression;
using PinTrail.Game;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Scoring;

/// <summary>
/// A controller on a ball in a headless engine, driven the way the roll check drives it, without running frames
/// (so nothing but the scoring and HUD operations touches the controller).
/// </summary>
internal sealed class ScoringRig
{
    public static readonly AudioClip TurkeyClip = new("AudioTurkey", "turkey.wav");

    public ScoringRig(int width = 1920, int height = 1080, IPreferences? prefs = null, string? assetsRoot = null,
        string language = "English", DateTime? now = null)
    {
        var options = new LaunchConfig
        {
            Seed = 7,
            ScreenWidth = width,
            ScreenHeight = height,
            Language = language,
            AssetsRoot = assetsRoot ?? LaunchConfig.DefaultAssetsRoot,
            Clock = now is { } t ? () => t : null,
        };
        Game = new TestGame(options, prefs);
        C = NewController();
    }

    public TestGame Game { get; }
    public Engine Engine => Game.Engine;
    public MainGameScript C { get; private set; }
    public int Badges { get; private set; }
    public RecordingAudioBackend Audio => (RecordingAudioBackend)Engine.Audio;

    /// <summary>A fresh controller on a fresh ball, as after a scene load: only the scoring start-up has run.</summary>
    public MainGameScript NewController()
    {
        var go = new GameObject("Ball");
        go.AddComponent(new AudioSource());
        var c = go.AddComponent(new MainGameScript());
        c.AudioTurkey = TurkeyClip;
        Engine.Add(go);
        c.LastShowTurkeyFrameCount = -1;
        c.InitScore();
        C = c;
        Badges = 0;
        return c;
    }

    /// <summary>The HUD set-up of scene start, with the screen values that scene start computes first.</summary>
    public void InitHud(string language = "English")
    {
        C.RateWH = Engine.Device.ScreenWidth / (float)Engine.Device.ScreenHeight;
        C.ScaleRateX = Engine.Device.ScreenWidth / 1920f;
        C.Langauge = language;
        C.InitGuiSwipeToStart();
        C.InitGuiPanel();
        C.InitGuiCirclePanel();
        C.InitGuiTurkey();
        C.ChangeCircleStatus();
    }

    /// <summary>One ball as the roll check reports it; <paramref name="pinNumbers"/> are the knocked pins (1 to 10).</summary>
    public int Bowl(int pins, params int[] pinNumbers)
    {
        C.OneStrikeCount = pins;
        for (int i = 0; i < 10; i++) C.OneStrikeTable[i] = false;
        foreach (var p in pinNumbers) C.OneStrikeTable[p - 1] = true;
        int before = C.LastShowTurkeyFrameCount;
        int result = C.CaleToNextFrame();
        C.FrameScoreToStringA();
        C.CaleScore();
        C.CheckTurkey();
        if (C.LastShowTurkeyFrameCount != before) Badges++;
        if (result != 0)
        {
            for (int i = 0; i < 10; i++) C.OneStrikeTable[i] = false;
            C.OneStrikeCount = 0;
        }
        C.ChangeCircleStatus();
        return result;
    }

    public List<GuiCommand> Pass()
    {
        Engine.Gui.BeginPass();
        C.OnGUI();
        return Engine.Gui.Commands.ToList();
    }

    /// <summary>A temporary assets folder holding small pictures under the HUD's resource paths.</summary>
    public static string MakePictureAssets(params string[] names)
    {
        var root = Path.Combine(Path.GetTempPath(), "pintrail-hud-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "Resources", "GuiTexture2D");
        Directory.CreateDirectory(dir);
        foreach (var n in names) File.WriteAllBytes(Path.Combine(dir, n + ".png"), TinyPng(4, 2));
        return root;
    }

    private static byte[] TinyPng(int w, int h) => TestPng.Solid(w, h, 200, 100, 50);
}
