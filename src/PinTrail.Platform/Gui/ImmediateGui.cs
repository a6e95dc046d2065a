using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;

namespace PinTrail.Platform.Gui;

public enum GuiCommandKind { Label, Button }

/// <summary>One element drawn by a GUI pass. The renderer draws these; the headless host keeps them for tests.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, GuiStyle Style, GuiSkin? Skin)
{
    public Texture? Background => Style.Normal.Background;
}

/// <summary>
/// Immediate-mode GUI: labels and buttons in game-screen rectangles. One pass per frame; every call is recorded
/// in order so the renderer can draw the pass and tests can read it.
/// </summary>
public sealed class ImmediateGui
{
    private readonly InputState _input;
    private readonly List<GuiCommand> _commands = new(64);
    private static readonly GuiStyle EmptyStyle = new();

    public ImmediateGui(InputState input) => _input = input;

    /// <summary>The current skin; game code makes its own skin current at the start of its pass.</summary>
    public GuiSkin? Skin { get; set; }

    public IReadOnlyList<GuiCommand> Commands => _commands;

    internal void BeginPass()
    {
        _commands.Clear();
        // Buttons armed by an earlier press stay armed until the next press.
        if (_input.PointerWentDown) _armed.Clear();
    }

    public void Label(Rect rect, string? text, GuiStyle? style = null) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text ?? "", style ?? Skin?.Label ?? EmptyStyle, Skin));

    /// <summary>
    /// True in the frame the pointer is released over the button after being pressed over it while the button was
    /// drawn: a press that began before the button appeared (a steering drag that outlasts the game) clicks nothing.
    /// </summary>
    public bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text ?? "", style ?? Skin?.Button ?? EmptyStyle, Skin));
        if (_input.PointerWentDown && rect.Contains(_input.PressPosition)) _armed.Add(rect);
        return _input.PointerWentUp && rect.Contains(_input.PointerPosition) && _armed.Contains(rect);
    }

    private readonly List<Rect> _armed = new();
}
