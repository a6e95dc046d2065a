using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Ui;

/// <summary>The retained UI canvas: its buttons get their clicks at input time.</summary>
public sealed partial class UiSystem
{
    private readonly Engine _engine;

    internal UiSystem(Engine engine) => _engine = engine;

    internal void ProcessInput() { }

    /// <summary>Appends the visible canvases' elements in draw order, in game-screen pixels.</summary>
    internal void Draw(List<PinTrail.Platform.Gui.GuiCommand> into) { }
}
