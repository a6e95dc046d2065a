using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;

namespace PinTrail.Platform.Runtime;

/// <summary>Something drawn over the game that may take the pointer first (the advertising stand-in).</summary>
public interface IOverlay
{
    /// <summary>Returns true when the overlay used the pointer this frame; the game then sees no pointer events.</summary>
    bool HandleInput(InputState input);
    void Update(float dt);
    /// <summary>Appends what it shows, drawn after everything else; it may draw into the strip it reserves.</summary>
    void Draw(List<GuiCommand> into);
    /// <summary>
    /// Game-screen pixels it wants kept free above the game screen now. The window lays the game out below that
    /// strip, so what the overlay puts there hides nothing of the game; there, y is negative.
    /// </summary>
    float ReservedTop { get; }
}
