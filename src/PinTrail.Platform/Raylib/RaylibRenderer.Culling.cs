using System.Numerics;
using PinTrail.Platform.Rendering;

namespace PinTrail.Platform.Raylib;

// Meshes wholly behind the camera or past its far plane are not sent at all: the inset draws the world a second
// time, mostly a small part of it.
public sealed partial class RaylibRenderer
{
    private Vector3 _viewEye, _viewForward;
    private float _viewFar = float.MaxValue;

    private bool OutOfView(MeshRenderer mr, Vector3 position, Vector3 size, Vector3 lossy)
    {
        float scale = MathF.Max(MathF.Abs(lossy.X), MathF.Max(MathF.Abs(lossy.Y), MathF.Abs(lossy.Z)));
        float radius = (UnitReach(mr, size) + mr.Offset.Length()) * scale;
        var to = position - _viewEye;
        if (Vector3.Dot(to, _viewForward) < -radius) return true;
        return to.Length() - radius > _viewFar;
    }

    /// <summary>How far the shape reaches from its origin, before the object's scale.</summary>
    private static float UnitReach(MeshRenderer mr, Vector3 size)
    {
        switch (mr.Shape)
        {
            case MeshShape.Sphere:
                return MathF.Abs(size.X);
            case MeshShape.Cylinder:
                return size.Length();
            case MeshShape.Lathe:
                float reach = 0;
                foreach (var p in mr.Profile) reach = MathF.Max(reach, p.Length());
                return reach * MathF.Max(MathF.Abs(size.X), MathF.Max(MathF.Abs(size.Y), MathF.Abs(size.Z)));
            default:
                return (size * 0.5f).Length();
        }
    }
}
