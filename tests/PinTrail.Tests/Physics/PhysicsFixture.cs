/*
 * Gives the physics tests an engine with a small set of ready-made objects. A test creates a
 * fixture, adds ground, balls or pins, then advances time through Step, or through Host when it
 * needs whole frames. Balls and pins carry a Recorder, whose lists show which callbacks arrived.
 */
using System.Numerics;
using PinTrail.Platform.Device;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;

namespace PinTrail.Tests.Physics;

/// <summary>A bare engine with real physics, built in code.</summary>
public sealed class PhysicsFixture
{
    public const float H = GameTime.FixedStep;

    public PhysicsFixture()
    {
        Engine = new Engine(new EngineServices
        {
            Log = new GameLog(capture: true),
            Device = new DeviceContext(720, 1280, 160, "English", 1),
            Preferences = new MemoryPreferences(),
            AssetsRoot = Path.GetTempPath(),
            Registry = new ComponentRegistry(),
        });
        Host = new HeadlessHost(Engine, H);
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }

    /// <summary>Physics steps with their events, without the rest of the frame.</summary>
    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Physics.Step(H);
            Engine.Physics.DispatchEvents();
        }
    }

    public GameObject Ground(float top = 0f, float size = 40f)
    {
        var go = new GameObject("Ground");
        // The box is 1 high and centred half a unit below top, so its upper face lies exactly at
        // top. It has no Rigidbody and stays put.
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        go.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return Engine.Add(go);
    }

    public (GameObject Go, Rigidbody Body) Ball(Vector3 at, float radius = 1.08f, float mass = 7f, bool ccd = false)
    {
        var go = new GameObject("Ball");
        go.Transform.Position = at;
        // Zero linear damping lets a ball without gravity or contact hold its speed, which the
        // tests with exact velocities and distances rely on.
        var rb = go.AddComponent(new Rigidbody { Mass = mass, ContinuousDetection = ccd, LinearDamping = 0f, AngularDamping = 0.002f });
        go.AddComponent(new SphereCollider { Radius = radius });
        go.AddComponent(new Recorder());
        Engine.Add(go);
        return (go, rb);
    }

    /// <summary>The pin outline, base at the object's origin.</summary>
    public static readonly Vector2[] PinProfile =
    [
        new(0.25f, 0f), new(0.45f, 0.4f), new(0.605f, 1.0f), new(0.5f, 1.8f), new(0.23f, 2.4f),
        new(0.33f, 3.1f), new(0.22f, 3.6f), new(0f, 3.81f),
    ];

    /// <summary>
    /// Adds the pin to the engine only when it has no parent. With a parent, the caller must add
    /// it. The position is set after parenting, so it is a world position in both cases.
    /// </summary>
    public (GameObject Go, Rigidbody Body) Pin(Vector3 at, Transform? parent = null)
    {
        var go = new GameObject("Pin");
        if (parent != null) go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.Position = at;
        var rb = go.AddComponent(new Rigidbody { Mass = 1.5f, Friction = 0.4f });
        go.AddComponent(new HullCollider { Profile = PinProfile, Segments = 12 });
        go.AddComponent(new Recorder());
        if (parent is null) Engine.Add(go);
        return (go, rb);
    }

    /// <summary>
    /// Angle between the object's up axis and the world's: 0 is upright, 90 lies flat, and spin
    /// about its own axis does not count. The clamp keeps a dot product rounded just past 1 from
    /// turning into NaN.
    /// </summary>
    public static float TiltDegrees(Transform t) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
}

/// <summary>Records the physics callbacks its object receives.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<Collider> Triggers = new();
    public readonly List<Collision> Collisions = new();
    public override void OnTriggerEnter(Collider other) => Triggers.Add(other);
    // The world hands the same Collision to every callback: what is kept is a copy.
    public override void OnCollisionEnter(Collision collision) =>
        Collisions.Add(new Collision(collision.GameObject, collision.Collider, collision.Contacts));
}
