using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using GameTexture = PinTrail.Platform.Rendering.Texture;

namespace PinTrail.Bench.Baseline;

/// <summary>
/// Written by a headless run in place of the renderer: for every frame, what the window renderer would draw (the
/// camera and light, each mesh with its matrix, colour and picture, each GUI picture and text), so that a bare
/// raylib program can draw the same frames without the engine. Meshes, pictures and texts are written once and then
/// named by number.
/// </summary>
public sealed class DrawRecorder : IRenderer, IDisposable
{
    public const byte Mesh = 1, Picture = 2, Text = 3, Camera = 4, Draw = 5, GuiPicture = 6, GuiText = 7, EndFrame = 8, Inset = 9, EndPass = 10;
    /// <summary>The picture id of the renderer's own shadow disc, which the baseline makes as the renderer does.</summary>
    public const int ShadowDisc = -2;
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly BinaryWriter _file;
    private readonly MemoryStream _frame = new();
    private readonly BinaryWriter _w;
    private readonly Resources _resources;
    private readonly Dictionary<string, int> _meshes = new();
    private readonly Dictionary<GameTexture, int> _pictures = new();
    private readonly HashSet<GameTexture> _mipmapped = new();
    private readonly Dictionary<string, int> _texts = new();
    private readonly List<(MeshRenderer, float)> _transparent = new();

    public DrawRecorder(string path, Resources resources)
    {
        _file = new BinaryWriter(File.Create(path));
        _w = new BinaryWriter(_frame);
        _resources = resources;
    }

    public int Frames { get; private set; }

    public void Render(Engine engine)
    {
        var camera = First<PinTrail.Platform.Rendering.Camera>(engine);
        if (camera != null)
        {
            _w.Write(Camera);
            Rgba(camera.Background);
            RecordScene(engine, camera.Transform, camera.FieldOfView, camera.Near, camera.Far, camera.FogColor, camera.FogStart, camera.FogEnd);
            _w.Write(EndPass);
            if (First<InsetCamera>(engine) is { Alpha: > 0.004f } inset)
            {
                _w.Write(Inset);
                Rect(inset.ScreenRect(720, 1280));
                _w.Write(inset.Alpha);
                Rgba(inset.Background);
                Rgba(inset.Frame);
                RecordScene(engine, inset.Transform, inset.FieldOfView, inset.Near, inset.Far, inset.Background, 0, 0);
                _w.Write(EndPass);
            }
        }
        RecordGui(engine.Gui.Commands);
        RecordGui(engine.UiCommands);
        RecordGui(engine.OverlayCommands);
    }

    /// <summary>Ends the frame drawn last; <paramref name="steady"/> marks the frames that are measured.</summary>
    public void Commit(bool steady)
    {
        _w.Write(EndFrame);
        _w.Flush();
        _file.Write(steady);
        _file.Write((int)_frame.Length);
        _file.Write(_frame.GetBuffer(), 0, (int)_frame.Length);
        _frame.SetLength(0);
        Frames++;
    }

    private readonly List<Concealer> _concealers = new();
    private readonly List<BlobShadow> _shadows = new();

    /// <summary>The renderer's 3D pass: view and light, opaque meshes as found, shadow discs, see-through meshes far to near.</summary>
    private void RecordScene(Engine engine, Transform t, float fov, float near, float far, PinTrail.Platform.Rendering.Color fogColor, float fogStart, float fogEnd)
    {
        var light = First<Light>(engine);
        _w.Write(fov); _w.Write(near); _w.Write(far);
        _viewEye = t.Position;
        _viewForward = t.Forward;
        _viewFar = MathF.Max(far, MathF.Max(near, 1e-3f) + 1);
        V3(X(t.Position)); V3(X(t.Forward)); V3(X(t.Up));
        V3(light != null ? Vector3.Normalize(X(light.Transform.Forward)) : -Vector3.UnitY);
        V3(light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero);
        V3(light != null ? new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B) : Vector3.One);
        V3(new Vector3(fogColor.R, fogColor.G, fogColor.B));
        var fog = fogEnd > fogStart ? new Vector2(fogStart, fogEnd) : Vector2.Zero;
        _w.Write(fog.X); _w.Write(fog.Y);

