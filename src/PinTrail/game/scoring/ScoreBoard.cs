using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Game;

/// <summary>The score board's text styles, alike on both controllers' boards but for their sizes.</summary>
internal static class ScoreBoard
{
    private static readonly Color TextColor = new(0.75f, 0.75f, 0.75f, 1f);

    /// <summary>A text style of <paramref name="referenceSize"/> on the 1920-wide screen, scaled to this one.</summary>
    internal static GuiStyle TextStyle(int referenceSize, float scaleRateX) => new()
    {
        FontSize = (int)(referenceSize * scaleRateX),
        Normal = { TextColor = TextColor },
    };
}
