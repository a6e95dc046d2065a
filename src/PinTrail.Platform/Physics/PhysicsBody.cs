using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PinTrail.Platform.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Physics;

/// <summary>One Jitter2 body of one object: a dynamic body with a <see cref="Rigidbody"/>, a static one otherwise.</summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;
    private readonly Action<Transform> _moved;
    private readonly Action<Arbiter> _begin, _end;

    /// <summary>Made once per object; <see cref="Fill"/> gives it its components each time it enters the world.</summary>
    public PhysicsBody(PhysicsWorld world, GameObject owner)
    {
        _world = world;
        Owner = owner;
        _moved = _ => Teleport();
        _begin = a => _world.OnBeginCollide(this, a);
        _end = a => _world.OnEndCollide(this, a);
    }

    public GameObject Owner { get; }
    public Rigidbody? Rigidbody { get; private set; }
    public List<Collider> Colliders { get; } = new();
    /// <summary>Creation order, for a stable order of events.</summary>
    public int Order { get; private set; }
    public bool IsDynamic => Rigidbody != null;
    public RigidBody Body { get; private set; } = null!;
    /// <summary>Centre of mass in the object's own frame: the body origin sits there, the object's origin does not.</summary>
    public Vector3 CenterOfMass { get; private set; }
    public List<(RigidBodyShape Shape, Collider Collider)> Shapes { get; } = new();

    public void Fill(Rigidbody? rigidbody, List<Collider> colliders, int order)
    {
        Rigidbody = rigidbody;
        Colliders.Clear();
        Colliders.AddRange(colliders);
        Order = order;
        Shapes.Clear();
    }

    private float _mass;
    private bool _gravity;

    public void Create(Jitter2.World world)
    {
        Body = world.CreateRigidBody();
        Body.Tag = this;
        Body.BeginCollide += _begin;
        Body.EndCollide += _end;
        JitterBodies.Presize(Body, IsDynamic);
        BuildShapes();
        var t = Owner.Transform;
        Body.Orientation = t.Rotation.ToJitter();
        Body.Position = (t.Position + SimMath.Rotate(CenterOfMass, t.Rotation)).ToJitter();
        if (Rigidbody is { } rb)
        {
            _mass = rb.Mass;
            Body.SetMassInertia(MathF.Max(rb.Mass, 1e-4f));
            _gravity = rb.UseGravity;
            Sync();
            var (v, w) = rb.Remembered;
            Body.Velocity = v.ToJitter();
            Body.AngularVelocity = w.ToJitter();
            rb.Body = this;
        }
        else
        {
            Body.MotionType = MotionType.Static;
        }
        t.Moved += _moved;
    }

    public void Destroy(Jitter2.World world)
    {
        Owner.Transform.Moved -= _moved;
        if (Rigidbody is { } rb)
        {
            rb.Remember(Velocity, AngularVelocity);
            if (rb.Body == this) rb.Body = null;
        }
        world.Remove(Body);
    }

    /// <summary>Copies the component's settings; they are plain fields and may change at any time.</summary>
    public void Sync()
    {
        var rb = Rigidbody!;
        if (rb.Mass != _mass && rb.Mass > 0)
        {
            _mass = rb.Mass;
            Body.SetMassInertia(rb.Mass);
        }
        if (Body.AffectedByGravity != rb.UseGravity || _gravity != rb.UseGravity)
        {
            Body.AffectedByGravity = rb.UseGravity;
            if (_gravity != rb.UseGravity) Body.SetActivationState(true);
            _gravity = rb.UseGravity;
        }
        var damping = (PerPass(rb.LinearDamping), PerPass(rb.AngularDamping));
        if (Body.Damping != damping) Body.Damping = damping;
        if (Body.EnableCcd != rb.ContinuousDetection) Body.EnableCcd = rb.ContinuousDetection;
        if (Body.Friction != rb.Friction) Body.Friction = MathF.Max(0f, rb.Friction);
        if (Body.Restitution != rb.Restitution) Body.Restitution = Math.Clamp(rb.Restitution, 0f, 1f);
    }

    /// <summary>Jitter2 damps per world step; the component's figure is per fixed step of several passes.</summary>
    private static float PerPass(float perStep)
    {
        float d = Math.Clamp(perStep, 0f, 1f);
        return d >= 1f ? 1f : 1f - SimMath.Root(1f - d, PhysicsWorld.CollisionPasses);
    }

    public Vector3 Velocity
    {
        get => Body.Velocity.ToNumerics();
        set
        {
            Body.Velocity = value.ToJitter();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity.ToNumerics();
        set
        {
            Body.AngularVelocity = value.ToJitter();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    public Quaternion Rotation => Body.Orientation.ToNumerics();

    public Vector3 OriginPosition => Body.Position.ToNumerics() - SimMath.Rotate(CenterOfMass, Rotation);

    public bool IsSleeping => !Body.IsActive;

    /// <summary>Code moved the object or one of its parents: the body jumps there and keeps its velocity.</summary>
    private void Teleport()
    {
        if (_world.InStep) return;
        var t = Owner.Transform;
        var rot = t.Rotation;
        Body.Orientation = rot.ToJitter();
        Body.Position = (t.Position + SimMath.Rotate(CenterOfMass, rot)).ToJitter();
    }

    public void WritePose()
    {
        var rot = Rotation;
        Owner.Transform.SetPoseFromPhysics(Body.Position.ToNumerics() - SimMath.Rotate(CenterOfMass, rot), rot);
    }

    private void BuildShapes()
    {
        // Raw shapes in the object's frame first, so that the centre of mass of the solid ones can be found.
        var raw = s_raw;
        raw.Clear();
        foreach (var c in Colliders)
        {
            switch (c)
            {
                case BoxCollider box:
                    raw.Add((new BoxShape(Abs(box.Size).ToJitter()), c.Center, c));
                    break;
                case SphereCollider sphere:
                    raw.Add((new SphereShape(MathF.Max(sphere.Radius, 1e-4f)), c.Center, c));
                    break;
                case CapsuleCollider capsule:
                    float r = MathF.Max(capsule.Radius, 1e-4f);
                    raw.Add((new CapsuleShape(r, MathF.Max(capsule.Height - 2f * r, 0f)), c.Center, c));
                    break;
                case HullCollider hull when HullShapes.MassOf(hull) is not null:
                    // Made once the centre of mass is known, from the shared profile.
                    raw.Add((null, Vector3.Zero, c));
                    break;
            }
        }

        var com = Vector3.Zero;
        if (IsDynamic)
        {
            float total = 0;
            var sum = Vector3.Zero;
            foreach (var (shape, offset, collider) in raw)
            {
                if (collider.IsTrigger) continue;
                Vector3 c;
                float m;
                if (shape is null) (c, m) = HullShapes.MassOf((HullCollider)collider)!.Value;
                else
                {
                    shape.CalculateMassInertia(out _, out JVector jc, out m);
                    c = jc.ToNumerics();
                }
                sum += (c + offset) * m;
                total += m;
            }
            if (total > 0) com = sum / total;
            // a body not of one density (a pin's heavier base) moves its centre from the shapes' own
            if (Rigidbody!.CenterOfMassShift != Vector3.Zero) com += Rigidbody.CenterOfMassShift;
        }
        CenterOfMass = com;

        foreach (var (shape, offset, collider) in raw)
        {
            RigidBodyShape placed;
            if (shape is null) placed = HullShapes.Placed((HullCollider)collider, -com);
            else
            {
                var d = offset - com;
                placed = d == Vector3.Zero ? shape : new TransformedShape(shape, d.ToJitter());
            }
            Shapes.Add((placed, collider));
        }
        raw.Clear();
        // One at a time, as AddShapes does inside; its enumerable would be garbage.
        foreach (var (shape, _) in Shapes) Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    // The game's thread builds bodies one at a time; each thread has its own (tests run games side by side).
    [ThreadStatic] private static List<(RigidBodyShape? Shape, Vector3 Offset, Collider Collider)>? t_raw;
    private static List<(RigidBodyShape? Shape, Vector3 Offset, Collider Collider)> s_raw => t_raw ??= new();

    private static Vector3 Abs(Vector3 v) => new(MathF.Max(MathF.Abs(v.X), 1e-4f), MathF.Max(MathF.Abs(v.Y), 1e-4f), MathF.Max(MathF.Abs(v.Z), 1e-4f));

    /// <summary>The profile revolved about the up axis, in the object's frame.</summary>
    internal static List<JVector> HullPoints(HullCollider hull)
    {
        var points = new List<JVector>();
        int segments = Math.Max(3, hull.Segments);
        var outline = OutlineOf(hull.Profile);
        foreach (var p in hull.Profile)
        {
            // A ring inside the hull of the others (a pin's neck) shapes nothing; the narrow phase would still scan it.
            if (MathF.Abs(p.X) >= 1e-5f && IsInside(outline, new Vector2(MathF.Abs(p.X), p.Y))) continue;
            float r = MathF.Abs(p.X);
            if (r < 1e-5f)
            {
                points.Add((hull.Center + new Vector3(0, p.Y, 0)).ToJitter());
                continue;
            }
            for (int s = 0; s < segments; s++)
            {
                float a = 2f * MathF.PI * s / segments;
                points.Add((hull.Center + new Vector3(r * SimMath.Cos(a), p.Y, r * SimMath.Sin(a))).ToJitter());
            }
        }
        return points;
    }

    /// <summary>Convex outline (counter-clockwise) of the profile's half-section, the axis from its lowest to its highest point included.</summary>
    private static List<Vector2> OutlineOf(IReadOnlyList<Vector2> profile)
    {
        var pts = new List<Vector2>(profile.Count + 2);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in profile)
        {
            pts.Add(new Vector2(MathF.Abs(p.X), p.Y));
            lo = MathF.Min(lo, p.Y);
            hi = MathF.Max(hi, p.Y);
        }
        if (pts.Count == 0) return pts;
        pts.Add(new Vector2(0, lo));
        pts.Add(new Vector2(0, hi));
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        // Andrew's monotone chain.
        var hullPts = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hullPts.Count;
            for (int i = 0; i < pts.Count; i++)
            {
                var p = pass == 0 ? pts[i] : pts[pts.Count - 1 - i];
                while (hullPts.Count >= start + 2 && Cross(hullPts[^2], hullPts[^1], p) <= 0) hullPts.RemoveAt(hullPts.Count - 1);
                hullPts.Add(p);
            }
            hullPts.RemoveAt(hullPts.Count - 1);
        }
        return hullPts;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Strictly inside the outline, by more than rounding; points on its edges count as outside.</summary>
    private static bool IsInside(List<Vector2> outline, Vector2 p)
    {
        if (outline.Count < 3) return false;
        for (int i = 0; i < outline.Count; i++)
            if (Cross(outline[i], outline[(i + 1) % outline.Count], p) <= 1e-5f) return false;
        return true;
    }
}
