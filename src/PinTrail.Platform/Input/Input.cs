using System.Numerics;

namespace PinTrail.Platform.Input;

public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    F11,
    F12,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    Tab,
    P,
    Shift,
    /// <summary>Takes back the last character typed into a text field.</summary>
    Backspace,
    R,
    /// <summary>A computer's turn at double speed, or watched again.</summary>
    F,
}

/// <summary>The gamepad's buttons the game reads; the face buttons by their position (A at the bottom, B on the right).</summary>
[Flags]
public enum PadButton
{
    None = 0,
    A = 1,
    B = 2,
    Start = 4,
    DpadLeft = 8,
    DpadRight = 16,
    DpadUp = 32,
    DpadDown = 64,
}

/// <summary>What a host saw of the input devices during one frame, in game-screen pixels (y down).</summary>
public struct InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerWentDown;
    public bool PointerWentUp;
    /// <summary>Keys that went down during this frame.</summary>
    public Key[]? KeysDown;
    /// <summary>Keys held at the end of this frame.</summary>
    public Key[]? KeysHeld;
    /// <summary>The window asked to close (its close button).</summary>
    public bool CloseRequested;
    /// <summary>A gamepad is plugged in now.</summary>
    public bool PadConnected;
    /// <summary>The left stick, each axis -1 to 1, y down (as the pad reports it).</summary>
    public Vector2 PadStick;
    public PadButton PadHeld;
    public PadButton PadWentDown;
    /// <summary>The window does not have the keyboard focus (headless it always has).</summary>
    public bool Unfocused;
    /// <summary>The characters typed during this frame, in order, as the keyboard's layout gave them; null for none.</summary>
    public string? Typed;
}

/// <summary>
/// Per-frame input as game code reads it. Both hosts feed it through <see cref="BeginFrame"/>. Besides the pointer
/// it offers virtual buttons ("Submit", "Cancel", "Pause", "FocusNext", "FocusPrev") made from the keyboard and the
/// gamepad, so that game code reads one thing whatever the player holds; the game adds axes and buttons of its own
/// (<see cref="DefineAxis"/>, <see cref="DefineButton"/>).
/// </summary>
public sealed class InputState
{
    /// <summary>Stick travel read as nothing, so that a worn stick does not steer on its own.</summary>
    public const float StickDeadZone = 0.15f;

    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<string> _consumed = new();
    private readonly Dictionary<string, Func<InputState, float>> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<InputState, bool>> _buttons = new(StringComparer.Ordinal);
    private Vector2 _previousPointer;
    private bool _hasPrevious;
    private bool _wasFocused;

    /// <summary>Axis value per game-screen pixel of pointer motion.</summary>
    public float MouseSensitivity { get; set; } = 0.1f;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Pointer motion during this frame in game-screen pixels, y down.</summary>
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    /// <summary>Where the current or last press began.</summary>
    public Vector2 PressPosition { get; private set; }
    public bool CloseRequested { get; private set; }
    public bool PadConnected { get; private set; }
    public Vector2 PadStick { get; private set; }
    public PadButton PadHeld { get; private set; }
    public PadButton PadWentDown { get; private set; }
    /// <summary>The window had the focus in the previous frame and has lost it in this one.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>What one frame hands the next: the pointer before (for its motion), the press's place, the focus.</summary>
    public readonly record struct Carried(Vector2 PreviousPointer, bool HasPrevious, Vector2 PressPosition, bool WasFocused);

    public Carried CarriedState => new(_previousPointer, _hasPrevious, PressPosition, _wasFocused);

    /// <summary>Takes up where <see cref="CarriedState"/> was read (a replay of one game of a run).</summary>
    public void Restore(Carried c)
    {
        _previousPointer = c.PreviousPointer;
        _hasPrevious = c.HasPrevious;
        PressPosition = c.PressPosition;
        _wasFocused = c.WasFocused;
    }

    public void BeginFrame(in InputFrame frame)
    {
        PointerPosition = frame.PointerPosition;
        PointerDelta = _hasPrevious ? frame.PointerPosition - _previousPointer : Vector2.Zero;
        _previousPointer = frame.PointerPosition;
        _hasPrevious = true;
        PointerHeld = frame.PointerHeld;
        PointerWentDown = frame.PointerWentDown;
        PointerWentUp = frame.PointerWentUp;
        if (frame.PointerWentDown) PressPosition = frame.PointerPosition;
        CloseRequested = frame.CloseRequested;
        _keysDown.Clear();
        if (frame.KeysDown != null)
            foreach (var k in frame.KeysDown) _keysDown.Add(k);
        _keysHeld.Clear();
        if (frame.KeysHeld != null)
            foreach (var k in frame.KeysHeld) _keysHeld.Add(k);
        PadConnected = frame.PadConnected;
        PadStick = frame.PadConnected ? frame.PadStick : Vector2.Zero;
        PadHeld = frame.PadConnected ? frame.PadHeld : PadButton.None;
        PadWentDown = frame.PadConnected ? frame.PadWentDown : PadButton.None;
        // Only a real transition counts: a window that never had the focus (a test display) never loses it.
        bool focused = !frame.Unfocused;
        FocusLost = _wasFocused && !focused;
        _wasFocused = focused;
        Typed = frame.Typed ?? "";
        _consumed.Clear();
    }

