using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Input;

namespace PinTrail.Tests.Controls;

public sealed class InputLayerTests
{
    private static InputState Read(InputFrame frame, InputState? state = null)
    {
        if (state is null)
        {
            state = new InputState();
            var rates = GameInput.DefineAxes(state);
            (rates.Key, rates.Stick) = (40, 60);
        }
        state.BeginFrame(frame);
        return state;
    }

    public static TheoryData<string, Key[], PadButton, float, float> Axes => new()
    {
        { "nothing", [], PadButton.None, 0, 0 },
        { "right arrow", [Key.Right], PadButton.None, 0, 40 },
        { "A is left", [Key.A], PadButton.None, 0, -40 },
        { "left and right cancel", [Key.Left, Key.D], PadButton.None, 0, 0 },
        { "d-pad right at the stick's rate", [], PadButton.DpadRight, 0, 60 },
        { "stick inside the dead zone", [], PadButton.None, 0.1f, 0 },
        { "stick all the way left", [], PadButton.None, -1f, -60 },
        { "stick half way past the dead zone", [], PadButton.None, InputState.StickDeadZone + (1 - InputState.StickDeadZone) / 2, 30 },
        { "key and stick add up", [Key.Right], PadButton.None, 1f, 100 },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Steer_is_the_turn_rate_of_what_is_held(string what, Key[] held, PadButton pad, float stickX, float steer)
    {
        var s = Read(new InputFrame { KeysHeld = held, PadConnected = true, PadHeld = pad, PadStick = new Vector2(stickX, 0) });
        Assert.True(MathF.Abs(steer - s.GetAxis("Steer")) < 1e-3f, $"{what}: {s.GetAxis("Steer")}");
    }

    [Fact]
    public void A_pad_that_is_not_plugged_in_counts_for_nothing_and_push_comes_from_up_or_the_stick()
    {
        var s = Read(new InputFrame { PadConnected = false, PadHeld = PadButton.DpadRight | PadButton.A, PadWentDown = PadButton.A, PadStick = new Vector2(1, -1) });
        Assert.Equal(0f, s.GetAxis("Steer"));
        Assert.Equal(0f, s.GetAxis("Push"));
        Assert.False(s.GetButtonDown("Submit"));

        Assert.Equal(1f, Read(new InputFrame { KeysHeld = [Key.W] }).GetAxis("Push"));
        Assert.Equal(1f, Read(new InputFrame { PadConnected = true, PadStick = new Vector2(0, -1) }).GetAxis("Push"));
        // pulling the stick back does not brake
        Assert.Equal(0f, Read(new InputFrame { PadConnected = true, PadStick = new Vector2(0, 1) }).GetAxis("Push"));
    }

    public static TheoryData<string, Key[], Key[], PadButton> Buttons => new()
    {
        { "Submit", [Key.Enter], [], PadButton.None },
        { "Submit", [Key.Space], [], PadButton.None },
        { "Submit", [], [], PadButton.A },
        { "Cancel", [Key.Escape], [], PadButton.None },
        { "Cancel", [], [], PadButton.B },
        { "Pause", [Key.P], [], PadButton.None },
        { "Pause", [], [], PadButton.Start },
        { "FocusNext", [Key.Tab], [], PadButton.None },
        { "FocusNext", [Key.Down], [], PadButton.None },
        { "FocusNext", [], [], PadButton.DpadDown },
        { "FocusPrev", [Key.Tab], [Key.Shift], PadButton.None },
        { "FocusPrev", [Key.Up], [], PadButton.None },
        { "FocusPrev", [], [], PadButton.DpadLeft },
        { "LastBall", [Key.R], [], PadButton.None },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_virtual_button_goes_down_for_its_keys_and_pad_buttons_only_and_can_be_taken(string button, Key[] down, Key[] held, PadButton pad)
    {
        var s = Read(new InputFrame { KeysDown = down, KeysHeld = held, PadConnected = true, PadWentDown = pad, PadHeld = pad });
        foreach (var other in new[] { "Submit", "Cancel", "Pause", "FocusNext", "FocusPrev", "LastBall" })
            Assert.Equal(other == button, s.GetButtonDown(other));
        s.Consume(button);
        Assert.False(s.GetButtonDown(button));
        // held without going down is no press
        Assert.False(Read(new InputFrame { KeysHeld = [.. down, .. held], PadConnected = true, PadHeld = pad }).GetButtonDown(button));
    }

    [Fact]
    public void Focus_loss_counts_only_as_a_change_from_focused()
    {
        var s = new InputState();
        bool Lost(bool unfocused)
        {
            s.BeginFrame(new InputFrame { Unfocused = unfocused });
            return s.FocusLost;
        }
        // a window that starts without the focus (a display without a window manager) has lost nothing
        Assert.False(Lost(true));
        Assert.False(Lost(true));
        Assert.False(Lost(false));
        Assert.True(Lost(true));
        Assert.False(Lost(true));
        Assert.False(Lost(false));
        Assert.True(Lost(true));
    }
}
