using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Game;

/// <summary>
/// The other players' sheets in a game of several: each a small copy of the board (its marks, frame scores and total)
/// with the player's name beside it, stacked under the current player's board and the name strip below that.
/// </summary>
internal sealed class SheetRows
{
    // A row's board takes this share of the screen's width; the name takes the rest.
    private const float BoardShare = 0.74f;

    private readonly ScoreBoard.Layout[] _layouts;
    private readonly ScoreBoard.Centred[] _styles;
    private readonly (float X, float Y)[] _totals;
    private readonly Rect[] _boards;
    private readonly Rect[] _names;
    private readonly GuiStyle _picture = new();

    public SheetRows(ScoreBoard.Grid grid, float screenW, float boardHeight, float scaleRateX, int rows, Texture? picture)
    {
        _picture.Normal.Background = picture;
        float stripH = 0.32f * boardHeight;
        NameStrip = new Rect(0, boardHeight, screenW - 0.02f * screenW, stripH);
        float w = BoardShare * screenW, h = ScoreBoard.Height(w), scale = BoardShare * scaleRateX;
        _layouts = new ScoreBoard.Layout[rows];
        _styles = new ScoreBoard.Centred[rows];
        _totals = new (float, float)[rows];
        _boards = new Rect[rows];
        _names = new Rect[rows];
        float top = boardHeight + stripH;
        for (int r = 0; r < rows; r++)
        {
            var at = new ScoreBoard.Layout(new float[15], new float[15], new float[15], new float[15], new float[15], new float[15]);
            var total = ScoreBoard.Place(grid, at, w, h, scale);
            (_, _, _, _styles[r]) = ScoreBoard.Styles(grid, at, total.X, scale);
            // the styles centre each text against its unshifted box; moving every box down keeps them centred
            float y = top + r * h;
            for (int i = 0; i < 15; i++)
            {
                at.A0Y[i] += y;
                at.A1Y[i] += y;
                at.BY[i] += y;
            }
            _layouts[r] = at;
            _totals[r] = (total.X, total.Y + y);
            _boards[r] = new Rect(0, y, w, h);
            _names[r] = new Rect(w, y, screenW - w - 0.02f * screenW, h);
        }
        Bottom = top + rows * h;
    }

    /// <summary>Where the current player's name goes, right under the large board.</summary>
    public Rect NameStrip { get; }

    /// <summary>The lowest edge of the rows.</summary>
    public float Bottom { get; }

    public void Draw(ImmediateGui gui, int row, ScoreSheet sheet, string name, GuiStyle nameStyle)
    {
        var (x, y) = _totals[row];
        ScoreBoard.Draw(gui, _boards[row], _picture, _layouts[row], sheet.Row, sheet.Marks, sheet.ScoreTexts, _styles[row], x, y, sheet.TotalText);
        gui.Label(_names[row], name, nameStyle);
    }
}
