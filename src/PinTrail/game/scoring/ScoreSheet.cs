using System.Globalization;

namespace PinTrail.Game;

/// <summary>
/// How a controller's score sheet differs from the others': the spaces before a frame score of 0 to 8, whether the
/// frame in progress shows its empty boxes before its first ball, and whether the sheet writes the classic game's
/// extra log lines.
/// </summary>
public sealed record ScoreSheetStyle(int SmallScoreSpaces, bool BlanksNextFrame, bool TracesRolls)
{
    /// <summary>The main game's board.</summary>
    public static readonly ScoreSheetStyle Main = new(3, BlanksNextFrame: true, TracesRolls: false);
    /// <summary>The classic game's board and its log lines.</summary>
    public static readonly ScoreSheetStyle Classic = new(2, BlanksNextFrame: false, TracesRolls: true);
    /// <summary>A sheet rebuilt from stored rolls: no padding, no log.</summary>
    public static readonly ScoreSheetStyle Plain = new(0, BlanksNextFrame: false, TracesRolls: false);
}

/// <summary>
/// One player's ten-pin score sheet: the roll rows, the marks of each box, the running score and its texts, the
/// streaks, and the rolls as recorded. Rows 0 to 8 are frames 1 to 9 (two balls each); the tenth frame's balls are
/// rows 9, 10 and 11, one ball each; row 11 opens only after a strike or a spare in the tenth.
/// <para>
/// A ball goes in with <see cref="Roll"/> (or its three steps <see cref="AddBall"/>, <see cref="MarkBoxes"/> and
/// <see cref="Score"/>, which the controllers run one by one); everything else reads. The sheet knows nothing of
/// pins on a lane, the engine or the screen: a game with several players holds one sheet per player.
/// </para>
/// </summary>
public sealed class ScoreSheet
{
    /// <summary>Rows the tables hold; a game uses rows 0 to 12 at most.</summary>
    public const int RowCapacity = 30;

    private readonly ScoreSheetStyle _style;
    private readonly int[] _balls = new int[RowCapacity];
    private readonly int[,] _pins = new int[RowCapacity, 3];
    private readonly int[] _scores = new int[RowCapacity];
    private readonly string[] _scoreTexts = new string[RowCapacity];
    private readonly string?[,] _marks = new string?[RowCapacity, 3];

    public ScoreSheet(ScoreSheetStyle style) => _style = style;

    /// <summary>Where the sheet's log lines go (">>Game Too Over", the tenth frame's lines); none while null.</summary>
    public GameLog? Log { get; set; }

    /// <summary>The row the next ball goes in (the controllers' <c>RunFrameCount</c>).</summary>
    public int Row { get; internal set; }

    /// <summary>The row after the last: 11, or 12 once the tenth frame earns its third ball (<c>RunFrameCountMax</c>).</summary>
    public int RowLimit { get; internal set; } = 11;

    /// <summary>Every ball of the game is in.</summary>
    public bool Finished => Row == RowLimit;

    /// <summary>The game's score so far, counted only up to the last frame whose bonus balls are in.</summary>
    public int Total { get; internal set; }

    /// <summary>The total as the board prints it: nothing while it is 0.</summary>
    public string TotalText { get; internal set; } = "";

    /// <summary>Turkeys and doubles of the game, each run counted once (after <see cref="CountStreaks"/>).</summary>
    public int Turkeys { get; private set; }
    public int Doubles { get; private set; }

    /// <summary>The row of the last strike that completed a turkey already announced; −1 for none.</summary>
    public int LastTurkeyRow { get; internal set; } = -1;

    /// <summary>Balls bowled in a row: 0, 1, or 2 when the row is done.</summary>
    public int BallsIn(int row) => _balls[row];

    /// <summary>Pins knocked down by ball <paramref name="ball"/> (0 or 1) of a row; a spare's ball reads as what completed the 10.</summary>
    public int PinsOf(int row, int ball) => _pins[row, ball];

    /// <summary>The text of a box: box 0 and 1 of a frame ("X" sits in box 1), box 0 for a tenth-frame ball.</summary>
    public string? MarkOf(int row, int box) => _marks[row, box];

    /// <summary>The running score at a frame (0 to 9) and its text; an empty text while the frame waits for its bonus.</summary>
    public int FrameScore(int row) => _scores[row];
    public string FrameText(int row) => _scoreTexts[row];

