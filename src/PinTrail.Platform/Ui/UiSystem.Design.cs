using System.Numerics;
using PinTrail.Platform.Rendering;

namespace PinTrail.Platform.Ui;

/// <summary>Design pixels of the screens drawn with the immediate-mode GUI, on the portrait reference or a wide frame.</summary>
public sealed partial class UiSystem
{
    /// <summary>The screen is wider than tall: a screen with a wide arrangement (<see cref="WideLayout"/>) uses it.</summary>
    public bool IsWide => _engine.Device.ScreenWidth > _engine.Device.ScreenHeight;

    /// <summary>Pixels per design pixel: on the wide frame when <see cref="IsWide"/>, else as the portrait canvases.</summary>
    public float DesignScale(float wideWidth, float wideHeight) => IsWide
        ? MathF.Min(_engine.Device.ScreenWidth / wideWidth, _engine.Device.ScreenHeight / wideHeight)
        : ScaleFor(null);

    /// <summary>A rectangle in design pixels (from the frame's top left, y down) on the screen: the wide frame or 720 × 1280.</summary>
    public Rect DesignRect(float wideWidth, float wideHeight, float x, float y, float w, float h)
    {
        float scale = DesignScale(wideWidth, wideHeight);
        var p = IsWide
            ? CanvasToScreen(new Vector2(x - wideWidth / 2, wideHeight / 2 - y), scale)
            : CanvasToScreen(new Vector2(x - 360, 640 - y), scale);
        return new Rect(p.X, p.Y, w * scale, h * scale);
    }
}
