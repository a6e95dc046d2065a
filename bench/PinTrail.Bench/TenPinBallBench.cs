using System.Globalization;
using PinTrail.TenPin;

namespace PinTrail.Bench;

/// <summary>
/// The ball's own equations on the lane, no engine: releases bowled on the house shot and the flat sport pattern,
/// traced every 5 ft; the breakpoint (distance and board), the boards of hook from the breakpoint to the head pin,
/// the entry angle at the head pin, where the ball starts to roll; and the cost of the equations per substep.
/// </summary>
public static class TenPinBallBench
{
    public static int Run(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        if (args.Length > 0 && args[0] == "--lines")
        {
            // which lines of the typical release reach the pocket (board 17.5 at the head pin)
            for (float lay = 10; lay <= 30; lay += 1)
                for (float t = 4; t <= 16; t += 0.5f)
                {
                    var s = Shoot(OilPattern.House(), Release.Typical with { Board = lay, TargetBoard = t });
                    if (MathF.Abs(s.PinBoard - 17.5f) < 1.5f)
                        Console.WriteLine(string.Create(c, $"lay {lay} target {t}: break {s.BreakFt:F1} ft board {s.BreakBoard:F1} hook {s.HookBoards:F1} entry {s.Entry:F2} pin {s.PinBoard:F1}"));
                }
            return 0;
        }
        var cases = new (string Name, OilPattern Pattern, Release R)[]
        {
            ("typical house", OilPattern.House(), Release.Typical),
            ("typical house 44ft", OilPattern.House(44f), Release.Typical),
            ("typical sport", OilPattern.Sport(), Release.Typical),
            ("outside house", OilPattern.House(), Release.Typical with { Board = 12f, TargetBoard = 5f }),
            ("outside sport", OilPattern.Sport(), Release.Typical with { Board = 12f, TargetBoard = 5f }),
            ("inside sport", OilPattern.Sport(), Release.Typical with { Board = 30f, TargetBoard = 23f }),
            ("inside house", OilPattern.House(), Release.Typical with { Board = 30f, TargetBoard = 23f }),
            ("straight no spin", OilPattern.House(), new Release(20f, 20f, 17f * Release.Mph, 0f, 0f)),
            ("straight forward roll", OilPattern.House(), new Release(20f, 20f, 17f * Release.Mph, 300f, 0f)),
            ("400 rpm house", OilPattern.House(), Release.Typical with { Rpm = 400f }),
            ("15 mph house", OilPattern.House(), Release.Typical with { Speed = 15f * Release.Mph }),
            ("20 mph house", OilPattern.House(), Release.Typical with { Speed = 20f * Release.Mph }),
            ("typical tilt 15", OilPattern.House(), Release.Typical with { AxisTilt = 15f }),
        };
        Console.WriteLine("case                    break ft  break board  hook boards  entry deg  roll ft  board at pin  mph at pin");
        Shot typical = default;
        foreach (var (name, pattern, r) in cases)
        {
            var s = Shoot(pattern, r);
            if (name == "typical house") typical = s;
            Console.WriteLine(string.Create(c, $"{name,-22}  {s.BreakFt,8:F1}  {s.BreakBoard,11:F1}  {s.HookBoards,11:F1}  {s.Entry,9:F2}  {s.RollFt,7:F1}  {s.PinBoard,12:F1}  {s.PinMph,10:F1}"));
        }
        Console.WriteLine("typical release on the house shot, every 5 ft: ft board phase");
        var ball = new LaneBall(OilPattern.House());
        ball.Launch(Release.Typical);
        for (int ft = 5; ft <= 60; ft += 5)
        {
            while (ball.Z < ft * Lane.Foot) ball.Step(1f / LaneBall.StepsPerSecond);
            Console.WriteLine(string.Create(c, $"  {ft,2}  {ball.Board,5:F1}  {ball.Phase}"));
        }
        // cost of a substep, median of 7 rounds of whole shots
        var times = new List<double>();
        int steps = 0;
        for (int round = 0; round < 7; round++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            steps = 0;
            for (int i = 0; i < 200; i++)
            {
                var b = new LaneBall(OilPattern.House());
                b.Launch(Release.Typical with { Board = 8f + i % 10 });
                while (b.Z < Lane.HeadPin && b.Phase != BallPhase.Gutter) { b.Step(1f / LaneBall.StepsPerSecond); steps++; }
            }
            times.Add(sw.Elapsed.TotalMilliseconds * 1e6 / steps);
        }
        times.Sort();
        var (jBreak, jBoard, jRoll) = InJitter(OilPattern.House(), Release.Typical);
        Console.WriteLine(string.Create(c, $"the same release as a Jitter2 sphere on a lane box, the ball's friction set from the pattern every fixed step: break {jBreak:F1} ft, board at the head pin {jBoard:F1}, rolls from {jRoll:F1} ft"));
        Console.WriteLine(string.Create(c, $"substep cost ns: min {times[0]:F1} median {times[3]:F1} max {times[6]:F1} (load {File.ReadAllText("/proc/loadavg").Split(' ')[0]})"));
        Console.WriteLine(string.Create(c, $"RESULT bench=tenpin-ball jitter_break_ft={jBreak:F1} break_ft={typical.BreakFt:F1} break_board={typical.BreakBoard:F1} hook_boards={typical.HookBoards:F1} entry_deg={typical.Entry:F2} roll_ft={typical.RollFt:F1} substep_ns={times[3]:F1}"));
        return 0;
    }