    // The controllers point their design-named tables at these.
    internal int[] BallCount => _balls;
    internal int[,] Pins => _pins;
    internal int[] Scores => _scores;
    internal string[] ScoreTexts => _scoreTexts;
    internal string?[,] Marks => _marks;

    /// <summary>Empties the sheet for a new game: no ball, no mark, no score, no streak, back at row 0.</summary>
    public void Clear()
    {
        Row = 0;
        RowLimit = 11;
        Array.Clear(_balls);
        Array.Clear(_pins);
        Array.Clear(_scores);
        Array.Clear(_scoreTexts);
        Array.Clear(_marks);
        Total = 0;
        TotalText = "";
        Turkeys = 0;
        Doubles = 0;
        LastTurkeyRow = -1;
    }

    /// <summary>One ball in, marks and score rebuilt: what <see cref="AddBall"/> says.</summary>
    public int Roll(int pinsDown)
    {
        int next = AddBall(pinsDown);
        MarkBoxes();
        Score();
        return next;
    }

    /// <summary>
    /// Stores the ball just rolled (at most the pins standing) and advances the row: 1 fresh rack next, 0 pins left
    /// standing, −1 game already over.
    /// </summary>
    public int AddBall(int pinsDown)
    {
        int f = Row;
        if (f >= RowLimit)
        {
            Log?.Write(">>Game Too Over ");
            return -1;
        }
        var pins = _pins;
        int b = _balls[f];
        pins[f, b] = Math.Min(pinsDown, Standing(f, b));
        Trace($">>CaleScore {f} {b}");
        if (b == 1)
        {
            _balls[f] = 2;
            Row = f + 1;
            return 1;
        }

        int result = 0;
        if (f == 9 && pins[9, 0] == 10)
        {
            RowLimit = 12;
            result = 1;
            Trace(">>RunFrameCountMax11A ");
        }
        if (f == 10)
        {
            Trace($">>RunFrame10   {pins[10, 0]} {pins[9, 0]}");
            if (pins[10, 0] == 10 || pins[9, 0] + pins[10, 0] == 10)
            {
                RowLimit = 12;
                result = 1;
                Trace(pins[10, 0] == 10 ? ">>RunFrameCountMax12A " : ">>RunFrameCountMax12B ");
            }
        }
        _balls[f] = 1;
        if (f <= 8)
        {
            if (pinsDown != 10) return 0;
            Row = f + 1;
            return 1;
        }
        Trace($">>RunFrameCount {f}");
        Row = f + 1;
        return result;
    }

    /// <summary>
    /// Whether a ball faces a full rack: the first ball of a frame (rows 0 to 8, <paramref name="ballInRow"/> 0), the
    /// tenth frame's first ball, and a tenth-frame ball after a strike or a spare. <paramref name="firstOfRow9"/> and
    /// <paramref name="firstOfRow10"/> are the tenth frame's first two balls (read only for rows 10 and 11).
    /// The history's statistics count by the same rule.
    /// </summary>
    public static bool FacesFullRack(int row, int ballInRow, int firstOfRow9, int firstOfRow10) => row switch
    {
        <= 8 => ballInRow == 0,
        9 => true,
        10 => firstOfRow9 == 10,
        _ => firstOfRow9 == 10 ? firstOfRow10 == 10 : firstOfRow9 + firstOfRow10 == 10,
    };

    /// <summary>Whether ball <paramref name="ball"/> of row <paramref name="row"/> faced (or faces) a full rack.</summary>
    public bool FacesFullRack(int row, int ball = 0) => FacesFullRack(row, ball, row >= 10 ? _pins[9, 0] : 0, row >= 11 ? _pins[10, 0] : 0);

    /// <summary>The pins standing for that ball: a ball cannot knock down more.</summary>
    public int Standing(int row, int ball) =>
        FacesFullRack(row, ball) ? 10 : 10 - (row <= 8 ? _pins[row, 0] : _pins[row - 1, 0]);

    /// <summary>A strike: all ten down at a full rack. A 10 after a ball that left pins standing is a spare.</summary>
    public bool IsStrike(int row) => _pins[row, 0] == 10 && FacesFullRack(row);

