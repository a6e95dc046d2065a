using System.Numerics;
using System.Runtime.InteropServices;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using Raylib_cs;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Text;
using GameColor = PinTrail.Platform.Rendering.Color;
using GameTexture = PinTrail.Platform.Rendering.Texture;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

/// <summary>
/// Draws the world with raylib into the window's back buffer, letterboxed: the 3D scene from the first active
/// camera with one directional light, then the GUI pass, the UI canvas and the overlays in game-screen pixels.
/// The world is left-handed and raylib is right-handed, so x is mirrored on the way in and the cull face flipped.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, ITextCheck, IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    private readonly RaylibWindow _window;
    private readonly string _assetsRoot;
    private readonly GameLog _log;
    private readonly Dictionary<string, Mesh> _meshes = new();
    private readonly Dictionary<(string, int), FontAtlas> _fonts = new();
    private readonly HashSet<string> _missingFonts = new();
    // Font names resolved once: texts are drawn every frame and the path would be built anew each time.
    private readonly Dictionary<string, string> _fontPaths = new();
    private readonly DrawList _drawList = new();
    // the pictures known to be opaque: a mesh wearing one may be drawn in any order
    private readonly Func<GameTexture, bool> _opaquePicture = static t => t.RendererData is GpuTexture { Opaque: true };
    private readonly List<GameTexture> _uploaded = new();
    private readonly List<string> _lines = new();
    private readonly Dictionary<(string, uint, int, float), (string, float)[]> _layouts = new();
    private Material _material;
    // the eye of the 3D pass being drawn, in the game's coordinates
    private Vector3 _viewEye;
    private Texture2D _white;
    private string? _defaultFontPath;
    // the game's language, for the face of the texts the UI font lacks
    private TextCatalogue? _texts;
    private readonly Dictionary<string, FontCoverage?> _coverage = new();
    private readonly Dictionary<string, byte[]?> _fontFiles = new();
    // texts known to be drawable in their chosen face at a size: checked once, not every frame
    private readonly Dictionary<(string Text, string? Path, int Pixels), FontAtlas> _ready = new();
    private readonly HashSet<int> _reportedMissing = new();

    /// <summary>
    /// Watch every text drawn: one that is wider or taller than its box, or has a character no face holds, is added
    /// to <see cref="TextProblems"/> (the window test of every language's texts reads them).
    /// </summary>
    public bool CheckText { get; set; }

    /// <summary>Texts drawn that did not fit or had characters without a glyph, once each.</summary>
    public IReadOnlyCollection<string> TextProblems => _problems;

    public int TextsChecked => _checked.Count;

    public void ClearTextProblems()
    {
        _problems.Clear();
        _checked.Clear();
    }

    private readonly HashSet<string> _problems = new();
    private readonly HashSet<string> _checked = new();

    private void NoteProblem(string what, string text)
    {
        if (CheckText && _problems.Count < 500) _problems.Add($"{what}: \"{text.Replace("\n", "\\n")}\"");
    }

    /// <summary>A face rasterised at one size, with the characters its atlas holds; grown when a text needs more.</summary>
    private sealed class FontAtlas
    {
        public Font Font;
        public required HashSet<int> Codepoints;
        public required string Path;
    }

    private sealed class MeshSlot
    {
        public required MeshShape Shape;
        public required Vector2[] Profile;
        public required int Segments;
        public required Mesh Mesh;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public bool Mipmapped;
        /// <summary>Every pixel fully opaque: a mesh wearing it hides what is behind it wherever it is drawn.</summary>
        public bool Opaque;
    }

    public RaylibRenderer(RaylibWindow window, string assetsRoot, GameLog log)
    {
        _window = window;
        _assetsRoot = assetsRoot;
        _log = log;
        bool gl33 = Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        var glsl = gl33 ? "330" : "100";
        LoadLightingSources(glsl);
        // the commonest program is made now: a lighting shader that does not build is told at start
        _programs[(int)(Shading.Textured | Shading.Fog)] = LoadProgram(Shading.Textured | Shading.Fog);
        _material = RL.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;

        var fontDir = Path.Combine(assetsRoot, "fonts");
        if (File.Exists(Path.Combine(fontDir, DefaultFont))) _defaultFontPath = Path.Combine(fontDir, DefaultFont);
        else if (Directory.Exists(fontDir))
            _defaultFontPath = Directory.EnumerateFiles(fontDir)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal).FirstOrDefault();
        InitAntiAliasing();
    }

    /// <summary>The UI face, for texts whose style names none.</summary>
    public const string DefaultFont = "Lato-Bold.ttf";

    /// <summary>Letterbox of the last frame drawn, in framebuffer pixels.</summary>
    public Letterbox LastBox { get; private set; }

    public int MeshCacheCount => _meshes.Count;

    /// <summary>Meshes sent to the GPU in the last frame, both cameras.</summary>
    public int DrawCalls { get; private set; }

    public void Render(Engine engine)
    {
        // the layout of this frame is also what the next frame's pointer is read against
        _window.ReservedTop = engine.ReservedTop;
        var box = _window.FramebufferBox;
        if (box.Scale != LastBox.Scale && _fonts.Count > MaxFonts) DropFonts();
        LastBox = box;
        DrawCalls = 0;
        var texts = engine.Texts;
        if (!ReferenceEquals(texts, _texts))
        {
            _texts = texts;
            _ready.Clear();
        }
        int fbH = Math.Max(1, RL.GetRenderHeight());
        int glY = fbH - box.Y - box.Height;

        RL.ClearBackground(RColor.Black);
        var camera = FindCamera(engine);
        if (camera != null)
        {
            // the inset's own picture first: the driver rasterises it while the main scene is sent
            var inset = RenderInset(engine, box);
            Rlgl.Viewport(box.X, glY, box.Width, box.Height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(box.X, glY, box.Width, box.Height);
            bool offscreen = BeginSceneTarget(box, ToRl(camera.Background));
            // drawn offscreen, the scene is brought over the whole letterbox: no clearing of it in the back buffer
            if (!offscreen) RL.ClearBackground(ToRl(camera.Background));
            Draw3D(engine, new View(camera.Transform, camera.FieldOfView, camera.Near, camera.Far, box.Width / (float)box.Height,
                camera.FogColor, camera.FogStart, camera.FogEnd, camera.Background));
            // the inset is laid over the smoothed scene, straight into the back buffer
            if (offscreen) EndSceneTarget(box, glY);
            if (inset is not null) LayInset(inset, box, glY);
        }

        Rlgl.DrawRenderBatchActive();
        ScreenProjection(0);
        Rlgl.DisableDepthTest();
        DrawGui(engine.Gui.Commands, box.Scale);
        DrawGui(engine.UiCommands, box.Scale);
        Rlgl.DrawRenderBatchActive();
        if (box.TopStrip > 0)
        {
            // the overlays may also draw into the strip reserved above the game screen
            Rlgl.Viewport(box.X, glY, box.Width, box.Height + box.TopStrip);
            Rlgl.Scissor(box.X, glY, box.Width, box.Height + box.TopStrip);
            ScreenProjection(box.TopStrip / box.Scale);
        }
        DrawGui(engine.OverlayCommands, box.Scale);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (_saveTo is { } path)
        {
            _saveTo = null;
            _log.Write(_window.SaveScreenshot(path) ? $"screenshot saved: {path}" : $"screenshot could not be saved: {path}");
        }
    }

    private string? _saveTo;

    public void SaveNextFrame(string path) => _saveTo = path;

    /// <summary>Game-screen pixels, y down, from <paramref name="above"/> pixels over the game screen's top edge.</summary>
    private void ScreenProjection(float above)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _window.ScreenWidth, _window.ScreenHeight, -above, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static Camera? FindCamera(Engine engine) => FindFirst<Camera>(engine);

    private static Light? FindLight(Engine engine) => FindFirst<Light>(engine);

    // Index loops: a foreach over the read-only list interfaces boxes an enumerator per object per frame.
    private static T? FindFirst<T>(Engine engine) where T : Component
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is T found && !found.Destroyed) return found;
        }
        return null;
    }

    private static Vector3 MirrorX(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Where a picture of the world is taken from.</summary>
    private readonly record struct View(PinTrail.Platform.Scene.Transform Transform, float FieldOfView, float Near, float Far, float Aspect,
        GameColor FogColor, float FogStart, float FogEnd, GameColor Background);

    private void Draw3D(Engine engine, in View camera)
    {
        var t = camera.Transform;
        var eye = MirrorX(t.Position);
        var forward = MirrorX(t.Forward);
        var up = MirrorX(t.Up);
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double near = Math.Max(camera.Near, 1e-3), far = Math.Max(camera.Far, near + 1);
        double top = near * Math.Tan(camera.FieldOfView * Math.PI / 360.0);
        double right = top * camera.Aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0); // mirrored: what faced the viewer is now wound clockwise

        var light = FindLight(engine);
        Vector3 lightDir = light != null ? Vector3.Normalize(MirrorX(light.Transform.Forward)) : -Vector3.UnitY;
        _sun = MirrorX(lightDir);
        var lightColor = light != null ? Rgb(light.Color) * light.Intensity : Vector3.Zero;
        var ambient = light != null ? Rgb(light.Ambient) : Vector3.One;
        _pass++;
        _passLightDir = lightDir;
        _passLightColor = lightColor;
        _passAmbient = ambient;
        _passEye = eye;
        _passFogColor = Rgb(camera.FogColor);
        _passFogOn = camera.FogEnd > camera.FogStart;
        _passFog = _passFogOn ? new Vector2(camera.FogStart, 1f / (camera.FogEnd - camera.FogStart)) : Vector2.Zero;

        _viewEye = t.Position;
        _drawList.Build(engine.Objects, new ViewVolume(t, camera.FieldOfView, camera.Aspect, (float)near, (float)far,
            ViewVolume.FogHides(camera.FogColor, camera.Background, camera.FogStart, camera.FogEnd)), _sun, _opaquePicture);
        foreach (var item in _drawList.Opaque)
        {
            if (item.Group is { } group) DrawBatch(item.Mesh, group, StaticBatch.RootMatrix(item.Batch!.Transform));
            else DrawMesh(item.Mesh);
        }
        foreach (var mr in _drawList.Cutouts) DrawMesh(mr);
        DrawShadows(_drawList.Shadows);
        foreach (var item in _drawList.Transparent) DrawMesh(item.Mesh);

        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    private void DrawMesh(MeshRenderer mr)
    {
        var mesh = MeshFor(mr);
        if (mesh.VertexCount == 0) return;
        var model = DrawList.Model(mr) * Mirror;

        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToRl(mr.Color);
        map->Texture = mr.Texture != null ? Upload(mr.Texture) : _white;
        UseProgram(ShadingOf(mr), mr.Tiling, mr.Specular);
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
        DrawCalls++;
    }

    /// <summary>A static batch's merged mesh, in the look of <paramref name="look"/>, in its object's frame.</summary>
    private void DrawBatch(MeshRenderer look, StaticBatch.Group group, Matrix4x4 root)
    {
        if (!_meshes.TryGetValue(group.Key, out var mesh))
        {
            mesh = UploadGeometry(group.Geometry);
            _meshes[group.Key] = mesh;
        }
        if (mesh.VertexCount == 0) return;
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToRl(look.Color);
        map->Texture = _white;
        UseProgram(ShadingOf(look), look.Tiling, look.Specular);
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(root * Mirror));
        DrawCalls++;
    }

    private Mesh MeshFor(MeshRenderer mr)
    {
        if (mr.RendererData is MeshSlot s && s.Shape == mr.Shape && s.Segments == mr.Segments
            && (mr.Shape != MeshShape.Lathe || ReferenceEquals(s.Profile, mr.Profile)))
            return s.Mesh;
        var key = MeshGeometry.Key(mr.Shape, mr.Profile, mr.Segments);
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            mesh = UploadGeometry(MeshGeometry.For(mr.Shape, mr.Profile, mr.Segments));
            _meshes[key] = mesh;
        }
        mr.RendererData = new MeshSlot { Shape = mr.Shape, Segments = mr.Segments, Profile = mr.Profile, Mesh = mesh };
        return mesh;
    }

    private static Mesh UploadGeometry(MeshGeometry g)
    {
        var mesh = new Mesh { VertexCount = g.Positions.Count, TriangleCount = g.TriangleCount };
        if (mesh.VertexCount == 0 || mesh.VertexCount > ushort.MaxValue) return new Mesh();
        int n = mesh.VertexCount;
        mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(g.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = g.Positions[i];
            var nn = g.Normals[i];
            var uv = g.Uvs[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < g.Indices.Count; i++) mesh.Indices[i] = (ushort)g.Indices[i];
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The picture on the GPU. Pictures on meshes get mipmaps and repeat; GUI pictures are drawn near their own size
    /// and get neither, until a mesh uses them too (then the driver makes the levels, as the pixels are gone). The
    /// decoded pixels are let go once uploaded.
    /// </summary>
    private Texture2D Upload(GameTexture texture, bool mipmaps = true)
    {
        if (texture.RendererData is GpuTexture gpu)
        {
            if (mipmaps && !gpu.Mipmapped) Mipmap(gpu);
            return gpu.Texture;
        }
        Texture2D tex;
        // a file not yet decoded goes to the GPU from native memory only (see NativePicture); one that changed size
        // is left to Pixels, which refuses it
        using var native = texture.PixelsLoaded || texture.SourceFile is null ? null : NativePicture.Load(texture.SourceFile);
        var pixels = native != null && native.Width == texture.Width && native.Height == texture.Height ? native.Pixels : texture.Pixels;
        // the levels made on the CPU where it can (see MipmapChain), uploaded with the picture
        int levels = 0;
        long chainBytes = mipmaps ? GameTexture.MipmapChainLength(texture.Width, texture.Height, out levels) : 0;
        byte* chain = chainBytes > 0 ? (byte*)NativeMemory.Alloc((nuint)chainBytes) : null;
        try
        {
            if (chain != null)
            {
                var span = new Span<byte>(chain, checked((int)chainBytes));
                pixels.CopyTo(span);
                GameTexture.FillMipmaps(span, texture.Width, texture.Height);
            }
            fixed (byte* px = pixels)
            {
                var image = new Image { Data = chain != null ? chain : px, Width = texture.Width, Height = texture.Height, Mipmaps = chain != null ? levels : 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(image);
            }
        }
        finally
        {
            if (chain != null) NativeMemory.Free(chain);
        }
        bool opaque = DrawList.AllOpaque(pixels);
        texture.ReleasePixels();
        gpu = new GpuTexture { Texture = tex, Opaque = opaque };
        if (chainBytes > 0) Sample(gpu);
        else if (mipmaps) Mipmap(gpu);
        else RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        texture.RendererData = gpu;
        _uploaded.Add(texture);
        return gpu.Texture;
    }

    private static void Mipmap(GpuTexture gpu)
    {
        RL.GenTextureMipmaps(ref gpu.Texture);
        Sample(gpu);
    }

    private static void Sample(GpuTexture gpu)
    {
        RL.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(gpu.Texture, TextureWrap.Repeat);
        gpu.Mipmapped = true;
    }

    // ---- GUI ----

    private void DrawGui(IReadOnlyList<GuiCommand> commands, float scale)
    {
        _guiScale = scale;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            var style = cmd.Style;
            var r = cmd.Rect;
            if (style.Normal.Background is { } bg)
            {
                var tex = Upload(bg, mipmaps: false);
                // a negative width reads the picture from right to left
                var source = style.MirrorBackground ? new Rectangle(tex.Width, 0, -tex.Width, tex.Height) : new Rectangle(0, 0, tex.Width, tex.Height);
                RL.DrawTexturePro(tex, source, new Rectangle(r.X, r.Y, r.Width, r.Height),
                    Vector2.Zero, 0, ToRl(style.Normal.Tint));
            }
            if (!string.IsNullOrEmpty(cmd.Text)) DrawText(cmd, scale);
        }
    }

    private void DrawText(in GuiCommand cmd, float scale)
    {
        var style = cmd.Style;
        int size = style.FontSize > 0 ? style.FontSize : cmd.Skin?.FontSize ?? 24;
        if (size <= 0) return;
        var path = !string.IsNullOrEmpty(style.Font) ? style.Font : !string.IsNullOrEmpty(cmd.Skin?.Font) ? cmd.Skin!.Font : null;
        var r = cmd.Rect;
        r = r with { X = r.X + style.ContentOffset.X, Y = r.Y + style.ContentOffset.Y };
        bool wrap = style.WordWrap;
        if (style.ShrinkToFit) (size, wrap) = Fitted(cmd.Text, path, size, scale, r, wrap);
        int pixels = (int)MathF.Max(1, MathF.Round(size * scale));
        var atlas = AtlasFor(cmd.Text, path, pixels);
        var font = atlas?.Font ?? RL.GetFontDefault();
        float spacing = atlas is null ? size / 10f : 0f;
        var color = ToRl(style.Normal.TextColor);

        var lines = Layout(cmd.Text, font, size, spacing, wrap ? r.Width : float.PositiveInfinity);
        float lineHeight = size * 1.15f;
        float total = lineHeight * (lines.Length - 1) + size;
        if (CheckText) _checked.Add(cmd.Text);
        if (CheckText && r.Width > 0 && r.Height > 0)
        {
            float widest = 0;
            foreach (var (_, w) in lines) widest = MathF.Max(widest, w);
            // a pixel of slack for rounding; a box with no height is a text placed by its point
            if (widest > r.Width + 1 || total > r.Height * 1.15f + 1)
                NoteProblem($"overflows {r.Width:0}x{r.Height:0} at {size}px ({widest:0}x{total:0})", cmd.Text);
        }
        float y = style.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.Y + (r.Height - total) / 2,
            _ => r.Y,
        };
        foreach (var (line, w) in lines)
        {
            float x = style.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter => r.X + (r.Width - w) / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight => r.X + r.Width - w,
                _ => r.X,
            };
            var at = new Vector2(MathF.Round(x * scale) / scale, MathF.Round(y * scale) / scale);
            if (style.Outline > 0 || style.Shadow != Vector2.Zero) DrawDecorations(font, line, at, size, spacing, style);
            DrawLine(font, line, at, size, spacing, color);
            y += lineHeight;
        }
    }

    private readonly Dictionary<(string, string?, int, float, float), (int, bool)> _fits = new();

    /// <summary>The largest size, down to 60 %, at which the text fits its box on one line, else two lines at 60 %.</summary>
    private (int Size, bool Wrap) Fitted(string text, string? path, int size, float scale, Rect r, bool wrap)
    {
        var key = (text, path, size, r.Width, r.Height);
        if (_fits.TryGetValue(key, out var fit)) return fit;
        int least = Math.Max(1, (int)(size * 0.6f));
        fit = (least, true);
        for (int s = size; s >= least; s -= Math.Max(1, size / 20))
        {
            int px = (int)MathF.Max(1, MathF.Round(s * scale));
            var atlas = AtlasFor(text, path, px);
            if (atlas is null) return (size, wrap);
            float w = 0;
            foreach (var line in text.Split('\n')) w = MathF.Max(w, MeasureLine(atlas.Font, line, s, 0));
            if (w <= r.Width)
            {
                fit = (s, wrap);
                break;
            }
        }
        if (_fits.Count > 512) _fits.Clear();
        _fits[key] = fit;
        return fit;
    }

    // The outline as the text drawn round itself at the outline's width, the shadow as one more copy below it.
    private static readonly Vector2[] Around =
    [
        new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f), new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f),
    ];

    private void DrawDecorations(Font font, string line, Vector2 at, int size, float spacing, GuiStyle style)
    {
        var outline = ToRl(style.OutlineColor);
        if (style.Shadow != Vector2.Zero)
        {
            // a see-through copy, as the pictures' soft shadow
            var shade = outline with { A = (byte)(outline.A * 0.55f) };
            var shadow = at + style.Shadow;
            if (style.Outline > 0)
                foreach (var d in Around) DrawLine(font, line, shadow + d * style.Outline, size, spacing, shade);
            else DrawLine(font, line, shadow, size, spacing, shade);
        }
        if (style.Outline <= 0) return;
        foreach (var d in Around) DrawLine(font, line, at + d * style.Outline, size, spacing, outline);
    }

    /// <summary>Lines and their widths; kept between frames, as the same texts are drawn every frame.</summary>
    private (string Line, float Width)[] Layout(string text, Font font, int size, float spacing, float width)
    {
        var key = (text, font.Texture.Id, size, width);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        if (_layouts.Count > 1024) _layouts.Clear();
        _lines.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(width)) _lines.Add(para);
            else Wrap(para, font, size, spacing, width);
        }
        var result = new (string, float)[_lines.Count];
        for (int i = 0; i < _lines.Count; i++) result[i] = (_lines[i], MeasureLine(font, _lines[i], size, spacing));
        _layouts[key] = result;
        return result;
    }

    private void Wrap(string text, Font font, int size, float spacing, float width)
    {
        // Scripts written without spaces (Chinese, Japanese) break between any two of their characters.
        var words = SplitWords(text);
        var current = "";
        foreach (var (word, spaced) in words)
        {
            var attempt = current.Length == 0 ? word : spaced ? current + " " + word : current + word;
            if (current.Length > 0 && MeasureLine(font, attempt, size, spacing) > width)
            {
                _lines.Add(current);
                current = word;
            }
            else current = attempt;
        }
        _lines.Add(current);
    }

    private static List<(string Word, bool Spaced)> SplitWords(string text)
    {
        var words = new List<(string, bool)>();
        bool spaced = false;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == ' ')
            {
                if (i > start) words.Add((text[start..i], spaced));
                spaced = true;
                start = i + 1;
            }
            else if (BreaksAnywhere(text[i]) && i > start && !NoBreakBefore(text[i]))
            {
                words.Add((text[start..i], spaced));
                spaced = false;
                start = i;
            }
        }
        return words;
    }

    private static bool BreaksAnywhere(char c) => c is >= '\u3000' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';
    // closing punctuation stays on the line of the character before it
    private static bool NoBreakBefore(char c) => c is '、' or '。' or '，' or '．' or '：' or '；' or '！' or '？' or '）' or '」' or '』' or '”' or 'ー' or '…';

    // Fonts are rasterised at the window's scale; dragging the window's edge would otherwise keep every size.
    private const int MaxFonts = 48;

    private void DropFonts()
    {
        foreach (var f in _fonts.Values) RL.UnloadFont(f.Font);
        _fonts.Clear();
        _layouts.Clear();
        _placed.Clear();
        _ready.Clear();
        _fits.Clear();
    }

    // Latin-1 and the typographic punctuation texts use (dashes, quotes, ellipsis, bullet, multiplication sign).
    private static readonly int[] Latin1 =
        [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];

    /// <summary>
    /// The atlas to draw a text with: the style's face if it has every character, else the language's script face;
    /// the atlas is grown by the text's characters it lacks. None means raylib's own font (no font file at all).
    /// </summary>
    private FontAtlas? AtlasFor(string text, string? relative, int pixels)
    {
        if (_ready.TryGetValue((text, relative, pixels), out var ready)) return ready;
        var primary = FullPath(relative) ?? _defaultFontPath;
        if (primary is null || !Usable(primary))
        {
            primary = _defaultFontPath;
            if (primary is null || !Usable(primary)) return null;
        }
        var chosen = primary;
        // the letters of the shaped scripts are drawn in their own faces; this face draws the rest of the text
        var own = ScriptFaces.NeedsShaping(text) ? UnshapedPart(text) : text;
        int missing = Coverage(primary)?.FirstMissing(own) ?? -1;
        if (missing >= 0 && _texts?.Language.ScriptFont is { } script && FullPath(script) is { } scriptPath && Usable(scriptPath))
        {
            int inScript = Coverage(scriptPath)?.FirstMissing(own) ?? -1;
            if (inScript < 0 || Coverage(scriptPath)!.Has(missing))
            {
                chosen = scriptPath;
                missing = inScript;
            }
        }
        if (missing >= 0) NoteProblem($"no glyph for U+{missing:X4}", text);
        if (missing >= 0 && _reportedMissing.Add(missing))
            _log.Write($"text: no glyph for U+{missing:X4} in {Path.GetFileName(chosen)} (\"{(text.Length > 40 ? text[..40] + "…" : text)}\")");
        var atlas = Atlas(chosen, pixels, Codepoints(own));
        if (atlas is null) return null;
        if (_ready.Count > 2048) _ready.Clear();
        _ready[(text, relative, pixels)] = atlas;
        return atlas;
    }

    private string? FullPath(string? relative)
    {
        if (relative is null) return null;
        if (!_fontPaths.TryGetValue(relative, out var full))
        {
            full = Path.Combine(_assetsRoot, relative);
            _fontPaths[relative] = full;
        }
        return full;
    }

    private bool Usable(string full)
    {
        if (_missingFonts.Contains(full)) return false;
        if (FileBytes(full) is not null) return true;
        _missingFonts.Add(full);
        return false;
    }

    private byte[]? FileBytes(string full)
    {
        if (_fontFiles.TryGetValue(full, out var bytes)) return bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"font not found: {full}");
            bytes = null;
        }
        _fontFiles[full] = bytes;
        return bytes;
    }

    private FontCoverage? Coverage(string full)
    {
        if (_coverage.TryGetValue(full, out var c)) return c;
        var bytes = FileBytes(full);
        c = bytes is null ? null : FontCoverage.Parse(bytes);
        _coverage[full] = c;
        return c;
    }

    private FontAtlas? Atlas(string full, int pixels, IEnumerable<int> codepoints)
    {
        var coverage = Coverage(full);
        if (_fonts.TryGetValue((full, pixels), out var atlas))
        {
            bool grow = false;
            foreach (var cp in codepoints)
                if (!atlas.Codepoints.Contains(cp) && (coverage?.Has(cp) ?? true)) grow |= atlas.Codepoints.Add(cp);
            if (!grow) return atlas;
            var bigger = Rasterise(full, pixels, atlas.Codepoints);
            if (bigger is null) return atlas;
            RL.UnloadFont(atlas.Font);
            atlas.Font = bigger.Value;
            return atlas;
        }
        // the UI face starts with Latin-1, a script face with ASCII: most texts then need no growing
        // (a shaped script's face starts empty: its atlas holds the glyphs its texts were shaped into)
        var set = new HashSet<int>(IsShapedFace(full) ? [] : Path.GetExtension(full).Equals(".otf", StringComparison.OrdinalIgnoreCase) ? Latin1.Take(95) : Latin1);
        foreach (var cp in codepoints)
            if (coverage?.Has(cp) ?? true) set.Add(cp);
        var font = Rasterise(full, pixels, set);
        if (font is null)
        {
            _missingFonts.Add(full);
            return null;
        }
        atlas = new FontAtlas { Font = font.Value, Codepoints = set, Path = full };
        _fonts[(full, pixels)] = atlas;
        return atlas;
    }

    private static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 0x20) yield return cp;
        }
    }

    private Font? Rasterise(string full, int pixels, HashSet<int> codepoints)
    {
        var bytes = FileBytes(full);
        if (bytes is null) return null;
        var list = codepoints.Order().ToArray();
        if (IsShapedFace(full)) return Packed(full, bytes, pixels, list);
        var f = RL.LoadFontFromMemory(Path.GetExtension(full).ToLowerInvariant(), bytes, pixels, list, list.Length);
        if (!RL.IsFontValid(f) || f.Texture.Id == 0)
        {
            _log.Write($"font could not be loaded: {full}");
            return null;
        }
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private static Vector3 Rgb(GameColor c) => new(c.R, c.G, c.B);

    private static RColor ToRl(GameColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Forget(IEnumerable<GameTexture> textures)
    {
        foreach (var t in textures)
            if (t.RendererData is GpuTexture g)
            {
                RL.UnloadTexture(g.Texture);
                t.RendererData = null;
                _uploaded.Remove(t);
            }
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) RL.UnloadMesh(m);
        _meshes.Clear();
        foreach (var t in _uploaded)
            if (t.RendererData is GpuTexture g)
            {
                RL.UnloadTexture(g.Texture);
                t.RendererData = null;
            }
        _uploaded.Clear();
        DropFonts();
        DisposeShapers();
        DisposeAntiAliasing();
        DisposeShadows();
        DisposeInset();
        DisposePrograms();
    }
}
