using System.Globalization;
using System.Numerics;
using PinTrail.Platform.Input;

namespace PinTrail.Game;

// Ball steering: the pointer pass, the keys and the pad, and the push force.
public sealed partial class MainGameScript
{
    internal void CheckMouseKey()
    {
        var input = Engine.Input;
        // Space, Enter or the pad's A do what a press of the pointer does on these pages.
        bool press = input.GetMouseButtonDown(0) || (MainPage is 1 or 20 or 30 && input.GetButtonDown("Submit"));

        if (MenuWaitKeyTime <= 0 && MainPage == 1 && press)
        {
            SwipeToStartShowTime = 0.5f;
            MainPage = 10;
            if (SelSound && BallAudio is { } audio)
            {
                audio.Clip = AudioBall;
                audio.Play();
            }
        }

        if (MainPage == 20 && press)
        {
            moveHorizontal = moveVertical = 0;
            MainPage = 0;
            HideAchDialog();
            PressKeyDelayTime = 0.5f;
            SetAllButtonVisible(true);
            return;
        }
        if (MainPage == 30 && press)
        {
            moveHorizontal = moveVertical = 0;
            MainPage = 0;
            ShowHelpDialog(false);
            PressKeyDelayTime = 0.5f;
            SetAllButtonVisible(true);
            return;
        }

        if (GameOverType != 0 || MainPage != 10)
        {
            moveHorizontal = moveVertical = 0;
            return;
        }

        moveVertical = 4.4f;
        if (PointerDrag.Read(input, ref MouseDownFlag, ref moveHorizontal, ref moveVertical))
        {
            moveVertical += Math.Clamp(input.GetVirtualAxis("Mouse Y"), 0f, 0.7f);
            moveHorizontal = Math.Clamp(moveHorizontal, -2.5f, 2.5f);

            Angel += 0.2f * moveHorizontal;
            TurnArrow();

            // Written on every pass while steering: built in place, the same text as the joined string.
            Span<char> line = stackalloc char[40];
            "moveVertical  ".CopyTo(line);
            moveVertical.TryFormat(line[14..], out int n, provider: CultureInfo.InvariantCulture);
            Engine.Log.Write(line[..(14 + n)]);
        }
        SteerByAxes(input);
    }

    /// <summary>Keys and the pad turn the heading at a steady rate and push as an upward drag does, at most as much.</summary>
    private void SteerByAxes(InputState input)
    {
        float push = input.GetVirtualAxis("Push");
        if (push > 0) moveVertical = MathF.Min(moveVertical + 0.7f * push, 4.4f + 0.7f);
        if (PointerDrag.SteerAtRate(input, Engine.Time.DeltaTime, ref Angel)) TurnArrow();
    }

    public override void FixedUpdate() => PushBall(PointerDrag.Push(moveVertical, Angel, 1f, speed, Engine.Time.FixedDeltaTime));

    private void PushBall(Vector3 force)
    {
        // A zero push must not wake a resting ball.
        if (force != Vector3.Zero) BallBody?.AddForce(force);
    }
}
