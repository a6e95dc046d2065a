using System.Numerics;
using System.Reflection;
using PinTrail.Platform.Device;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;

namespace PinTrail.Bench;

/// <summary>
/// How high the game's ball (radius 1.08, 8 kg) rides on a lane whose top is y = 0: at rest, and rolling at the
/// game's pace. The last two rows run the same fixed step as two or four shorter world steps, to show that the sag
/// comes from how often contacts are found, not from the substeps in between.
/// </summary>
public static class BallBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("ball radius 1.08 on a lane top y = 0 (centre height; 1.08 would be touching):");
        foreach (var (speed, split) in new[] { (0f, 1), (20f, 1), (50f, 1), (50f, 2), (50f, 4) })
        {
            var (min, mean, end) = Ride(speed, split);
            Console.WriteLine($"  {(speed == 0 ? "at rest" : $"rolling at {speed} units/s"),-24} {(split == 1 ? "fixed step 0.02 s, 4 substeps" : $"{split} world steps of {0.02f / split:0.###} s, {4 / split} substeps")}: " +
                              $"y min {min:F3}  mean {mean:F3}  after 1 s {end:F3}");
        }
        return 0;
    }

    private static (float Min, float Mean, float End) Ride(float speed, int split)
    {
        var engine = new Engine(new EngineServices
        {
            Log = new GameLog(capture: true), Device = new DeviceContext(720, 1280, 160, "English", 1),
            Preferences = new MemoryPreferences(), AssetsRoot = Path.GetTempPath(), Registry = new ComponentRegistry(),
        });
        if (split > 1)
        {
            var field = typeof(PhysicsWorld).GetField("_world", BindingFlags.NonPublic | BindingFlags.Instance)!;
            ((Jitter2.World)field.GetValue(engine.Physics)!).SubstepCount = 4 / split;
        }
        var lane = new GameObject("Lane");
        lane.Transform.Position = new Vector3(0, -0.5f, 0);
        lane.AddComponent(new BoxCollider { Size = new Vector3(10.5f, 1f, 2000f) });
        engine.Add(lane);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 1.08f, -900f);
        var rb = ball.AddComponent(new Rigidbody { Mass = 8f, LinearDamping = 0f, AngularDamping = 0f, Friction = 0.3f, ContinuousDetection = true });
        ball.AddComponent(new SphereCollider { Radius = 1.08f });
        engine.Add(ball);
        for (int i = 0; i < 25; i++) engine.Physics.Step(0.02f);
        rb.Velocity = new Vector3(0, 0, speed);
        rb.AngularVelocity = new Vector3(speed / 1.08f, 0, 0);
        float min = float.MaxValue, sum = 0;
        const int steps = 50;
        for (int i = 0; i < steps; i++)
        {
            for (int k = 0; k < split; k++) engine.Physics.Step(0.02f / split);
            float y = ball.Transform.Position.Y;
            min = MathF.Min(min, y);
            sum += y;
        }
        return (min, sum / steps, ball.Transform.Position.Y);
    }
}
