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
    /// <summary>The window asked to close (its close button).</summary>
    public bool CloseRequested;
}

/// <summary>Per-frame input as game code reads it. Both hosts feed it through <see cref="BeginFrame"/>.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysDown = new();
    private Vector2 _previousPointer;
    private bool _hasPrevious;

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
    }

    /// <summary>The primary pointer button went down during this frame (button 0 is the only one there is).</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && PointerWentDown;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerWentUp;
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    /// <summary>"Mouse X" and "Mouse Y": pointer motion this frame × sensitivity; "Mouse Y" is positive upwards.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * MouseSensitivity,
        "Mouse Y" => -PointerDelta.Y * MouseSensitivity,
        _ => 0f,
    };

    /// <summary>The cross-platform virtual-axis layer passes the engine's axes through unchanged.</summary>
    public float GetVirtualAxis(string name) => GetAxis(name);
}
