using PinTrail.Platform.Input;

namespace PinTrail.Game;

/// <summary>The part of the steering pointer pass both controllers share.</summary>
internal static class PointerDrag
{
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
