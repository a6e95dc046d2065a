/*
 * Runs one simulation per speed and prints the ball's height over a second of play. Run calls Ride
 * for each speed, and Ride builds a fresh engine, so no contact or velocity carries over from one
 * speed to the next. Within Ride the order matters: lane and ball are added, the ball settles, and
 * only then is it set rolling and measured.
 */
using System.Numerics;
using PinTrail.Platform.Device;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;

namespace PinTrail.Bench;

/// <summary>
/// How high the game's ball (radius 1.08, 8 kg) rides on a lane whose top is y = 0: at rest, and rolling at the
/// game's pace, with the engine's fixed step as it is.
/// </summary>
public static class BallBench
{
    public static int Run(string[] args)
    {
        Console.WriteLine("ball radius 1.08 on a lane top y = 0 (centre height; 1.08 would be touching):");
        Console.WriteLine($"  ({PhysicsWorld.CollisionPasses} collision passes per fixed step of 0.02 s)");
        foreach (var speed in new[] { 0f, 20f, 50f, 80f })
        {
            var (min, mean, end) = Ride(speed);
            Console.WriteLine($"  {(speed == 0 ? "at rest" : $"rolling at {speed} units/s"),-24}: y min {min:F3}  mean {mean:F3}  after 1 s {end:F3}");
        }
        return 0;
    }

    private static (float Min, float Mean, float End) Ride(float speed)
    {
        var engine = new Engine(new EngineServices
        {
            Log = new GameLog(capture: true), Device = new DeviceContext(720, 1280, 160, "English", 1),
            Preferences = new MemoryPreferences(), AssetsRoot = Path.GetTempPath(), Registry = new ComponentRegistry(),
        });
        var lane = new GameObject("Lane");
        // The box is 1 high, so a centre at -0.5 puts its top at y = 0.
        lane.Transform.Position = new Vector3(0, -0.5f, 0);
        lane.AddComponent(new BoxCollider { Size = new Vector3(10.5f, 1f, 2000f) });
        engine.Add(lane);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 1.08f, -900f);
        var rb = ball.AddComponent(new Rigidbody { Mass = 8f, LinearDamping = 0f, AngularDamping = 0f, Friction = 0.3f, ContinuousDetection = true });
        ball.AddComponent(new SphereCollider { Radius = 1.08f });
        engine.Add(ball);
        // 25 steps of 0.02 s let half a second of settling pass before anything is sampled.
        for (int i = 0; i < 25; i++) engine.Physics.Step(0.02f);
        rb.Velocity = new Vector3(0, 0, speed);
        // Spin matches travel, so the ball rolls from the start instead of sliding: at 80 units/s
        // it is 80 / 1.08, about 74 rad/s.
        rb.AngularVelocity = new Vector3(speed / 1.08f, 0, 0);
        float min = float.MaxValue, sum = 0;
        const int steps = 50;
        for (int i = 0; i < steps; i++)
        {
            engine.Physics.Step(0.02f);
            float y = ball.Transform.Position.Y;
            min = MathF.Min(min, y);
            sum += y;
        }
        return (min, sum / steps, ball.Transform.Position.Y);
    }
}