        _concealers.Clear();
        _shadows.Clear();
        _transparent.Clear();
        foreach (var go in engine.Objects)
            if (go.ActiveInHierarchy)
                foreach (var c in go.Components)
                    if (c is Concealer k && !k.Destroyed) _concealers.Add(k);
        foreach (var go in engine.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (c is BlobShadow shadow && !shadow.Destroyed) _shadows.Add(shadow);
                if (c is not MeshRenderer mr || mr.Destroyed || Concealed(go)) continue;
                if (mr.Color.A < 0.999f) _transparent.Add((mr, Vector3.DistanceSquared(t.Position, go.Transform.Position)));
                else RecordMesh(mr);
            }
        }
        foreach (var s in _shadows) RecordShadow(s);
        _transparent.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        foreach (var (mr, _) in _transparent) RecordMesh(mr);
    }

    private bool Concealed(GameObject go)
    {
        foreach (var c in _concealers)
        {
            if (!c.Contains(go.Transform.Position)) continue;
            bool under = false;
            for (var x = go.Transform; x != null && !under; x = x.Parent) under = ReferenceEquals(x, c.Transform);
            if (!under) return true;
        }
        return false;
    }

    private void RecordShadow(BlobShadow s)
    {
        var p = s.Transform.Position;
        float height = p.Y - s.GroundY - s.Rest;
        if (height < -0.5f) return;
        float fade = 1f - Math.Clamp(height / MathF.Max(s.FadeHeight, 1e-3f), 0f, 1f);
        if (fade <= 0) return;
        float d = 2 * s.Radius * (1 + 0.3f * (1 - fade));
        var model = Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(p.X, s.GroundY + 0.03f, p.Z) * Mirror;
        int mesh = MeshId("shadow-quad", MeshGeometry.Plane);
        WriteDraw(mesh, ShadowDisc, new PinTrail.Platform.Rendering.Color(0, 0, 0, Math.Clamp(s.Strength * fade, 0f, 1f)), Vector2.One, true, 0f, model, depthWrite: false);
    }

    private void RecordMesh(MeshRenderer mr)
    {
        var tr = mr.Transform;
        var lossy = tr.LossyScale;
        var size = MeshGeometry.SizeScale(mr.Shape, mr.Size);
        if (lossy.X == 0 || lossy.Y == 0 || lossy.Z == 0 || size.X == 0 || size.Y == 0 || size.Z == 0) return;
        if (OutOfView(mr, tr.Position, size, lossy)) return;
        int mesh = MeshId(MeshGeometry.Key(mr.Shape, mr.Profile, mr.Segments), () => MeshGeometry.For(mr.Shape, mr.Profile, mr.Segments));
        if (mesh < 0) return;
        int picture = mr.Texture != null ? PictureId(mr.Texture, mipmaps: true) : -1;
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(mr.Offset) * Matrix4x4.CreateScale(lossy)
            * Matrix4x4.CreateFromQuaternion(tr.Rotation) * Matrix4x4.CreateTranslation(tr.Position) * Mirror;
        WriteDraw(mesh, picture, mr.Color, mr.Tiling, mr.Unlit, mr.Specular, model, depthWrite: true);
    }

    private Vector3 _viewEye, _viewForward;
    private float _viewFar;

    /// <summary>The renderer's culling: meshes wholly behind the camera or past its far plane are not drawn.</summary>
    private bool OutOfView(MeshRenderer mr, Vector3 position, Vector3 size, Vector3 lossy)
    {
        float scale = MathF.Max(MathF.Abs(lossy.X), MathF.Max(MathF.Abs(lossy.Y), MathF.Abs(lossy.Z)));
        float reach = mr.Shape switch
        {
            MeshShape.Sphere => MathF.Abs(size.X),
            MeshShape.Cylinder => size.Length(),
            MeshShape.Lathe => mr.Profile.Select(p => p.Length()).DefaultIfEmpty(0).Max() * MathF.Max(MathF.Abs(size.X), MathF.Max(MathF.Abs(size.Y), MathF.Abs(size.Z))),
            _ => (size * 0.5f).Length(),
        };
        float radius = (reach + mr.Offset.Length()) * scale;
        var to = position - _viewEye;
        return Vector3.Dot(to, _viewForward) < -radius || to.Length() - radius > _viewFar;
    }

    /// <summary>The mesh's number, its geometry written the first time; -1 for a mesh raylib could not hold.</summary>
    private int MeshId(string key, Func<MeshGeometry> build)
    {
        if (_meshes.TryGetValue(key, out int mesh)) return mesh;
        var g = build();
        if (g.Positions.Count == 0 || g.Positions.Count > ushort.MaxValue)
        {
            _meshes[key] = -1;
            return -1;
        }
        mesh = _meshes.Count;
        _meshes[key] = mesh;
        _w.Write(Mesh);
        _w.Write(mesh);
        _w.Write(g.Positions.Count);
        foreach (var p in g.Positions) V3(p);
        foreach (var n in g.Normals) V3(n);
        foreach (var uv in g.Uvs) { _w.Write(uv.X); _w.Write(uv.Y); }
        _w.Write(g.Indices.Count);
        foreach (var i in g.Indices) _w.Write((ushort)i);
        return mesh;
    }

    private void WriteDraw(int mesh, int picture, PinTrail.Platform.Rendering.Color color, Vector2 tiling, bool unlit, float specular, Matrix4x4 model, bool depthWrite)
    {
        _w.Write(Draw);
        _w.Write(mesh);
        _w.Write(picture);
        Rgba(color);
        _w.Write(tiling.X); _w.Write(tiling.Y);
        _w.Write(unlit);
        _w.Write(specular);
        _w.Write(depthWrite);
        var m = Matrix4x4.Transpose(model);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) _w.Write(m[r, c]);
    }

    private void RecordGui(IReadOnlyList<GuiCommand> commands)
    {
        foreach (var cmd in commands)
        {
            var style = cmd.Style;
            var r = cmd.Rect;
            if (style.Normal.Background is { } bg)
            {
                int picture = PictureId(bg, mipmaps: false);
                _w.Write(GuiPicture);
                _w.Write(picture);
                Rect(r);
                Rgba(style.Normal.Tint);
            }
            if (string.IsNullOrEmpty(cmd.Text)) continue;
            int size = style.FontSize > 0 ? style.FontSize : cmd.Skin?.FontSize ?? 24;
            if (size <= 0) continue;
            var font = !string.IsNullOrEmpty(style.Font) ? style.Font : !string.IsNullOrEmpty(cmd.Skin?.Font) ? cmd.Skin!.Font : "";
            int text = TextId(cmd.Text), fontName = TextId(font);
            _w.Write(GuiText);
            _w.Write(text);
            _w.Write(fontName);
            _w.Write(size);
            Rgba(style.Normal.TextColor);
            Rect(r);
            _w.Write((byte)style.Alignment);
            _w.Write(style.WordWrap);
        }
    }

    private int PictureId(GameTexture texture, bool mipmaps)
    {
        if (_pictures.TryGetValue(texture, out int id)) return id;
        id = _pictures.Count;
        _pictures[texture] = id;
        _w.Write(Picture);
        _w.Write(id);
        _w.Write(mipmaps);
        var path = _resources.Locate(typeof(GameTexture), texture.Name);
        _w.Write(path ?? "");
        if (path is null)
        {
            // Made in code (a plain colour): the pixels themselves.
            var px = texture.Pixels ?? [];
            _w.Write(texture.Width);
            _w.Write(texture.Height);
            _w.Write(px.Length);
            _w.Write(px);
        }
        return id;
    }

    private int TextId(string text)
    {
        if (_texts.TryGetValue(text, out int id)) return id;
        id = _texts.Count;
        _texts[text] = id;
        _w.Write(Text);
        _w.Write(id);
        _w.Write(text);
        return id;
    }

    private static T? First<T>(Engine engine) where T : Component
    {
        foreach (var go in engine.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T found && !found.Destroyed) return found;
        }
        return null;
    }

    private static Vector3 X(Vector3 v) => new(-v.X, v.Y, v.Z);
    private void V3(Vector3 v) { _w.Write(v.X); _w.Write(v.Y); _w.Write(v.Z); }
    private void Rect(Rect r) { _w.Write(r.X); _w.Write(r.Y); _w.Write(r.Width); _w.Write(r.Height); }
    private void Rgba(PinTrail.Platform.Rendering.Color c) { _w.Write(c.R8); _w.Write(c.G8); _w.Write(c.B8); _w.Write(c.A8); }

    public void Dispose()
    {
        _file.Write(false);
        _file.Write(-1);
        _file.Dispose();
    }
}
