using System.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Physics;

/// <summary>Makes its object a dynamic body moved by physics. Its colliders give it shape.</summary>
public sealed partial class Rigidbody : Component
{
    public float Mass = 1f;
    public bool UseGravity = true;
    /// <summary>Fraction of linear velocity lost per physics step.</summary>
    public float LinearDamping = 0.002f;
    /// <summary>Fraction of angular velocity lost per physics step.</summary>
    public float AngularDamping = 0.005f;
    /// <summary>Continuous collision detection, for fast small bodies such as the ball.</summary>
    public bool ContinuousDetection;
    public float Friction = 0.2f;
    public float Restitution = 0.1f;
}

public sealed partial class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed partial class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

public sealed partial class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    /// <summary>Total height along the object's up axis, caps included.</summary>
    public float Height = 2f;
}

/// <summary>Convex hull of a solid of revolution about the up axis: profile points (radius, height).</summary>
public sealed partial class HullCollider : Collider
{
    public Vector2[] Profile = [];
    public int Segments = 12;
}
