using System.Numerics;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;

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
    private readonly List<Key> _keysHeld = new();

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

    /// <summary>A key that goes down and comes straight up again.</summary>
    public void PressKey(Key key) => _keys.Add(key);

    /// <summary>A key that goes down and stays held until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key)
    {
        if (_keysHeld.Contains(key)) return;
        _keysHeld.Add(key);
        _keys.Add(key);
    }

    public void ReleaseKey(Key key) => _keysHeld.Remove(key);

    public bool IsHeld(Key key) => _keysHeld.Contains(key);

    /// <summary>Plugs a gamepad in or pulls it out.</summary>
    public bool PadConnected { get => Pads[0].Connected; set => Pads[0].Connected = value; }

    /// <summary>The left stick, each axis -1 to 1, y down.</summary>
    public Vector2 PadStick { get => Pads[0].Stick; set => Pads[0].Stick = value; }

    /// <summary>A pad button that goes down and comes straight up again.</summary>
    public void PressPad(PadButton button) => Pads[0].Press(button);

    public void HoldPad(PadButton button) => Pads[0].Hold(button);

    public void ReleasePad(PadButton button) => Pads[0].Release(button);

    /// <summary>The gamepads as the system numbers them; the members above are the first.</summary>
    public ScriptedPad[] Pads { get; } = [new(), new(), new(), new()];

    /// <summary>The window has the keyboard focus (true unless a test takes it away).</summary>
    public bool Focused { get; set; } = true;

    private string? _typed;

    /// <summary>Characters typed in the next frame, as a keyboard's layout gives them.</summary>
    public void Type(string text) => _typed += text;

    internal InputFrame NextFrame(PadOwner owner = default)
    {
        var pad = Pads[0];
        var f = new InputFrame
        {
            PointerPosition = _position,
            PointerHeld = _held,
            PointerWentDown = _down,
            PointerWentUp = _up,
            KeysDown = _keys.Count > 0 ? _keys.ToArray() : null,
            KeysHeld = _keysHeld.Count > 0 ? _keysHeld.ToArray() : null,
            PadConnected = pad.Connected,
            PadStick = pad.Stick,
            PadHeld = pad.HeldButtons,
            PadWentDown = pad.DownButtons,
            Unfocused = !Focused,
            Typed = _typed,
        };
        if (!owner.IsShared)
        {
            Span<PadReading> pads = stackalloc PadReading[Pads.Length];
            for (int i = 0; i < Pads.Length; i++) pads[i] = new(Pads[i].Connected, Pads[i].Stick, Pads[i].HeldButtons, Pads[i].DownButtons);
            owner.Fill(ref f, pads);
        }
        _typed = null;
        _down = _up = false;
        _keys.Clear();
        foreach (var p in Pads) p.DownButtons = PadButton.None;
        return f;
    }
}

/// <summary>One scripted gamepad; as with the keys, a change shows in the next frame.</summary>
public sealed class ScriptedPad
{
    public bool Connected { get; set; }

    /// <summary>The left stick, each axis -1 to 1, y down.</summary>
    public Vector2 Stick { get; set; }

    internal PadButton HeldButtons { get; private set; }
    internal PadButton DownButtons { get; set; }

    /// <summary>A button that goes down and comes straight up again.</summary>
    public void Press(PadButton button) => DownButtons |= button;

    public void Hold(PadButton button)
    {
        if ((HeldButtons & button) == button) return;
        HeldButtons |= button;
        DownButtons |= button;
    }

    public void Release(PadButton button) => HeldButtons &= ~button;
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
        var frame = Input.NextFrame(Engine.PadOwner);
        BeforeFrame?.Invoke(this);
        FastForward.RunUndrawn(Engine, FrameTime, ref frame);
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
