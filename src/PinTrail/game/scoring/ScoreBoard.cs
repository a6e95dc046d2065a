using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Game;

/// <summary>The score board both controllers draw, each with its own layout and text sizes.</summary>
internal static class ScoreBoard
{
    private static readonly Color TextColor = new(0.75f, 0.75f, 0.75f, 1f);

    /// <summary>The screen width the HUD's geometry is authored for: <c>ScaleRateX</c> is a screen's width over it.</summary>
    internal const float ReferenceWidth = 1920f;
    /// <summary>The text pictures (swipe to start, game over) are four times as wide as high.</summary>
    internal const float TextPictureAspect = 256f / 1024f;

    /// <summary>The board picture's height on a screen <paramref name="screenW"/> wide.</summary>
    internal static float Height(float screenW) => screenW / PictureWidth * PictureHeight;

    // the board picture's own size, of which only the ratio counts
    private const float PictureWidth = 580f, PictureHeight = 80f;

    /// <summary>A text style of <paramref name="referenceSize"/> on the 1920-wide screen, scaled to this one.</summary>
    internal static GuiStyle TextStyle(int referenceSize, float scaleRateX) => new()
    {
        FontSize = (int)(referenceSize * scaleRateX),
        Normal = { TextColor = TextColor },
    };

    /// <summary>
    /// A controller's board, as numbers: a frame's column on the reference-wide screen, where each text of a roll
    /// row starts (a share of the screen's width plus its column) and sits (a share of the board's height), where
    /// the game total starts (a share of the width plus columns or reference pixels), and the text sizes.
    /// </summary>
    internal sealed record Grid(float ColumnWidth, float MarkLeft, float SecondMarkLeft, float ScoreLeft, float MarkTop, float ScoreTop,
        float TotalLeft, float TotalColumns, float TotalPixels, int MarkTextSize, int FrameScoreTextSize, int TotalTextSize);

    /// <summary>Where the texts of <paramref name="grid"/>'s board go on a screen <paramref name="screenW"/> wide; returns where the total goes.</summary>
    internal static (float X, float Y) Place(Grid grid, Layout at, float screenW, float boardHeight, float scaleRateX)
    {
        float w = screenW, b = boardHeight, c = grid.ColumnWidth * scaleRateX;
        for (int i = 0; i <= 12; i++)
        {
            // The tenth frame's three balls sit half a column apart inside the tenth column.
            float col = i == 10 ? 9.5f : i == 11 ? 10f : i;
            at.A0X[i] = grid.MarkLeft * w + col * c;
            at.A0Y[i] = grid.MarkTop * b;
            at.A1X[i] = grid.SecondMarkLeft * w + i * c;
            at.A1Y[i] = grid.MarkTop * b;
            at.BX[i] = grid.ScoreLeft * w + i * c;
            at.BY[i] = grid.ScoreTop * b;
        }
        return (grid.TotalLeft * w + (c * grid.TotalColumns + grid.TotalPixels * scaleRateX), 0.475f * b);
    }

    /// <summary>The board's three text styles, scaled to this screen, and the styles that centre them in their boxes.</summary>
    internal static (GuiStyle Mark, GuiStyle Score, GuiStyle Total, Centred Centred) Styles(Grid grid, Layout at, float totalX, float scaleRateX)
    {
        var mark = TextStyle(grid.MarkTextSize, scaleRateX);
        var score = TextStyle(grid.FrameScoreTextSize, scaleRateX);
        var total = TextStyle(grid.TotalTextSize, scaleRateX);
        return (mark, score, total, Centre(at, totalX, mark, score, total, scaleRateX));
    }

    /// <summary>Where the two mark boxes and the frame score of each roll row are printed.</summary>
    internal readonly record struct Layout(float[] A0X, float[] A0Y, float[] A1X, float[] A1Y, float[] BX, float[] BY);

    /// <summary>
    /// The styles that centre each text in its box of the board picture: the rectangles the texts are laid out in
    /// stay where the layout puts them (100 pixels wide, from the box's left side); the text moves inside them.
    /// </summary>
    internal sealed class Centred
    {
        public required GuiStyle[] A0, A1, B;
        public required GuiStyle Total;
    }

    // Box centres on the 1920-wide board picture (see the board's drawing in tools/AssetGen).
    private static float MarkCentre(int row) => row <= 8 ? 160 * row + 43 : 1484 + 80 * Math.Min(row - 9, 2);
    private static float SecondMarkCentre(int row) => 160 * row + 118;
    private static float FrameCentre(int row) => row <= 8 ? 160 * row + 80 : 1565;
    private const float TotalCentre = 1803.5f;
    private const float RectWidth = 100;

    internal static Centred Centre(Layout at, float totalX, GuiStyle markFont, GuiStyle scoreFont, GuiStyle totalFont, float scaleRateX)
    {
        GuiStyle At(GuiStyle font, float centre, float rectX) => new(font)
        {
            Alignment = TextAnchor.UpperCenter,
            ContentOffset = new System.Numerics.Vector2(centre * scaleRateX - (rectX + RectWidth / 2), 0),
        };
        int n = at.A0X.Length;
        var c = new Centred { A0 = new GuiStyle[n], A1 = new GuiStyle[n], B = new GuiStyle[n], Total = At(totalFont, TotalCentre, totalX) };
        for (int i = 0; i < n; i++)
        {
            c.A0[i] = At(markFont, MarkCentre(i), at.A0X[i]);
            c.A1[i] = At(markFont, SecondMarkCentre(i), at.A1X[i]);
            c.B[i] = At(scoreFont, FrameCentre(i), at.BX[i]);
        }
        return c;
    }

    private static readonly Dictionary<string, string> s_trimmed = new();

    /// <summary>The text without the spaces the score texts are padded with, kept so no frame allocates.</summary>
    internal static string Trimmed(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text[0] != ' ' && text[^1] != ' ') return text;
        if (!s_trimmed.TryGetValue(text, out var t))
        {
            if (s_trimmed.Count > 512) s_trimmed.Clear();
            s_trimmed[text] = t = text.Trim();
        }
        return t;
    }

    /// <summary>The marks of rows 0 to <paramref name="rows"/> and the frame scores under frames 1 to 10.</summary>
    private static void DrawRows(ImmediateGui gui, Layout at, int rows, string?[,] marks, string[] texts, Centred styles)
    {
        for (int i = 0; i <= rows; i++)
        {
            gui.Label(new Rect(at.A0X[i], at.A0Y[i], 100, 150), Trimmed(marks[i, 0]), styles.A0[i]);
            gui.Label(new Rect(at.A1X[i], at.A1Y[i], 100, 150), Trimmed(marks[i, 1]), styles.A1[i]);
            if (i <= 9)
                gui.Label(new Rect(at.BX[i], at.BY[i], 100, 150), Trimmed(texts[i]), styles.B[i]);
        }
    }

    /// <summary>The board picture, the marks and frame scores of rows 0 to <paramref name="rows"/>, and the total.</summary>
    internal static void Draw(ImmediateGui gui, Rect board, GuiStyle picture, Layout at, int rows, string?[,] marks, string[] texts,
        Centred styles, float totalX, float totalY, string? total)
    {
        gui.Label(board, "", picture);
        DrawRows(gui, at, rows, marks, texts, styles);
        gui.Label(new Rect(totalX, totalY, 100, 150), Trimmed(total), styles.Total);
    }
}
