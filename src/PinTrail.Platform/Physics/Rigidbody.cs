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
    /// <summary>Moves the centre of mass away from the solid shapes' own (they count as one density), in the object's frame.</summary>
    public Vector3 CenterOfMassShift;

    // Kept while the object has no body (not yet in the world, or inactive).
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Body;

    /// <summary>The body wrapper of this object, kept for its next life in the world.</summary>
    [KeptOnReuse] internal PhysicsBody? Kept;

    private PhysicsBody? LiveBody
    {
        get
        {
            if (GameObject is { } go) PhysicsWorld.Of(go)?.Flush(go);
            return Body;
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => LiveBody is { } b ? b.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (LiveBody is { } b) b.Velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => LiveBody is { } b ? b.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (LiveBody is { } b) b.AngularVelocity = value;
        }
    }

    /// <summary>World position of the object's origin as physics sees it.</summary>
    public Vector3 Position => LiveBody is { } b ? b.OriginPosition : Transform.Position;

    /// <summary>True while the body rests and the solver leaves it alone.</summary>
    public bool IsSleeping => LiveBody is { } b && b.IsSleeping;

    /// <summary>The ordinary force mode: the velocity changes by f × step / mass at once.</summary>
    public void AddForce(Vector3 force)
    {
        var h = GameTime.FixedStep;
        Velocity += force * (h / Mass);
    }

    internal void Remember(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    internal (Vector3 Linear, Vector3 Angular) Remembered => (_velocity, _angularVelocity);

    internal override void OnAttached() => PhysicsWorld.Of(GameObject)?.MarkDirty(GameObject);
    internal override void OnDetached() => PhysicsWorld.Of(GameObject)?.Forget(GameObject);
    internal override void OnActiveChanged(bool active) => PhysicsWorld.Of(GameObject)?.MarkDirty(GameObject);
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
