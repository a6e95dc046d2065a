using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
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
    public const byte Mesh = 1, Picture = 2, Text = 3, Camera = 4, Draw = 5, GuiPicture = 6, GuiText = 7, EndFrame = 8;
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
        if (camera != null) RecordScene(engine, camera);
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

    private void RecordScene(Engine engine, PinTrail.Platform.Rendering.Camera camera)
    {
        var t = camera.Transform;
        var eye = X(t.Position);
        var light = First<Light>(engine);
        _w.Write(Camera);
        Rgba(camera.Background);
        _w.Write(camera.FieldOfView); _w.Write(camera.Near); _w.Write(camera.Far);
        V3(eye); V3(X(t.Forward)); V3(X(t.Up));
        V3(light != null ? Vector3.Normalize(X(light.Transform.Forward)) : -Vector3.UnitY);
        V3(light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero);
        V3(light != null ? new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B) : Vector3.One);
        V3(new Vector3(camera.FogColor.R, camera.FogColor.G, camera.FogColor.B));
        var fog = camera.FogEnd > camera.FogStart ? new Vector2(camera.FogStart, camera.FogEnd) : Vector2.Zero;
        _w.Write(fog.X); _w.Write(fog.Y);

        // The renderer's order: opaque meshes as found, then the see-through ones far to near.
        _transparent.Clear();
        foreach (var go in engine.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
            {
                if (c is not MeshRenderer mr || mr.Destroyed) continue;
                if (mr.Color.A < 0.999f) _transparent.Add((mr, Vector3.DistanceSquared(t.Position, go.Transform.Position)));
                else RecordMesh(mr);
            }
        }
        _transparent.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        foreach (var (mr, _) in _transparent) RecordMesh(mr);
    }

    private void RecordMesh(MeshRenderer mr)
    {
        var tr = mr.Transform;
        var lossy = tr.LossyScale;
        var size = MeshGeometry.SizeScale(mr.Shape, mr.Size);
        if (lossy.X == 0 || lossy.Y == 0 || lossy.Z == 0 || size.X == 0 || size.Y == 0 || size.Z == 0) return;
        var key = MeshGeometry.Key(mr.Shape, mr.Profile, mr.Segments);
        if (!_meshes.TryGetValue(key, out int mesh))
        {
            var g = MeshGeometry.For(mr.Shape, mr.Profile, mr.Segments);
            if (g.Positions.Count == 0 || g.Positions.Count > ushort.MaxValue) return;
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
        }
        int picture = mr.Texture != null ? PictureId(mr.Texture, mipmaps: true) : -1;
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(mr.Offset) * Matrix4x4.CreateScale(lossy)
            * Matrix4x4.CreateFromQuaternion(tr.Rotation) * Matrix4x4.CreateTranslation(tr.Position) * Mirror;
        _w.Write(Draw);
        _w.Write(mesh);
        _w.Write(picture);
        Rgba(mr.Color);
        _w.Write(mr.Tiling.X); _w.Write(mr.Tiling.Y);
        _w.Write(mr.Unlit);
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
