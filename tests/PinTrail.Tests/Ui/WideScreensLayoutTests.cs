using System.Net;
using System.Net.Sockets;
using System.Text;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Leaderboard;
using PinTrail.Platform.Gui;
using PinTrail.Records;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Tests.History;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Ui;

/// <summary>
/// The statistics and the leaderboards, the two screens drawn partly by code, on landscape screens: two columns
/// side by side, every text inside the screen, 12 pixels high or more, no text over another.
/// </summary>
public sealed class WideScreensLayoutTests : IDisposable
{
    private readonly Storage.TempFolder _dir = new();

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    public static readonly TheoryData<string, int, int> Screens = Cases();

    private static TheoryData<string, int, int> Cases()
    {
        var cases = new TheoryData<string, int, int>();
        foreach (var view in new[] { "statistics", "one game", "leaderboard", "no server" })
            foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (800, 600) })
                cases.Add(view, w, h);
        return cases;
    }

    private static (TestGame Game, MainGameScript Controller) Menu(int w, int h, IHistoryReader? history, LeaderboardLink? link)
    {
        var g = new TestGame(new LaunchConfig { ScreenWidth = w, ScreenHeight = h, Seed = 1 });
        var run = HistoryRun.Attach(g.Engine, new CapturedGames(), HistoryStoreTests.Session());
        if (history != null) run.Reader = history;
        if (link != null) g.Engine.SetService(link);
        g.Load("Start");
        Assert.True(g.Host.RunUntil(() => g.Engine.ComponentsOf<MainGameScript>().FirstOrDefault() is { RunStep: RunSteps.AwaitStart, PressKeyDelayTime: <= 0 }, 600));
        return (g, g.Engine.ComponentsOf<MainGameScript>().First());
    }

    private static void Until(HeadlessHost host, Func<Task> reading, Func<bool> done, string what)
    {
        for (int i = 0; i < 300 && !done(); i++)
        {
            Assert.True(reading().Wait(TimeSpan.FromMinutes(2)), what + ": the read did not finish");
            host.RunFrame();
        }
        Assert.True(done(), what);
        host.RunFrame();
    }

    /// <summary>
    /// A game of two players, each a whole game of spares with a strike last (21 balls, the most a game has): the
    /// statistics show their profile picker and the game its seat picker.
    /// </summary>
    private static GameRecord LongGame(int ordinal)
    {
        var rolls = Enumerable.Range(0, 10).SelectMany(_ => new[] { 9, 1 }).Append(10).ToArray();
        var balls = rolls.Select((count, i) => new BallRecord
        {
            Row = i < 18 ? i / 2 : 9 + (i - 18),
            BallInRow = i < 18 ? i % 2 : 0,
            Standing = i < 18 && i % 2 == 1 ? 0b0000000001 : 1023,
            Knocked = count == 10 ? 1023 : i % 2 == 0 ? 0b1111111110 : 0b0000000001,
            Count = count,
            Speed = 7.5f,
            Board = 17.5f,
            Path = [0.5f, -200, 0.25f, -100, 0, -1],
        }).ToList();
        var players = new List<PlayerRecord> { new(0, Profiles.Default, "person", "completed", 191, rolls), new(1, "Bartholomew", "person", "completed", 191, rolls) };
        return HistoryStoreTests.Game(ordinal, 0, 1, score: 191) with
        {
            Rolls = rolls, Ending = "completed", Players = players,
            Balls = balls.Select(b => b with { Seat = 0 }).Concat(balls.Select(b => b with { Seat = 1 })).ToList(),
        };
    }

    /// <summary>A leaderboard server on 127.0.0.1 that answers every board with the same fourteen rows and a daily challenge.</summary>
    internal sealed class BoardServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        public Uri Address { get; }

        public BoardServer()
        {
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                Address = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
            }
            _listener.Prefixes.Add(Address.AbsoluteUri);
            _listener.Start();
            _ = Serve();
        }

        private async Task Serve()
        {
            var rows = string.Join(",", Enumerable.Range(1, 14).Select(i => $"{{\"rank\":{i},\"name\":\"Bartholomew_{i:00}\",\"score\":{300 - i},\"id\":{i}}}"));
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                string body = c.Request.Url!.AbsolutePath.EndsWith("/daily", StringComparison.Ordinal)
                    ? "{\"day\":\"2027-01-03\",\"seed\":20270103}"
                    : $"{{\"board\":\"week\",\"period\":\"2027-W01\",\"entries\":[{rows}],\"around\":[{{\"rank\":12,\"name\":\"Bartholomew_12\",\"score\":288,\"id\":12}}]}}";
                var bytes = Encoding.UTF8.GetBytes(body);
                c.Response.ContentType = "application/json";
                await c.Response.OutputStream.WriteAsync(bytes);
                c.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>Every text command of the frame (the canvas' and the code's), after opening the screen asked for.</summary>
    private List<GuiCommand> Open(string view, int w, int h)
    {
        if (view is "statistics" or "one game")
        {
            var store = SqliteHistory.Open(_dir.Path, _ => { }, StatsTally.Instance);
            for (int i = 1; i <= 14; i++) store.Add(HistoryStoreTests.Session(), i == 14 ? LongGame(i) : HistoryStoreTests.Game(i, 0, 1, score: 10 * i));
            store.Flush();
            var (g, ctl) = Menu(w, h, store, null);
            var screen = ctl.GameObject.GetComponent<StatsScreen>()!;
            ctl.OnButtonStats();
            Until(g.Host, () => screen.Reading, () => screen.Loaded && screen.Figures is { Games: 14 } && ctl.PressKeyDelayTime <= 0, "the statistics did not open");
            Assert.True(screen.Wide);
            if (view == "one game")
            {
                screen.Choose(screen.PageGames[0]);
                Until(g.Host, () => screen.Reading, () => screen.Loaded && screen.ChosenBalls.Count == 21, "the game's balls did not load");
                Assert.Contains(g.Host.Gui, c => c.Text.StartsWith("F10.3: ", StringComparison.Ordinal));
                Assert.Contains(g.Host.Gui, c => c.Text == Profiles.Default);
            }
            else
            {
                Assert.Contains(g.Host.Gui, c => c.Text.StartsWith("#14 ", StringComparison.Ordinal));
                Assert.True(screen.Picking, "the profile picker is not shown");
            }
            var all = g.Host.Gui.Concat(g.Engine.UiCommands).ToList();
            store.Dispose();
            return all;
        }
        using var server = view == "leaderboard" ? new BoardServer() : null;
        using var link = new LeaderboardLink(server?.Address, "Bartholomew_12");
        var (game, _) = Menu(w, h, null, link);
        var boards = game.Engine.Objects.Single(o => o.Name == "LeaderboardDialog").GetComponent<LeaderboardScreen>()!;
        game.Engine.ComponentsOf<MainGameScript>().First().OnButtonLeaderboards();
        var shows = view == "leaderboard" ? BoardView.Shown : BoardView.NoServer;
        Until(game.Host, () => boards.Reading, () => boards.View == shows && (server is null || boards.Daily != null), $"the board shows {boards.View}");
        Assert.True(boards.Wide);
        if (server != null) Assert.Contains(game.Host.Gui, c => c.Text.EndsWith("Bartholomew_12", StringComparison.Ordinal));
        return game.Host.Gui.Concat(game.Engine.UiCommands).ToList();
    }

    [Fact]
    public void A_canvas_laid_out_wide_and_back_draws_exactly_as_authored()
    {
        var g = new TestGame(new LaunchConfig { ScreenWidth = 720, ScreenHeight = 1280, Seed = 1 });
        var root = g.Engine.Instantiate(g.Engine.Resources.Load<Template>("Dialogs/LeaderboardDialog")!, System.Numerics.Vector3.Zero);
        foreach (var b in root.Components.OfType<Platform.Runtime.Behaviour>()) b.Enabled = false;
        root.SetActive(true);
        List<(Rect, string, int)> Frame()
        {
            g.Host.RunFrame();
            return g.Engine.UiCommands.Select(c => (c.Rect, c.Text, c.Style.FontSize)).ToList();
        }
        var authored = Frame();
        var canvas = root.Transform.Find("Canvas")!.GameObject.GetComponent<Platform.Ui.Canvas>()!;
        var layout = new Platform.Ui.WideLayout(canvas, 1040, 780, new Dictionary<string, (System.Numerics.Vector2, float)>
        {
            ["Title"] = (new(0, 306), 1), ["PB_Watch"] = (new(-191, -290), 0.85f),
        });
        layout.Apply(true);
        var wide = Frame();
        Assert.NotEqual(authored, wide);
        // the watch button at its wide place and size: 200 x 84 units at 0.85 on the 1040 x 780 reference
        float s = MathF.Min(720 / 1040f, 1280 / 780f);
        Assert.Contains(wide, c => Math.Abs(c.Item1.Width - 200 * 0.85f * s) < 0.5f && Math.Abs(c.Item1.X + c.Item1.Width / 2 - (360 - 191 * s)) < 0.5f);
        layout.Apply(false);
        Assert.Equal(authored, Frame());
        Assert.Throws<ArgumentException>(() => new Platform.Ui.WideLayout(canvas, 1040, 780,
            new Dictionary<string, (System.Numerics.Vector2, float)> { ["NoSuchButton"] = (default, 1) }));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Texts_are_inside_the_screen_12_pixels_high_or_more_apart_and_in_two_columns(string view, int w, int h)
    {
        var all = Open(view, w, h);
        var texts = all.Where(c => c.Text.Length > 0).ToList();
        Assert.NotEmpty(texts);
        // the panel's decorative line near its top (the rows of its picture where the middle column is the line's orange): no text's letters cross it
        var panel = all.Single(c => c.Background?.Name.EndsWith("DialogPanel", StringComparison.Ordinal) == true);
        var picture = panel.Background!;
        var lineRows = Enumerable.Range(0, picture.Height / 4).Where(y =>
        {
            int at = (y * picture.Width + picture.Width / 2) * 4;
            return picture.Pixels[at] > 200 && picture.Pixels[at + 1] > 150 && picture.Pixels[at + 2] < 120;
        }).ToList();
        Assert.NotEmpty(lineRows);
        float lineTop = panel.Rect.Y + lineRows.Min() * panel.Rect.Height / picture.Height;
        float lineBottom = panel.Rect.Y + (lineRows.Max() + 1) * panel.Rect.Height / picture.Height;
        foreach (var c in texts)
        {
            float centre = c.Rect.Y + c.Rect.Height / 2, half = c.Style.FontSize / 2f;
            Assert.True(centre + half <= lineTop || centre - half >= lineBottom,
                $"{view} at {w}x{h}: the letters of \"{c.Text}\" ({centre - half:F0} to {centre + half:F0}) cross the panel's line ({lineTop:F0} to {lineBottom:F0})");
        }
        foreach (var c in texts)
        {
            var r = c.Rect;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f,
                $"{view} at {w}x{h}: \"{c.Text}\" at {r} is not inside the screen");
            Assert.True(c.Style.FontSize >= 12, $"{view} at {w}x{h}: \"{c.Text}\" is {c.Style.FontSize} px high");
        }
        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
            {
                var (p, q) = (texts[a].Rect, texts[b].Rect);
                bool apart = p.X + p.Width <= q.X + 0.5f || q.X + q.Width <= p.X + 0.5f || p.Y + p.Height <= q.Y + 0.5f || q.Y + q.Height <= p.Y + 0.5f;
                Assert.True(apart, $"{view} at {w}x{h}: \"{texts[a].Text}\" at {p} and \"{texts[b].Text}\" at {q} overlap");
            }
        // laid out for the shape: texts wholly left of the middle beside texts wholly right of it, at the same height
        float mid = w / 2f;
        var left = texts.Where(c => c.Rect.X + c.Rect.Width <= mid).ToList();
        var right = texts.Where(c => c.Rect.X >= mid).ToList();
        Assert.Contains(left, l => right.Any(r => r.Rect.Y < l.Rect.Y + l.Rect.Height && l.Rect.Y < r.Rect.Y + r.Rect.Height));
        // and the screen's height is used: the texts span most of it, not a portrait column's slice
        float top = texts.Min(c => c.Rect.Y), bottom = texts.Max(c => c.Rect.Y + c.Rect.Height);
        Assert.True(bottom - top >= 0.75f * h, $"{view} at {w}x{h}: the texts span {bottom - top} of {h} pixels");
    }
}
