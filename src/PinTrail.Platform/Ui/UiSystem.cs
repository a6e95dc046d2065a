using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Text;

namespace PinTrail.Platform.Ui;

/// <summary>
/// The retained UI canvas: its buttons get their clicks at input time, its images and texts are drawn after the
/// GUI pass. Positions are canvas units from the canvas centre, y up, read from each element's world x and y;
/// the canvas is scaled by min(screen width / 720, screen height / 1280) and centred on the game screen.
/// </summary>
public sealed partial class UiSystem
{
    private readonly IEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<(UiButton Button, Rect Rect)> _buttons = new();
    private readonly List<Canvas> _walking = new();

    internal UiSystem(IEngine engine) => _engine = engine;

    /// <summary>Canvases in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Game-screen pixels per canvas unit.</summary>
    public float ScaleFor(Canvas? c)
    {
        float w = c?.ReferenceWidth ?? 720, h = c?.ReferenceHeight ?? 1280;
        return MathF.Min(_engine.Device.ScreenWidth / w, _engine.Device.ScreenHeight / h);
    }

    /// <summary>A canvas point (units from the centre, y up) in game-screen pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p, float scale) =>
        new(_engine.Device.ScreenWidth * 0.5f + p.X * scale, _engine.Device.ScreenHeight * 0.5f - p.Y * scale);

    /// <summary>The screen rectangle of a box of Size canvas units centred on the transform, times its scale.</summary>
    public Rect RectOf(Transform t, Vector2 size)
    {
        var canvas = CanvasOf(t);
        return RectOf(t, size, ScaleFor(canvas), Mirrored(canvas) ? canvas!.Transform.Position.X : null);
    }

    /// <summary>Whether a canvas is drawn mirrored now: it asks to be, and the game speaks a right-to-left language.</summary>
    public bool Mirrored(Canvas? canvas) =>
        canvas is { MirrorRightToLeft: true } && _engine.GetService<TextCatalogue>()?.Language.RightToLeft == true;

    private Rect RectOf(Transform t, Vector2 size, float scale, float? mirrorX)
    {
        var pos = t.Position;
        if (mirrorX is { } axis) pos.X = 2 * axis - pos.X;
        var ls = t.LossyScale;
        float w = size.X * MathF.Abs(ls.X) * scale, h = size.Y * MathF.Abs(ls.Y) * scale;
        var c = CanvasToScreen(new Vector2(pos.X, pos.Y), scale);
        return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    private static Canvas? CanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>The buttons that take clicks now, in draw order (the last one is on top).</summary>
    public IReadOnlyList<(UiButton Button, Rect Rect)> ActiveButtons()
    {
        Walk(null);
        return _buttons.ToArray();
    }

    internal void ProcessInput()
    {
        ProcessKeys();
        var input = _engine.Input;
        if (!(input.PointerWentDown || input.PointerWentUp) || _canvases.Count == 0) return;
        Walk(null);
        // A click is a press and a release on the same button, and the button must already be up when the press
        // comes: a press that closes a dialog or ends a game must not click whatever appears under the pointer.
        if (input.PointerWentDown) _pressed = TopmostAt(input.PressPosition);
        if (!input.PointerWentUp) return;
        var pressed = _pressed;
        _pressed = null;
        if (pressed != null && TopmostAt(input.PointerPosition) == pressed) pressed.Click();
    }

    private UiButton? _pressed;

    private UiButton? TopmostAt(System.Numerics.Vector2 p)
    {
        for (int i = _buttons.Count - 1; i >= 0; i--)
            if (_buttons[i].Rect.Contains(p)) return _buttons[i].Button;
        return null;
    }

    /// <summary>Appends the visible canvases' elements in draw order, in game-screen pixels.</summary>
    internal void Draw(List<GuiCommand> into)
    {
        Walk(into);
        DrawFocus(into);
    }

    private void Walk(List<GuiCommand>? into)
    {
        _buttons.Clear();
        // A handler may add or remove canvases; walk a snapshot (kept, so that drawing allocates nothing).
        _walking.Clear();
        _walking.AddRange(_canvases);
        foreach (var canvas in _walking)
        {
            if (canvas.Destroyed || !canvas.GameObject.ActiveInHierarchy) continue;
            if (canvas.Transform.Parent is { } parent && CanvasOf(parent) != null) continue; // drawn by its root
            var skin = canvas.Skin;
            WalkObject(canvas.Transform, ScaleFor(canvas), skin, into, Mirrored(canvas) ? canvas.Transform.Position.X : null);
        }
    }

    private void WalkObject(Transform t, float scale, Gui.GuiSkin? skin, List<GuiCommand>? into, float? mirrorX)
    {
        if (!t.GameObject.ActiveSelf) return;
        bool mirrored = mirrorX is not null;
        foreach (var c in t.GameObject.Components)
        {
            switch (c)
            {
                case UiImage img when into != null:
                    into.Add(new GuiCommand(GuiCommandKind.Label, RectOf(t, img.DrawSize, scale, mirrorX), "", img.Style(mirrored), skin));
                    break;
                case UiText txt when into != null:
                    into.Add(new GuiCommand(GuiCommandKind.Label, RectOf(t, txt.Size, scale, mirrorX), txt.Shown(_engine.GetService<TextCatalogue>()),
                        txt.Style(scale, MathF.Abs(t.LossyScale.Y), mirrored), skin));
                    break;
                case UiButton btn:
                    _buttons.Add((btn, RectOf(t, btn.Size, scale, mirrorX)));
                    break;
            }
        }
        foreach (var child in t.Children) WalkObject(child, scale, skin, into, mirrorX);
    }
}
