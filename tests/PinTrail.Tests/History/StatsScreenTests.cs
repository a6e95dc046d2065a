using PinTrail.Game;
using PinTrail.History;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Ui;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.History;

public sealed class StatsScreenTests
{
    internal static void Tap(HeadlessHost host, Rect r)
    {
        float x = r.X + r.Width / 2, y = r.Y + r.Height / 2;
        host.Input.MoveTo(x, y);
        host.RunFrame();
        host.Input.Press(x, y);
        host.RunFrame();
        host.Input.Release();
        host.RunFrame();
    }

    private static GuiCommand Button(HeadlessHost host, Func<string, bool> text) =>
        host.Gui.FirstOrDefault(c => c.Kind == GuiCommandKind.Button && text(c.Text)) is { Text: not null } b && text(b.Text)
            ? b
            : throw new Xunit.Sdk.XunitException("no button like that among: " + string.Join(" | ", host.Gui.Where(c => c.Kind == GuiCommandKind.Button).Select(c => c.Text)));

    private static IEnumerable<string> Texts(HeadlessHost host) => host.Gui.Select(c => c.Text);

    /// <summary>
    /// Frames until <paramref name="done"/>; the screen reads the history on the thread pool, so each frame first
    /// waits for a read in progress (on a loaded machine the pool may take its time; a count of frames alone would not).
    /// </summary>
    internal static bool RunUntilRead(HeadlessHost host, StatsScreen screen, Func<bool> done)
    {
        for (int i = 0; i < 300 && !done(); i++)
        {
            Assert.True(screen.Reading.Wait(TimeSpan.FromMinutes(2)), "the history read did not finish");
            host.RunFrame();
        }
        return done();
    }

    [Fact]
    public void The_menu_opens_the_statistics_a_game_its_trace_and_its_replay_and_closes_back_to_the_menu()
    {
        using var rec = ReplayTests.Record("MainGame", 2, seed: 11);
        var g = new TestGame(new LaunchConfig { Seed = 1 });
        var run = HistoryRun.Attach(g.Engine, new CapturedGames(), ReplayTestsSession());
        run.Reader = rec.Store;
        long? replayed = null;
        run.LaunchReplay = id => replayed = id;
        g.Load("Start");
        var host = g.Host;
        Assert.True(host.RunUntil(() => g.Engine.ComponentsOf<MainGameScript>().FirstOrDefault() is { RunStep: RunSteps.AwaitStart, PressKeyDelayTime: <= 0 }, 600));
        var ctl = g.Engine.ComponentsOf<MainGameScript>().First();
        var screen = ctl.GameObject.GetComponent<StatsScreen>()!;

        var stats = g.Engine.ComponentsOf<UiButton>().Single(b => b.OnClick?.Method == "OnButtonStats" && b.GameObject.ActiveInHierarchy);
        Tap(host, stats.ScreenRect);
        Assert.True(RunUntilRead(host, screen, () => screen.IsOpen && screen.Loaded && screen.Figures != null), "the statistics did not open");
        host.RunFrame();
        Assert.Equal(MainGameScript.StatsPage, ctl.MainPage);
        Assert.False(ctl.MenuDialogObject!.ActiveSelf, "the menu gives way to the statistics");
        Assert.True(g.Engine.Find("StatsDialog")!.ActiveInHierarchy);
        var figures = screen.Figures!;
        Assert.Equal(2, figures.Games);
        Assert.Contains(Texts(host), t => t.StartsWith("Strikes ", StringComparison.Ordinal));
        Assert.Contains("Last 2 scores", Texts(host));

        var newest = rec.Store.Games()[^1];
        Tap(host, Button(host, t => t.StartsWith($"#{newest.Id} ", StringComparison.Ordinal)).Rect);
        Assert.True(RunUntilRead(host, screen, () => screen.Loaded && screen.ChosenBalls.Count > 0), "the game's balls did not load");
        host.RunFrame();
        Assert.Equal(newest.Id, screen.Chosen!.Id);
        Assert.Contains(Texts(host), t => t.StartsWith($"Game #{newest.Id}, main game, {newest.Ending}: {newest.Score}", StringComparison.Ordinal));
        Assert.Equal(newest.Rolls.Length, screen.ChosenBalls.Count);
        Assert.Contains(Texts(host), t => t.StartsWith("F1.1: ", StringComparison.Ordinal));

        // one ball picked: the trace shows its path alone
        int all = host.Gui.Count;
        Tap(host, Button(host, t => t.StartsWith("F1.1: ", StringComparison.Ordinal)).Rect);
        Assert.Equal(0, screen.SelectedBall);
        host.RunFrame();
        Assert.True(host.Gui.Count < all, "the other balls' paths are hidden");

        Tap(host, Button(host, t => t == "Replay").Rect);
        Assert.Equal(newest.Id, replayed);

        Tap(host, Button(host, t => t == "Back").Rect);
        Assert.Null(screen.Chosen);
        host.RunFrame();
        Tap(host, Button(host, t => t == "Close").Rect);
        Assert.False(screen.IsOpen);
        Assert.Equal(0, ctl.MainPage);
        Assert.True(ctl.MenuDialogObject.ActiveSelf);
        Assert.False(g.Engine.Find("StatsDialog")?.ActiveInHierarchy ?? false);
        Assert.True(stats.GameObject.ActiveInHierarchy, "the menu's buttons are back");
    }

