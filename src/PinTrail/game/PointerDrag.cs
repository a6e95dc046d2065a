using PinTrail.Platform.Input;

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
}
