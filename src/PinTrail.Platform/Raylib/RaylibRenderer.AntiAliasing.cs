/*
 * Draws the 3D scene into an off-screen target of the letterbox's size and brings it to the back
 * buffer, either through a shader pass (FXAA) or by resolving a two-sample framebuffer. The mode
 * field steers everything: its setter frees the old targets and loads the shader, and the begin
 * step makes or resizes the target the mode needs. The end step must follow only a begin that
 * returned true, with the same letterbox, since it reads the target filled in between. When a
 * shader or GL entry point is missing, the mode drops to Off and the scene is drawn straight to
 * the back buffer.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

/// <summary>
/// Smoothing of the 3D scene other than the window's own 4× multisampling: the scene is drawn into a target of the
/// letterbox's size and then brought to the back buffer, through the FXAA shader or by a multisample resolve. The
/// GUI is drawn after, straight into the back buffer.
/// </summary>
public sealed partial class RaylibRenderer : IAntiAliasingControl
{
    /// <summary>
    /// The mode really in use, which can differ from the one asked for: a failed shader load or
    /// entry point lookup sets it to Off.
    /// </summary>
    private AntiAliasMode _antiAliasing;
    /// <summary>
    /// An Id of 0 means there is no target; the next FXAA frame then makes one.
    /// </summary>
    private RenderTexture2D _sceneTarget;
    private Shader _fxaa;
    /// <summary>
    /// A location of -1 means the shader has no such uniform.
    /// </summary>
    private int _locTexelSize = -1, _locOrigin = -1;
    private MultisampleTarget? _msaa;

    /// <summary>
    /// The smoothing in use. The window's 4× multisampling cannot be switched on or off here (see
    /// <see cref="AntiAliasing.NeedsRestart"/>); the other modes switch at the next frame.
    /// </summary>
    public AntiAliasMode AntiAliasingMode
    {
        get => _antiAliasing;
        set
        {
            var mode = value == AntiAliasMode.Auto ? Rendering.AntiAliasing.Resolve(value, _window.GlRenderer) : value;
            // Window multisampling is fixed when the window is made, so asking for it on a window
            // without it gives Off.
            if (mode == AntiAliasMode.Msaa4 && _window.AntiAliasing != AntiAliasMode.Msaa4) mode = AntiAliasMode.Off;
            if (mode == _antiAliasing) return;
            // Only the targets go; the FXAA shader stays loaded, so switching back to that mode
            // does not compile it again.
            ReleaseSceneTargets();
            // Set before the shader is loaded, because LoadFxaa overwrites it with Off on failure.
            _antiAliasing = mode;
            if (mode == AntiAliasMode.Fxaa) LoadFxaa();
        }
    }

    public AntiAliasMode InEffect => _antiAliasing;

    /// <summary>
    /// Returns false and changes nothing when the wanted mode needs a restart. True means the
    /// setter took the request, not that the mode holds: if the FXAA shader fails to load, InEffect
    /// reads Off afterwards.
    /// </summary>
    public bool Apply(AntiAliasMode wanted)
    {
        // A multisampled window counts as Msaa4 here whatever mode is set on top of it, since that
        // property of the window stays until a restart.
        if (Rendering.AntiAliasing.NeedsRestart(_window.AntiAliasing == AntiAliasMode.Msaa4 ? AntiAliasMode.Msaa4 : _antiAliasing, wanted, _window.GlRenderer))
            return false;
        AntiAliasingMode = wanted;
        return true;
    }

    private void InitAntiAliasing()
    {
        // The field gets what the window already does before the setter runs. A Msaa4 window then
        // matches and the setter returns at once, while Fxaa differs from Off and so loads its
        // shader.
        _antiAliasing = _window.AntiAliasing == AntiAliasMode.Msaa4 ? AntiAliasMode.Msaa4 : AntiAliasMode.Off;
        AntiAliasingMode = _window.AntiAliasing;
        // Logged last, so the line names the mode left after any fallback.
        _log.Write($"anti-aliasing: {Rendering.AntiAliasing.Name(_antiAliasing)}");
    }

    private void LoadFxaa()
    {
        if (_fxaa.Id != 0) return;
        bool gl33 = Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        var fs = Path.Combine(_assetsRoot, "shaders", gl33 ? "fxaa.330.fs" : "fxaa.100.fs");
        _fxaa = RL.LoadShader(null, fs);
        // raylib falls back to its default shader when compiling fails, and that one counts as
        // valid, so its id is compared as well.
        if (!RL.IsShaderValid(_fxaa) || _fxaa.Id == Rlgl.GetShaderIdDefault())
        {
            _log.Write("anti-aliasing shader did not load; drawing without smoothing");
            _fxaa = default;
            _antiAliasing = AntiAliasMode.Off;
            return;
        }
        _locTexelSize = RL.GetShaderLocation(_fxaa, "texelSize");
        _locOrigin = RL.GetShaderLocation(_fxaa, "origin");
    }

    /// <summary>Points drawing at the scene target, if the mode has one; false draws straight to the back buffer.</summary>
    private bool BeginSceneTarget(Letterbox box, RColor background)
    {
        uint fbo;
        switch (_antiAliasing)
        {
            case AntiAliasMode.Fxaa:
                // Made on first use and again whenever the letterbox changes size, so texels and
                // screen pixels stay one to one.
                if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != box.Width || _sceneTarget.Texture.Height != box.Height)
                {
                    if (_sceneTarget.Id != 0) RL.UnloadRenderTexture(_sceneTarget);
                    _sceneTarget = RL.LoadRenderTexture(box.Width, box.Height);
                    // Bilinear filtering lets the shader blend neighbouring texels by sampling
                    // between them.
                    RL.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
                }
                fbo = _sceneTarget.Id;
                break;
            case AntiAliasMode.Msaa2:
                _msaa ??= MultisampleTarget.TryCreate(_log);
                if (_msaa is null)
                {
                    // Turning the mode off keeps the failed lookup from being repeated on each
                    // frame.
                    _antiAliasing = AntiAliasMode.Off;
                    return false;
                }
                fbo = _msaa.Bind(box.Width, box.Height, 2);
                break;
            default:
                return false;
        }
        // Framebuffer 0 is the back buffer itself, so a refused target means drawing there
        // directly.
        if (fbo == 0) return false;
        // rlgl queues draw calls; those already queued belong to the framebuffer bound until now
        // and must be sent before the switch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        // The target holds only the letterbox, so its area starts at 0, 0 and not at the
        // letterbox's place in the window.
        Rlgl.Viewport(0, 0, box.Width, box.Height);
        Rlgl.Scissor(0, 0, box.Width, box.Height);
        RL.ClearBackground(background);
        return true;
    }

    /// <summary>Brings the scene target into the letterbox of the back buffer.</summary>
    private void EndSceneTarget(Letterbox box, int glY)
    {
        // Sends the last queued scene drawing while the scene target is still bound; later it
        // would land in the back buffer.
        Rlgl.DrawRenderBatchActive();
        if (_antiAliasing == AntiAliasMode.Msaa2 && _msaa != null)
        {
            _msaa.ResolveTo(box.X, glY, box.Width, box.Height);
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(box.X, glY, box.Width, box.Height);
            Rlgl.Scissor(box.X, glY, box.Width, box.Height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            // One unit is one pixel with y pointing down, so a rectangle of the letterbox's size
            // at 0, 0 fills the viewport exactly. These matrices are not restored here.
            Rlgl.Ortho(0, box.Width, box.Height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            RL.BeginShaderMode(_fxaa);
            // The size of one texel in texture coordinates: a letterbox 800 wide gives 1/800 =
            // 0.00125.
            RL.SetShaderValue(_fxaa, _locTexelSize, new Vector2(1f / box.Width, 1f / box.Height), ShaderUniformDataType.Vec2);
            if (_locOrigin >= 0) RL.SetShaderValue(_fxaa, _locOrigin, new Vector2(box.X, glY), ShaderUniformDataType.Vec2);
            // A render texture is stored bottom row first.
            RL.DrawTextureRec(_sceneTarget.Texture, new Rectangle(0, 0, box.Width, -box.Height), Vector2.Zero, RColor.White);
            RL.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
        }
        // The resolve branch leaves the target's viewport in place, so both branches end here with
        // the letterbox set for what is drawn next.
        Rlgl.Viewport(box.X, glY, box.Width, box.Height);
        Rlgl.Scissor(box.X, glY, box.Width, box.Height);
    }

    /// <summary>
    /// Can be called with nothing made. Clearing the fields makes the next BeginSceneTarget build
    /// afresh instead of using freed ids.
    /// </summary>
    private void ReleaseSceneTargets()
    {
        if (_sceneTarget.Id != 0) RL.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = default;
        _msaa?.Dispose();
        _msaa = null;
    }

    /// <summary>
    /// Needs the GL context still alive, as it deletes GL objects.
    /// </summary>
    private void DisposeAntiAliasing()
    {
        ReleaseSceneTargets();
        if (_fxaa.Id != 0) RL.UnloadShader(_fxaa);
        _fxaa = default;
    }

    /// <summary>
    /// A multisampled framebuffer of colour and depth renderbuffers; rlgl has no call for multisampled storage,
    /// so the few GL entry points it needs are looked up from the GL library.
    /// </summary>
    private sealed unsafe class MultisampleTarget : IDisposable
    {
        private const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
        private const int GlRgba8 = 0x8058, GlDepth24 = 0x81A6, GlColorAttachment0 = 0x8CE0, GlDepthAttachment = 0x8D00;
        private const int GlFramebufferComplete = 0x8CD5, GlSamples = 0x80A9, GlColorBufferBit = 0x4000, GlNearest = 0x2600;

        private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _genRenderbuffers, _deleteFramebuffers, _deleteRenderbuffers;
        private readonly delegate* unmanaged<int, uint, void> _bindFramebuffer, _bindRenderbuffer;
        private readonly delegate* unmanaged<int, int, int, int, int, void> _storageMultisample;
        private readonly delegate* unmanaged<int, int, int, uint, void> _attachRenderbuffer;
        private readonly delegate* unmanaged<int, int> _checkStatus;
        private readonly delegate* unmanaged<int, int*, void> _getIntegerv;
        private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blit;
        private readonly GameLog _log;
        /// <summary>
        /// GL object names, where 0 means none.
        /// </summary>
        private uint _fbo, _color, _depth;
        /// <summary>
        /// Size of the storage last made. Bind compares this and not the sample count, which its
        /// caller keeps at 2.
        /// </summary>
        private int _width, _height;

        /// <summary>
        /// Where this library is missing, the first call throws DllNotFoundException, which
        /// TryCreate turns into null.
        /// </summary>
        [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
        private static extern nint GetProcAddress(byte* name);

        private static nint GetProcAddress(string name)
        {
            // The native side reads a C string, so the terminating zero is added by hand.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return GetProcAddress(p);
        }

        /// <summary>
        /// The indexes follow the order of the names in TryCreate; a name added or moved there must
        /// be matched here, or a pointer is called with the wrong signature.
        /// </summary>
        private MultisampleTarget(GameLog log, nint[] p)
        {
            _log = log;
            _genFramebuffers = (delegate* unmanaged<int, uint*, void>)p[0];
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)p[1];
            _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)p[2];
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)p[3];
            _bindFramebuffer = (delegate* unmanaged<int, uint, void>)p[4];
            _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)p[5];
            _storageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)p[6];
            _attachRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)p[7];
            _checkStatus = (delegate* unmanaged<int, int>)p[8];
            _getIntegerv = (delegate* unmanaged<int, int*, void>)p[9];
            _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)p[10];
        }

        /// <summary>
        /// Looks up every entry point before building the object, so an instance never holds a null
        /// pointer. One missing name gives null and a log line.
        /// </summary>
        public static MultisampleTarget? TryCreate(GameLog log)
        {
            string[] names =
            [
                "glGenFramebuffers", "glGenRenderbuffers", "glDeleteFramebuffers", "glDeleteRenderbuffers", "glBindFramebuffer",
                "glBindRenderbuffer", "glRenderbufferStorageMultisample", "glFramebufferRenderbuffer", "glCheckFramebufferStatus",
                "glGetIntegerv", "glBlitFramebuffer",
            ];
            var p = new nint[names.Length];
            try
            {
                for (int i = 0; i < names.Length; i++)
                    if ((p[i] = GetProcAddress(names[i])) == 0) throw new EntryPointNotFoundException(names[i]);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                log.Write($"multisampling: GL entry points not found ({e.Message}); drawing without smoothing");
                return null;
            }
            return new MultisampleTarget(log, p);
        }

        /// <summary>The framebuffer to draw into, (re)made for this size; 0 if the driver refused it.</summary>
        public uint Bind(int width, int height, int samples)
        {
            if (_fbo != 0 && width == _width && height == _height) return _fbo;
            Release();
            // GL writes each new name into this stack local, whose address can be taken without
            // pinning the object; it is then copied to the field.
            uint id;
            _genFramebuffers(1, &id);
            _fbo = id;
            _bindFramebuffer(GlFramebuffer, _fbo);
            _genRenderbuffers(1, &id);
            _color = id;
            _bindRenderbuffer(GlRenderbuffer, _color);
            _storageMultisample(GlRenderbuffer, samples, GlRgba8, width, height);
            _attachRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, _color);
            _genRenderbuffers(1, &id);
            _depth = id;
            _bindRenderbuffer(GlRenderbuffer, _depth);
            _storageMultisample(GlRenderbuffer, samples, GlDepth24, width, height);
            _attachRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, _depth);
            // Completeness and sample count are both read while the new framebuffer is bound, as
            // they describe the bound one. The driver may give more samples than asked for.
            bool complete = _checkStatus(GlFramebuffer) == GlFramebufferComplete;
            int got = 0;
            _getIntegerv(GlSamples, &got);
            _bindRenderbuffer(GlRenderbuffer, 0);
            _bindFramebuffer(GlFramebuffer, 0);
            _width = width;
            _height = height;
            _log.Write(complete ? $"multisampling: asked for {samples} samples, the driver gave {got}" : "multisampling: the driver refused the framebuffer");
            // Release also zeroes the framebuffer name, so a refusal returns 0 and the caller
            // draws without a target.
            if (!complete) Release();
            return _fbo;
        }

        public void ResolveTo(int x, int y, int width, int height)
        {
            _bindFramebuffer(GlReadFramebuffer, _fbo);
            _bindFramebuffer(GlDrawFramebuffer, 0);
            // The blit takes opposite corners, not sizes: x = 100 with width 800 ends at 900.
            // Source and destination must be equally large for a multisample resolve, which holds
            // because Bind was given the same letterbox. Only colour is copied.
            _blit(0, 0, _width, _height, x, y, x + width, y + height, GlColorBufferBit, GlNearest);
            _bindFramebuffer(GlFramebuffer, 0);
        }

        private void Release()
        {
            uint id;
            if (_color != 0) { id = _color; _deleteRenderbuffers(1, &id); }
            if (_depth != 0) { id = _depth; _deleteRenderbuffers(1, &id); }
            if (_fbo != 0) { id = _fbo; _deleteFramebuffers(1, &id); }
            // Zeroing the names makes a second call harmless and forces the next Bind to rebuild,
            // even at an unchanged size.
            _fbo = _color = _depth = 0;
        }

        public void Dispose() => Release();
    }
}
