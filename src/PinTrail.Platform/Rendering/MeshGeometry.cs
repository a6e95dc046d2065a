using System.Numerics;

namespace PinTrail.Platform.Rendering;

/// <summary>
/// Triangle meshes for the built-in shapes, in the game's own coordinates. Every triangle is wound so that the
/// right-handed cross product of its edges points outwards; the renderer mirrors x and flips the cull face.
/// Unit shapes are scaled by <see cref="MeshRenderer.Size"/> at draw time, so one mesh serves every size.
/// </summary>
public sealed class MeshGeometry
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uvs => _uvs;
    public IReadOnlyList<int> Indices => _indices;
    public int TriangleCount => _indices.Count / 3;

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle, swapping two corners when needed so that it faces along its vertices' normals.</summary>
    private void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (face.LengthSquared() < 1e-14f) return; // degenerate (a pole or a zero radius)
        var n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Scale applied to the unit mesh so that it matches the renderer's size parameters.</summary>
    public static Vector3 SizeScale(MeshShape shape, Vector3 size) => shape switch
    {
        MeshShape.Sphere => new Vector3(size.X),
        MeshShape.Cylinder => new Vector3(size.X, size.Y, size.X),
        MeshShape.Plane or MeshShape.Arrow => new Vector3(size.X, 1, size.Z),
        _ => size,
    };

    /// <summary>A cube of edge 1 centred on the origin; each face maps the whole texture.</summary>
    public static MeshGeometry Box()
    {
        var g = new MeshGeometry();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            // The top face reads with the picture's top at the far end (+z), as lane markings are drawn.
            float near = n.Y > 0.5f ? 0f : 1f, far = 1f - near;
            int a = g.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, near));
            int b = g.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, near));
            int d = g.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, far));
            int e = g.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, far));
            g.Quad(a, b, d, e);
        }
        return g;
    }

    /// <summary>A sphere of radius 1: u runs once around the equator, v from the bottom pole to the top.</summary>
    public static MeshGeometry Sphere(int segments)
    {
        segments = Math.Max(segments, 8);
        int rings = Math.Max(segments / 2, 4);
        var g = new MeshGeometry();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings - MathF.PI / 2;
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));
                g.Vertex(n, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j;
                g.Quad(a, a + 1, a + row + 1, a + row);
            }
        return g;
    }

    /// <summary>A cylinder of radius 1 and height 1 centred on the origin, with caps.</summary>
    public static MeshGeometry Cylinder(int segments) =>
        Lathe([new Vector2(1, -0.5f), new Vector2(1, 0.5f)], segments, hardEdges: true);

    /// <summary>
    /// Revolves a (radius, height) outline about the y axis: u around, v along the height. Ends with a radius above
    /// zero are closed with flat caps.
    /// </summary>
    public static MeshGeometry Lathe(IReadOnlyList<Vector2> profile, int segments, bool hardEdges = false)
    {
        var g = new MeshGeometry();
        segments = Math.Max(segments, 3);
        if (profile.Count < 2) return g;
        float yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var p in profile)
        {
            yMin = MathF.Min(yMin, p.Y);
            yMax = MathF.Max(yMax, p.Y);
        }
        float span = MathF.Max(yMax - yMin, 1e-6f);

        // Normals of the outline in the (radius, height) plane, pointing away from the axis.
        var normals2 = new Vector2[profile.Count];
        for (int i = 0; i < profile.Count; i++)
        {
            var t = profile[Math.Min(i + 1, profile.Count - 1)] - profile[Math.Max(i - 1, 0)];
            var n = new Vector2(t.Y, -t.X);
            normals2[i] = n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.UnitX;
        }

        int row = segments + 1;
        int start = g._positions.Count;
        for (int i = 0; i < profile.Count; i++)
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2 * MathF.PI * j / segments;
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                var p = profile[i];
                var n2 = hardEdges ? Vector2.UnitX : normals2[i];
                g.Vertex(new Vector3(p.X * c, p.Y, p.X * s), new Vector3(n2.X * c, n2.Y, n2.X * s),
                    new Vector2((float)j / segments, (p.Y - yMin) / span));
            }
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * row + j;
                g.Quad(a, a + 1, a + row + 1, a + row);
            }

        Cap(g, profile[0], -1, segments);
        Cap(g, profile[^1], 1, segments);
        return g;
    }

    private static void Cap(MeshGeometry g, Vector2 rim, float side, int segments)
    {
        if (rim.X <= 1e-5f) return;
        var n = new Vector3(0, side, 0);
        int centre = g.Vertex(new Vector3(0, rim.Y, 0), n, new Vector2(0.5f, 0.5f));
        int first = g._positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            float theta = 2 * MathF.PI * j / segments;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            g.Vertex(new Vector3(rim.X * c, rim.Y, rim.X * s), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int j = 0; j < segments; j++) g.Triangle(centre, first + j, first + j + 1);
    }

    /// <summary>A unit square on the xz plane facing up.</summary>
    public static MeshGeometry Plane()
    {
        var g = new MeshGeometry();
        var n = Vector3.UnitY;
        int a = g.Vertex(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 1));
        int b = g.Vertex(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 1));
        int c = g.Vertex(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 0));
        int d = g.Vertex(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 0));
        g.Quad(a, b, c, d);
        return g;
    }

    /// <summary>A flat arrow on the xz plane facing up, 1 wide and 1 long, pointing along +z.</summary>
    public static MeshGeometry Arrow()
    {
        var g = new MeshGeometry();
        var n = Vector3.UnitY;
        const float shaft = 0.18f, neck = 0.1f;
        int V(float x, float z) => g.Vertex(new Vector3(x, 0, z), n, new Vector2(x + 0.5f, 0.5f - z));
        g.Quad(V(-shaft, -0.5f), V(shaft, -0.5f), V(shaft, neck), V(-shaft, neck));
        g.Triangle(V(-0.5f, neck), V(0.5f, neck), V(0, 0.5f));
        return g;
    }

    /// <summary>Several meshes as one, each moved by its matrix (normals by its inverse transpose).</summary>
    internal static MeshGeometry Merge(IEnumerable<(MeshGeometry Mesh, Matrix4x4 Matrix)> parts)
    {
        var g = new MeshGeometry();
        foreach (var (mesh, m) in parts)
        {
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int first = g._positions.Count;
            for (int i = 0; i < mesh._positions.Count; i++)
            {
                var n = Vector3.TransformNormal(mesh._normals[i], normalMatrix);
                g.Vertex(Vector3.Transform(mesh._positions[i], m), n.LengthSquared() > 0 ? Vector3.Normalize(n) : n, mesh._uvs[i]);
            }
            // a mirroring matrix turns the winding round
            bool flip = m.GetDeterminant() < 0;
            for (int i = 0; i < mesh._indices.Count; i += 3)
            {
                g._indices.Add(first + mesh._indices[i]);
                g._indices.Add(first + mesh._indices[flip ? i + 2 : i + 1]);
                g._indices.Add(first + mesh._indices[flip ? i + 1 : i + 2]);
            }
        }
        return g;
    }

    public static MeshGeometry For(MeshShape shape, IReadOnlyList<Vector2> profile, int segments) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Sphere(segments),
        MeshShape.Cylinder => Cylinder(segments),
        MeshShape.Lathe => Lathe(profile, segments),
        MeshShape.Arrow => Arrow(),
        MeshShape.Plane => Plane(),
        _ => Box(),
    };

    /// <summary>The cache key of a mesh: shapes with the same key share one uploaded mesh.</summary>
    public static string Key(MeshShape shape, IReadOnlyList<Vector2> profile, int segments) => shape switch
    {
        MeshShape.Sphere or MeshShape.Cylinder => $"{shape}:{segments}",
        MeshShape.Lathe => $"{shape}:{segments}:{string.Join(';', profile.Select(p => $"{p.X:R},{p.Y:R}"))}",
        _ => shape.ToString(),
    };
}
