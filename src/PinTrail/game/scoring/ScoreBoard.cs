using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Game;

/// <summary>The score board both controllers draw, each with its own layout and text sizes.</summary>
internal static class ScoreBoard
{
    private static readonly Color TextColor = new(0.75f, 0.75f, 0.75f, 1f);

    /// <summary>The board picture's height on a screen <paramref name="screenW"/> wide.</summary>
    internal static float Height(float screenW) => screenW / 580f * 80f;

    /// <summary>A text style of <paramref name="referenceSize"/> on the 1920-wide screen, scaled to this one.</summary>
    internal static GuiStyle TextStyle(int referenceSize, float scaleRateX) => new()
    {
        FontSize = (int)(referenceSize * scaleRateX),
        Normal = { TextColor = TextColor },
    };

    /// <summary>Where the two mark boxes and the frame score of each roll row are printed.</summary>
    internal readonly record struct Layout(float[] A0X, float[] A0Y, float[] A1X, float[] A1Y, float[] BX, float[] BY);

    /// <summary>The marks of rows 0 to <paramref name="rows"/> and the frame scores under frames 1 to 10.</summary>
    internal static void DrawRows(ImmediateGui gui, Layout at, int rows, string?[,] marks, string[] texts, GuiStyle? markFont, GuiStyle? scoreFont)
    {
        for (int i = 0; i <= rows; i++)
        {
            gui.Label(new Rect(at.A0X[i], at.A0Y[i], 100, 150), marks[i, 0], markFont);
            gui.Label(new Rect(at.A1X[i], at.A1Y[i], 100, 150), marks[i, 1], markFont);
            if (i <= 9)
                gui.Label(new Rect(at.BX[i], at.BY[i], 100, 150), texts[i], scoreFont);
        }
    }
}
