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
    public const byte Mesh = 1, Picture = 2, Text = 3, Camera = 4, Draw = 5, GuiPicture = 6, GuiText = 7, EndFrame = 8, Inset = 9, EndPass = 10, Shadow = 11;
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly BinaryWriter _file;
    private readonly MemoryStream _frame = new();
    private readonly BinaryWriter _w;
    private readonly Resources _resources;
    private readonly Dictionary<string, int> _meshes = new();
    private readonly Dictionary<GameTexture, int> _pictures = new();
    private readonly HashSet<GameTexture> _mipmapped = new();
    private readonly Dictionary<string, int> _texts = new();

    public DrawRecorder(string path, Resources resources)
    {
        _file = new BinaryWriter(File.Create(path));
        _w = new BinaryWriter(_frame);
        _resources = resources;
    }

    public int Frames { get; private set; }

    private bool _insetFresh = true;

    public void Render(Engine engine)
    {
        var camera = First<PinTrail.Platform.Rendering.Camera>(engine);
        if (camera != null)
        {
            _w.Write(Camera);
            Rgba(camera.Background);
            RecordScene(engine, camera.Transform, camera.FieldOfView, camera.Near, camera.Far, camera.FogColor, camera.FogStart, camera.FogEnd,
                camera.Background, 720f / 1280f);
            _w.Write(EndPass);
            if (First<InsetCamera>(engine) is { Alpha: > 0.004f } inset)
            {
                _w.Write(Inset);
                var rect = inset.ScreenRect(720, 1280);
                Rect(rect);
                _w.Write(inset.Alpha);
                Rgba(inset.Background);
                Rgba(inset.Frame);
                // the renderer redraws the inset's picture every other frame, and on the first frame it is shown
                bool redraw = _insetFresh || (engine.Time.FrameCount & 1) == 0;
                _insetFresh = false;
                _w.Write(redraw);
                if (redraw)
                {
                    RecordScene(engine, inset.Transform, inset.FieldOfView, inset.Near, inset.Far, inset.Background, 0, 0, inset.Background,
                        rect.Width / rect.Height);
                }
                _w.Write(EndPass);
            }
            else _insetFresh = true;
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

    private readonly DrawList _list = new();
    private readonly Dictionary<GameTexture, bool> _opaque = new();

    /// <summary>The renderer's 3D pass: view and light, then its draw list in its order.</summary>
    private void RecordScene(Engine engine, Transform t, float fov, float near, float far, PinTrail.Platform.Rendering.Color fogColor, float fogStart,
        float fogEnd, PinTrail.Platform.Rendering.Color background, float aspect)
    {
        var light = First<Light>(engine);
        _w.Write(fov); _w.Write(near); _w.Write(far);
        V3(X(t.Position)); V3(X(t.Forward)); V3(X(t.Up));
        var sun = light != null ? Vector3.Normalize(light.Transform.Forward) : -Vector3.UnitY;
        V3(X(sun));
        V3(light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero);
        V3(light != null ? new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B) : Vector3.One);
        V3(new Vector3(fogColor.R, fogColor.G, fogColor.B));
        var fog = fogEnd > fogStart ? new Vector2(fogStart, 1f / (fogEnd - fogStart)) : Vector2.Zero;
        _w.Write(fog.X); _w.Write(fog.Y);

        float n = MathF.Max(near, 1e-3f);
        _list.Build(engine.Objects, new ViewVolume(t, fov, aspect, n, MathF.Max(far, n + 1), ViewVolume.FogHides(fogColor, background, fogStart, fogEnd)),
            sun, Opaque);
        foreach (var (mr, _) in _list.Opaque) RecordMesh(mr);
        foreach (var mr in _list.Cutouts) RecordMesh(mr);
        // the renderer's contact shadows: one batch of discs, the baseline making the disc picture as the renderer does
        foreach (var (at, d, alpha) in _list.Shadows)
        {
            _w.Write(Shadow);
            V3(X(at)); _w.Write(d); _w.Write(alpha);
        }
        foreach (var (mr, _) in _list.Transparent) RecordMesh(mr);
    }

    private bool Opaque(GameTexture texture)
    {
        if (!_opaque.TryGetValue(texture, out bool opaque)) _opaque[texture] = opaque = DrawList.AllOpaque(texture.Pixels);
        return opaque;
    }

    private void RecordMesh(MeshRenderer mr)
    {
        int mesh = MeshId(MeshGeometry.Key(mr.Shape, mr.Profile, mr.Segments), () => MeshGeometry.For(mr.Shape, mr.Profile, mr.Segments));
        if (mesh < 0) return;
        int picture = mr.Texture != null ? PictureId(mr.Texture, mipmaps: true) : -1;
        WriteDraw(mesh, picture, mr.Color, mr.Tiling, mr.Unlit, mr.Specular, DrawList.Model(mr) * Mirror);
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

    private void WriteDraw(int mesh, int picture, PinTrail.Platform.Rendering.Color color, Vector2 tiling, bool unlit, float specular, Matrix4x4 model)
    {
        _w.Write(Draw);
        _w.Write(mesh);
        _w.Write(picture);
        Rgba(color);
        _w.Write(tiling.X); _w.Write(tiling.Y);
        _w.Write(unlit);
        _w.Write(specular);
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
