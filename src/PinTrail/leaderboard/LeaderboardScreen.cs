using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Text;
using PinTrail.Platform.Ui;

namespace PinTrail.Leaderboard;

/// <summary>What the Leaderboards screen shows in its list.</summary>
public enum BoardView
{
    /// <summary>No server is configured: the screen says how to set one.</summary>
    NoServer,
    Loading,
    Unreachable,
    /// <summary>The server answered with a refusal of its own (<see cref="LeaderboardScreen.Problem"/>).</summary>
    Refused,
    Shown,
}

/// <summary>
/// The Leaderboards screen over the menu (the "LeaderboardDialog" carries it): a board's top 100 for a mode and a
/// period, the player's own rank with the players around, the daily challenge's Start and each entry's replay. Every
/// read goes to the thread pool and is taken up by a later frame; the frame never waits for the network. Its state is
/// its own: nothing a game's replay depends on changes here, so a game bowled after looking at the boards replays the
/// same with no server at all. On a screen wider than tall it is laid out on a 1040×780 frame: the tabs, the
/// heading, the player's rank and the buttons on the left, the list beside them.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    private const string Font = "fonts/Lato-Bold.ttf";
    internal const int RowsPerPage = 10;
    private const float RowHeight = 46;
    internal const float WideWidth = 1040, WideHeight = 780;
    // canvas places on the wide frame (units from its centre, y up) and scales: the left column is centred on
    // x = -191, its buttons at 0.85 so that it leaves the list room; the title sits under the panel's decorative
    // line, which the panel's height puts 49 units under the top
    private static readonly Dictionary<string, (System.Numerics.Vector2, float)> WidePlaces = new()
    {
        ["Title"] = (new(0, 306), 1),
        ["PB_Board_all-time"] = (new(-382, 234), 0.85f), ["PB_Board_week"] = (new(-255, 234), 0.85f),
        ["PB_Board_today"] = (new(-127, 234), 0.85f), ["PB_Board_daily"] = (new(0, 234), 0.85f),
        ["PB_Mode_MainGame"] = (new(-361, 172), 0.85f), ["PB_Mode_MiniGame"] = (new(-191, 172), 0.85f), ["PB_Mode_TenPin"] = (new(-21, 172), 0.85f),
        ["PB_StartDaily"] = (new(-371, -290), 0.85f), ["PB_Watch"] = (new(-191, -290), 0.85f), ["PB_Close"] = (new(-11, -290), 0.85f),
    };
    private WideLayout? _wide;

    private static readonly Color Ink = new(1, 1, 1);
    private static readonly Color Muted = new(0.62f, 0.76f, 1f);
    private static readonly Color Gold = new(1f, 0.78f, 0.24f);
    private static readonly Color Row = new(0.16f, 0.3f, 0.55f, 0.95f);
    private static readonly Color Mine = new(0.55f, 0.4f, 0.1f, 0.95f);
    private static readonly Color Picked = new(0.2f, 0.55f, 0.35f, 0.95f);
    private static readonly Color Backdrop = new(0.04f, 0.06f, 0.12f, 0.65f);
    private static readonly Color TabInk = new(0.965f, 0.945f, 0.89f);

    private readonly Dictionary<(Color, int, TextAnchor, bool), GuiStyle> _styles = new();
    private Texture? _white, _panel;
    private Action? _closed;
    private Action<DailyChallenge>? _startDaily;
    private Task<Answer<BoardPage>>? _loading;
    private Task<Answer<DailyChallenge>>? _loadingDaily;
    private Task<Answer<SubmissionPayload>>? _downloading;
    private long _downloadingId;

    public bool IsOpen { get; private set; }
    public int BoardIndex { get; private set; }
    public int ModeIndex { get; private set; }
    public string Board => LeaderboardReader.Boards[BoardIndex];
    public string Mode => LeaderboardReader.Modes[ModeIndex];
    public BoardView View { get; private set; } = BoardView.NoServer;
    /// <summary>The server's reason when <see cref="View"/> is <see cref="BoardView.Refused"/>.</summary>
    public string? Problem { get; private set; }
    public BoardPage? Shown { get; private set; }
    public DailyChallenge? Daily { get; private set; }
    public int Page { get; private set; }
    /// <summary>The entry picked in the list (its replay is what Watch shows); null when none is.</summary>
    public BoardEntry? Selected { get; private set; }
    /// <summary>A line about the replay being fetched or why it cannot be shown.</summary>
    public string? Notice { get; private set; }

    /// <summary>The reads in progress on the thread pool: what a test waits on before the frame that takes them up.</summary>
    public Task Reading => Task.WhenAll(new Task?[] { _loading, _loadingDaily, _downloading }.OfType<Task>());

    /// <summary>The player's own row on the board shown; null when the player is not on it (or has no name).</summary>
    public BoardEntry? Own => Shown?.Around.FirstOrDefault(r => r.Name == Link?.PlayerName);

    private LeaderboardLink? Link => LeaderboardLink.Of(Engine);
    private TextCatalogue T => Engine.Texts;

    public void Open(Action closed, Action<DailyChallenge> startDaily)
    {
        _closed = closed;
        _startDaily = startDaily;
        IsOpen = true;
        Notice = null;
        if (GameObject.Transform.Find("Canvas")?.GameObject.GetComponent<Canvas>() is { } canvas)
            (_wide ??= new WideLayout(canvas, WideWidth, WideHeight, WidePlaces)).Apply(Wide);
        GameObject.SetActive(true);
        Engine.Ui.Focus(null);
        Daily = null;
        if (Link?.Reader is { } reader) _loadingDaily = Task.Run(() => reader.DailyAsync());
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        GameObject.SetActive(false);
        _closed?.Invoke();
    }

    /// <summary>The chosen board's and mode's tabs say so in gold.</summary>
    private void MarkTabs()
    {
        foreach (var t in GameObject.Transform.Children.SelectMany(c => c.Children))
        {
            if (t.GameObject.GetComponent<UiText>() is not { } text) continue;
            bool chosen = t.GameObject.Name == "PB_Board_" + Board || t.GameObject.Name == "PB_Mode_" + Mode;
            if (t.GameObject.Name.StartsWith("PB_Board_", StringComparison.Ordinal) || t.GameObject.Name.StartsWith("PB_Mode_", StringComparison.Ordinal))
                text.Color = chosen ? Gold : TabInk;
        }
    }

    private void Refresh()
    {
        MarkTabs();
        Page = 0;
        Selected = null;
        Shown = null;
        Problem = null;
        if (Link?.Reader is not { } reader)
        {
            View = BoardView.NoServer;
            _loading = null;
            return;
        }
        View = BoardView.Loading;
        string board = Board, mode = Mode;
        string? name = Link.PlayerName;
        _loading = Task.Run(() => reader.BoardAsync(board, mode, name));
    }

    public override void Update()
    {
        if (_loading is { IsCompleted: true } board)
        {
            _loading = null;
            var a = board.Result;
            if (a.Value is { } page)
            {
                Shown = page;
                View = BoardView.Shown;
                // the player's own page first: where their rank is
                if (Own is { } own && Shown.Entries.ToList().FindIndex(e => e.Id == own.Id) is >= 0 and var at) Page = at / RowsPerPage;
            }
            else
            {
                View = a.Reached ? BoardView.Refused : BoardView.Unreachable;
                Problem = a.Problem;
            }
        }
        if (_loadingDaily is { IsCompleted: true } daily)
        {
            _loadingDaily = null;
            Daily = daily.Result.Value;
        }
        if (_downloading is { IsCompleted: true } download)
        {
            _downloading = null;
            var a = download.Result;
            if (a.Value is { } payload && Link?.Watch is { } watch)
            {
                watch(_downloadingId, payload);
                Notice = null;
            }
            else Notice = T.Format("leaderboard.replay_failed", a.Problem ?? "");
        }
    }

    // ---- the dialog's buttons ----

    public void OnButtonBoard(string board)
    {
        int i = Array.IndexOf(LeaderboardReader.Boards, board);
        if (!IsOpen || i < 0) return;
        BoardIndex = i;
        Refresh();
    }

    public void OnButtonMode(string mode)
    {
        int i = Array.IndexOf(LeaderboardReader.Modes, mode);
        if (!IsOpen || i < 0) return;
        ModeIndex = i;
        Refresh();
    }

    /// <summary>Bowls today's challenge: the day's seed with a fresh generator, as everybody bowls it.</summary>
    public void OnButtonStartDaily()
    {
        if (!IsOpen || Daily is not { } daily) return;
        var start = _startDaily;
        Close();
        start?.Invoke(daily);
    }

    public void OnButtonWatch()
    {
        if (!IsOpen || Selected is not { } entry || _downloading != null || Link?.Reader is not { } reader) return;
        if (Link.Watch is null)
        {
            Notice = T.Format("leaderboard.replay_failed", T.Get("leaderboard.no_window"));
            return;
        }
        _downloadingId = entry.Id;
        Notice = T.Get("leaderboard.downloading");
        _downloading = Task.Run(() => reader.ReplayAsync(entry.Id));
    }

    public void OnButtonClose() => Close();

    // ---- the list, drawn over the dialog's panel in 720×1280 design pixels (1040×780 on a wide screen) ----

    /// <summary>The screen is wider than tall: the list beside the rest.</summary>
    internal bool Wide => Engine.Ui.IsWide;

    private float Scale => Engine.Ui.DesignScale(WideWidth, WideHeight);

    private Rect R(float x, float y, float w, float h) => Engine.Ui.DesignRect(WideWidth, WideHeight, x, y, w, h);

    // where the list and the lines under it go: the portrait column, or the wide frame's two columns
    private float ListX => Wide ? 616 : 60;
    private float ListY => Wide ? 132 : 410;
    private float ListWidth => Wide ? 360 : 600;
    private int ListText => Wide ? 22 : 24;

    private GuiStyle Text(Color colour, int size, TextAnchor anchor = TextAnchor.MiddleLeft, bool wrap = false)
    {
        int px = Math.Max(8, (int)(size * Scale));
        if (!_styles.TryGetValue((colour, px, anchor, wrap), out var s))
            _styles[(colour, px, anchor, wrap)] = s = new GuiStyle { FontSize = px, Alignment = anchor, Font = Font, WordWrap = wrap, Normal = { TextColor = colour } };
        return s;
    }

    private GuiStyle Panel()
    {
        var key = (Color.White, -2, TextAnchor.UpperLeft, false);
        if (!_styles.TryGetValue(key, out var s)) _styles[key] = s = new GuiStyle { Normal = { Background = _panel ?? _white, Tint = Color.White } };
        return s;
    }

    private GuiStyle Fill(Color colour)
    {
        var key = (colour, -1, TextAnchor.UpperLeft, false);
        if (!_styles.TryGetValue(key, out var s)) _styles[key] = s = new GuiStyle { Normal = { Background = _white, Tint = colour } };
        return s;
    }

    private void Say(float x, float y, float w, float h, string text, Color c, int size, TextAnchor a = TextAnchor.MiddleLeft, bool wrap = false) =>
        Engine.Gui.Label(R(x, y, w, h), text, Text(c, size, a, wrap));

    public override void OnGUI()
    {
        if (!IsOpen) return;
        _white ??= Texture.Solid("LeaderboardWhite", 4, 4, 255, 255, 255);
        _panel ??= Engine.Resources.Load<Texture>("GuiTexture2D/DialogPanel");
        // the panel under the list; the dialog's title and buttons draw over it
        bool wide = Wide;
        if (wide)
        {
            Engine.Gui.Label(new Rect(0, 0, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight), "", Fill(Backdrop));
            Engine.Gui.Label(R(10, 10, WideWidth - 20, WideHeight - 20), "", Panel());
        }
        else
        {
            Engine.Gui.Label(R(0, 0, 720, 1280), "", Fill(Backdrop));
            Engine.Gui.Label(R(20, 90, 680, 1100), "", Panel());
        }
        var n = T.Numbers;
        string board = T.Get(Board switch { "all-time" => "leaderboard.board.all_time", "week" => "leaderboard.board.week", "today" => "leaderboard.board.today", _ => "leaderboard.board.daily" });
        string heading = board + " · " + T.Get(Mode switch { "MainGame" => "leaderboard.main", "TenPin" => "leaderboard.tenpin", _ => "leaderboard.classic" });
        if (Shown is { Period.Length: > 0 } shownPage && Board != "all-time") heading += " · " + shownPage.Period;
        if (wide) Say(64, 256, 530, 34, heading, Gold, 22);
        else Say(ListX, ListY - 44, 600, 36, heading, Gold, 24);

        float lx = ListX, ly = ListY, lw = ListWidth;
        int says = wide ? 22 : 26;
        switch (View)
        {
            case BoardView.NoServer:
                Say(lx, ly + (wide ? 0 : 40), lw, 400, T.Get("leaderboard.no_server"), Ink, says, TextAnchor.UpperLeft, wrap: true);
                break;
            case BoardView.Loading:
                Say(lx, ly + 200, lw, 60, T.Get("leaderboard.loading"), Ink, wide ? 26 : 30, TextAnchor.MiddleCenter);
                break;
            case BoardView.Unreachable:
                Say(lx, ly + (wide ? 0 : 40), lw, 300, T.Get("leaderboard.unreachable"), Ink, says, TextAnchor.UpperLeft, wrap: true);
                break;
            case BoardView.Refused:
                Say(lx, ly + (wide ? 0 : 40), lw, 300, T.Format("leaderboard.refused", Problem ?? ""), Ink, says, TextAnchor.UpperLeft, wrap: true);
                break;
            case BoardView.Shown:
                DrawList(Shown!);
                break;
        }

        // the player's rank and the notes: under the list, or on a wide screen under the heading in the left column
        float x = wide ? 64 : ListX, y = wide ? 300 : ListY + RowsPerPage * RowHeight + 56, w = wide ? 530 : 600;
        if (View == BoardView.Shown)
        {
            string own = Own is { } me
                ? T.Format("leaderboard.your_rank", n.Number(me.Rank), n.Number(me.Score))
                : Link?.PlayerName is null ? T.Get("leaderboard.no_name") : T.Get("leaderboard.not_ranked");
            Say(x, y, w, 34, own, Gold, 24);
        }
        if (Link?.Waiting?.Invoke() is > 0 and var waiting) Say(x, y + 36, w, 30, T.Get("leaderboard.waiting", waiting), Muted, 22);
        if (Daily is { } d) Say(x, y + 66, w, 30, T.Format("leaderboard.daily_seed", d.Day), Muted, 22);
        if (Notice != null) Say(x, y + 96, w, 30, Notice, Muted, 22);
    }

    private void DrawList(BoardPage page)
    {
        float lx = ListX, ly = ListY, lw = ListWidth;
        int size = ListText;
        if (page.Entries.Count == 0)
        {
            Say(lx, ly + 40, lw, 60, T.Get("leaderboard.empty"), Muted, size + 2);
            return;
        }
        var n = T.Numbers;
        int pages = (page.Entries.Count + RowsPerPage - 1) / RowsPerPage;
        Page = Math.Clamp(Page, 0, pages - 1);
        var own = Own;
        var rows = page.Entries.Skip(Page * RowsPerPage).Take(RowsPerPage).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            var e = rows[i];
            float ry = ly + i * RowHeight;
            var colour = Selected?.Id == e.Id ? Picked : own?.Id == e.Id ? Mine : Row;
            Engine.Gui.Label(R(lx, ry, lw, RowHeight - 6), "", Fill(colour));
            string name = $"{n.Number(e.Rank)}.  {e.Name}";
            // on the narrow wide-screen column the name keeps to its own box, clear of the score; the whole row takes the press
            if (Engine.Gui.Button(R(lx, ry, lw, RowHeight - 6), Wide ? "" : name, Text(Ink, size))) Selected = e;
            if (Wide) Say(lx, ry, lw - 110, RowHeight - 6, name, Ink, size);
            Say(lx + lw - (Wide ? 110 : 160), ry, Wide ? 100 : 150, RowHeight - 6, n.Number(e.Score), Ink, size, TextAnchor.MiddleRight);
        }
        float py = ly + RowsPerPage * RowHeight + 4;
        Say(lx + lw / 3, py, lw / 3, 44, $"{n.Number(Page + 1)} / {n.Number(pages)}", Ink, 24, TextAnchor.MiddleCenter);
        float pb = Wide ? 100 : 120;
        if (Page > 0 && Press(lx, py, pb, 44, "<")) Page--;
        if (Page < pages - 1 && Press(lx + lw - pb, py, pb, 44, ">")) Page++;
    }

    private bool Press(float x, float y, float w, float h, string text)
    {
        Engine.Gui.Label(R(x, y, w, h), "", Fill(Row));
        return Engine.Gui.Button(R(x, y, w, h), text, Text(Ink, 28, TextAnchor.MiddleCenter));
    }
}
