using System.IO.Compression;
using PinTrail.Game;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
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
        var options = new GameOptions
        {
            Seed = 7,
            ScreenWidth = width,
            ScreenHeight = height,
            Language = language,
            AssetsRoot = assetsRoot ?? GameOptions.DefaultAssetsRoot,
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

    private static byte[] TinyPng(int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.Write([200, 100, 50, 255]);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, w);
        BigEndian(ihdr, 4, h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
