using PinTrail.Platform.Gui;

namespace PinTrail.Platform.Runtime;

/// <summary>Overlays: they see the pointer before the game and draw after it.</summary>
public sealed partial class Engine
{
    public List<IOverlay> Overlays { get; } = new();
    /// <summary>Overlay draw list of the last frame.</summary>
    public List<GuiCommand> OverlayCommands { get; } = new();
    /// <summary>The strip the overlays keep free above the game screen in the last frame, in game-screen pixels.</summary>
    public float ReservedTop { get; private set; }

    // A covering ad takes the pointer: the game then sees the frame without pointer events.
    private void OverlaysHandleInput()
    {
        foreach (var o in Overlays)
            if (o.HandleInput(Input))
            {
                Input.SwallowPointer();
                break;
            }
    }

    private void UpdateOverlays(float frameTime)
    {
        foreach (var o in Overlays) o.Update(frameTime);
    }

    private void DrawOverlays()
    {
        OverlayCommands.Clear();
        float reserved = 0;
        foreach (var o in Overlays)
        {
            o.Draw(OverlayCommands);
            reserved = MathF.Max(reserved, o.ReservedTop);
        }
        ReservedTop = reserved;
    }
}
