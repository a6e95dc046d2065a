using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Text;

namespace PinTrail.Platform.Ui;

/// <summary>
/// The retained UI canvas: its buttons get their clicks at input time, its images and texts are drawn after the
/// GUI pass. Positions are canvas units from the canvas centre, y up, read from each element's world x and y;
/// the canvas is scaled by min(screen width / 720, screen height / 1280) and centred on the game screen. On a screen
/// wider than tall a canvas with a <see cref="Canvas.LandscapeFit"/> box is scaled to that box instead (its content,
/// without the shade that covers the screen), and the box is centred.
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
        float sw = _engine.Device.ScreenWidth, sh = _engine.Device.ScreenHeight;
        if (Fits(c, sw, sh) is { } box)
        {
            // the content box fills most of the screen's height, but no more than a little over the portrait scale
            return MathF.Min(MathF.Min(sw * FitMargin / box.Z, sh * FitMargin / box.W), MaxLandscapeZoom * sh / 1280f);
        }
        float w = c?.ReferenceWidth ?? 720, h = c?.ReferenceHeight ?? 1280;
        return MathF.Min(sw / w, sh / h);
    }

    // what of the screen a landscape content box may take, and how far past the portrait scale it may grow
    private const float FitMargin = 0.96f, MaxLandscapeZoom = 1.4f;

    /// <summary>The canvas' content box when it is fitted to the screen instead of its reference (a landscape screen).</summary>
    private static Vector4? Fits(Canvas? c, float screenW, float screenH) =>
        c is { LandscapeFit: { Z: > 0, W: > 0 } box } && screenW > screenH ? box : null;

    /// <summary>The canvas point drawn at the screen's centre: the centre of its fitted content box, else its own centre.</summary>
    private Vector2 OriginFor(Canvas? c) =>
        Fits(c, _engine.Device.ScreenWidth, _engine.Device.ScreenHeight) is { } box ? new Vector2(box.X, box.Y) : Vector2.Zero;

    /// <summary>A canvas point (units from the centre, y up) in game-screen pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p, float scale) => CanvasToScreen(p, scale, Vector2.Zero);

    private Vector2 CanvasToScreen(Vector2 p, float scale, Vector2 origin) =>
        new(_engine.Device.ScreenWidth * 0.5f + (p.X - origin.X) * scale, _engine.Device.ScreenHeight * 0.5f - (p.Y - origin.Y) * scale);

    /// <summary>The screen rectangle of a box of Size canvas units centred on the transform, times its scale.</summary>
    public Rect RectOf(Transform t, Vector2 size)
    {
        var canvas = CanvasOf(t);
        return RectOf(t, size, ScaleFor(canvas), OriginFor(canvas), Mirrored(canvas) ? canvas!.Transform.Position.X : null);
    }

    /// <summary>Whether a canvas is drawn mirrored now: it asks to be, and the game speaks a right-to-left language.</summary>
    public bool Mirrored(Canvas? canvas) =>
        canvas is { MirrorRightToLeft: true } && _engine.GetService<TextCatalogue>()?.Language.RightToLeft == true;

    private Rect RectOf(Transform t, Vector2 size, float scale, Vector2 origin, float? mirrorX)
    {
        var pos = t.Position;
        if (mirrorX is { } axis)
        {
            pos.X = 2 * axis - pos.X;
            origin.X = 2 * axis - origin.X;
        }
        var ls = t.LossyScale;
        float w = size.X * MathF.Abs(ls.X) * scale, h = size.Y * MathF.Abs(ls.Y) * scale;
        var c = CanvasToScreen(new Vector2(pos.X, pos.Y), scale, origin);
        return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    /// <summary>The whole game screen: where a shade that covers the screen goes on a landscape one.</summary>
    private Rect WholeScreen => new(0, 0, _engine.Device.ScreenWidth, _engine.Device.ScreenHeight);

    private bool Landscape => _engine.Device.ScreenWidth > _engine.Device.ScreenHeight;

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
            WalkObject(canvas.Transform, ScaleFor(canvas), OriginFor(canvas), skin, into, Mirrored(canvas) ? canvas.Transform.Position.X : null);
        }
    }

    private void WalkObject(Transform t, float scale, Vector2 origin, Gui.GuiSkin? skin, List<GuiCommand>? into, float? mirrorX)
    {
        if (!t.GameObject.ActiveSelf) return;
        bool mirrored = mirrorX is not null;
        foreach (var c in t.GameObject.Components)
        {
            switch (c)
            {
                case UiImage img when into != null:
                    var at = img.FillScreen && Landscape ? WholeScreen : RectOf(t, img.DrawSize, scale, origin, mirrorX);
                    into.Add(new GuiCommand(GuiCommandKind.Label, at, "", img.Style(mirrored), skin));
                    break;
                case UiText txt when into != null:
                    into.Add(new GuiCommand(GuiCommandKind.Label, RectOf(t, txt.Size, scale, origin, mirrorX), txt.Shown(_engine.GetService<TextCatalogue>()),
                        txt.Style(scale, MathF.Abs(t.LossyScale.Y), mirrored), skin));
                    break;
                case UiButton btn:
                    _buttons.Add((btn, RectOf(t, btn.Size, scale, origin, mirrorX)));
                    break;
            }
        }
        foreach (var child in t.Children) WalkObject(child, scale, origin, skin, into, mirrorX);
    }
}
