using System.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Rendering;

/// <summary>
/// What a camera can see, as a volume: its frustum, and the distance past which fog of the background's colour
/// leaves nothing to see.
/// </summary>
internal readonly struct ViewVolume
{
    public readonly Vector3 Eye, Forward, Right, Up;
    public readonly float Near, Far;
    // cosine and sine of the half angles: a bounding sphere is tested against the four side planes
    private readonly float _cosX, _sinX, _cosY, _sinY;

    /// <param name="fogHides">Past this distance everything is drawn in the clear colour; infinity when there is no such fog.</param>
    public ViewVolume(Transform camera, float fieldOfView, float aspect, float near, float far, float fogHides = float.PositiveInfinity)
    {
        Eye = camera.Position;
        Forward = camera.Forward;
        Right = camera.Right;
        Up = camera.Up;
        Near = near;
        Far = MathF.Min(far, fogHides);
        float halfY = fieldOfView * MathF.PI / 360f;
        float halfX = MathF.Atan(MathF.Tan(halfY) * aspect);
        (_sinY, _cosY) = MathF.SinCos(halfY);
        (_sinX, _cosX) = MathF.SinCos(halfX);
    }

    /// <summary>Fog hides what lies past its end only when it is the colour the picture is cleared to.</summary>
    public static float FogHides(Color fog, Color background, float fogStart, float fogEnd) =>
        fogEnd > fogStart && fog.R8 == background.R8 && fog.G8 == background.G8 && fog.B8 == background.B8 ? fogEnd : float.PositiveInfinity;

    /// <summary>Can any of a sphere at <paramref name="centre"/> be seen? <paramref name="distance"/> is to its centre.</summary>
    public bool Sees(Vector3 centre, float radius, out float distance)
    {
        var to = centre - Eye;
        distance = to.Length();
        if (distance - radius > Far) return false;
        float z = Vector3.Dot(to, Forward);
        if (z < Near - radius) return false;
        float x = Vector3.Dot(to, Right), y = Vector3.Dot(to, Up);
        // how far the centre lies inside each side plane: z·sin(half) − |x|·cos(half)
        if (z * _sinX - MathF.Abs(x) * _cosX < -radius) return false;
        return z * _sinY - MathF.Abs(y) * _cosY >= -radius;
    }
}

/// <summary>
/// What one camera shows of the world, in the order the renderer draws it: opaque meshes by lighting program and near
/// to far within each (what they hide fails the depth test before it is shaded), meshes whose pictures have see-through parts in the world's
/// order (they blend over what stands behind them), the contact shadows, then translucent meshes far to near.
/// Meshes the camera cannot show and meshes inside a closed housing are left out.
/// </summary>
internal sealed class DrawList
{
    /// <summary>A mesh to draw; for a <see cref="StaticBatch"/>'s merged mesh, the batch and its group (the mesh gives the look).</summary>
    public readonly record struct Item(MeshRenderer Mesh, float Distance, StaticBatch? Batch = null, StaticBatch.Group? Group = null);

    public readonly List<Item> Opaque = new(), Transparent = new();
    public readonly List<MeshRenderer> Cutouts = new();
    /// <summary>Where each shadow disc lies on the floor, its diameter and its darkness.</summary>
    public readonly List<(Vector3 At, float Diameter, float Alpha)> Shadows = new();
    private readonly List<Concealer> _concealers = new();

