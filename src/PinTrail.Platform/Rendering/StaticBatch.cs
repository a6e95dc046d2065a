using System.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Rendering;

/// <summary>
/// The meshes under this object never move against it, nor are switched on or off (the walls and lanes of a hall): the
/// renderer draws all of its plain opaque ones that look alike (colour, light, highlight) as one merged mesh, one draw
/// instead of one per part.
/// </summary>
public sealed class StaticBatch : Component
{
    /// <summary>One merged mesh: a part to take the look from, the geometry in this object's own frame, its bounds there.</summary>
    internal sealed class Group
    {
        public required MeshRenderer Look;
        public required MeshGeometry Geometry;
        public required Vector3 Centre;
        public required float Radius;
        public required string Key;
    }

    // a reused alley is its template's build again: the same parts where they stood, so the same merged meshes
    [KeptOnReuse] private List<Group>? _groups;
    // alleys are made again and again from the same template: their merged meshes are made once, by their content
    private static readonly Dictionary<string, (MeshGeometry Geometry, Vector3 Centre, float Radius)> Made = new();

    /// <summary>The merged meshes, made the first time they are asked for from the parts under the object then.</summary>
    internal IReadOnlyList<Group> Groups => _groups ??= Build();

    private List<Group> Build()
    {
        var root = Transform;
        Matrix4x4.Invert(RootMatrix(root), out var toRoot);
        var parts = new List<MeshRenderer>();
        var under = new List<GameObject>();
        GameObject.CollectActiveDescendants(under);
        foreach (var go in under)
            foreach (var c in go.Components)
                // plain opaque parts: a picture's see-through parts would need drawing in the world's order
                if (c is MeshRenderer { Texture: null } mr && !mr.Destroyed && mr.Color.A >= 0.999f) parts.Add(mr);

        var groups = new List<Group>();
        foreach (var look in parts.GroupBy(mr => (mr.Color, mr.Unlit, mr.Specular)))
        {
            var members = look.ToList();
            var placed = members.Select(mr => (Part: mr, Matrix: DrawList.Model(mr) * toRoot)).ToList();
            var key = new System.Text.StringBuilder("batch");
            foreach (var (mr, m) in placed)
                key.Append(System.Globalization.CultureInfo.InvariantCulture, $"|{MeshGeometry.Key(mr.Shape, mr.Profile, mr.Segments)}:{m.M11:F4},{m.M12:F4},{m.M13:F4},{m.M21:F4},{m.M22:F4},{m.M23:F4},{m.M31:F4},{m.M32:F4},{m.M33:F4},{m.M41:F4},{m.M42:F4},{m.M43:F4}");
            var k = key.ToString();
            (MeshGeometry Geometry, Vector3 Centre, float Radius) made;
            lock (Made)
                if (!Made.TryGetValue(k, out made))
                {
                    var geometry = MeshGeometry.Merge(placed.Select(x => (MeshGeometry.For(x.Part.Shape, x.Part.Profile, x.Part.Segments), x.Matrix)));
                    var min = new Vector3(float.MaxValue);
                    var max = new Vector3(float.MinValue);
                    foreach (var p in geometry.Positions)
                    {
                        min = Vector3.Min(min, p);
                        max = Vector3.Max(max, p);
                    }
                    Made[k] = made = (geometry, (min + max) / 2, (max - min).Length() / 2);
                }
            if (made.Geometry.Positions.Count == 0 || made.Geometry.Positions.Count > ushort.MaxValue) continue;
            foreach (var mr in members) mr.Batched = true;
            groups.Add(new Group { Look = members[0], Geometry = made.Geometry, Centre = made.Centre, Radius = made.Radius, Key = k });
        }
        return groups;
    }

    /// <summary>The object's own frame in the world, as the merged meshes are drawn in it.</summary>
    internal static Matrix4x4 RootMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
}
