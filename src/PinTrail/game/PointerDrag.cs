using System.Numerics;
using PinTrail.Platform.Input;
using PinTrail.Platform.Numerics;

namespace PinTrail.Game;

/// <summary>The parts of steering both controllers share.</summary>
internal static class PointerDrag
{
    /// <summary>Runs down the countdown a button press sets; when it runs out both steering inputs drop to 0, once.</summary>
    internal static void RunKeyMoveTime(ref float keyMoveTime, float dt, ref float horizontal, ref float vertical)
    {
        if (keyMoveTime <= 0) return;
        keyMoveTime -= dt;
        if (keyMoveTime <= 0)
        {
            horizontal = 0;
            vertical = 0;
        }
    }

    /// <summary>
    /// A release takes the raw pointer motion; a press starts a drag. Returns false when no drag is held, else takes
    /// the sideways motion into <paramref name="horizontal"/>; what the motion then does is the controller's.
    /// </summary>
    internal static bool Read(InputState input, ref bool mouseDown, ref float horizontal, ref float vertical)
    {
        if (input.GetMouseButtonUp(0))
        {
            mouseDown = false;
            horizontal = input.GetAxis("Mouse X");
            vertical = input.GetAxis("Mouse Y");
        }

        if (input.GetMouseButtonDown(0)) mouseDown = true;
        else if (!mouseDown) return false;

        horizontal = input.GetVirtualAxis("Mouse X");
        return true;
    }

    /// <summary>The keys and the pad turn the heading at a steady rate; false when they do not turn it this frame.</summary>
    internal static bool SteerAtRate(InputState input, float dt, ref float angel)
    {
        float steer = input.GetVirtualAxis("Steer");
        if (steer == 0) return false;
        angel += steer * dt;
        return true;
    }

    /// <summary>One fixed step's push along the heading <paramref name="angel"/> (degrees), <paramref name="gain"/> times the drag.</summary>
    internal static Vector3 Push(float moveVertical, float angel, float gain, float speed, float step)
    {
        float a = angel * MathF.PI / 180f;
        return new Vector3(moveVertical * SimMath.Sin(a) * gain, 0, moveVertical * SimMath.Cos(a) * gain) * speed * step;
    }
}
