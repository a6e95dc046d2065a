using System.Numerics;
using PinTrail.Platform.Numerics;

namespace PinTrail.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> in a parent/child hierarchy.
/// The world is left-handed: +x right, +y up, +z forward. Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Called when code (not physics) moves this transform or an ancestor; physics uses it to teleport bodies.</summary>
    internal Action<Transform>? Moved;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyMoved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = SimMath.Normalize(value); NotifyMoved(); }
    }

    /// <summary>Scale changes how an object is drawn, never its colliders.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set { _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value); NotifyMoved(); }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : SimMath.Normalize(SimMath.Multiply(Parent.Rotation, _localRotation));
        set
        {
            var q = SimMath.Normalize(value);
            _localRotation = Parent is null ? q : SimMath.Normalize(SimMath.Multiply(SimMath.Inverse(Parent.Rotation), q));
            NotifyMoved();
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => SimMath.Rotate(Vector3.UnitZ, Rotation);
    public Vector3 Up => SimMath.Rotate(Vector3.UnitY, Rotation);
    public Vector3 Right => SimMath.Rotate(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) =>
        Position + SimMath.Rotate(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = SimMath.Rotate(world - Position, SimMath.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(p.X, s.X), Div(p.Y, s.Y), Div(p.Z, s.Z));
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Turns about an axis of the object's own frame.</summary>
    public void Rotate(Vector3 ownAxis, float degrees)
    {
        var delta = SimMath.FromAxisAngle(SimMath.Normalize(ownAxis), degrees * (MathF.PI / 180f));
        LocalRotation = SimMath.Multiply(_localRotation, delta);
    }

    /// <summary>Turns in the object's own frame by Euler angles, applied in the engine's z, x, y order.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = SimMath.Multiply(_localRotation, Euler.ToQuaternion(eulerDegrees));

    /// <summary>World model matrix (row vectors, System.Numerics layout), scale included: for drawing, never for play.</summary>
    public Matrix4x4 LocalToWorldMatrix =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position); // drawing only

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        var pos = Position;
        var rot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
        }
    }

    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Lets physics write a pose without triggering a teleport of the body that produced it.</summary>
    internal void SetPoseFromPhysics(Vector3 worldPosition, Quaternion worldRotation)
    {
        _localPosition = Parent is null ? worldPosition : Parent.InverseTransformPoint(worldPosition);
        _localRotation = Parent is null
            ? worldRotation
            : SimMath.Normalize(SimMath.Multiply(SimMath.Inverse(Parent.Rotation), worldRotation));
    }

    private void NotifyMoved()
    {
        Moved?.Invoke(this);
        foreach (var c in _children) c.NotifyMovedFromParent();
    }

    private void NotifyMovedFromParent()
    {
        Moved?.Invoke(this);
        foreach (var c in _children) c.NotifyMovedFromParent();
    }
}

/// <summary>Euler angle conversions in the engine's order: roll about z, then pitch about x, then yaw about y.</summary>
public static class Euler
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        SimMath.FromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    /// <summary>Angles in [0, 360), as an editor shows them.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = SimMath.Normalize(q);
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = SimMath.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = SimMath.Asin(sinPitch);
            yaw = SimMath.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = SimMath.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return a >= 360f ? 0f : a;
    }
}
