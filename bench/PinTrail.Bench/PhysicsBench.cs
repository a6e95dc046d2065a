/*
 * Rolls a ball into ten pins again and again and times the physics steps around the impact. For
 * each hit Run has BuildScene make a new engine with a settled rack and a moving ball, then steps
 * it by hand and keeps the times from just before contact onwards. The end poses feed a count of
 * knocked pins and a checksum, which show whether two runs simulated the same thing and so whether
 * their times compare.
 */
using System.Diagnostics;
using System.Numerics;
using PinTrail.Platform.Device;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;

namespace PinTrail.Bench;

/// <summary>Cost of one physics step while the ball hits a full rack on three alleys.</summary>
public static class PhysicsBench
{
    private const float PinSpacing = 3.048f;
    private const float AlleyLength = 191.83f;

    // The game's pin (Resources/Component/BowlingGroup.json).
    private static readonly Vector2[] PinProfile =
    [
        new(0f, 0f), new(0.258f, 0f), new(0.45f, 0.4f), new(0.58f, 1.0f), new(0.605f, 1.45f), new(0.55f, 1.9f),
        new(0.38f, 2.3f), new(0.23f, 2.6f), new(0.26f, 2.95f), new(0.32f, 3.3f), new(0.27f, 3.6f), new(0.12f, 3.78f),
        new(0f, 3.81f),
    ];

    public static int Run(string[] args)
    {
        int hits = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 40;
        // These first hits run in full but leave no trace in the samples, the knocked count or the
        // checksum, so JIT compilation weighs less on the figures.
        const int warmup = 5;
        var samples = new List<double>();
        int knocked = 0;
        // The 64-bit FNV-1a starting value; the loop below folds in whole 32-bit words instead of
        // bytes.
        ulong poseHash = 14695981039346656037UL;
        for (int hit = 0; hit < warmup + hits; hit++)
        {
            // The ball's offset cycles through twelve values, 0.20 to 0.75, so hit 12 starts where
            // hit 0 did. The same hit count therefore gives the same series of shots.
            var (engine, pins, ball) = BuildScene(0.2f + 0.05f * (hit % 12));
            var physics = engine.Physics;
            var headPin = pins[0].Transform.Position;
            bool inWindow = false;
            int windowSteps = 0;
            // Ends after 100 timed steps, or after 400 in all if the ball is slow to arrive or
            // never does.
            for (int step = 0; step < 400 && windowSteps < 100; step++)
            {
                // Once set, this stays set, so a ball that bounces back or falls away does not
                // close the window.
                if (!inWindow && ball.Transform.Position.Z > headPin.Z - 3f) inWindow = true;
                long t0 = Stopwatch.GetTimestamp();
                physics.Step(GameTime.FixedStep);
                physics.DispatchEvents();
                long t1 = Stopwatch.GetTimestamp();
                if (inWindow)
                {
                    windowSteps++;
                    if (hit >= warmup) samples.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                }
            }
            if (hit >= warmup)
                foreach (var p in pins)
                {
                    // The dot product is the cosine of the pin's tilt, so a pin leaning more than
                    // about 26 degrees counts as knocked; one that slid but stayed upright does
                    // not.
                    if (Vector3.Dot(p.Transform.Up, Vector3.UnitY) < 0.9f) knocked++;
                    // Bit patterns, so that two processes can be compared for identical results.
                    var pos = p.Transform.Position;
                    var rot = p.Transform.Rotation;
                    foreach (var x in new[] { pos.X, pos.Y, pos.Z, rot.X, rot.Y, rot.Z, rot.W })
                        poseHash = (poseHash ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
                }
        }
        samples.Sort();
        // Needs the sorted list: with 4000 samples, q = 0.5 picks index 2000. The Min keeps a q of
        // 1 inside the list.
        double Pct(double q) => samples[Math.Min(samples.Count - 1, (int)(q * samples.Count))];
        Console.WriteLine($"physics step during a hit (the game's 10 hull pins and 8 kg ball, 3 lane boxes, ball at 50 units/s), {samples.Count} steps over {hits} hits:");
        Console.WriteLine($"  median {Pct(0.5):F4} ms   p10 {Pct(0.1):F4} ms   p90 {Pct(0.9):F4} ms   p99 {Pct(0.99):F4} ms   max {samples[^1]:F4} ms");
        Console.WriteLine($"  mean pins knocked per hit: {knocked / (double)hits:F1}");
        Console.WriteLine($"  final pin poses checksum: {poseHash:X16}");
        return 0;
    }

    private static (Engine, List<GameObject>, GameObject) BuildScene(float ballX)
    {
        var engine = new Engine(new EngineServices
        {
            Log = new GameLog(capture: true),
            Device = new DeviceContext(720, 1280, 160, "English", 1),
            Preferences = new MemoryPreferences(),
            AssetsRoot = Path.GetTempPath(),
            Registry = new ComponentRegistry(),
        });
        for (int k = 0; k < 3; k++)
        {
            var lane = new GameObject("Lane" + k);
            // The first box spans z from -91.83 to 100 and the others follow end to end; each top
            // face lies at y = 0.
            lane.Transform.Position = new Vector3(0, -0.5f, (100f - 91.83f) / 2f + k * AlleyLength);
            lane.AddComponent(new BoxCollider { Size = new Vector3(10.5f, 1f, AlleyLength) });
            engine.Add(lane);
        }
        var group = new GameObject("BowlingGroup");
        group.Transform.Position = new Vector3(0, 0, 80f);
        var pins = new List<GameObject>();
        // Height of an equilateral triangle with sides of PinSpacing, about 2.64, so neighbouring
        // pins stand equally far apart within and across rows.
        float rowDepth = PinSpacing * MathF.Sqrt(3f) / 2f;
        // Rows of 1, 2, 3 and 4 pins make ten. The single front pin comes first, and Run relies on
        // pins[0] being it.
        for (int row = 0; row < 4; row++)
            for (int i = 0; i <= row; i++)
            {
                var pin = new GameObject($"BowlingPin{pins.Count + 1:00}");
                pin.Transform.SetParent(group.Transform, keepWorld: false);
                // Centres each row on x = 0: row 2 gets -3.048, 0 and 3.048.
                pin.Transform.LocalPosition = new Vector3((i - row / 2f) * PinSpacing, 0, row * rowDepth);
                pin.AddComponent(new Rigidbody { Mass = 0.9f, Friction = 0.3f, Restitution = 0.8f, LinearDamping = 0.002f, AngularDamping = 0.005f });
                pin.AddComponent(new HullCollider { Profile = PinProfile, Segments = 12 });
                pins.Add(pin);
            }
        engine.Add(group);
        var ball = new GameObject("Ball");
        // The height equals the ball's radius, so it starts just touching the lane, 20 units short
        // of the front pin.
        ball.Transform.Position = new Vector3(ballX, 1.08f, 60f);
        var rb = ball.AddComponent(new Rigidbody { Mass = 8f, LinearDamping = 0.01f, AngularDamping = 0.002f, ContinuousDetection = true, Friction = 0.3f, Restitution = 0.05f });
        ball.AddComponent(new SphereCollider { Radius = 1.08f });
        engine.Add(ball);
        // Let the rack settle as it would before a roll.
        for (int i = 0; i < 50; i++) engine.Physics.Step(GameTime.FixedStep);
        // Set only after the settling steps; any earlier and the ball would already be rolling
        // towards the rack during them.
        rb.Velocity = new Vector3(0, 0, 50f);
        return (engine, pins, ball);
    }
}
