using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Input;

namespace PinTrail.Tests.Controls;

/// <summary>The game's actions, read through their one binding table from what the devices did in a frame.</summary>
public sealed class GameInputTests
{
    private static InputState Frame(InputFrame frame)
    {
        var input = new InputState();
        GameInput.DefineAxes(input);
        // a first frame sets where the pointer was, so the second one has motion
        input.BeginFrame(new InputFrame { PointerPosition = new Vector2(100, 100) });
        input.BeginFrame(frame);
        return input;
    }

    public static TheoryData<string, InputFrame, GameAction, float> Axes => new()
    {
        { "right arrow held", new InputFrame { PointerPosition = new(100, 100), KeysHeld = [Key.Right] }, GameAction.Steer, 60f },
        { "A held", new InputFrame { PointerPosition = new(100, 100), KeysHeld = [Key.A] }, GameAction.Steer, -60f },
        { "stick right", new InputFrame { PointerPosition = new(100, 100), PadConnected = true, PadStick = new(1, 0) }, GameAction.Steer, 60f },
        { "up held", new InputFrame { PointerPosition = new(100, 100), KeysHeld = [Key.Up] }, GameAction.Push, 1f },
        { "nothing", new InputFrame { PointerPosition = new(100, 100) }, GameAction.Push, 0f },
        { "drag 30 right", new InputFrame { PointerPosition = new(130, 100), PointerHeld = true }, GameAction.DragX, 3f },
        { "drag 20 up", new InputFrame { PointerPosition = new(100, 80), PointerHeld = true }, GameAction.DragY, 2f },
        { "a button action has no value", new InputFrame { PointerPosition = new(100, 100), KeysDown = [Key.Space] }, GameAction.Submit, 0f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Axis_actions_read_the_device_they_are_bound_to(string what, InputFrame frame, GameAction action, float value)
    {
        Assert.True(Math.Abs(value - Frame(frame).Value(action)) < 1e-4f, what);
    }

    public static TheoryData<string, InputFrame, GameAction[]> Buttons => new()
    {
        { "space", new InputFrame { KeysDown = [Key.Space] }, [GameAction.Submit] },
        { "pad A", new InputFrame { PadConnected = true, PadWentDown = PadButton.A }, [GameAction.Submit] },
        { "escape", new InputFrame { KeysDown = [Key.Escape] }, [GameAction.Cancel] },
        { "P", new InputFrame { KeysDown = [Key.P] }, [GameAction.Pause] },
        { "R", new InputFrame { KeysDown = [Key.R] }, [GameAction.LastBall] },
        { "pointer down", new InputFrame { PointerWentDown = true, PointerHeld = true }, [GameAction.Press] },
        { "pointer up", new InputFrame { PointerWentUp = true }, [GameAction.Release] },
        { "nothing", new InputFrame(), [] },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Button_actions_happen_only_for_their_keys_and_buttons(string what, InputFrame frame, GameAction[] happened)
    {
        var input = Frame(frame);
        foreach (var action in Enum.GetValues<GameAction>().Where(a => a is not (GameAction.Steer or GameAction.Push or GameAction.DragX or GameAction.DragY)))
            Assert.True(happened.Contains(action) == input.Happened(action), $"{what}: {action}");
    }

    [Fact]
    public void A_taken_button_has_not_happened_for_whoever_reads_it_later()
    {
        var input = Frame(new InputFrame { KeysDown = [Key.Escape] });
        Assert.True(PauseDialogScript.Take(input, GameAction.Cancel));
        Assert.False(input.Happened(GameAction.Cancel));
        Assert.False(PauseDialogScript.Take(input, GameAction.Cancel));
        Assert.Throws<ArgumentException>(() => GameInput.ButtonName(GameAction.Steer));
    }
}
