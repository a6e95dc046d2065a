using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Platform.Ui;

// Keyboard and pad focus: Tab, the arrows and the d-pad move it between the buttons up now, Submit presses the
// focused one. A press of the pointer puts the focus away, so the mark shows only while keys are in use.
public sealed partial class UiSystem
{
    private static readonly Texture FocusTexture = Texture.Solid("UiFocus", 1, 1, 255, 200, 61);
    private readonly GuiStyle _focusStyle = new();
    private readonly List<(UiButton Button, Rect Rect)> _order = new();
    private UiButton? _focused;
    /// <summary>Where the focus mark was last drawn: a button that takes the place of the focused one inherits it.</summary>
    private Rect? _focusRect;

    /// <summary>The button the keys and the pad act on, or none.</summary>
    /// <summary>
    /// A text field holds the keyboard (a name being typed): Space, Enter, Tab and the arrows neither move the focus
    /// nor press a button, so that they type or end the typing. Whoever sets it clears it.
    /// </summary>
    public bool TakesText { get; set; }

    public UiButton? Focused => _focused is { Destroyed: false } f && f.GameObject.ActiveInHierarchy ? f : null;

    public void Focus(UiButton? button)
    {
        _focused = button;
        _focusRect = null;
    }

    private void ProcessKeys()
    {
        var input = _engine.Input;
        if (input.PointerWentDown) Focus(null);
        if (TakesText) return;
        bool next = input.GetButtonDown("FocusNext"), prev = input.GetButtonDown("FocusPrev"), submit = input.GetButtonDown("Submit");
        if (!(next || prev || submit) || _canvases.Count == 0) return;
        Walk(null);
        // a dialog without buttons over the menu leaves the focus where it was, for when the menu comes back
        if (_buttons.Count == 0) return;
        SortForFocus();
        int at = _order.FindIndex(b => b.Button == _focused);
        if (next || prev)
        {
            input.Consume("FocusNext");
            input.Consume("FocusPrev");
            at = at < 0 ? DefaultIndex() : (at + (next ? 1 : -1) + _order.Count) % _order.Count;
            _focused = _order[at].Button;
            return;
        }
        input.Consume("Submit");
        if (at < 0)
        {
            // Enter with nothing focused takes the dialog's own choice (Start, Again, Resume), or shows where the focus is.
            at = DefaultIndex();
            _focused = _order[at].Button;
            if (!_focused.Default) return;
        }
        _focused = _order[at].Button;
        _focused.Click();
    }

    /// <summary>Reading order: rows from the top, left to right in a row.</summary>
    private void SortForFocus()
    {
        _order.Clear();
        _order.AddRange(_buttons);
        _order.Sort((a, b) =>
        {
            float ay = a.Rect.Y + a.Rect.Height / 2, by = b.Rect.Y + b.Rect.Height / 2;
            if (MathF.Abs(ay - by) > MathF.Min(a.Rect.Height, b.Rect.Height) / 2) return ay.CompareTo(by);
            return (a.Rect.X + a.Rect.Width / 2).CompareTo(b.Rect.X + b.Rect.Width / 2);
        });
    }

    private int DefaultIndex()
    {
        int i = _order.FindIndex(b => b.Button.Default);
        return i < 0 ? 0 : i;
    }

    /// <summary>A frame around the focused button, drawn over everything of the canvases.</summary>
    private void DrawFocus(List<GuiCommand> into)
    {
        var f = Focused;
        if (f is null && _focused != null && _focusRect is { } was)
        {
            // the sound switch swaps one button for another in the same place: the focus goes over to it
            var middle = new System.Numerics.Vector2(was.X + was.Width / 2, was.Y + was.Height / 2);
            foreach (var (button, r) in _buttons)
                if (r.Contains(middle)) f = _focused = button;
        }
        if (f is null) return;
        foreach (var (button, r) in _buttons)
        {
            if (button != f) continue;
            _focusRect = r;
            float t = MathF.Max(3, r.Height * 0.06f), m = t * 1.5f;
            var o = new Rect(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m);
            _focusStyle.Normal.Background = FocusTexture;
            into.Add(new GuiCommand(GuiCommandKind.Label, new Rect(o.X, o.Y, o.Width, t), "", _focusStyle, null));
            into.Add(new GuiCommand(GuiCommandKind.Label, new Rect(o.X, o.Y + o.Height - t, o.Width, t), "", _focusStyle, null));
            into.Add(new GuiCommand(GuiCommandKind.Label, new Rect(o.X, o.Y, t, o.Height), "", _focusStyle, null));
            into.Add(new GuiCommand(GuiCommandKind.Label, new Rect(o.X + o.Width - t, o.Y, t, o.Height), "", _focusStyle, null));
            return;
        }
    }
}