    /// <summary>
    /// Rebuilds the boxes up to the current row (and, with <see cref="ScoreSheetStyle.BlanksNextFrame"/>, the frame
    /// in progress before its first ball); also settles a spare's ball so the frame adds up to 10.
    /// </summary>
    public void MarkBoxes()
    {
        int n = Row;
        for (int i = 0; i < n; i++) MarkRow(i, n);
        // the frame in progress: its first ball shows before the second; a tenth-frame row without a ball has no boxes
        if (n <= 8 && (_balls[n] == 1 || _style.BlanksNextFrame)) MarkRow(n, n);
    }

    private void MarkRow(int i, int n)
    {
        var pins = _pins;
        var marks = _marks;
        int b = _balls[i];
        int p = pins[i, 0];
        int q = pins[i, 1];
        marks[i, 0] = Mark(p);
        marks[i, 1] = Mark(q);
        if (b == 0 && i == n)
        {
            marks[i, 0] = " ";
            marks[i, 1] = " ";
        }

        if (i <= 8)
        {
            if (p == 10)
            {
                marks[i, 0] = " ";
                marks[i, 1] = "X";
            }
            else if (p + q >= 10)
            {
                pins[i, 1] = 10 - p;
                marks[i, 1] = "/";
            }
        }
        else
        {
            int v = pins[i, 0];
            marks[i, 0] = Mark(v);
            marks[i, 1] = " ";
            if (i == 11 && v != 10) Trace($">>Score11  {v} {pins[10, 0]}");
            if (v == 10) Log?.Write(">>Score10  " + i);
            if (v == 10 && FacesFullRack(i)) marks[i, 0] = "X";
            else if (i == 10 && pins[9, 0] != 10 && pins[9, 0] + v == 10)
            {
                marks[i, 0] = "/";
                Trace(">>Score10B  10");
            }
            else if (i == 11 && pins[9, 0] == 10 && pins[10, 0] != 10 && pins[10, 0] + v >= 10)
            {
                pins[11, 0] = 10 - pins[10, 0];
                marks[i, 0] = "/";
            }
        }

        if (i == n && b == 1)
        {
            marks[i, 0] = Mark(p);
            marks[i, 1] = " ";
        }
    }

    /// <summary>Rebuilds the running score and its texts from the roll rows; returns <see cref="Total"/>.</summary>
    public int Score()
    {
        var table = _scores;
        var texts = _scoreTexts;
        for (int r = 0; r <= 12; r++)
        {
            table[r] = 0;
            texts[r] = "";
        }
        Total = Row < 1 ? 0 : RunningScore(Row);
        TotalText = TotalForm(Total);
        if (Row >= 1 && _style.TracesRolls && Log is { } log)
        {
            var line = new System.Text.StringBuilder(">>Score  ");
            for (int i = 0; i <= 11; i++) line.Append(i == 0 ? "" : " ").Append(table[i]);
            log.Write(line.ToString());
        }
        return Total;
    }

    private int RunningScore(int n)
    {
        var table = _scores;
        var texts = _scoreTexts;
        int R(int row, int ball) => _pins[row, ball];
        int frames = Math.Min(n, 9);
        for (int i = 0; i < frames; i++)
        {
            // A strike directly before the latest strike waits with the latest one.
            if (i >= 1 && R(i, 0) == 10 && R(i - 1, 0) == 10 && i == n - 1)
            {
                texts[i - 1] = "";
                break;
            }
            if (R(i, 0) == 10 && i == n - 1) break;

            int s;
            if (R(i, 0) == 10 && R(i + 1, 0) == 10 && R(i + 2, 0) == 10) s = 30;
            else if (R(i, 0) == 10 && R(i + 1, 0) == 10) s = 20 + R(i + 2, 0);
            else if (R(i, 0) == 10) s = 10 + (i <= 7 ? R(i + 1, 0) + R(i + 1, 1) : R(9, 0) + R(10, 0));
            else if (R(i, 0) + R(i, 1) == 10) s = 10 + R(i + 1, 0);
            else s = R(i, 0) + R(i, 1);

            table[i] = s + (i >= 1 ? table[i - 1] : 0);
            texts[i] = FrameForm(table[i], _style.SmallScoreSpaces);
        }

        if (n >= 10)
        {
            for (int j = 9; j <= n - 1; j++)
            {
                Log?.Write($">>is {j} {n} {R(j, 0)} {table[8]}");
                table[j] = R(j, 0);
                texts[j] = TenthForm(table[j]);
            }
            table[9] = table[8] + table[9] + table[10] + table[11];
            texts[9] = TenthForm(table[9]);
        }

        int a = 0;
        for (int j = 0; j < n && texts[j] != ""; j++) a = Math.Max(a, table[j]);
        return a;
    }