    /// <summary>The characters typed this frame (a text field takes them); empty for none.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>
    /// The rest of the frame sees no pointer: no press, release, hold or motion (an overlay took it). What the
    /// overlay took of the keys it has consumed.
    /// </summary>
    public void SwallowPointer()
    {
        PointerWentDown = PointerWentUp = PointerHeld = false;
        PointerDelta = Vector2.Zero;
    }

    /// <summary>The primary pointer button went down during this frame (button 0 is the only one there is).</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && PointerWentDown;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerWentUp;
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);
    public bool GetKey(Key key) => _keysHeld.Contains(key) || _keysDown.Contains(key);

    /// <summary>
    /// "Mouse X" and "Mouse Y": pointer motion this frame × sensitivity; "Mouse Y" is positive upwards. Any other
    /// name is an axis the game defined (<see cref="DefineAxis"/>), or 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * MouseSensitivity,
        "Mouse Y" => -PointerDelta.Y * MouseSensitivity,
        _ => _axes.TryGetValue(name, out var read) ? read(this) : 0f,
    };

    /// <summary>An axis of the game's own, read from this state whenever it is asked for; a later definition replaces an earlier one.</summary>
    public void DefineAxis(string name, Func<InputState, float> read) => _axes[name] = read;

    /// <summary>A virtual button of the game's own (true when it went down this frame); taken with <see cref="Consume"/> like the others.</summary>
    public void DefineButton(string name, Func<InputState, bool> wentDown) => _buttons[name] = wentDown;

    /// <summary>The cross-platform virtual-axis layer passes the engine's axes through unchanged.</summary>
    public float GetVirtualAxis(string name) => GetAxis(name);

    /// <summary>
    /// "Submit" (Space, Enter, pad A), "Cancel" (Escape, pad B: the back key), "Pause" (P, pad Start), "FocusNext"
    /// (Tab, Down, Right, d-pad down or right), "FocusPrev" (Shift+Tab, Up, Left, d-pad up or left) or a button the
    /// game defined went down during this frame and nobody has taken it yet.
    /// </summary>
    public bool GetButtonDown(string name)
    {
        if (_consumed.Contains(name)) return false;
        bool shift = GetKey(Key.Shift);
        return name switch
        {
            "Submit" => GetKeyDown(Key.Space) || GetKeyDown(Key.Enter) || Pad(PadButton.A),
            "Cancel" => GetKeyDown(Key.Escape) || Pad(PadButton.B),
            "Pause" => GetKeyDown(Key.P) || Pad(PadButton.Start),
            "FocusNext" => (GetKeyDown(Key.Tab) && !shift) || GetKeyDown(Key.Down) || GetKeyDown(Key.Right)
                || Pad(PadButton.DpadDown) || Pad(PadButton.DpadRight),
            "FocusPrev" => (GetKeyDown(Key.Tab) && shift) || GetKeyDown(Key.Up) || GetKeyDown(Key.Left)
                || Pad(PadButton.DpadUp) || Pad(PadButton.DpadLeft),
            _ => _buttons.TryGetValue(name, out var wentDown) && wentDown(this),
        };
    }

    /// <summary>Takes a virtual button for this frame: whoever reads it later in the frame sees it up.</summary>
    public void Consume(string name) => _consumed.Add(name);

    /// <summary>Any key or pad button went down this frame (the pointer not counted).</summary>
    public bool AnyKeyOrPadDown => _keysDown.Count > 0 || PadWentDown != PadButton.None;

    private bool Pad(PadButton b) => (PadWentDown & b) != 0;

    /// <summary>The pad is held down on <paramref name="b"/> (nothing while no pad is connected).</summary>
    public bool PadHolds(PadButton b) => (PadHeld & b) != 0;

    /// <summary>Stick travel past the dead zone, rescaled so that the edge of the zone is 0 and full travel 1.</summary>
    public static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a <= StickDeadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }
}
