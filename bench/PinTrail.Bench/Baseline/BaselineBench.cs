using System.Globalization;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using PinTrail.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Bench.Baseline;

/// <summary>
/// A bare Raylib-cs program, no engine and no game, drawing the frames a headless run recorded: the same meshes,
/// matrices, pictures, texts, lighting shader and smoothing, in a 720 × 1280 window. What it costs is the floor
/// that the game's own frame is compared with.
/// </summary>
public static unsafe class BaselineBench
{
    private const int Width = 720, Height = 1280;

    public static int Run(string[] args)
    {
        var file = Options.Value(args, "--file");
        var aa = AntiAliasing.Parse(Options.Value(args, "--aa") ?? "auto");
        var (games, seed) = Options.GamesAndSeed(args, 1);
        if (Xvfb.RerunUnderOwnDisplay("baseline", args, out int rc)) return rc;
        string? temp = null;
        if (file is null)
        {
            file = temp = Path.Combine(Path.GetTempPath(), $"pintrail-draws-{Guid.NewGuid():N}.bin");
            if ((rc = Record(file, games, seed)) != 0) return rc;
        }
        try
        {
            return Play(file, aa);
        }
        finally
        {
            if (temp != null) File.Delete(temp);
        }
    }

    /// <summary>Records in a process of its own, so that the engine's memory is not counted against the baseline.</summary>
    internal static int Record(string file, int games, int seed, string? frames = null)
    {
        string g = games.ToString(CultureInfo.InvariantCulture), s = seed.ToString(CultureInfo.InvariantCulture);
        using var child = Children.Start(frames is null ? ["record", file, g, s] : ["record", file, g, s, "--frames", frames], echo: false);
        child.WaitForExit();
        if (child.ExitCode != 0) Console.Error.WriteLine("baseline: recording the frames failed");
        return child.ExitCode;
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern byte* GlGetString(int name);

    private static void Open(bool msaa4)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(msaa4 ? ConfigFlags.Msaa4xHint : 0);
        RL.InitWindow(Width, Height, "baseline");
        RL.SetTargetFPS(0);
    }