    /// <param name="sun">The light's direction of travel; shadows fall away from it.</param>
    /// <param name="opaquePicture">Is every pixel of this picture opaque (as far as known)?</param>
    public void Build(IReadOnlyList<GameObject> objects, in ViewVolume view, Vector3 sun, Func<Texture, bool> opaquePicture)
    {
        Opaque.Clear();
        Cutouts.Clear();
        Transparent.Clear();
        Shadows.Clear();
        FindConcealers(objects);
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            // index loop: a foreach over the read-only list boxes an enumerator per object per frame
            var components = go.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var component = components[k];
                if (component is BlobShadow shadow && !shadow.Destroyed) AddShadow(shadow, view, sun);
                if (component is StaticBatch batch && !batch.Destroyed) AddBatch(batch, view);
                // a mesh faded all the way out has nothing to draw
                if (component is not MeshRenderer mr || mr.Destroyed || mr.Batched || mr.Color.A <= 0.004f) continue;
                if (!Sees(view, mr, out float distance)) continue;
                if (_concealers.Count > 0 && Concealed(go)) continue;
                if (mr.Color.A < 0.999f) Transparent.Add(new Item(mr, distance));
                else if (mr.Texture is null || opaquePicture(mr.Texture)) Opaque.Add(new Item(mr, distance));
                else Cutouts.Add(mr);
            }
        }
        // one lighting program after another (fewer switches), near to far within each
        Opaque.Sort(static (a, b) => Kind(a.Mesh) != Kind(b.Mesh) ? Kind(a.Mesh) - Kind(b.Mesh) : a.Distance.CompareTo(b.Distance));
        Transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
    }

    /// <summary>Which lighting program draws the mesh: meshes of one kind go together, near to far within it.</summary>
    public static int Kind(MeshRenderer mr) => (mr.Texture != null ? 1 : 0) | (mr.Unlit ? 2 : mr.Specular > 0 ? 4 : 0);

    /// <summary>Is every pixel of these RGBA bytes fully opaque?</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(alpha);
            for (; i + Vector<uint>.Count <= words.Length; i += Vector<uint>.Count)
                if (!Vector.EqualsAll(new Vector<uint>(words.Slice(i, Vector<uint>.Count)) & mask, mask)) return false;
        }
        for (; i < words.Length; i++)
            if ((words[i] & alpha) != alpha) return false;
        return true;
    }

    /// <summary>The mesh's model matrix in the world (before the renderer's own change of handedness).</summary>
    public static Matrix4x4 Model(MeshRenderer mr)
    {
        var tr = mr.Transform;
        return Matrix4x4.CreateScale(MeshGeometry.SizeScale(mr.Shape, mr.Size)) * Matrix4x4.CreateTranslation(mr.Offset) * Matrix4x4.CreateScale(tr.LossyScale)
            * Matrix4x4.CreateFromQuaternion(tr.Rotation) * Matrix4x4.CreateTranslation(tr.Position);
    }

    private void AddBatch(StaticBatch batch, in ViewVolume view)
    {
        var groups = batch.Groups;
        if (groups.Count == 0) return;
        var t = batch.Transform;
        var root = StaticBatch.RootMatrix(t);
        var lossy = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(lossy.X), MathF.Max(MathF.Abs(lossy.Y), MathF.Abs(lossy.Z)));
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (view.Sees(Vector3.Transform(g.Centre, root), g.Radius * scale, out float distance)) Opaque.Add(new Item(g.Look, distance, batch, g));
        }
    }

    /// <summary>The mesh's bounding sphere against the view; false too for a mesh of no size.</summary>
    internal static bool Sees(in ViewVolume view, MeshRenderer mr, out float distance)
    {
        distance = 0;
        var tr = mr.Transform;
        var lossy = tr.LossyScale;
        if (lossy.X == 0 || lossy.Y == 0 || lossy.Z == 0) return false;
        var size = MeshGeometry.SizeScale(mr.Shape, mr.Size);
        if (size.X == 0 || size.Y == 0 || size.Z == 0) return false;
        float scale = MathF.Max(MathF.Abs(lossy.X), MathF.Max(MathF.Abs(lossy.Y), MathF.Abs(lossy.Z)));
        float radius = (UnitReach(mr, size) + mr.Offset.Length()) * scale;
        return view.Sees(tr.Position, radius, out distance);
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

    /// <summary>One soft disc on the floor under the caster, fading as it rises, cast away from the light.</summary>
    private void AddShadow(BlobShadow s, in ViewVolume view, Vector3 sun)
    {
        var p = s.Transform.Position;
        float height = p.Y - s.GroundY - s.Rest;
        if (height < -0.5f) return; // fallen below the floor
        float fade = 1f - Math.Clamp(height / MathF.Max(s.FadeHeight, 1e-3f), 0f, 1f);
        if (fade <= 0) return;
        float d = 2 * s.Radius * (1 + 0.3f * (1 - fade));
        // cast away from the light, the further the higher the caster's middle stands; a low sun is capped
        float reach = (p.Y - s.GroundY + s.CasterHeight) / MathF.Max(-sun.Y, 0.5f);
        var at = new Vector3(p.X + sun.X * reach, s.GroundY + 0.03f, p.Z + sun.Z * reach);
        if (!view.Sees(at, d * 0.71f, out _)) return;
        Shadows.Add((at, d, Math.Clamp(s.Strength * fade, 0f, 1f)));
    }

    // Closed housings: what stands inside one is left out, from every camera.
    private void FindConcealers(IReadOnlyList<GameObject> objects)
    {
        _concealers.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is Concealer c && !c.Destroyed) _concealers.Add(c);
        }
    }

    private bool Concealed(GameObject go)
    {
        var p = go.Transform.Position;
        for (int i = 0; i < _concealers.Count; i++)
        {
            var c = _concealers[i];
            if (c.Contains(p) && !Under(go.Transform, c.Transform)) return true;
        }
        return false;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent)
            if (ReferenceEquals(x, root)) return true;
        return false;
    }
}
