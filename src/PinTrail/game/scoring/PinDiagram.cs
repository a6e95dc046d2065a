using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Game;

/// <summary>The ten pin circles under the score board, as both controllers lay out, switch and draw them.</summary>
internal static class PinDiagram
{
    // Offsets (dx, dy) per pin number − 1: head pin at the bottom, back row at the top.
    private static readonly int[] CircleDx = [0, -15, 15, -30, 0, 30, -45, -15, 15, 45];
    private static readonly int[] CircleDy = [0, -26, -26, -52, -52, -52, -78, -78, -78, -78];

    /// <summary>Top-left corners below a board of <paramref name="boardHeight"/>; returns the circle's side.</summary>
    internal static float Layout(float screenW, float scaleRateX, float boardHeight, float[] x, float[] y)
    {
        for (int i = 0; i < 10; i++)
        {
            x[i] = 0.09f * screenW + 3f * scaleRateX * CircleDx[i];
            y[i] = 260f * scaleRateX + boardHeight + 3f * scaleRateX * CircleDy[i];
        }
        return 256f * 0.25f * scaleRateX;
    }

    /// <summary>Gives every circle <paramref name="down"/> where <paramref name="knocked"/> says so, <paramref name="up"/> elsewhere.</summary>
    internal static void Show(bool[]? knocked, Texture? down, Texture? up, Texture?[] pictures, GuiStyle[] styles)
    {
        for (int i = 0; i < 10; i++)
        {
            pictures[i] = knocked is null || knocked[i] ? down : up;
            styles[i].Normal.Background = pictures[i];
        }
    }

    internal static void Draw(ImmediateGui gui, float[] x, float[] y, float width, float height, GuiStyle[] styles)
    {
        for (int i = 0; i < 10; i++) gui.Label(new Rect(x[i], y[i], width, height), "", styles[i]);
    }
}