    [Fact]
    public void Over_the_statistics_the_promotion_tile_takes_no_press_and_the_back_key_closes_them_only()
    {
        var g = new TestGame(new LaunchConfig { Seed = 1 });
        HistoryRun.Attach(g.Engine, new CapturedGames(), ReplayTestsSession());
        g.Load("Start");
        var host = g.Host;
        Assert.True(host.RunUntil(() => g.Engine.ComponentsOf<MainGameScript>().FirstOrDefault() is { RunStep: RunSteps.AwaitStart, PressKeyDelayTime: <= 0 }, 600));
        var ctl = g.Engine.ComponentsOf<MainGameScript>().First();
        var screen = ctl.GameObject.GetComponent<StatsScreen>()!;
        ctl.texture2DWeb = Platform.Rendering.Texture.Solid("tile", 360, 100, 255, 255, 255);
        ctl.gs99.Normal.Background = ctl.texture2DWeb;
        ctl.MyAdsLoadFlag = true;

        ctl.OnButtonStats();
        Assert.True(RunUntilRead(host, screen, () => screen.Loaded && ctl.PressKeyDelayTime <= 0));
        Tap(host, new Rect(180, 0, 360, 100));
        Assert.Equal(0, g.LogCount("Loadurl"));
        Assert.DoesNotContain(host.Gui, c => c.Style == ctl.gs99);

        host.Input.PressKey(Platform.Input.Key.Escape);
        host.RunFrame();
        Assert.False(screen.IsOpen);
        Assert.Equal(0, ctl.MainPage);
        // the same press must not also quit from the menu it returned to
        Assert.False(g.Engine.QuitRequested);
        host.RunFrames(2);
        Assert.Contains(host.Gui, c => c.Style == ctl.gs99);
    }

    private static PinTrail.Records.SessionInfo ReplayTestsSession() => HistoryStoreTests.Session();

    [Fact]
    public void The_title_stands_clear_of_the_panels_line_the_chart_labels_of_each_other_and_the_list_turns_a_page_at_a_time()
    {
        using var dir = new Storage.TempFolder();
        using var store = PinTrail.Records.SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance);
        for (int i = 1; i <= 14; i++) store.Add(ReplayTestsSession(), HistoryStoreTests.Game(i, 0, 1, score: 10 * i));
        store.Flush();
        var g = new TestGame(new LaunchConfig { Seed = 1 });
        HistoryRun.Attach(g.Engine, new CapturedGames(), ReplayTestsSession()).Reader = store;
        g.Load("Start");
        var host = g.Host;
        Assert.True(host.RunUntil(() => g.Engine.ComponentsOf<MainGameScript>().FirstOrDefault() is { RunStep: RunSteps.AwaitStart, PressKeyDelayTime: <= 0 }, 600));
        var ctl = g.Engine.ComponentsOf<MainGameScript>().First();
        var screen = ctl.GameObject.GetComponent<StatsScreen>()!;
        ctl.OnButtonStats();
        Assert.True(RunUntilRead(host, screen, () => screen.Figures != null && ctl.PressKeyDelayTime <= 0));
        host.RunFrame();
        Assert.Equal(14, screen.Figures!.Games);
        Assert.Equal(14, screen.Recent.Count);