    /// <summary>
    /// The release as a Jitter2 body at the game's scale (decimetres): a sphere on a static lane box, its friction
    /// set from the pattern under it before every fixed step. Breakpoint, board at the head pin, where it rolls.
    /// </summary>
    private static (float BreakFt, float PinBoard, float RollFt) InJitter(OilPattern pattern, Release r)
    {
        var engine = new PinTrail.Platform.Runtime.Engine(new PinTrail.Platform.Runtime.EngineServices
        {
            Log = new GameLog(capture: true),
            Device = new PinTrail.Platform.Device.DeviceContext(720, 1280, 160, "English", 1),
            Preferences = new PinTrail.Platform.Storage.MemoryPreferences(),
            AssetsRoot = Path.GetTempPath(),
            Registry = new PinTrail.Platform.Scene.ComponentRegistry(),
        });
        const float S = 10f;
        var lane = new PinTrail.Platform.Scene.GameObject("Lane");
        lane.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 100f);
        lane.AddComponent(new PinTrail.Platform.Physics.BoxCollider { Size = new System.Numerics.Vector3(40f, 1f, 240f) });
        engine.Add(lane);
        var probe = new LaneBall(pattern);
        probe.Launch(r);
        var go = new PinTrail.Platform.Scene.GameObject("Ball");
        go.Transform.Position = new System.Numerics.Vector3(-probe.X * S, LaneBall.Radius * S, 0f);
        var rb = go.AddComponent(new PinTrail.Platform.Physics.Rigidbody { Mass = 7f, LinearDamping = 0f, AngularDamping = 0f, ContinuousDetection = true, Friction = 0.04f, Restitution = 0.05f });
        go.AddComponent(new PinTrail.Platform.Physics.SphereCollider { Radius = LaneBall.Radius * S });
        engine.Add(go);
        // lane x is the world's −x (the camera looks down +z); spin as the equations start it
        rb.Velocity = new System.Numerics.Vector3(-probe.Vx * S, 0f, probe.Vz * S);
        rb.AngularVelocity = new System.Numerics.Vector3(probe.Wx, probe.Wy, -probe.Wz);
        float breakFt = float.NaN, rollFt = float.NaN, lastVx = -probe.Vx * S;
        for (int i = 0; i < 400; i++)
        {
            var p = rb.Position;
            if (p.Z / S >= Lane.HeadPin) break;
            rb.Friction = pattern.Friction(p.Z / S, -p.X / S);
            engine.Physics.Step(PinTrail.Platform.Scene.GameTime.FixedStep);
            engine.Physics.DispatchEvents();
            var v = rb.Velocity;
            if (float.IsNaN(breakFt) && lastVx < 0 && v.X >= 0) breakFt = rb.Position.Z / S / Lane.Foot;
            lastVx = v.X;
            var w = rb.AngularVelocity;
            float ux = -v.X / S + LaneBall.Radius * -w.Z, uz = v.Z / S - LaneBall.Radius * w.X;
            if (float.IsNaN(rollFt) && MathF.Sqrt(ux * ux + uz * uz) < 0.05f) rollFt = rb.Position.Z / S / Lane.Foot;
        }
        return (breakFt, Lane.BoardAt(-rb.Position.X / S), rollFt);
    }

    internal readonly record struct Shot(float BreakFt, float BreakBoard, float HookBoards, float Entry, float RollFt, float PinBoard, float PinMph);

    internal static Shot Shoot(OilPattern pattern, Release r)
    {
        var ball = new LaneBall(pattern);
        ball.Launch(r);
        while (ball.Z < Lane.HeadPin) ball.Step(1f / LaneBall.StepsPerSecond);
        float hook = float.IsNaN(ball.BreakBoard) ? 0f : MathF.Abs(ball.Board - ball.BreakBoard);
        return new Shot(ball.BreakZ / Lane.Foot, ball.BreakBoard, hook, ball.Angle, ball.RollZ / Lane.Foot, ball.Board,
                        MathF.Sqrt(ball.Vx * ball.Vx + ball.Vz * ball.Vz) / Release.Mph);
    }
}
