using PinTrail.Platform.Input;

namespace PinTrail.Game;

/// <summary>What the player does in the game, whatever device does it; each is bound once, in <see cref="GameInput"/>.</summary>
public enum GameAction
{
    /// <summary>The heading turn the keys and the pad ask for, degrees per second, positive to the right.</summary>
    Steer,
    /// <summary>0 to 1: how hard the keys or the pad push forward.</summary>
    Push,
    /// <summary>Pointer motion of this frame, sideways (positive to the right), in axis units.</summary>
    DragX,
    /// <summary>Pointer motion of this frame, upwards positive, in axis units.</summary>
    DragY,
    /// <summary>The pointer's button went down this frame.</summary>
    Press,
    /// <summary>The pointer's button came up this frame.</summary>
    Release,
    /// <summary>Space, Enter or the pad's A: what a press does on the pages that wait for one.</summary>
    Submit,
    /// <summary>Escape or the pad's B: the back key.</summary>
    Cancel,
    /// <summary>P or the pad's Start.</summary>
    Pause,
    /// <summary>R: the last ball again (the instant replay), on the final and pause dialogs.</summary>
    LastBall,
}

/// <summary>The one table that binds the game's actions to the engine's input, and how the game reads them.</summary>
internal static class GameInput
{
    private readonly record struct Binding(GameAction Action, string? Axis, string? Button, Func<InputState, bool>? Pointer);

    // Indexed by the action; the axes and buttons are the engine's virtual ones (keyboard, pad and pointer together).
    private static readonly Binding[] Table =
    [
        new(GameAction.Steer, "Steer", null, null),
        new(GameAction.Push, "Push", null, null),
        new(GameAction.DragX, "Mouse X", null, null),
        new(GameAction.DragY, "Mouse Y", null, null),
        new(GameAction.Press, null, null, static i => i.GetMouseButtonDown(0)),
        new(GameAction.Release, null, null, static i => i.GetMouseButtonUp(0)),
        new(GameAction.Submit, null, "Submit", null),
        new(GameAction.Cancel, null, "Cancel", null),
        new(GameAction.Pause, null, "Pause", null),
        new(GameAction.LastBall, null, "LastBall", null),
    ];

    private static Binding Of(GameAction action)
    {
        var b = Table[(int)action];
        return b.Action == action ? b : throw new InvalidOperationException($"the input table is out of order at {action}");
    }

    /// <summary>The value of an axis action this frame (0 for a button action).</summary>
    internal static float Value(this InputState input, GameAction action) => Of(action).Axis is { } axis ? input.GetVirtualAxis(axis) : 0f;

    /// <summary>Whether a button action happened this frame and nobody has taken it yet.</summary>
    internal static bool Happened(this InputState input, GameAction action)
    {
        var b = Of(action);
        return b.Pointer?.Invoke(input) ?? (b.Button is { } button && input.GetButtonDown(button));
    }

    /// <summary>The engine's name of a button action, for taking it (<c>Consume</c>) so that nobody after acts on it.</summary>
    internal static string ButtonName(GameAction action) =>
        Of(action).Button ?? throw new ArgumentException($"{action} is not a button", nameof(action));

    /// <summary>
    /// Gives the engine's input the game's own axes and button: "Steer", the heading turn the keys and the pad ask
    /// for (degrees per second at <paramref name="rates"/>, positive to the right, as a drag to the right); "Push",
    /// 0 to 1, how hard the keys or the pad push forward; "LastBall" (R).
    /// </summary>
    internal static TurnRates DefineAxes(InputState input)
    {
        var rates = new TurnRates();
        input.DefineAxis("Steer", i => Steer(i, rates));
        input.DefineAxis("Push", Push);
        input.DefineButton("LastBall", static i => i.GetKeyDown(Key.R));
        return rates;
    }

    private static float Steer(InputState i, TurnRates rates)
    {
        float keys = (i.GetKey(Key.Right) || i.GetKey(Key.D) ? 1 : 0) - (i.GetKey(Key.Left) || i.GetKey(Key.A) ? 1 : 0);
        float pad = (i.PadHolds(PadButton.DpadRight) ? 1 : 0) - (i.PadHolds(PadButton.DpadLeft) ? 1 : 0);
        if (pad == 0) pad = InputState.DeadZone(i.PadStick.X);
        return keys * rates.Key + pad * rates.Stick;
    }

    private static float Push(InputState i)
    {
        if (i.GetKey(Key.Up) || i.GetKey(Key.W) || i.PadHolds(PadButton.DpadUp)) return 1f;
        return Math.Clamp(InputState.DeadZone(-i.PadStick.Y), 0f, 1f);
    }
}

/// <summary>The heading turn of a held steering key and of the stick pushed all the way (or a held d-pad), degrees per second.</summary>
internal sealed class TurnRates
{
    public float Key { get; set; } = 60f;
    public float Stick { get; set; } = 60f;
}
