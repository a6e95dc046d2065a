using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Audio;
using PinTrail.Config;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Storage;

namespace PinTrail.Bench;

/// <summary>
/// The ball's answer to a step of steering from each device: a game is started straight down the lane, rolled for
/// 1.5 s, then turned 10 degrees to the right by a held key, the stick pushed all the way, or a drag of 10 game-screen
/// pixels a frame (a brisk sideways stroke), each with its rate setting; a second game left unsteered gives the path
/// the ball would have kept. Reported: when the arrow has turned the 10 degrees, when the ball's direction of travel
/// has turned 1 degree (the correction shows) and 5 degrees, and when it is a tenth of a lane half-width (0.525) off the
/// unsteered path. Frame time 1/60 s, real physics.
/// </summary>
public static class SteerBench
{
    private const float Correction = 10f, HalfWidth = 5.25f;

    public static int Run(string[] args)
    {
        var d = new GameSettings();
        var rows = new List<(string Device, float Rate, Response R)>();
        var keyRates = Rates(args, "--keys", [d.KeyTurnRate, 40, 60, 90, 120]);
        var stickRates = Rates(args, "--stick", [d.StickTurnRate, 40, 60, 90, 120]);
        var mouse = Rates(args, "--mouse", [d.MouseSensitivity, 0.1f, 0.15f, 0.25f]);
        foreach (var r in keyRates) rows.Add(("keys", r, Measure("keys", r)));
        foreach (var r in stickRates) rows.Add(("stick", r, Measure("stick", r)));
        foreach (var r in mouse) rows.Add(("mouse", r, Measure("mouse", r)));
        Console.WriteLine("a 10 degree step from each device, seconds from its start (frame time 1/60 s):");
        Console.WriteLine("  device  setting   arrow at 10°   ball 1°   ball 5°   0.1 half-width off");
        foreach (var (device, rate, r) in rows)
            Console.WriteLine($"  {device,-6}  {rate,7:0.###}   {S(r.Arrow),12}   {S(r.Show),7}   {S(r.Five),7}   {S(r.Off),18}");
        var dk = rows.First(x => x.Device == "keys").R;
        var ds = rows.First(x => x.Device == "stick").R;
        var dm = rows.First(x => x.Device == "mouse").R;
        Console.WriteLine($"RESULT bench=steer key_rate={Options.F(d.KeyTurnRate, "F0")} key_show_s={Options.F(dk.Show)} stick_rate={Options.F(d.StickTurnRate, "F0")} " +
                          $"stick_show_s={Options.F(ds.Show)} mouse_sensitivity={Options.F(d.MouseSensitivity)} mouse_show_s={Options.F(dm.Show)}");
        return 0;
    }

    private static string S(float t) => float.IsNaN(t) ? "-" : t.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);

    private static float[] Rates(string[] args, string name, float[] fallback) =>
        Options.Value(args, name) is { } v ? [.. v.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture))] : [.. fallback.Distinct()];

    internal readonly record struct Response(float Arrow, float Show, float Five, float Off);

    internal static Response Measure(string device, float setting)
    {
        var steered = Start(device, setting);
        var straight = Start(device, setting);
        float arrow = float.NaN, show = float.NaN, five = float.NaN, off = float.NaN;
        var (host, c) = steered;
        var (plain, pc) = straight;
        float start = c.Angel;
        bool steering = true;
        for (int frame = 1; frame <= 120; frame++)
        {
            float t = frame / 60f;
            if (steering)
            {
                switch (device)
                {
                    case "keys": host.Input.HoldKey(Key.Right); break;
                    case "stick": host.Input.PadStick = new Vector2(1, 0); break;
                    default:
                        if (frame == 1) host.Input.Press(360, 900);
                        else host.Input.MoveBy(10, 0);
                        break;
                }
            }
            host.RunFrame();
            plain.RunFrame();
            if (steering && c.Angel - start >= Correction)
            {
                arrow = t;
                steering = false;
                host.Input.ReleaseKey(Key.Right);
                host.Input.PadStick = Vector2.Zero;
                if (device == "mouse") host.Input.Release();
            }
            var v = c.GameObject.GetComponent<Rigidbody>()!.Velocity;
            var pv = pc.GameObject.GetComponent<Rigidbody>()!.Velocity;
            float turned = (MathF.Atan2(v.X, v.Z) - MathF.Atan2(pv.X, pv.Z)) * 180 / MathF.PI;
            float apart = c.Transform.Position.X - pc.Transform.Position.X;
            if (float.IsNaN(show) && turned >= 1) show = t;
            if (float.IsNaN(five) && turned >= 5) five = t;
            if (float.IsNaN(off) && apart >= 0.1f * HalfWidth) off = t;
        }
        return new Response(arrow, show, five, off);
    }

    private static (HeadlessHost Host, MainGameScript Controller) Start(string device, float setting)
    {
        var settings = device switch
        {
            "keys" => new GameSettings { KeyTurnRate = setting },
            "stick" => new GameSettings { StickTurnRate = setting },
            _ => new GameSettings { MouseSensitivity = setting },
        };
        var engine = GameSetup.CreateEngine(new LaunchConfig { Seed = 5, Settings = settings },
            new GameLog(capture: false), new MemoryPreferences(), new RecordingAudioBackend { Recording = false });
        engine.LoadSceneNow("MainGame");
        var host = new HeadlessHost(engine, 1f / 60f);
        host.Input.PadConnected = device == "stick";
        var c = engine.ComponentsOf<MainGameScript>().First();
        host.RunFrames(2);
        c.AskForStart();
        c.ShowPage(1);
        c.MenuWaitKeyTime = 0.3f;
        host.Input.MoveTo(360, 900);
        for (int i = 0; i < 240 && !(c.RunStep == 1003 && c.MenuWaitKeyTime <= 0); i++) host.RunFrame();
        c.Angel = 0;
        host.Input.MoveTo(360, 900);
        host.Input.Press(360, 900);
        host.RunFrame();
        host.Input.Release();
        host.RunFrame();
        if (c.MainPage != 10) throw new InvalidOperationException("steer: the roll did not start");
        // rolling at its pace
        host.RunFrames(90);
        return (host, c);
    }
}
