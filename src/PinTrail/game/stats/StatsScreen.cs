using System.Globalization;
using PinTrail.Game;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Records;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Text;
using PinTrail.Platform.Ui;

namespace PinTrail.Game;

/// <summary>
/// The statistics screen over the menu: the score chart, the rates, the pin map, the leaves and the games; for a
/// chosen game its score sheet and shot trace, and a replay. Drawn with the immediate-mode GUI in 720×1280 design
/// pixels, scaled like the dialog canvases; on a screen wider than tall in 1040×780 ones, in two columns (the figures
/// and the chart beside the games; the sheet over the trace beside the balls), so that its smallest text stays 12
/// pixels high at 800×600. The history is read off the main thread when the screen opens: the
/// figures from the totals kept beside the games, the chart's last games and one page of the list, so that opening
/// costs the same at 100 games as at 100,000; a frame draws what was read and copies nothing.
/// </summary>
internal sealed partial class StatsScreen : Behaviour
{
    private const string Font = "fonts/Lato-Bold.ttf";
    internal const int ChartGames = 50;
    internal const int AverageOver = 5;
    internal const int RowsPerPage = 6;

    private static readonly Color Ink = new(1, 1, 1);
    private static readonly Color Muted = new(0.62f, 0.76f, 1f);
    private static readonly Color Gold = new(1f, 0.78f, 0.24f);
    private static readonly Color Dim = new(0.1f, 0.14f, 0.26f, 0.9f);
    private static readonly Color Lane = new(0.93f, 0.76f, 0.5f);
    // one for each of the twelve roll rows (the tenth frame's three balls are rows 9 to 11): none repeats in a game
    internal static readonly Color[] BallColours =
    [
        new(0.95f, 0.26f, 0.27f), new(0.2f, 0.6f, 1f), new(0.25f, 0.8f, 0.4f), new(1f, 0.6f, 0.1f), new(0.7f, 0.4f, 1f),
        new(0.1f, 0.8f, 0.8f), new(1f, 0.4f, 0.7f), new(0.6f, 0.5f, 0.3f), new(0.3f, 0.3f, 0.9f), new(0.9f, 0.9f, 0.2f),
        new(0.6f, 1f, 0.75f), new(1f, 0.78f, 0.62f),
    ];

    private readonly Dictionary<(Color, int, TextAnchor), GuiStyle> _styles = new();
    private Texture? _white, _panel, _circleOn, _circleOff;
    private GameObject? _dialog;
    private WideLayout? _wide;
    private Action? _closed;
    private Task<(Stats Figures, int Unreadable, IReadOnlyList<GameSummary> Recent, IReadOnlyList<GameSummary> Page)>? _loading;
    private Task<IReadOnlyList<GameSummary>>? _loadingPage;
    private Task<IReadOnlyList<BallRecord>>? _loadingBalls;
    // the chart's points and moving average, made once when the games are read
    private double[] _average = [];

    internal bool IsOpen { get; private set; }
    /// <summary>The last <see cref="ChartGames"/> games, oldest first: the chart's.</summary>
    internal IReadOnlyList<GameSummary> Recent { get; private set; } = [];
    /// <summary>The games of the list's page, newest first.</summary>
    internal IReadOnlyList<GameSummary> PageGames { get; private set; } = [];
    internal Stats? Figures { get; private set; }
    internal GameSummary? Chosen { get; private set; }
    internal IReadOnlyList<BallRecord> ChosenBalls { get; private set; } = [];
    internal int Page { get; private set; }
    internal int SelectedBall { get; private set; } = -1;
    internal bool Loaded => _loading is null && _loadingBalls is null && _loadingPage is null;
    /// <summary>The read in progress on the thread pool, if any: what a test waits on before the frame that takes it up.</summary>
    internal Task Reading => (Task?)_loadingBalls ?? (Task?)_loadingPage ?? _loading ?? Task.CompletedTask;
    /// <summary>What the list says instead of, or beside, the games: the history could not be read, or some of its games.</summary>
    internal string? ReadProblem { get; private set; }
    private int _unreadable;

    internal static StatsScreen Attach(GameObject on)
    {
        var screen = on.AddComponent<StatsScreen>();
        screen._dialog = on.Engine?.Find("StatsDialog");
        screen._dialog?.SetActive(false);
        if (screen._dialog?.Transform.Find("Canvas")?.GameObject.GetComponent<Canvas>() is { } canvas)
            screen._wide = new WideLayout(canvas, WideWidth, WideHeight, new Dictionary<string, (System.Numerics.Vector2, float)> { ["Title"] = (new(0, WideHeight / 2 - TitleY), 1) });
        return screen;
    }

