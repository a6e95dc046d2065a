using System.Globalization;
using System.Numerics;
using PinTrail.Platform.Input;

namespace PinTrail.Game;

// Ball steering: the page presses, the pointer drag, the keys and the pad, and the push force.
public sealed partial class MainGameScript
{
    /// <summary>
    /// The presses that change pages: the first press of play, and a press that closes the records or the help.
    /// Read in the GUI pass, after the promotion tile, which takes a press on it first. The press that starts play
    /// is also its first steering input.
    /// </summary>
    internal void CheckMouseKey()
    {
        var input = Engine.Input;
        // Space, Enter or the pad's A do what a press of the pointer does on these pages.
        bool press = input.Happened(GameAction.Press)
            || (MainPage is Pages.SwipeToStart or Pages.Records or Pages.Help && input.Happened(GameAction.Submit));

        if (MenuWaitKeyTime <= 0 && MainPage == Pages.SwipeToStart && press)
        {
            SwipeToStartShowTime = 0.5f;
            MainPage = Pages.Play;
            if (SelSound && BallAudio is { } audio)
            {
                audio.Clip = AudioBall;
                audio.Play();
            }
            SteerBall();
            return;
        }

        if (MainPage == Pages.Records && press)
        {
            moveHorizontal = moveVertical = 0;
            MainPage = Pages.Menu;
            HideAchDialog();
            PressKeyDelayTime = 0.5f;
            SetAllButtonVisible(true);
            return;
        }
        if (MainPage == Pages.Help && press)
        {
            moveHorizontal = moveVertical = 0;
            MainPage = Pages.Menu;
            ShowHelpDialog(false);
            PressKeyDelayTime = 0.5f;
            SetAllButtonVisible(true);
        }
    }

    /// <summary>
    /// The frame's steering, read in <c>Update</c>: during play the drag turns the heading and an upward drag adds a
    /// push; the keys and the pad do the same at a steady rate. Off the play page both inputs are 0.
    /// </summary>
    internal void SteerBall()
    {
        if (!BeginSteering(GameOverType == Endings.None && MainPage == Pages.Play, basePush: 4.4f)) return;
        var input = Engine.Input;
        if (ReadDrag(input))
        {
            moveVertical += Math.Clamp(input.Value(GameAction.DragY), 0f, 0.7f);
            moveHorizontal = Math.Clamp(moveHorizontal, -2.5f, 2.5f);

            Angel += 0.2f * moveHorizontal;
            TurnArrow();

            _steerLine = moveVertical;
        }
        SteerByAxes(input);
    }

    // The drag's push of this frame, for its log line.
    private float? _steerLine;

    /// <summary>
    /// The line of a frame that steered by the drag, written in the GUI pass: where the steering was read before it
    /// moved to Update, so that the log keeps its order among the lines other parts write later in the frame.
    /// </summary>
    private void WriteSteerLine()
    {
        if (_steerLine is not { } value) return;
        _steerLine = null;
        // built in place, the same text as the joined string
        Span<char> line = stackalloc char[40];
        "moveVertical  ".CopyTo(line);
        value.TryFormat(line[14..], out int n, provider: CultureInfo.InvariantCulture);
        Engine.Log.Write(line[..(14 + n)]);
    }

    /// <summary>Keys and the pad turn the heading at a steady rate and push as an upward drag does, at most as much.</summary>
    private void SteerByAxes(InputState input)
    {
        float push = input.Value(GameAction.Push);
        if (push > 0) moveVertical = MathF.Min(moveVertical + 0.7f * push, 4.4f + 0.7f);
        if (SteerAtRate(input)) TurnArrow();
    }

    public override void FixedUpdate() => PushBall(Push(1f));

    private void PushBall(Vector3 force)
    {
        // A zero push must not wake a resting ball.
        if (force != Vector3.Zero) BallBody?.AddForce(force);
    }
}