    private static int Play(string file, AntiAliasMode requested)
    {
        Open(requested == AntiAliasMode.Msaa4);
        var glRenderer = Marshal.PtrToStringAnsi((nint)GlGetString(0x1F01)) ?? "unknown";
        var aa = AntiAliasing.Resolve(requested, glRenderer);
        if (requested == AntiAliasMode.Auto && aa == AntiAliasMode.Msaa4)
        {
            RL.CloseWindow();
            Open(true);
        }
        if (aa == AntiAliasMode.Msaa2)
        {
            Console.Error.WriteLine("baseline: msaa2 is not drawn by the baseline");
            RL.CloseWindow();
            return 2;
        }
        Console.WriteLine($"GL renderer: {glRenderer}; anti-aliasing {AntiAliasing.Name(aa)}");
        var scene = new BareScene(PinTrail.LaunchConfig.DefaultAssetsRoot, aa == AntiAliasMode.Fxaa);
        var stats = new FrameStats();
        var memory = new MemorySampler();
        using (var reader = new BinaryReader(File.OpenRead(file)))
        {
            long frame = 0;
            while (scene.ReadFrame(reader, out bool steady))
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                scene.DrawFrame();
                long t1 = Stopwatch.GetTimestamp();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                if (steady) stats.Add(t1 - t0, b1 - b0);
                if (++frame % 300 == 0) memory.Sample(steady);
                if (RL.WindowShouldClose()) break;
            }
        }
        scene.Dispose();
        RL.CloseWindow();
        if (stats.Count == 0)
        {
            Console.Error.WriteLine("baseline: the recording has no frames of steady play");
            return 1;
        }
        Console.WriteLine($"baseline window {Width}x{Height}: {stats.Count} frames of steady play");
        stats.Print();
        memory.Print();
        Console.WriteLine($"RESULT bench=baseline aa={AntiAliasing.Name(aa)} {stats.Result()} {memory.Result()}");
        return 0;
    }

    /// <summary>The GPU side of the recording and one frame's draw list at a time.</summary>
    private sealed class BareScene : IDisposable
    {
        private static readonly int[] Latin1 =
            [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026];

        private readonly string _assets;
        private Material _material;
        private readonly Texture2D _white;
        private readonly bool _fxaa;
        private readonly Shader _fxaaShader;
        private readonly int _locTexel, _locOrigin;
        private readonly string _litVs, _litFs;
        // the lighting shader's programs, by what they draw: picture, unlit, highlight, fog (as the renderer makes them)
        private readonly Dictionary<int, (Shader Shader, int Tiling, int LightDir, int LightColor, int Ambient, int ViewPos, int FogColor, int FogRange, int Specular)> _programs = new();
        private readonly RenderTexture2D _target;
        private readonly Dictionary<int, Mesh> _meshes = new();
        private readonly Dictionary<int, Texture2D> _pictures = new();
        private readonly Dictionary<int, string> _texts = new();
        private readonly Dictionary<(int, int), Font> _fonts = new();
        private readonly Dictionary<(int Text, int Font, int Size, float Width), (string Line, float Width)[]> _layouts = new();

        // This frame: the main pass, perhaps an inset pass, then the GUI.
        private sealed class Pass
        {
            public bool IsInset;
            public Rectangle Rect;
            public float Alpha;
            public Raylib_cs.Color Background, Frame;
            public float Fov, Near, Far;
            public Vector3 Eye, Forward, Up, LightDir, LightColor, Ambient, FogColor;
            public Vector2 Fog;
            public bool Redraw = true;
            public readonly List<(int Mesh, int Picture, Raylib_cs.Color Color, Vector2 Tiling, bool Unlit, float Specular, Matrix4x4 Model)> Draws = new();
            /// <summary>Contact-shadow discs (mirrored centre, diameter, darkness), drawn after the opaque meshes as one batch.</summary>
            public readonly List<(Vector3 At, float Diameter, float Alpha)> Shadows = new();
            /// <summary>How many draws come before the shadows.</summary>
            public int ShadowsAfter;
        }

        private readonly Pass _main = new(), _insetPass = new() { IsInset = true };
        private bool _hasCamera, _hasInset;
        private readonly List<(bool IsText, int Id, int Font, int Size, Raylib_cs.Color Color, Rectangle Rect, byte Align, bool Wrap)> _gui = new();
        private Texture2D _disc;
        private RenderTexture2D _insetTarget;

        public BareScene(string assets, bool fxaa)
        {
            _assets = assets;
            var dir = Path.Combine(assets, "shaders");
            _litVs = File.ReadAllText(Path.Combine(dir, "lighting.330.vs"));
            _litFs = File.ReadAllText(Path.Combine(dir, "lighting.330.fs"));
            var disc = RL.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
            _disc = RL.LoadTextureFromImage(disc);
            RL.UnloadImage(disc);
            RL.SetTextureFilter(_disc, TextureFilter.Bilinear);
            _material = RL.LoadMaterialDefault();
            _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
            _fxaa = fxaa;
            if (fxaa)
            {
                _fxaaShader = RL.LoadShader(null, Path.Combine(dir, "fxaa.330.fs"));
                _locTexel = RL.GetShaderLocation(_fxaaShader, "texelSize");
                _locOrigin = RL.GetShaderLocation(_fxaaShader, "origin");
                _target = RL.LoadRenderTexture(Width, Height);
                RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            }
        }

        public bool ReadFrame(BinaryReader r, out bool steady)
        {
            steady = r.ReadBoolean();
            if (r.ReadInt32() < 0) return false;
            _hasCamera = _hasInset = false;
            foreach (var p in (Pass[])[_main, _insetPass])
            {
                p.Draws.Clear();
                p.Shadows.Clear();
                p.ShadowsAfter = 0;
            }
            _gui.Clear();
            Pass? pass = null;
            while (true)
            {
                byte tag = r.ReadByte();
                switch (tag)
                {
                    case DrawRecorder.EndFrame:
                        return true;
                    case DrawRecorder.Mesh:
                        ReadMesh(r);
                        break;
                    case DrawRecorder.Picture:
                        ReadPicture(r);
                        break;
                    case DrawRecorder.Text:
                        _texts[r.ReadInt32()] = r.ReadString();
                        break;
                    case DrawRecorder.Camera:
                        _hasCamera = true;
                        pass = _main;
                        pass.Background = Rgba(r);
                        ReadView(r, pass);
                        break;
                    case DrawRecorder.Inset:
                        _hasInset = true;
                        pass = _insetPass;
                        pass.Rect = Rect(r);
                        pass.Alpha = r.ReadSingle();
                        pass.Background = Rgba(r);
                        pass.Frame = Rgba(r);
                        pass.Redraw = r.ReadBoolean();
                        if (pass.Redraw) ReadView(r, pass);
                        break;
                    case DrawRecorder.EndPass:
                        pass = null;
                        break;
                    case DrawRecorder.Draw:
                    {
                        int mesh = r.ReadInt32(), picture = r.ReadInt32();
                        var color = Rgba(r);
                        var tiling = new Vector2(r.ReadSingle(), r.ReadSingle());
                        bool unlit = r.ReadBoolean();
                        float specular = r.ReadSingle();
                        var m = new Matrix4x4();
                        for (int i = 0; i < 4; i++)
                            for (int k = 0; k < 4; k++) m[i, k] = r.ReadSingle();
                        pass!.Draws.Add((mesh, picture, color, tiling, unlit, specular, m));
                        if (pass.Shadows.Count == 0) pass.ShadowsAfter = pass.Draws.Count;
                        break;
                    }
                    case DrawRecorder.Shadow:
                        pass!.Shadows.Add((V3(r), r.ReadSingle(), r.ReadSingle()));
                        break;
                    case DrawRecorder.GuiPicture:
                    {
                        int picture = r.ReadInt32();
                        var rect = Rect(r);
                        _gui.Add((false, picture, 0, 0, Rgba(r), rect, 0, false));
                        break;
                    }
                    case DrawRecorder.GuiText:
                    {
                        int text = r.ReadInt32(), font = r.ReadInt32(), size = r.ReadInt32();
                        var color = Rgba(r);
                        var rect = Rect(r);
                        _gui.Add((true, text, font, size, color, rect, r.ReadByte(), r.ReadBoolean()));
                        break;
                    }
                    default:
                        throw new InvalidDataException($"recording: unknown entry {tag}");
                }
            }
        }

        private static void ReadView(BinaryReader r, Pass p)
        {
            p.Fov = r.ReadSingle(); p.Near = r.ReadSingle(); p.Far = r.ReadSingle();
            p.Eye = V3(r); p.Forward = V3(r); p.Up = V3(r);
            p.LightDir = V3(r); p.LightColor = V3(r); p.Ambient = V3(r); p.FogColor = V3(r);
            p.Fog = new Vector2(r.ReadSingle(), r.ReadSingle());
        }

        private void ReadMesh(BinaryReader r)
        {
            int id = r.ReadInt32(), n = r.ReadInt32();
            var mesh = new Mesh { VertexCount = n };
            mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
            for (int i = 0; i < n * 3; i++) mesh.Vertices[i] = r.ReadSingle();
            for (int i = 0; i < n * 3; i++) mesh.Normals[i] = r.ReadSingle();
            for (int i = 0; i < n * 2; i++) mesh.TexCoords[i] = r.ReadSingle();
            int ni = r.ReadInt32();
            mesh.TriangleCount = ni / 3;
            mesh.Indices = (ushort*)RL.MemAlloc((uint)(ni * sizeof(ushort)));
            for (int i = 0; i < ni; i++) mesh.Indices[i] = r.ReadUInt16();
            RL.UploadMesh(ref mesh, false);
            _meshes[id] = mesh;
        }

        private void ReadPicture(BinaryReader r)
        {
            int id = r.ReadInt32();
            bool mipmaps = r.ReadBoolean();
            var path = r.ReadString();
            Texture2D tex;
            if (path.Length > 0) tex = RL.LoadTexture(path);
            else
            {
                int w = r.ReadInt32(), h = r.ReadInt32();
                var px = r.ReadBytes(r.ReadInt32());
                fixed (byte* p = px)
                    tex = RL.LoadTextureFromImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
            if (mipmaps)
            {
                RL.GenTextureMipmaps(ref tex);
                RL.SetTextureFilter(tex, TextureFilter.Trilinear);
                RL.SetTextureWrap(tex, TextureWrap.Repeat);
            }
            else RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            _pictures[id] = tex;
        }

        public void DrawFrame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            if (_hasCamera)
            {
                if (_hasInset && _insetPass.Redraw) RenderInset(_insetPass);
                if (_fxaa) RL.BeginTextureMode(_target);
                RL.ClearBackground(_main.Background);
                Draw3D(_main, Width / (float)Height);
                if (_fxaa)
                {
                    RL.EndTextureMode();
                    RL.BeginShaderMode(_fxaaShader);
                    RL.SetShaderValue(_fxaaShader, _locTexel, new Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
                    RL.SetShaderValue(_fxaaShader, _locOrigin, Vector2.Zero, ShaderUniformDataType.Vec2);
                    RL.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
                    RL.EndShaderMode();
                }
                if (_hasInset) LayInset(_insetPass);
            }
            foreach (var g in _gui)
            {
                if (!g.IsText)
                {
                    var tex = _pictures[g.Id];
                    RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), g.Rect, Vector2.Zero, 0, g.Color);
                    continue;
                }
                var (font, isDefault) = FontFor(g.Font, g.Size);
                float spacing = isDefault ? g.Size / 10f : 0f;
                var lines = Layout(g.Id, g.Font, font, g.Size, spacing, g.Wrap ? g.Rect.Width : float.PositiveInfinity);
                float lineHeight = g.Size * 1.15f, total = lineHeight * (lines.Length - 1) + g.Size;
                var align = (PinTrail.Platform.Gui.TextAnchor)g.Align;
                float y = align is PinTrail.Platform.Gui.TextAnchor.MiddleLeft or PinTrail.Platform.Gui.TextAnchor.MiddleCenter or PinTrail.Platform.Gui.TextAnchor.MiddleRight
                    ? g.Rect.Y + (g.Rect.Height - total) / 2 : g.Rect.Y;
                foreach (var (line, w) in lines)
                {
                    float x = align switch
                    {
                        PinTrail.Platform.Gui.TextAnchor.UpperCenter or PinTrail.Platform.Gui.TextAnchor.MiddleCenter => g.Rect.X + (g.Rect.Width - w) / 2,
                        PinTrail.Platform.Gui.TextAnchor.UpperRight or PinTrail.Platform.Gui.TextAnchor.MiddleRight => g.Rect.X + g.Rect.Width - w,
                        _ => g.Rect.X,
                    };
                    RL.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), g.Size, spacing, g.Color);
                    y += lineHeight;
                }
            }
            RL.EndDrawing();
        }

        private void Draw3D(Pass p, float aspect)
        {
            var view = Matrix4x4.CreateLookAt(p.Eye, p.Eye + p.Forward, p.Up);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            double near = Math.Max(p.Near, 1e-3), far = Math.Max(p.Far, near + 1);
            double top = near * Math.Tan(p.Fov * Math.PI / 360.0), right = top * aspect;
            Rlgl.Frustum(-right, right, -top, top, near, far);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
            var primed = new HashSet<int>();
            for (int i = 0; i < p.Draws.Count; i++)
            {
                if (i == p.ShadowsAfter) DrawShadows(p);
                var d = p.Draws[i];
                map->Color = d.Color;
                map->Texture = d.Picture >= 0 ? _pictures[d.Picture] : _white;
                int key = (d.Picture != -1 ? 1 : 0) | (d.Unlit ? 2 : d.Specular > 0 ? 4 : 0) | (p.Fog.Y > 0 ? 8 : 0);
                var prog = Program(key);
                if (primed.Add(key))
                {
                    RL.SetShaderValue(prog.Shader, prog.LightDir, p.LightDir, ShaderUniformDataType.Vec3);
                    RL.SetShaderValue(prog.Shader, prog.LightColor, p.LightColor, ShaderUniformDataType.Vec3);
                    RL.SetShaderValue(prog.Shader, prog.Ambient, p.Ambient, ShaderUniformDataType.Vec3);
                    RL.SetShaderValue(prog.Shader, prog.ViewPos, p.Eye, ShaderUniformDataType.Vec3);
                    RL.SetShaderValue(prog.Shader, prog.FogColor, p.FogColor, ShaderUniformDataType.Vec3);
                    RL.SetShaderValue(prog.Shader, prog.FogRange, p.Fog, ShaderUniformDataType.Vec2);
                }
                _material.Shader = prog.Shader;
                if ((key & 1) != 0) RL.SetShaderValue(prog.Shader, prog.Tiling, d.Tiling, ShaderUniformDataType.Vec2);
                if ((key & 4) != 0) RL.SetShaderValue(prog.Shader, prog.Specular, d.Specular, ShaderUniformDataType.Float);
                RL.DrawMesh(_meshes[d.Mesh], _material, d.Model);
            }
            if (p.ShadowsAfter >= p.Draws.Count) DrawShadows(p);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, Width, Height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }

        /// <summary>The shadow discs in one batch of quads, each in the colour fog gives black at its distance.</summary>
        private void DrawShadows(Pass p)
        {
            if (p.Shadows.Count == 0) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(_disc.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var (at, d, alpha) in p.Shadows)
            {
                float fog = p.Fog.Y > 0 ? Math.Clamp((Vector3.Distance(at, p.Eye) - p.Fog.X) * p.Fog.Y, 0f, 1f) : 0f;
                var tint = p.FogColor * fog * 255f;
                Rlgl.Color4ub((byte)tint.X, (byte)tint.Y, (byte)tint.Z, (byte)(255 * alpha));
                float r = d / 2;
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(at.X - r, at.Y, at.Z - r);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(at.X - r, at.Y, at.Z + r);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(at.X + r, at.Y, at.Z + r);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(at.X + r, at.Y, at.Z - r);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        /// <summary>The second camera's picture, drawn into a texture of its rectangle's size before the main scene (as the renderer does).</summary>
        private void RenderInset(Pass p)
        {
            int w = Math.Max(1, (int)p.Rect.Width), h = Math.Max(1, (int)p.Rect.Height);
            if (_insetTarget.Id == 0 || _insetTarget.Texture.Width != w || _insetTarget.Texture.Height != h)
            {
                if (_insetTarget.Id != 0) RL.UnloadRenderTexture(_insetTarget);
                _insetTarget = RL.LoadRenderTexture(w, h);
                RL.SetTextureFilter(_insetTarget.Texture, TextureFilter.Bilinear);
            }
            RL.BeginTextureMode(_insetTarget);
            RL.ClearBackground(p.Background);
            Draw3D(p, w / (float)h);
            RL.EndTextureMode();
        }

        /// <summary>Lays the inset's picture over the screen.</summary>
        private void LayInset(Pass p)
        {
            int w = _insetTarget.Texture.Width, h = _insetTarget.Texture.Height;
            byte a = (byte)(255 * Math.Clamp(p.Alpha, 0f, 1f));
            var bg = p.Background;
            bg.A = a;
            var frame = p.Frame;
            frame.A = a;
            RL.DrawRectangleRec(p.Rect, bg);
            RL.DrawTexturePro(_insetTarget.Texture, new Rectangle(0, 0, w, -h), p.Rect, Vector2.Zero, 0, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
            RL.DrawRectangleLinesEx(new Rectangle(p.Rect.X - 3, p.Rect.Y - 3, p.Rect.Width + 6, p.Rect.Height + 6), 3, frame);
        }

        private (Shader Shader, int Tiling, int LightDir, int LightColor, int Ambient, int ViewPos, int FogColor, int FogRange, int Specular) Program(int key)
        {
            if (_programs.TryGetValue(key, out var p)) return p;
            string Defined(string source)
            {
                var defines = ((key & 1) != 0 ? "#define TEXTURED\n" : "") + ((key & 2) != 0 ? "#define UNLIT\n" : "")
                    + ((key & 4) != 0 ? "#define SPECULAR\n" : "") + ((key & 8) != 0 ? "#define FOG\n" : "");
                int eol = source.IndexOf('\n');
                return source[..(eol + 1)] + defines + source[(eol + 1)..];
            }
            var shader = RL.LoadShaderFromMemory(Defined(_litVs), Defined(_litFs));
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
            p = (shader, RL.GetShaderLocation(shader, "tiling"), RL.GetShaderLocation(shader, "lightDir"), RL.GetShaderLocation(shader, "lightColor"),
                RL.GetShaderLocation(shader, "ambient"), RL.GetShaderLocation(shader, "viewPos"), RL.GetShaderLocation(shader, "fogColor"),
                RL.GetShaderLocation(shader, "fogRange"), RL.GetShaderLocation(shader, "specular"));
            _programs[key] = p;
            return p;
        }

        private (Font, bool) FontFor(int fontText, int size)
        {
            var name = _texts[fontText];
            if (_fonts.TryGetValue((fontText, size), out var f)) return (f, f.Texture.Id == RL.GetFontDefault().Texture.Id);
            var path = name.Length > 0 ? Path.Combine(_assets, name) : Directory.EnumerateFiles(Path.Combine(_assets, "fonts"), "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
            f = path != null && File.Exists(path) ? RL.LoadFontEx(path, size, Latin1, Latin1.Length) : RL.GetFontDefault();
            RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            _fonts[(fontText, size)] = f;
            return (f, f.Texture.Id == RL.GetFontDefault().Texture.Id);
        }

        private (string, float)[] Layout(int text, int fontText, Font font, int size, float spacing, float width)
        {
            if (_layouts.TryGetValue((text, fontText, size, width), out var cached)) return cached;
            var lines = new List<string>();
            foreach (var para in _texts[text].Split('\n'))
            {
                if (float.IsPositiveInfinity(width)) { lines.Add(para); continue; }
                var current = "";
                foreach (var word in para.Split(' '))
                {
                    var attempt = current.Length == 0 ? word : current + " " + word;
                    if (current.Length > 0 && RL.MeasureTextEx(font, attempt, size, spacing).X > width) { lines.Add(current); current = word; }
                    else current = attempt;
                }
                lines.Add(current);
            }
            var result = lines.Select(l => (l, RL.MeasureTextEx(font, l, size, spacing).X)).ToArray();
            _layouts[(text, fontText, size, width)] = result;
            return result;
        }

        private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        private static Rectangle Rect(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        private static Raylib_cs.Color Rgba(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

        public void Dispose()
        {
            foreach (var m in _meshes.Values) RL.UnloadMesh(m);
            foreach (var t in _pictures.Values) RL.UnloadTexture(t);
            foreach (var f in _fonts.Values)
                if (f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
            RL.UnloadTexture(_disc);
            if (_insetTarget.Id != 0) RL.UnloadRenderTexture(_insetTarget);
            if (_fxaa)
            {
                RL.UnloadRenderTexture(_target);
                RL.UnloadShader(_fxaaShader);
            }
            foreach (var p in _programs.Values) RL.UnloadShader(p.Shader);
        }
    }
}
