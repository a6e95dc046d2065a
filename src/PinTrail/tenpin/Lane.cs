namespace PinTrail.TenPin;

/// <summary>
/// A regulation lane's measures in metres: 60 ft from the foul line to the head pin, 41.5 in wide in 39 boards,
/// gutters of 9.25 in either side, the arrows at 15 ft, the pins 12 in apart on a triangle.
/// </summary>
public static class Lane
{
    public const float Foot = 0.3048f, Inch = 0.0254f;
    public const int Boards = 39;
    public const float Width = 41.5f * Inch;
    public const float HalfWidth = Width / 2f;
    public const float BoardWidth = Width / Boards;
    public const float HeadPin = 60f * Foot;
    public const float Arrows = 15f * Foot;
    public const float GutterWidth = 9.25f * Inch;
    /// <summary>The pin deck starts 34 3/16 in before the head pin's centre and ends 3 in behind the corner pins.</summary>
    public const float DeckStart = HeadPin - 34.1875f * Inch;
    public const float PinSpacing = 12f * Inch;
    /// <summary>From the head pin back to the back row: 12 in × cos 30°, three rows.</summary>
    public const float RowDepth = 10.392f * Inch;
    public const float PitStart = HeadPin + 3f * RowDepth + 3f * Inch + 2f * Inch;
    public const float PitDepth = 0.75f;
    /// <summary>The approach: 15 ft behind the foul line.</summary>
    public const float Approach = 15f * Foot;

    /// <summary>The board under lateral place <paramref name="x"/> (fractional; board 1's centre is 1, the middle 20).</summary>
    public static float BoardAt(float x) => (HalfWidth - x) / BoardWidth + 0.5f;

    /// <summary>The lateral place of a board's centre (or a fractional board).</summary>
    public static float XOfBoard(float board) => HalfWidth - (board - 0.5f) * BoardWidth;

    /// <summary>Pin n's (1 to 10) spot: lateral place and distance from the foul line.</summary>
    public static (float X, float Z) PinSpot(int n)
    {
        (int row, int col) = n switch
        {
            1 => (0, 0), 2 => (1, -1), 3 => (1, 1), 4 => (2, -2), 5 => (2, 0), 6 => (2, 2),
            7 => (3, -3), 8 => (3, -1), 9 => (3, 1), _ => (3, 3),
        };
        // pin 2 stands left of the head pin as the bowler sees it, and left is −x
        return (col * PinSpacing / 2f, HeadPin + row * RowDepth);
    }
}
