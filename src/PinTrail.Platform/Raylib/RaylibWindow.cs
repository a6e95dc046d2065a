using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

/// <summary>
/// Where the game screen sits in the window's framebuffer (pixels, origin top left) and how much it is scaled. A
/// strip reserved above the game screen (a docked banner) is fitted with it at the same scale, so the two together
/// keep to the window; <see cref="TopStrip"/> is that strip's height in framebuffer pixels.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, float Scale, int TopStrip = 0)
{
    /// <param name="reservedTop">Game-screen pixels to keep free above the game screen.</param>
    public static Letterbox Fit(int screenW, int screenH, int targetW, int targetH, float reservedTop = 0)
    {
        reservedTop = MathF.Max(0, reservedTop);
        float scale = MathF.Min((float)targetW / screenW, targetH / (screenH + reservedTop));
        if (scale <= 0 || float.IsNaN(scale)) scale = 1e-3f;
        int w = Math.Max(1, (int)MathF.Round(screenW * scale));
        int h = Math.Max(1, (int)MathF.Round(screenH * scale));
        int strip = (int)MathF.Round(reservedTop * scale);
        return new Letterbox((targetW - w) / 2, (targetH - h - strip) / 2 + strip, w, h, scale, strip);
    }

    /// <summary>Window pixels to game-screen pixels.</summary>
    public Vector2 ToScreen(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);
}

/// <summary>The raylib window: opening it safely, the frame boundary, input and screen captures.</summary>
public sealed unsafe partial class RaylibWindow : IDisposable, IWindowControl
{
    private static GameLog? s_log;
    private static string? s_failure;
    private static string? s_glRenderer;
    private static string? s_glVersion;
    private static bool s_verboseRaylib;
    private static Action<string>? s_fatal;
    private static string? s_scratchPath;

    private int _screenW;
    private int _screenH;
    private bool _open;
    private DirectoryInfo? _scratch;

    private RaylibWindow(int screenW, int screenH)
    {
        _screenW = screenW;
        _screenH = screenH;
    }

    public int ScreenWidth => _screenW;
    public int ScreenHeight => _screenH;
    public string GlRenderer => s_glRenderer ?? "unknown";
    public string GlVersion => s_glVersion ?? RlglVersionName();
    public int WindowWidth => RL.GetScreenWidth();
    public int WindowHeight => RL.GetScreenHeight();
    public int MonitorWidth { get; private set; }
    public int MonitorHeight { get; private set; }