    internal void Open(Action closed)
    {
        _closed = closed;
        IsOpen = true;
        Chosen = null;
        Page = 0;
        _wide?.Apply(Wide);
        _dialog?.SetActive(true);
        var reader = HistoryRun.Of(Engine)?.Reader;
        LoadProfiles(reader);
        StartLoading(reader);
    }

    /// <summary>The shown profile's figures, the chart's games and the list's first page, read on the thread pool.</summary>
    private void StartLoading(IHistoryReader? reader)
    {
        string profile = Profile;
        _loading = reader is null
            ? Task.FromResult<(Stats, int, IReadOnlyList<GameSummary>, IReadOnlyList<GameSummary>)>(
                (Stats.From([], new Dictionary<long, List<BallRecord>>()), 0, [], []))
            : Task.Run(() =>
            {
                var (figures, unreadable) = ReadFigures(reader, profile);
                var recent = PageOf(reader, profile, null, older: true, ChartGames).Reverse().ToList();
                IReadOnlyList<GameSummary> page = recent.AsEnumerable().Reverse().Take(RowsPerPage).ToList();
                return (figures, unreadable, (IReadOnlyList<GameSummary>)recent, page);
            });
    }

    /// <summary>The list's next page of older games (<paramref name="older"/>) or of newer ones, read off the main thread.</summary>
    private void Turn(bool older)
    {
        if (_loadingPage != null || PageGames.Count == 0) return;
        var reader = HistoryRun.Of(Engine)?.Reader;
        if (reader is null) return;
        long from = older ? PageGames[^1].Id : PageGames[0].Id;
        int page = Page + (older ? 1 : -1);
        string profile = Profile;
        _loadingPage = Task.Run(() =>
        {
            var games = PageOf(reader, profile, from, older, RowsPerPage);
            return older ? games : (IReadOnlyList<GameSummary>)games.Reverse().ToList();
        });
        _turnTo = page;
    }

    private int _turnTo;

