using System.Globalization;
using System.Numerics;

namespace PinTrail.Game;

// Ball steering: the pointer pass and the push force.
public sealed partial class MainGameScript
{
    internal void CheckMouseKey()
    {
        var input = Engine.Input;

        if (MenuWaitKeyTime <= 0 && MainPage == 1 && input.GetMouseButtonDown(0))
        {
            SwipeToStartShowTime = 0.5f;
            MainPage = 10;
            if (SelSound && BallAudio is { } audio)
            {
                audio.Clip = AudioBall;
                audio.Play();
            }
        }

        if (MainPage == 20 && input.GetMouseButtonDown(0))
        {
            moveHorizontal = moveVertical = 0;
            MainPage = 0;
            HideAchDialog();
            PressKeyDelayTime = 0.5f;
            SetAllButtonVisible(true);
            return;
        }
        if (MainPage == 30 && input.GetMouseButtonDown(0))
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
        if (!PointerDrag.Read(input, ref MouseDownFlag, ref moveHorizontal, ref moveVertical)) return;

        moveVertical += Math.Clamp(input.GetVirtualAxis("Mouse Y"), 0f, 0.7f);
        moveHorizontal = Math.Clamp(moveHorizontal, -2.5f, 2.5f);

        Angel += 0.2f * moveHorizontal;
        TurnArrow();

        Engine.Log.Write("moveVertical  " + moveVertical.ToString(CultureInfo.InvariantCulture));
    }

    public override void FixedUpdate()
    {
        float h = Engine.Time.FixedDeltaTime;
        float a = Angel * 3.1415927f / 180f;
        var d = new Vector3(moveVertical * MathF.Sin(a), 0, moveVertical * MathF.Cos(a));
        PushBall(d * speed * h);
    }

    private void PushBall(Vector3 force)
    {
        // A zero push must not wake a resting ball.
        if (force != Vector3.Zero) BallBody?.AddForce(force);
    }

    private void TurnArrow()
    {
        if (OrgObjects != null) OrgObjects.Transform.EulerAngles = new Vector3(0, Angel, 0);
    }
}
