using System.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Physics;

/// <summary>Base of the collider components. A collider on an object without a <see cref="Rigidbody"/> is static.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger never pushes anything; it reports bodies that enter it.</summary>
    public bool IsTrigger;
    public Vector3 Center;

    /// <summary>The body wrapper of a static object, kept for its next life in the world.</summary>
    [KeptOnReuse] internal PhysicsBody? Kept;

    internal override void OnAttached() => PhysicsWorld.Of(GameObject)?.MarkDirty(GameObject);
    internal override void OnDetached() => PhysicsWorld.Of(GameObject)?.Forget(GameObject);
    internal override void OnActiveChanged(bool active) => PhysicsWorld.Of(GameObject)?.MarkDirty(GameObject);
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision-enter callback receives: the other object and the contact points of the new touch. The
/// physics world fills the same instance for every event, so it is good for the length of the callback; copy what
/// is needed later.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> Points;

    public Collision(GameObject other, Collider? collider, IReadOnlyList<ContactPoint> contacts)
    {
        GameObject = other;
        Collider = collider;
        Points = [.. contacts];
    }

    internal Collision()
    {
        GameObject = null!;
        Points = new List<ContactPoint>(4);
    }

    internal void Reset(GameObject other, Collider? collider)
    {
        GameObject = other;
        Collider = collider;
        Points.Clear();
    }

    public GameObject GameObject { get; private set; }
    public Collider? Collider { get; private set; }
    /// <summary>Contact normals point towards the object that receives the callback.</summary>
    public IReadOnlyList<ContactPoint> Contacts => Points;
}