    internal void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _dialog?.SetActive(false);
        _closed?.Invoke();
    }

    public override void Update()
    {
        if (_loading is { IsCompleted: true } done)
        {
            Stats figures;
            (figures, _unreadable, Recent, PageGames) = done.IsCompletedSuccessfully ? done.Result : (Stats.From([], new Dictionary<long, List<BallRecord>>()), 0, [], []);
            _average = MovingAverage(Recent.Select(g => (double)g.Score).ToList(), AverageOver).ToArray();
            ReadProblem = null;
            if (!done.IsCompletedSuccessfully)
            {
                Engine.Log.Write($"history could not be read: {done.Exception?.GetBaseException().Message}");
                ReadProblem = "The history cannot be read now.";
            }
            else if (_unreadable > 0)
            {
                ReadProblem = _unreadable == 1 ? "1 stored game could not be read" : $"{_unreadable} stored games could not be read";
                Engine.Log.Write("history: " + ReadProblem);
            }
            Figures = figures;
            _loading = null;
        }
        if (_loadingPage is { IsCompleted: true } turned)
        {
            // a page that could not be read leaves the list where it was
            if (turned.IsCompletedSuccessfully && turned.Result.Count > 0)
            {
                PageGames = turned.Result;
                Page = _turnTo;
            }
            _loadingPage = null;
        }
        if (_loadingBalls is { IsCompleted: true } balls)
        {
            TakeBalls(balls.IsCompletedSuccessfully ? balls.Result : []);
            _loadingBalls = null;
        }
        TakeProfiles();
    }

    // ---- drawing helpers: design pixels (720×1280, or 1040×780 on a wide screen; y down) to the game screen ----

    internal const float WideWidth = 1040, WideHeight = 780;
    // the title's middle on the wide frame: under the panel's decorative line, which the panel's height puts at y ≈ 49
    private const float TitleY = 80;

    /// <summary>The screen is wider than tall: the two-column layout.</summary>
    internal bool Wide => Engine.Ui.IsWide;

    private float Scale => Engine.Ui.DesignScale(WideWidth, WideHeight);

    private Rect R(float x, float y, float w, float h) => Engine.Ui.DesignRect(WideWidth, WideHeight, x, y, w, h);

    private GuiStyle Text(Color colour, int size, TextAnchor anchor = TextAnchor.MiddleLeft)
    {
        int px = Math.Max(8, (int)(size * Scale));
        if (!_styles.TryGetValue((colour, px, anchor), out var s))
            _styles[(colour, px, anchor)] = s = new GuiStyle { FontSize = px, Alignment = anchor, Font = Font, Normal = { TextColor = colour } };
        return s;
    }

    /// <summary>A line that shrinks to its box where a language's words run long.</summary>
    private GuiStyle Shrunk(Color colour, int size)
    {
        int px = Math.Max(8, (int)(size * Scale));
        var key = (colour, -2 - px, TextAnchor.MiddleLeft);
        if (!_styles.TryGetValue(key, out var s))
            _styles[key] = s = new GuiStyle { FontSize = px, Alignment = TextAnchor.MiddleLeft, Font = Font, ShrinkToFit = true, Normal = { TextColor = colour } };
        return s;
    }

    private GuiStyle Fill(Color colour, Texture? picture = null)
    {
        var key = (colour, picture is null ? -1 : picture.GetHashCode(), TextAnchor.UpperLeft);
        if (!_styles.TryGetValue(key, out var s))
            _styles[key] = s = new GuiStyle { Normal = { Background = picture ?? _white, Tint = colour } };
        return s;
    }

    private TextCatalogue T => Engine.Texts;

    private string Ending(GameSummary g) => g.Ending is "completed" or "fell" ? T.Get("stats.ending." + g.Ending) : g.Ending;

    private void Box(float x, float y, float w, float h, Color c) => Engine.Gui.Label(R(x, y, w, h), "", Fill(c));
    private void Say(float x, float y, float w, float h, string text, Color c, int size, TextAnchor a = TextAnchor.MiddleLeft) =>
        Engine.Gui.Label(R(x, y, w, h), text, Text(c, size, a));
    private bool Press(float x, float y, float w, float h, string text, int size = 28)
    {
        Box(x, y, w, h, new Color(0.16f, 0.3f, 0.55f, 0.95f));
        return Engine.Gui.Button(R(x, y, w, h), text, Text(Ink, size, TextAnchor.MiddleCenter));
    }

    public override void OnGUI()
    {
        if (!IsOpen) return;
        _white ??= Texture.Solid("StatsWhite", 4, 4, 255, 255, 255);
        _panel ??= Engine.Resources.Load<Texture>("GuiTexture2D/DialogPanel");
        _circleOn ??= Engine.Resources.Load<Texture>("GuiTexture2D/Circle1");
        _circleOff ??= Engine.Resources.Load<Texture>("GuiTexture2D/Circle0");

        bool wide = Wide;
        if (wide)
        {
            // the shade covers the whole screen, the panel the wide frame
            Engine.Gui.Label(new Rect(0, 0, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight), "", Fill(new Color(0.04f, 0.06f, 0.12f, 0.92f)));
            Engine.Gui.Label(R(10, 10, WideWidth - 20, WideHeight - 20), "", Fill(Color.White, _panel));
        }
        else
        {
            Box(0, 0, 720, 1280, new Color(0.04f, 0.06f, 0.12f, 0.92f));
            Engine.Gui.Label(R(10, 20, 700, 1240), "", Fill(Color.White, _panel));
        }
        if (!Loaded || Figures is null)
        {
            if (wide) Say(0, WideHeight / 2 - 40, WideWidth, 80, T.Get("stats.reading"), Ink, 32, TextAnchor.MiddleCenter);
            else Say(0, 600, 720, 80, T.Get("stats.reading"), Ink, 32, TextAnchor.MiddleCenter);
            return;
        }
        if (Chosen is null)
        {
            if (wide) DrawOverviewWide(Figures);
            else DrawOverview(Figures);
        }
        else if (wide) DrawGameWide(Chosen);
        else DrawGame(Chosen);
    }

    // ---- the overview ----

    // The overview's texts, made when what they show changes (the figures, the page, the language), not every frame.
    private Stats? _composedFigures;
    private IReadOnlyList<GameSummary>? _composedPage;
    private TextCatalogue? _composedTexts;
    private string _strikes = "", _spares = "", _firstBall = "", _openFrames = "", _summary = "", _lastScores = "", _movingAverage = "", _pageLabel = "";
    // the ten-pin lane's own figures, when there is a game of that mode
    private string? _lane;
    private (string Pins, string Count, string Made)[] _leaves = [];
    private readonly string[] _pinLabels = new string[10];
    private string[] _rows = [];

    private void Compose(Stats s)
    {
        if (ReferenceEquals(_composedFigures, s) && ReferenceEquals(_composedPage, PageGames) && ReferenceEquals(_composedTexts, T)) return;
        (_composedFigures, _composedPage, _composedTexts) = (s, PageGames, T);
        var n = T.Numbers;
        string Pct(double? v) => v is { } x ? n.PercentPattern.Replace("{0}", n.Number(100 * x, 1), StringComparison.Ordinal) : "-";
        string Num(double? v) => v is { } x ? n.Number(x, 1) : "-";
        _strikes = T.Format("stats.strikes", Pct(s.StrikeRate));
        _spares = T.Format("stats.spares", Pct(s.SpareRate));
        _firstBall = T.Format("stats.first_ball", Num(s.FirstBallAverage));
        _openFrames = T.Format("stats.open_frames", Num(s.OpenFramesPerGame));
        _summary = T.Plural("stats.summary", s.Games, n.Number(s.Games), n.Number(s.Completed), Num(s.Average), s.Best is { } best ? n.Number(best) : "-");
        _lane = s.TenPin is { } lane
            ? T.Format("stats.tenpin", Pct(lane.PocketRate), Pct(lane.CarryRate), Num(lane.EntryAngle), Num(lane.BreakBoard), lane.Best is { } lb ? n.Number(lb) : "-")
            : null;
        _leaves = s.Leaves.Take(6).Select(l => (string.Join("-", l.Pins), n.Number(l.Count), n.Percent((double)l.Converted / l.Count))).ToArray();
        for (int p = 0; p < 10; p++) _pinLabels[p] = (100 * s.PinLeftRate[p]).ToString("0", CultureInfo.InvariantCulture);
        _lastScores = T.Get("stats.last_scores", Recent.Count);
        _movingAverage = T.Format("stats.moving_average", n.Number(AverageOver));
        _rows = PageGames.Select(g => $"#{g.Id}  {n.ShortDate(g.PlayedAt.ToLocalTime())}  {T.Get(g.Mode switch { "MiniGame" => "stats.mode.classic", "TenPin" => "stats.mode.tenpin", _ => "stats.mode.main" })}  {Ending(g)}  {g.Score}").ToArray();
        _pageLabel = $"{Page + 1} / {Math.Max(1, (s.Games + RowsPerPage - 1) / RowsPerPage)}";
    }

    private void DrawOverview(Stats s)
    {
        Compose(s);
        // the picker takes the chart's top when there is more than the one player to pick
        DrawPicker(60, 156, 600, 44);
        if (Picking) DrawChart(60, 206, 600, 154);
        else DrawChart(60, 156, 600, 204);
        Say(60, 380, 300, 34, _strikes, Ink, 26);
        Say(360, 380, 300, 34, _spares, Ink, 26);
        Say(60, 416, 300, 34, _firstBall, Ink, 26);
        Say(360, 416, 300, 34, _openFrames, Ink, 26);
        Say(60, 452, 600, 34, _summary, Muted, 24);

        Say(60, 494, 280, 30, T.Get("stats.left_after_full_rack"), Gold, 22);
        DrawPinMap(60, 528, 280, 170, s.PinLeftRate);
        Say(370, 494, 150, 30, T.Get("stats.leave"), Gold, 22);
        Say(500, 494, 80, 30, T.Get("stats.count"), Gold, 22, TextAnchor.MiddleRight);
        Say(590, 494, 80, 30, T.Get("stats.made"), Gold, 22, TextAnchor.MiddleRight);
        for (int k = 0; k < _leaves.Length; k++)
        {
            float y = 528 + k * 28;
            Say(370, y, 150, 28, _leaves[k].Pins, Ink, 22);
            Say(520, y, 60, 28, _leaves[k].Count, Ink, 22, TextAnchor.MiddleRight);
            Say(590, y, 80, 28, _leaves[k].Made, Ink, 22, TextAnchor.MiddleRight);
        }
        if (_leaves.Length == 0) Say(370, 528, 300, 28, T.Get("stats.none_yet"), Muted, 22);

        // the ten-pin lane's line sits between the pins and the list, which then moves down by its height
        if (_lane != null) Engine.Gui.Label(R(60, 708, 600, 30), _lane, Shrunk(Gold, 22));
        DrawList(60, _lane != null ? 748 : 720, 600, 24, 22);
        if (Press(260, 1160, 200, 64, T.Get("stats.close"))) Close();
    }

    /// <summary>The overview on a wide screen: the chart, the figures, the pin map and the leaves on the left, the games on the right.</summary>
    private void DrawOverviewWide(Stats s)
    {
        Compose(s);
        DrawPicker(64, 112, 430, 44);
        if (Picking) DrawChart(64, 162, 430, 150);
        else DrawChart(64, 112, 430, 200);
        Say(64, 322, 215, 32, _strikes, Ink, 22);
        Say(279, 322, 215, 32, _spares, Ink, 22);
        Say(64, 356, 215, 32, _firstBall, Ink, 22);
        Say(279, 356, 215, 32, _openFrames, Ink, 22);
        Say(64, 390, 430, 30, _summary, Muted, 20);

        Say(64, 432, 200, 28, T.Get("stats.left_after_full_rack"), Gold, 18);
        DrawPinMap(64, 464, 190, 170, s.PinLeftRate);
        Say(270, 432, 90, 28, T.Get("stats.leave"), Gold, 18);
        Say(360, 432, 64, 28, T.Get("stats.count"), Gold, 18, TextAnchor.MiddleRight);
        Say(424, 432, 70, 28, T.Get("stats.made"), Gold, 18, TextAnchor.MiddleRight);
        for (int k = 0; k < _leaves.Length; k++)
        {
            float y = 464 + k * 28;
            Say(270, y, 90, 28, _leaves[k].Pins, Ink, 18);
            Say(360, y, 64, 28, _leaves[k].Count, Ink, 18, TextAnchor.MiddleRight);
            Say(424, y, 70, 28, _leaves[k].Made, Ink, 18, TextAnchor.MiddleRight);
        }
        if (_leaves.Length == 0) Say(270, 464, 224, 28, T.Get("stats.none_yet"), Muted, 18);
        if (_lane != null) Engine.Gui.Label(R(64, 638, 430, 28), _lane, Shrunk(Gold, 18));

        DrawList(526, 112, 450, 20, 20);
        if (Press(430, 670, 180, 56, T.Get("stats.close"))) Close();
    }

    private void DrawChart(float x, float y, float w, float h)
    {
        Box(x, y, w, h, Dim);
        var last = Recent;
        // The two headings share the top row half and half; the score axis starts below them, its labels clear of them.
        Say(x + 6, y + 2, w / 2 - 9, ChartHeading, _lastScores, Gold, 20);
        Say(x + w / 2 + 3, y + 2, w / 2 - 9, ChartHeading, _movingAverage, Muted, 20, TextAnchor.MiddleRight);
        float top = y + 2 + ChartHeading + 12, bottom = y + h - 12;
        for (int t = 0; t <= 300; t += 100)
        {
            float ty = bottom - t / 300f * (bottom - top);
            Box(x + 40, ty, w - 50, 1, new Color(1, 1, 1, 0.15f));
            Say(x + 2, ty - 10, 36, 20, AxisLabels[t / 100], Muted, 16, TextAnchor.MiddleRight);
        }
        if (last.Count == 0) return;
        float step = (w - 60) / Math.Max(1, ChartGames - 1);
        float Px(int i) => x + 45 + i * step;
        float Py(double score) => bottom - (float)(score / 300.0) * (bottom - top);
        var avg = _average;
        for (int i = 0; i < last.Count; i++)
        {
            if (i > 0) Dots(Px(i - 1), Py(avg[i - 1]), Px(i), Py(avg[i]), 3, Gold);
            var c = last[i].Ending == "completed" ? BallColours[1] : BallColours[0];
            Box(Px(i) - 4, Py(last[i].Score) - 4, 8, 8, c);
        }
    }

    internal const float ChartHeading = 26;
    private static readonly string[] AxisLabels = ["0", "100", "200", "300"];

    /// <summary>The mean of each score and the ones before it, up to <paramref name="window"/> in all.</summary>
    internal static List<double> MovingAverage(IReadOnlyList<double> values, int window)
    {
        var result = new List<double>(values.Count);
        double sum = 0;
        for (int i = 0; i < values.Count; i++)
        {
            sum += values[i];
            if (i >= window) sum -= values[i - window];
            result.Add(sum / Math.Min(i + 1, window));
        }
        return result;
    }

    private void Dots(float x0, float y0, float x1, float y1, float size, Color c)
    {
        float len = MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        int n = Math.Max(1, (int)(len / (size * 0.8f)));
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            Box(x0 + (x1 - x0) * t - size / 2, y0 + (y1 - y0) * t - size / 2, size, size, c);
        }
    }

    /// <summary>The rack seen from the bowler, in pin spacings: x across (pin 7 on the left), y down from the back row (pins 7 to 10) to the head pin.</summary>
    internal static (float X, float Y) PinSpot(int pin)
    {
        int[] row = [0, 1, 1, 2, 2, 2, 3, 3, 3, 3];
        int[] col = [0, 0, 1, 0, 1, 2, 0, 1, 2, 3];
        int r = row[pin - 1];
        return (col[pin - 1] - r / 2f, 3 - r);
    }

    /// <summary>A pin's place on the lane, relative to the head pin (the rack's own layout).</summary>
    internal static (float X, float Z) PinOnLane(int pin)
    {
        var (col, fromBack) = PinSpot(pin);
        return (col * 3.048f, (3 - fromBack) * 2.6396f);
    }

    private void DrawPinMap(float x, float y, float w, float h, double[] rates)
    {
        Box(x, y, w, h, Dim);
        float cell = MathF.Min(w / 4.4f, h / 4.2f);
        for (int p = 1; p <= 10; p++)
        {
            var (cx, cy) = PinSpot(p);
            float px = x + w / 2 + cx * cell - cell * 0.42f, py = y + 8 + cy * cell;
            double v = rates[p - 1];
            var heat = new Color(1, 1 - (float)Math.Min(1, v * 4), 1 - (float)Math.Min(1, v * 4));
            Engine.Gui.Label(R(px, py, cell * 0.84f, cell * 0.84f), "", Fill(heat, _circleOn));
            Say(px, py, cell * 0.84f, cell * 0.84f, _pinLabels[p - 1], Color.Black, 18, TextAnchor.MiddleCenter);
        }
    }

    private void DrawList(float x, float y, float w, int size, int headingSize)
    {
        Say(x, y, w, 30, T.Get("stats.games"), Gold, headingSize);
        int games = Figures?.Games ?? 0;
        int pages = Math.Max(1, (games + RowsPerPage - 1) / RowsPerPage);
        var newest = PageGames;
        for (int i = 0; i < newest.Count && i < _rows.Length; i++)
        {
            float ry = y + 36 + i * 54;
            if (Press(x, ry, w, 48, _rows[i], size)) Choose(newest[i]);
        }
        if (ReadProblem != null) Say(x, y + 40 + (newest.Count == 0 ? 0 : RowsPerPage * 54 + 50), w, 40, ReadProblem, Muted, size);
        else if (newest.Count == 0) Say(x, y + 40, w, 40, T.Get("stats.no_games"), Muted, size + 2);
        Say(x + w / 3, y + 36 + RowsPerPage * 54, w / 3, 44, _pageLabel, Ink, 24, TextAnchor.MiddleCenter);
        if (Page > 0 && Press(x, y + 36 + RowsPerPage * 54, 120, 44, "<")) Turn(older: false);
        if (Page < pages - 1 && Press(x + w - 120, y + 36 + RowsPerPage * 54, 120, 44, ">")) Turn(older: true);
    }

    internal void Choose(GameSummary g)
    {
        Chosen = g;
        SelectedBall = -1;
        ChosenBalls = [];
        ChosenSeat = SeatFor(g);
        var reader = HistoryRun.Of(Engine)?.Reader;
        _loadingBalls = reader is null ? Task.FromResult<IReadOnlyList<BallRecord>>([]) : Task.Run(() => reader.Balls(g.Id));
    }

    // ---- one game ----

    private void DrawGame(GameSummary chosen)
    {
        var g = AsSeat(chosen);
        string mode = T.Get(g.Mode switch { "MiniGame" => "stats.mode.classic", "TenPin" => "stats.mode.tenpin", _ => "stats.mode.main_game" });
        Say(40, 130, 640, 36, T.Format("stats.game", g.Id.ToString(CultureInfo.InvariantCulture), mode, Ending(g), T.Numbers.Number(g.Score)), Ink, 28, TextAnchor.MiddleCenter);
        if (g.Players is { Count: > 1 }) DrawSeatPicker(g, 40, 160, 640, 38);
        else Say(40, 166, 640, 28, T.Numbers.Date(g.PlayedAt.ToLocalTime()), Muted, 22, TextAnchor.MiddleCenter);
        DrawSheet(30, 200, 660, 90, g.Rolls);
        DrawTrace(40, 310, 250, 820);
        DrawBallList(310, 310, 380, 820, 1);
        if (Press(60, 1160, 180, 64, T.Get("stats.back"))) Chosen = null;
        var run = HistoryRun.Of(Engine);
        if (run?.LaunchReplay is { } launch && Press(270, 1160, 180, 64, T.Get("stats.replay"))) launch(g.Id);
        if (Press(480, 1160, 180, 64, T.Get("stats.close"))) Close();
    }

    /// <summary>One game on a wide screen: the sheet across the top, the trace on the left, the balls in two columns beside it.</summary>
    private void DrawGameWide(GameSummary chosen)
    {
        var g = AsSeat(chosen);
        string mode = T.Get(g.Mode switch { "MiniGame" => "stats.mode.classic", "TenPin" => "stats.mode.tenpin", _ => "stats.mode.main_game" });
        Say(64, 108, 912, 34, T.Format("stats.game", g.Id.ToString(CultureInfo.InvariantCulture), mode, Ending(g), T.Numbers.Number(g.Score)), Ink, 26, TextAnchor.MiddleCenter);
        if (g.Players is { Count: > 1 }) DrawSeatPicker(g, 64, 142, 912, 32);
        else Say(64, 146, 912, 26, T.Numbers.Date(g.PlayedAt.ToLocalTime()), Muted, 20, TextAnchor.MiddleCenter);
        DrawSheet(64, 176, 912, 90, g.Rolls);
        DrawTrace(64, 282, 160, 444);
        DrawBallList(250, 282, 726, 378, 2);
        if (Press(250, 670, 180, 56, T.Get("stats.back"))) Chosen = null;
        var run = HistoryRun.Of(Engine);
        if (run?.LaunchReplay is { } launch && Press(523, 670, 180, 56, T.Get("stats.replay"))) launch(g.Id);
        if (Press(796, 670, 180, 56, T.Get("stats.close"))) Close();
    }

    private void DrawSheet(float x, float y, float w, float h, int[] rolls)
    {
        var sheet = Sheet.From(rolls);
        float cw = w / 10;
        for (int f = 0; f < 10; f++)
        {
            float fx = x + f * cw;
            Box(fx + 1, y, cw - 2, h, Dim);
            Say(fx, y, cw, 22, (f + 1).ToString(CultureInfo.InvariantCulture), Muted, 16, TextAnchor.MiddleCenter);
            Say(fx, y + 22, cw, 30, sheet.Marks[f], Ink, 22, TextAnchor.MiddleCenter);
            Say(fx, y + 54, cw, 32, sheet.Totals[f], Gold, 24, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>Lane x across (game units) and z along it, relative to the head pin.</summary>
    internal const float HalfLane = 5.4f, DeckFrom = -12f, DeckTo = 10f;

    private void DrawTrace(float x, float y, float w, float h)
    {
        Box(x, y, w, h, Lane);
        for (int b = 1; b < 39; b += 5) Box(x + w * b / 39f, y, 1, h, new Color(0.6f, 0.45f, 0.25f, 0.5f));
        float zMin = DeckFrom - 1;
        foreach (var ball in ChosenBalls)
            for (int i = 1; i < ball.Path.Length; i += 2) zMin = MathF.Min(zMin, ball.Path[i]);
        float deckH = h * 0.4f;
        // The pin deck takes the top 40 % at a scale of its own, so the pins are readable beside the whole roll.
        float Sx(float lx) => x + w / 2 + lx / HalfLane * (w / 2);
        float Sy(float z) => z >= DeckFrom
            ? y + (DeckTo - z) / (DeckTo - DeckFrom) * deckH
            : y + deckH + (DeckFrom - z) / (DeckFrom - zMin) * (h - deckH);
        Box(x, Sy(DeckFrom), w, 2, new Color(0.3f, 0.2f, 0.1f, 0.6f));

        int left = SelectedBall >= 0 && SelectedBall < ChosenBalls.Count ? ChosenBalls[SelectedBall].Standing & ~ChosenBalls[SelectedBall].Knocked : -1;
        for (int p = 0; p < 10; p++)
        {
            var (px, pz) = PinOnLane(p + 1);
            bool standing = left >= 0 && (left & (1 << p)) != 0;
            Engine.Gui.Label(R(Sx(px) - 9, Sy(pz) - 9, 18, 18), "", Fill(Color.White, standing ? _circleOn : _circleOff));
        }
        for (int k = 0; k < ChosenBalls.Count; k++)
        {
            if (SelectedBall >= 0 && k != SelectedBall) continue;
            var path = ChosenBalls[k].Path;
            var c = BallColours[ChosenBalls[k].Row % BallColours.Length];
            float lastX = float.NaN, lastY = float.NaN;
            for (int i = 0; i + 1 < path.Length; i += 2)
            {
                float sx = Sx(Math.Clamp(path[i], -HalfLane, HalfLane)), sy = Sy(Math.Min(path[i + 1], DeckTo));
                if (MathF.Abs(sx - lastX) < 3 && MathF.Abs(sy - lastY) < 3) continue;
                Box(sx - 2.5f, sy - 2.5f, 5, 5, c);
                (lastX, lastY) = (sx, sy);
            }
        }
    }


    private void DrawBallList(float x, float y, float w, float h, int columns)
    {
        if (ChosenBalls.Count == 0)
        {
            Say(x, y, w, 40, T.Get(_loadingBalls is null ? "stats.no_balls" : "stats.reading_short"), Muted, 22);
            return;
        }
        int perColumn = (ChosenBalls.Count + columns - 1) / columns;
        float rowH = MathF.Min(38, h / perColumn);
        w /= columns;
        float firstColumn = x;
        for (int k = 0; k < ChosenBalls.Count; k++)
        {
            var b = ChosenBalls[k];
            x = firstColumn + k / perColumn * w;
            float ry = y + k % perColumn * rowH;
            Box(x, ry + 4, 10, rowH - 8, BallColours[b.Row % BallColours.Length]);
            int frame = Math.Min(b.Row, 9) + 1;
            int ball = b.Row <= 8 ? b.BallInRow + 1 : b.Row - 8;
            string at = b.Board is { } bd ? T.Format("stats.board", T.Numbers.Number(bd, "0.#")) : "";
            string fast = b.Speed is { } sp ? T.Format("stats.speed", T.Numbers.Number(sp, 1)) : "";
            string text = T.Format("stats.ball", frame.ToString(CultureInfo.InvariantCulture), ball.ToString(CultureInfo.InvariantCulture),
                b.Count.ToString(CultureInfo.InvariantCulture)) + at + fast;
            if (Engine.Gui.Button(R(x + 14, ry, w - 70, rowH), text, Text(k == SelectedBall ? Gold : Ink, 18)))
                SelectedBall = SelectedBall == k ? -1 : k;
            int left = b.Standing & ~b.Knocked;
            for (int p = 1; p <= 10; p++)
            {
                var (cx, cy) = PinSpot(p);
                float cell = MathF.Min(9, rowH / 4.2f);
                float px = x + w - 30 + cx * cell, py = ry + 2 + cy * cell;
                Box(px, py, cell - 1, cell - 1, (left & (1 << (p - 1))) != 0 ? Color.White : new Color(1, 1, 1, 0.18f));
            }
        }
    }
}

/// <summary>A game's score sheet from its rolls, by the game's own rules (marks and running totals).</summary>
internal sealed record Sheet(string[] Marks, string[] Totals)
{
    internal static Sheet From(IReadOnlyList<int> rolls)
    {
        var rows = new ScoreSheet(ScoreSheetStyle.Plain);
        foreach (var r in rolls) rows.AddBall(r);
        rows.MarkBoxes();
        rows.Score();
        var marks = new string[10];
        var totals = new string[10];
        for (int f = 0; f < 10; f++)
        {
            marks[f] = f < 9
                ? $"{rows.MarkOf(f, 0)?.Trim()} {rows.MarkOf(f, 1)?.Trim()}".Trim()
                : string.Join(" ", Enumerable.Range(9, 3).Select(r => rows.MarkOf(r, 0)?.Trim()).Where(m => !string.IsNullOrEmpty(m)));
            totals[f] = rows.FrameText(f)?.Trim() ?? "";
        }
        return new Sheet(marks, totals);
    }
}