    /// <summary>The letterbox in framebuffer pixels (what the viewport and the screen capture use).</summary>
    public Letterbox FramebufferBox => Letterbox.Fit(_screenW, _screenH, Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()), ReservedTop);

    /// <summary>The letterbox in window coordinates (what the pointer uses).</summary>
    public Letterbox WindowBox => Letterbox.Fit(_screenW, _screenH, Math.Max(1, RL.GetScreenWidth()), Math.Max(1, RL.GetScreenHeight()), ReservedTop);

    /// <summary>
    /// Game-screen pixels kept free above the game screen, as of the last frame drawn; the pointer is read against
    /// the same layout the player saw.
    /// </summary>
    public float ReservedTop { get; set; }

    /// <summary>
    /// Opens the window, or returns null with the reason. raylib crashes inside InitWindow without a display, so
    /// the display is checked first and its log is watched for a failed GLFW start.
    /// </summary>
    public static RaylibWindow? TryOpen(int screenW, int screenH, int? windowW, int? windowH, bool fullscreen, GameLog log,
        bool verbose, Action<string> fatal, out string? failure, AntiAliasMode antiAliasing = AntiAliasMode.Msaa4)
    {
        failure = null;
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            failure = "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
            return null;
        }
        // Without its GL libraries raylib crashes in InitWindow instead of failing; find out first.
        if (OperatingSystem.IsLinux() && MissingLibrary(CanLoad) is { } missing)
        {
            failure = missing;
            return null;
        }

        s_log = log;
        s_failure = null;
        s_verboseRaylib = verbose;
        s_fatal = fatal;
        RL.SetTraceLogCallback(&OnTraceLog);
        RL.SetTraceLogLevel(TraceLogLevel.Info);

        // A first guess; the window is sized to the monitor once raylib can tell what the monitor is.
        int initW = windowW ?? Math.Max(1, screenW / 2);
        int initH = windowH ?? Math.Max(1, screenH / 2);
        // raylib keeps the working directory of InitWindow as the folder of its built-in F12 capture.
        var scratch = Directory.CreateTempSubdirectory("pintrail-raylib-");
        s_scratchPath = scratch.FullName;
        s_opening = true;
        var inEffect = OpenWithAntiAliasing(antiAliasing, initW, initH, scratch.FullName);
        s_opening = false;
        if (s_failure != null || !RL.IsWindowReady())
        {
            failure = s_failure is null ? "the window system refused to open a window" : Explain(s_failure);
            try { scratch.Delete(recursive: true); } catch (IOException) { }
            return null;
        }

        var w = new RaylibWindow(screenW, screenH) { _open = true, _scratch = scratch, AntiAliasing = inEffect };
        EverOpened = true;
        s_hasWindow = true;
        RL.SetWindowTitle(Title);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(60);
        int monitor = RL.GetCurrentMonitor();
        w.MonitorWidth = RL.GetMonitorWidth(monitor);
        w.MonitorHeight = RL.GetMonitorHeight(monitor);
        if (windowW is null && w.MonitorWidth > 0 && w.MonitorHeight > 0)
        {
            // Leave room for panels and the title bar.
            var fit = Letterbox.Fit(screenW, screenH, (int)(w.MonitorWidth * 0.92f), (int)(w.MonitorHeight * 0.88f));
            RL.SetWindowSize(fit.Width, fit.Height);
            var pos = RL.GetMonitorPosition(monitor);
            RL.SetWindowPosition((int)pos.X + (w.MonitorWidth - fit.Width) / 2, (int)pos.Y + (w.MonitorHeight - fit.Height) / 2);
        }
        RL.SetWindowMinSize(Math.Max(60, screenW / 8), Math.Max(60, screenH / 8));
        if (fullscreen) w.ToggleFullscreen();
        return w;
    }

    /// <summary>The game screen becomes the window's client size (a landscape layout); before the engine is built only.</summary>
    public void FitScreenToWindow()
    {
        _screenW = Math.Max(1, RL.GetScreenWidth());
        _screenH = Math.Max(1, RL.GetScreenHeight());
    }

    /// <summary>The title bar and task bar icon, from a PNG; false leaves the system's default.</summary>
    public bool SetIcon(string pngPath)
    {
        if (!File.Exists(pngPath)) return false;
        var image = RL.LoadImage(pngPath);
        if (image.Data == null) return false;
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
        return true;
    }

    private static string RlglVersionName() => Rlgl.GetVersion().ToString();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        string message;
        try
        {
            message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        }
        catch (Exception)
        {
            return;
        }
        var trimmed = message.Trim();
        if (trimmed.StartsWith("> Renderer:", StringComparison.Ordinal)) s_glRenderer = trimmed["> Renderer:".Length..].Trim();
        else if (trimmed.StartsWith("> Version:", StringComparison.Ordinal)) s_glVersion = trimmed["> Version:".Length..].Trim();
        const string Description = "Description: ";
        if (message.Contains("GLFW: Error", StringComparison.Ordinal))
        {
            int at = message.IndexOf(Description, StringComparison.Ordinal);
            s_failure ??= at >= 0 ? message[(at + Description.Length)..].Trim() : trimmed;
        }
        // The audio backend says in its own words that there is no sound device.
        bool audioFailure = trimmed.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal);
        if ((level >= (int)TraceLogLevel.Warning && !audioFailure) || s_verboseRaylib)
            s_log?.Write("raylib: " + message);
        // raylib goes on after this and crashes; leave first, with the reason GLFW gave.
        if (s_opening && IsFatalWhileOpening(message))
        {
            try { if (s_scratchPath != null) Directory.Delete(s_scratchPath, recursive: true); } catch (IOException) { }
            s_fatal?.Invoke(Explain(s_failure ?? trimmed));
        }
    }

    public void BeginFrame() => RL.BeginDrawing();

    /// <summary>Presents the frame; raylib polls the devices and waits for the frame pace here.</summary>
    public void EndFrame()
    {
        RL.EndDrawing();
        // raylib's own F12 capture has just written screenshotNNN.png into the folder current at InitWindow;
        // that is a scratch folder, as the host saves its own pictures where the player keeps them.
        if (RL.IsKeyPressed(KeyboardKey.F12) && _scratch != null)
            foreach (var f in Directory.EnumerateFiles(_scratch.FullName)) TryDelete(f);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The last frame's time, on <see cref="FrameClock"/>'s grid. Once a frame.</summary>
    public float TakeFrameTime() => _clock.Take(RL.GetFrameTime());

    private readonly FrameClock _clock = new();

    /// <summary>Frames per second EndFrame waits for; 0 presents at once (the frame-time benchmark).</summary>
    public void SetFramePace(int fps) => RL.SetTargetFPS(fps);

    public bool CloseRequested => RL.WindowShouldClose() || s_closeAsked;

    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.P, Key.P), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.R, Key.R), (KeyboardKey.F, Key.F),
    ];

    private static readonly (GamepadButton Raylib, PadButton Button)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight), (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
    ];

    private int _pad = -1;

    /// <summary>The characters the keyboard typed since the last frame (its layout and dead keys applied), or null.</summary>
    private static string? ReadTyped()
    {
        System.Text.StringBuilder? typed = null;
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) (typed ??= new System.Text.StringBuilder()).Append(new System.Text.Rune(c).ToString());
        return typed?.ToString();
    }

    public InputFrame ReadInput()
    {
        var box = WindowBox;
        var p = box.ToScreen(RL.GetMousePosition());
        List<Key>? down = null, held = null;
        foreach (var (k, key) in Keys)
        {
            if (RL.IsKeyPressed(k)) (down ??= new List<Key>()).Add(key);
            if (RL.IsKeyDown(k)) (held ??= new List<Key>()).Add(key);
        }
        var frame = new InputFrame
        {
            PointerPosition = p,
            PointerHeld = RL.IsMouseButtonDown(MouseButton.Left),
            PointerWentDown = RL.IsMouseButtonPressed(MouseButton.Left),
            PointerWentUp = RL.IsMouseButtonReleased(MouseButton.Left),
            KeysDown = down?.ToArray(),
            KeysHeld = held?.ToArray(),
            CloseRequested = RL.WindowShouldClose() || s_closeAsked,
            Unfocused = !RL.IsWindowFocused(),
            Typed = ReadTyped(),
        };
        ReadPad(ref frame);
        return frame;
    }

    /// <summary>The first pad plugged in, looked for again every frame, so a pad plugged in while the game runs works.</summary>
    private void ReadPad(ref InputFrame frame)
    {
        if (_pad < 0 || !RL.IsGamepadAvailable(_pad))
        {
            int was = _pad;
            _pad = -1;
            for (int i = 0; i < 4 && _pad < 0; i++)
                if (RL.IsGamepadAvailable(i)) _pad = i;
            if (_pad != was) s_log?.Write(_pad >= 0 ? $"gamepad {_pad} connected: {RL.GetGamepadName_(_pad)}" : "gamepad disconnected");
        }
        if (!PadOwner.IsShared && ReadEveryPad(ref frame)) return;
        if (_pad < 0) return;
        frame.PadConnected = true;
        frame.PadStick = new Vector2(RL.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY));
        foreach (var (b, button) in PadButtons)
        {
            if (RL.IsGamepadButtonDown(_pad, b)) frame.PadHeld |= button;
            if (RL.IsGamepadButtonPressed(_pad, b)) frame.PadWentDown |= button;
        }
    }

    /// <summary>Whose pad the frame gets when each player holds one (the host sets it from the game's ask every frame).</summary>
    public PadOwner PadOwner { get; set; }

    /// <summary>Every pad plugged in, for a game where each player holds one; false when too few are.</summary>
    private bool ReadEveryPad(ref InputFrame frame)
    {
        Span<PadReading> pads = stackalloc PadReading[4];
        for (int i = 0; i < pads.Length; i++)
        {
            if (!RL.IsGamepadAvailable(i)) continue;
            PadButton held = PadButton.None, down = PadButton.None;
            foreach (var (b, button) in PadButtons)
            {
                if (RL.IsGamepadButtonDown(i, b)) held |= button;
                if (RL.IsGamepadButtonPressed(i, b)) down |= button;
            }
            pads[i] = new(true, new Vector2(RL.GetGamepadAxisMovement(i, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(i, GamepadAxis.LeftY)), held, down);
        }
        return PadOwner.Fill(ref frame, pads);
    }

    /// <summary>Fullscreen as a borderless window over the monitor, so the letterbox keeps the game's aspect.</summary>
    public void ToggleFullscreen()
    {
        RL.ToggleBorderlessWindowed();
        s_log?.Write($"fullscreen {(IsFullscreen ? "on" : "off")}");
    }

    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) ToggleFullscreen();
    }

    /// <summary>Saves what has been drawn so far in this frame as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        try
        {
            return RL.ExportImage(image, path);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        s_hasWindow = false;
        RL.CloseWindow();
        s_log = null;
        try { _scratch?.Delete(recursive: true); } catch (IOException) { }
    }
}