        // the panel's decorative line: the rows of its picture where the middle column is the line's orange
        var panelPicture = g.Engine.Resources.Load<Platform.Rendering.Texture>("GuiTexture2D/DialogPanel");
        var panel = host.Gui.First(c => c.Background == panelPicture);
        var picture = panel.Background!;
        var rows = Enumerable.Range(0, picture.Height / 4).Where(y =>
        {
            int at = (y * picture.Width + picture.Width / 2) * 4;
            return picture.Pixels[at] > 200 && picture.Pixels[at + 1] > 150 && picture.Pixels[at + 2] < 120;
        }).ToList();
        Assert.NotEmpty(rows);
        float lineTop = panel.Rect.Y + rows.Min() * panel.Rect.Height / picture.Height;
        float lineBottom = panel.Rect.Y + (rows.Max() + 1) * panel.Rect.Height / picture.Height;
        var title = g.Engine.ComponentsOf<UiText>().Single(t => t.Key == "stats.title" && t.GameObject.ActiveInHierarchy);
        var titleRect = g.Engine.Ui.RectOf(title.Transform, title.Size);
        float centre = titleRect.Y + titleRect.Height / 2, half = title.FontSize * g.Engine.Ui.ScaleFor(null) / 2f;
        Assert.True(centre + half <= lineTop || centre - half >= lineBottom,
            $"the title's letters ({centre - half:F0} to {centre + half:F0}) cross the line ({lineTop:F0} to {lineBottom:F0})");

        // the chart's texts: those within its box, found from its heading's place
        var heading = host.Gui.Single(c => c.Text == "Last 14 scores").Rect;
        float scale = g.Engine.Ui.ScaleFor(null);
        var labels = host.Gui.Where(c => c.Kind == GuiCommandKind.Label && c.Text.Length > 0 && c.Rect.Y >= heading.Y - 3 * scale
            && c.Rect.Y + c.Rect.Height <= heading.Y + 204 * scale && c.Rect.X >= heading.X - 7 * scale).ToList();
        Assert.Equal(6, labels.Count);
        for (int a = 0; a < labels.Count; a++)
            for (int b = a + 1; b < labels.Count; b++)
            {
                var (p, q) = (labels[a].Rect, labels[b].Rect);
                bool apart = p.X + p.Width <= q.X || q.X + q.Width <= p.X || p.Y + p.Height <= q.Y || q.Y + q.Height <= p.Y;
                Assert.True(apart, $"'{labels[a].Text}' and '{labels[b].Text}' overlap");
            }

        string[] Rows() => host.Gui.Where(c => c.Kind == GuiCommandKind.Button && c.Text.StartsWith('#')).Select(c => c.Text.Split(' ')[0]).ToArray();
        Assert.Equal(["#14", "#13", "#12", "#11", "#10", "#9"], Rows());
        Assert.Contains("1 / 3", Texts(host));
        Tap(host, Button(host, t => t == ">").Rect);
        Assert.True(RunUntilRead(host, screen, () => screen.Page == 1));
        host.RunFrame();
        Assert.Equal(["#8", "#7", "#6", "#5", "#4", "#3"], Rows());
        Tap(host, Button(host, t => t == ">").Rect);
        Assert.True(RunUntilRead(host, screen, () => screen.Page == 2));
        host.RunFrame();
        Assert.Equal(["#2", "#1"], Rows());
        Assert.DoesNotContain(host.Gui, c => c.Kind == GuiCommandKind.Button && c.Text == ">");
        Tap(host, Button(host, t => t == "<").Rect);
        Assert.True(RunUntilRead(host, screen, () => screen.Page == 1));
        host.RunFrame();
        Assert.Equal(["#8", "#7", "#6", "#5", "#4", "#3"], Rows());
    }

    [Fact]
    public void Each_roll_row_of_a_game_draws_its_trace_in_a_colour_of_its_own()
    {
        // rows 0 to 8 are frames 1 to 9, rows 9 to 11 the tenth frame's three balls
        var colours = Enumerable.Range(0, 12).Select(row => StatsScreen.BallColours[row % StatsScreen.BallColours.Length]).ToList();
        for (int a = 0; a < colours.Count; a++)
            for (int b = a + 1; b < colours.Count; b++)
            {
                var (p, q) = (colours[a], colours[b]);
                float apart = MathF.Sqrt((p.R - q.R) * (p.R - q.R) + (p.G - q.G) * (p.G - q.G) + (p.B - q.B) * (p.B - q.B));
                Assert.True(apart > 0.2f, $"rows {a} and {b} have nearly the same colour");
            }
    }
}
