using System.Diagnostics;
using System.Globalization;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;

namespace PinTrail.Platform.Raylib;

public sealed record WindowHostOptions
{
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    /// <summary>Window client size; null fits the window to the monitor.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    /// <summary>Edge smoothing; "auto" picks by the GL renderer the window gets.</summary>
    public AntiAliasMode AntiAliasing { get; init; } = AntiAliasMode.Auto;
    /// <summary>raylib's own information lines go to the log too.</summary>
    public bool Verbose { get; init; }
    /// <summary>Stop after this many frames; null runs until the window is closed or the game quits.</summary>
    public long? Frames { get; init; }
    /// <summary>Saves the last frame here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Saves these frames (counted from 1) as PNGs at these paths, one window run for several pictures.</summary>
    public IReadOnlyDictionary<long, string>? ScreenshotsAt { get; init; }
    /// <summary>Where F12 saves pictures of the frame.</summary>
    public required string ScreenshotsFolder { get; init; }
    public required string AssetsRoot { get; init; }
    public required string FirstScene { get; init; }
    /// <summary>Recorded frames to play instead of the mouse and the clock (a replay); the window still closes and F11 still works.</summary>
    public IFramePlayback? Playback { get; init; }
    /// <summary>Logs each press, release and pointer move as the game's frame sees it, for a script driving the window.</summary>
    public bool LogInput { get; init; }
    /// <summary>
    /// A window wider than tall when it opens (a desktop window, fullscreen on a landscape monitor) makes the game
    /// screen the window's own size, so the game is laid out for that shape instead of letterboxed as a portrait
    /// column. Off when the game screen was named (--screen) or must stay what a recording was laid out for.
    /// </summary>
    public bool ScreenFollowsWindow { get; init; }
}

/// <summary>
/// Runs the engine in a raylib window: the game screen letterboxed into a resizable window, frame time from the
/// real clock, input from the mouse and keyboard. The window's close button quits; Escape is left to the game.
/// </summary>
public static partial class WindowHost
{
    public const int ExitNoWindow = 2;

    /// <summary>
    /// Opens the window and runs until it closes. <paramref name="createEngine"/> builds the engine once the window,
    /// renderer and audio exist. Returns the process exit code.
    /// </summary>
    public static int Run(WindowHostOptions o, GameLog log, Func<IAudioBackend, IRenderer, Engine> createEngine) =>
        Run(o, log, createEngine, drive: null);

    /// <summary>
    /// As <see cref="Run(WindowHostOptions, GameLog, Func{IAudioBackend, IRenderer, Engine})"/>; with
    /// <paramref name="drive"/> the frames are run by it through a scripted host (fixed frame time, scripted pointer)
    /// and drawn into the window, and its return value is the exit code.
    /// </summary>
    public static int Run(WindowHostOptions o, GameLog log, Func<IAudioBackend, IRenderer, Engine> createEngine, Func<HeadlessHost, int>? drive) =>
        Run(o, log, (audio, renderer, _) => createEngine(audio, renderer), drive);

    /// <summary>
    /// As <see cref="Run(WindowHostOptions, GameLog, Func{IAudioBackend, IRenderer, Engine}, Func{HeadlessHost, int}?)"/>;
    /// <paramref name="createEngine"/> is also told the game screen the window chose (see
    /// <see cref="WindowHostOptions.ScreenFollowsWindow"/>), which the engine's device must be built with.
    /// </summary>
    public static int Run(WindowHostOptions o, GameLog log, Func<IAudioBackend, IRenderer, (int Width, int Height), Engine> createEngine,
        Func<HeadlessHost, int>? drive)
    {
        void Report(string reason)
        {
            var line = "cannot open a window: " + reason;
            log.Write(line);
            if (!log.ToStderr) Console.Error.WriteLine(line);
        }

        var window = RaylibWindow.TryOpen(o.ScreenWidth, o.ScreenHeight, o.WindowWidth, o.WindowHeight, o.Fullscreen, log, o.Verbose,
            fatal: reason =>
            {
                // Called from inside raylib, which would crash if it went on.
                Report(reason);
                log.Dispose();
                Environment.Exit(ExitNoWindow);
            },
            out var failure, o.AntiAliasing);
        if (window is null)
        {
            Report(failure ?? "unknown reason");
            return ExitNoWindow;
        }

        using (window)
        {
            log.Write($"GL renderer: {window.GlRenderer}; GL version: {window.GlVersion}");
            var icon = Path.Combine(o.AssetsRoot, "icon", "pintrail-128.png");
            if (!window.SetIcon(icon)) log.Write($"no window icon: {icon} could not be read");
            if (o.ScreenFollowsWindow && window.WindowWidth > window.WindowHeight) window.FitScreenToWindow();
            log.Write($"game screen {window.ScreenWidth}x{window.ScreenHeight}, window {window.WindowWidth}x{window.WindowHeight}, monitor {window.MonitorWidth}x{window.MonitorHeight}");

            IAudioBackend audio;
            RaylibAudio? raylibAudio = null;
            if (o.Mute)
            {
                audio = new RecordingAudioBackend { Recording = false };
                log.Write("sound muted");
            }
            else audio = raylibAudio = new RaylibAudio(log);

            using var renderer = new RaylibRenderer(window, o.AssetsRoot, log);
            try
            {
                using var engine = createEngine(audio, renderer, (window.ScreenWidth, window.ScreenHeight));
                engine.SetService<IWindowControl>(window);
                // a replay's window plays only its recording
                if (o.Playback is null && drive is null) engine.SetService(new InterludeSlot());
                if (!engine.LoadSceneNow(o.FirstScene))
                {
                    var line = $"no scene named {o.FirstScene}";
                    Console.Error.WriteLine(line);
                    return ExitNoWindow;
                }
                if (drive != null) return Driven(o, log, window, engine, drive);
                Loop(o, log, window, engine);
            }
            finally
            {
                raylibAudio?.Dispose();
            }
        }
        return 0;
    }

