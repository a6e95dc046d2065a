using System.Numerics;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Hosting;

/// <summary>
/// Pointer and keys driven by a script (tests, the autopilot). Changes take effect in the next frame, so a press and
/// its release always land in different frames, as they would with a person at the mouse.
/// </summary>
public sealed class ScriptedInput
{
    private Vector2 _position;
    private bool _held;
    private bool _down;
    private bool _up;
    private readonly List<Key> _keys = new();

    public Vector2 Position => _position;
    public bool Held => _held;

    public void MoveTo(float x, float y) => _position = new Vector2(x, y);
    public void MoveBy(float dx, float dy) => _position += new Vector2(dx, dy);

    public void Press(float x, float y)
    {
        _position = new Vector2(x, y);
        if (_held) return;
        _held = true;
        _down = true;
    }

    public void Release()
    {
        if (!_held) return;
        _held = false;
        _up = true;
    }

    public void PressKey(Key key) => _keys.Add(key);

    internal InputFrame NextFrame()
    {
        var f = new InputFrame
        {
            PointerPosition = _position,
            PointerHeld = _held,
            PointerWentDown = _down,
            PointerWentUp = _up,
            KeysDown = _keys.Count > 0 ? _keys.ToArray() : null,
        };
        _down = _up = false;
        _keys.Clear();
        return f;
    }
}

/// <summary>
/// Runs the engine's loop with a fixed frame time, scripted input and no drawing. GUI passes are recorded.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine, float frameTime = 1f / 60f)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    public Engine Engine { get; }
    public float FrameTime { get; set; }
    public ScriptedInput Input { get; } = new();
    /// <summary>What the last GUI pass drew.</summary>
    public IReadOnlyList<GuiCommand> Gui => Engine.Gui.Commands;
    public RecordingAudioBackend? Audio => Engine.Audio as RecordingAudioBackend;

    /// <summary>Called right before every frame's engine work (the benchmarks time from here).</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }
    /// <summary>Called after every frame (the autopilot and soak use it).</summary>
    public Action<HeadlessHost>? AfterFrame { get; set; }

    public void RunFrame()
    {
        var frame = Input.NextFrame();
        BeforeFrame?.Invoke(this);
        Engine.RunFrame(FrameTime, frame);
        AfterFrame?.Invoke(this);
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !Engine.QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame). False if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Engine.QuitRequested) return condition();
            RunFrame();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs until quit or the frame limit; returns the number of frames run.</summary>
    public long Run(long maxFrames = long.MaxValue)
    {
        long n = 0;
        while (!Engine.QuitRequested && n < maxFrames)
        {
            RunFrame();
            n++;
        }
        return n;
    }
}