    /// <summary>
    /// Whether a new run of three strikes is in (three tens in a row ending after <see cref="LastTurkeyRow"/> + 2);
    /// the run is then taken, so each turkey is announced once.
    /// </summary>
    public bool TakeNewTurkey()
    {
        int n = Row;
        if (n < 3) return false;
        bool raised = false;
        for (int i = 2; i <= n - 1; i++)
        {
            if (_pins[i, 0] == 10 && _pins[i - 1, 0] == 10 && _pins[i - 2, 0] == 10 && LastTurkeyRow + 2 < i)
            {
                LastTurkeyRow = i;
                raised = true;
            }
        }
        return raised;
    }

    /// <summary>Counts the finished game's turkeys and doubles into <see cref="Turkeys"/> and <see cref="Doubles"/>, each run once, without overlap.</summary>
    public void CountStreaks()
    {
        Turkeys = 0;
        Doubles = 0;
        for (int i = 0; i < 10;)
        {
            if (IsStrike(i) && IsStrike(i + 1) && IsStrike(i + 2))
            {
                Turkeys++;
                i += 3;
            }
            else i++;
        }
        for (int i = 0; i < 11;)
        {
            if (IsStrike(i) && IsStrike(i + 1))
            {
                Doubles++;
                i += 2;
            }
            else i++;
        }
    }

    /// <summary>The pins knocked per ball, in order, as recorded (a spare's ball as what completed the 10).</summary>
    public List<int> Rolls() => RollsOf(Row, _balls, _pins);

    /// <summary>The same from bare roll rows.</summary>
    internal static List<int> RollsOf(int frameCount, int[] ballCount, int[,] pins)
    {
        var rolls = new List<int>();
        int rows = Math.Min(frameCount, 12);
        for (int r = 0; r < rows; r++)
        {
            rolls.Add(pins[r, 0]);
            if (r <= 8 && ballCount[r] == 2) rolls.Add(pins[r, 1]);
        }
        // A game that fell on a frame's second ball has counted its first one: the sheet shows it, so it is kept.
        if (frameCount <= 8 && ballCount[frameCount] == 1) rolls.Add(pins[frameCount, 0]);
        return rolls;
    }

    private void Trace(string line)
    {
        if (_style.TracesRolls) Log?.Write(line);
    }

    internal static string Mark(int pins) =>
        (uint)pins < (uint)MarkTexts.Length ? MarkTexts[pins] ??= MarkText(pins) : MarkText(pins);

    private static string MarkText(int pins) => pins == 0 ? "-" : pins.ToString(CultureInfo.InvariantCulture);

    internal static string FrameForm(int v, int smallSpaces) =>
        (uint)v < MaxScore && (uint)smallSpaces < (uint)FrameTexts.Length
            ? (FrameTexts[smallSpaces] ??= new string?[MaxScore])[v] ??= FrameText(v, smallSpaces)
            : FrameText(v, smallSpaces);

    private static string FrameText(int v, int smallSpaces) =>
        v <= 8 ? new string(' ', smallSpaces) + v : v <= 98 ? " " + v : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game total's text: nothing while the score is 0.</summary>
    internal static string TotalForm(int v) => v == 0 ? "" : TenthForm(v);

    internal static string TenthForm(int v) => (uint)v < MaxScore ? TenthTexts[v] ??= TenthText(v) : TenthText(v);

    private static string TenthText(int v) => v <= 8 ? "  " + v : v <= 98 ? " " + v : v.ToString(CultureInfo.InvariantCulture);

    // Every count rebuilds the board's texts: each text is made once, the first time it is shown (they never change).
    private const int MaxScore = 301;
    private static readonly string?[] MarkTexts = new string?[11];
    private static readonly string?[] TenthTexts = new string?[MaxScore];
    private static readonly string?[]?[] FrameTexts = new string?[]?[4];
}