    private static void Loop(WindowHostOptions o, GameLog log, RaylibWindow window, Engine engine)
    {
        long frames = 0;
        bool firstDrawn = false;
        System.Numerics.Vector2? lastPointer = null;
        var heldKeys = new HashSet<Key>();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            window.PadOwner = engine.PadOwner;
            InputFrame input = window.ReadInput();
            var keys = (input.KeysDown, input.KeysHeld);
            if (input.CloseRequested) break;
            bool snap = false;
            if (input.KeysDown != null)
            {
                if (Array.IndexOf(input.KeysDown, Key.F11) >= 0) window.ToggleFullscreen();
                snap = Array.IndexOf(input.KeysDown, Key.F12) >= 0;
            }

            float frameTime = window.TakeFrameTime();
            bool run = o.Playback is not { } playback || Playback.Advance(playback, engine, ref frameTime, ref input);

            // a replay keeps its own pace; the game may ask for frames run but not drawn
            if (run && o.Playback is null) FastForward.RunUndrawn(engine, frameTime, ref input);
            window.BeginFrame();
            if (run) engine.RunFrame(frameTime, input);
            else engine.Redraw();
            frames++;
            if (o.LogInput) TraceInput(log, engine, input, keys, ref lastPointer, heldKeys);
            bool last = engine.QuitRequested || (o.Frames is { } max && frames >= max);

            if (snap)
            {
                var name = "pintrail-" + engine.Device.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
                Save(window, log, Path.Combine(o.ScreenshotsFolder, name));
            }
            SaveListed(o, log, window, frames);
            if (last && o.ScreenshotPath != null) Save(window, log, o.ScreenshotPath);
            window.EndFrame();

            if (!firstDrawn)
            {
                firstDrawn = true;
                var since = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
                log.Write($"first frame drawn after {(long)since.TotalMilliseconds} ms");
            }
            if (last) break;
            if (engine.GetService<InterludeSlot>()?.Take() is { } make && !ShowInterlude(o, log, window, make, ref frames, heldKeys)) break;
        }
        if (frames > 0)
            log.Write($"{frames} frames in {clock.Elapsed.TotalSeconds:F1} s ({clock.Elapsed.TotalMilliseconds / frames:F1} ms per frame)");
    }

    // Keys the same way, as the window read them (a replay plays recorded keys to the game): a script holds a key
    // until its press is seen and presses again once its release is.
    private static void TraceKeys(GameLog log, Engine engine, (Key[]? Down, Key[]? Held) keys, HashSet<Key> held)
    {
        string Where() => string.Create(CultureInfo.InvariantCulture, $"frame {engine.Time.FrameCount} t={engine.Time.Time:0.000}");
        if (keys.Down is { } down)
            foreach (var k in down) log.Write($"input: key {k} " + Where());
        var now = keys.Held ?? [];
        foreach (var k in held)
            if (Array.IndexOf(now, k) < 0) log.Write($"input: key-up {k} " + Where());
        held.Clear();
        held.UnionWith(now);
    }

    // A press and its release that reach the window within one frame are one frame's state, and the game sees no
    // tap at all; a script reads these lines to let go only once the press was seen.
    private static void TraceInput(GameLog log, Engine engine, in InputFrame input, (Key[]? Down, Key[]? Held) keys, ref System.Numerics.Vector2? last, HashSet<Key> held)
    {
        var p = input.PointerPosition;
        string Where() => string.Create(CultureInfo.InvariantCulture, $"{p.X:0},{p.Y:0} frame {engine.Time.FrameCount} t={engine.Time.Time:0.000}");
        if (input.PointerWentDown) log.Write("input: down " + Where());
        if (input.PointerWentUp) log.Write("input: up " + Where());
        if (last != p && !input.PointerWentDown && !input.PointerWentUp) log.Write("input: move " + Where());
        last = p;
        TraceKeys(log, engine, keys, held);
    }

    private static void SaveListed(WindowHostOptions o, GameLog log, RaylibWindow window, long frame)
    {
        if (o.ScreenshotsAt is { } at && at.TryGetValue(frame, out var path)) Save(window, log, path);
    }

    private static void Save(RaylibWindow window, GameLog log, string path)
    {
        try
        {
            log.Write(window.SaveScreenshot(path) ? $"screenshot saved: {path}" : $"screenshot could not be saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"screenshot could not be saved: {path} ({e.Message})");
        }
    }
}
