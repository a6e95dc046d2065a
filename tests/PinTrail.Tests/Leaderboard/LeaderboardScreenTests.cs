using System.Net;
using System.Net.Sockets;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Leaderboard;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Ui;
using PinTrail.Tests.Storage;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Leaderboard;

/// <summary>The Leaderboards screen from the menu, headless, driven by scripted presses against a real server.</summary>
public sealed class LeaderboardScreenTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    private static void Tap(HeadlessHost host, Rect r)
    {
        float x = r.X + r.Width / 2, y = r.Y + r.Height / 2;
        host.Input.MoveTo(x, y);
        host.RunFrame();
        host.Input.Press(x, y);
        host.RunFrame();
        host.Input.Release();
        host.RunFrame();
    }

    private static void TapButton(TestGame g, string method, string? argument = null) =>
        Tap(g.Host, g.Engine.ComponentsOf<UiButton>().Single(b => b.OnClick?.Method == method && b.OnClick.Argument == argument && b.GameObject.ActiveInHierarchy).ScreenRect);

    private static IEnumerable<string> Texts(HeadlessHost host) => host.Gui.Select(c => c.Text);

    /// <summary>Frames until <paramref name="done"/>, each first waiting for the screen's reads in progress (the network's pace, not the frames').</summary>
    private static bool RunUntilRead(HeadlessHost host, LeaderboardScreen screen, Func<bool> done)
    {
        for (int i = 0; i < 300 && !done(); i++)
        {
            Assert.True(screen.Reading.Wait(TimeSpan.FromMinutes(2)), "the server's answer did not come");
            host.RunFrame();
        }
        return done();
    }

    private static (TestGame Game, MainGameScript Controller, LeaderboardScreen Screen) Menu(LeaderboardLink link)
    {
        var g = new TestGame(new LaunchConfig { Seed = 1 });
        HistoryRun.Attach(g.Engine, new CapturedGames(), Tests.History.HistoryStoreTests.Session());
        g.Engine.SetService(link);
        g.Load("Start");
        Assert.True(g.Host.RunUntil(() => g.Engine.ComponentsOf<MainGameScript>().FirstOrDefault() is { RunStep: RunSteps.AwaitStart, PressKeyDelayTime: <= 0 }, 600));
        var ctl = g.Engine.ComponentsOf<MainGameScript>().First();
        return (g, ctl, g.Engine.Objects.Single(o => o.Name == "LeaderboardDialog").GetComponent<LeaderboardScreen>()!);
    }

    [Fact]
    public async Task The_menu_opens_a_board_with_the_player_s_rank_an_entry_s_replay_and_the_daily_challenge()
    {
        var run = RecordedRun.Of(7);
        await using var server = await RunningServer.StartAsync(_dir["server"]);
        using var ann = RecordedRun.NewKey();
        using var bob = RecordedRun.NewKey();
        var (_, a) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann"), ann));
        var (_, b) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "bob") with { PlayedAt = DateTime.UnixEpoch }, bob));
        Assert.Equal("verified", (string?)(await server.SettledAsync((long)a["id"]!))["state"]);
        Assert.Equal("verified", (string?)(await server.SettledAsync((long)b["id"]!))["state"]);

        using var link = new LeaderboardLink(server.Address, "bob");
        (long Id, SubmissionPayload Game)? watched = null;
        link.Watch = (id, p) => watched = (id, p);
        var (g, ctl, screen) = Menu(link);
        var host = g.Host;

        TapButton(g, "OnButtonLeaderboards");
        Assert.True(screen.IsOpen);
        Assert.Equal(MainGameScript.LeaderboardsPage, ctl.MainPage);
        Assert.False(ctl.MenuDialogObject!.ActiveSelf, "the menu gives way to the boards");
        Assert.True(RunUntilRead(host, screen, () => screen.View == BoardView.Shown && screen.Daily != null), $"the board did not show: {screen.View} {screen.Problem}");
        host.RunFrame();
        Assert.Equal(["ann", "bob"], screen.Shown!.Entries.Select(e => e.Name));
        int score = run.Games[0].Score;
        // equal scores share the rank
        Assert.Equal(new BoardEntry(1, "bob", score, (long)b["id"]!), screen.Own);
        Assert.Contains($"Your rank: 1 with {score}", Texts(host));
        Assert.Contains(Texts(host), t => t.StartsWith("Today's challenge: ", StringComparison.Ordinal));

        // an entry picked, its game downloaded off the frame and handed to the replay window
        var row = host.Gui.First(c => c.Kind == GuiCommandKind.Button && c.Text.EndsWith("ann", StringComparison.Ordinal));
        Tap(host, row.Rect);
        Assert.Equal("ann", screen.Selected?.Name);
        TapButton(g, "OnButtonWatch");
        Assert.True(RunUntilRead(host, screen, () => watched != null), "the replay was not fetched: " + screen.Notice);
        Assert.Equal((long)a["id"]!, watched!.Value.Id);
        Assert.Equal(score, watched.Value.Game.Score);
        Assert.Equal(run.Games[0].Rolls, watched.Value.Game.Rolls);
        Assert.Equal(run.Games[0].Frames.Count, SubmissionReplay.Frames(watched.Value.Game)!.Count);

        // another board: classic has no entries
        TapButton(g, "OnButtonMode", "MiniGame");
        Assert.True(RunUntilRead(host, screen, () => screen.View == BoardView.Shown));
        host.RunFrame();
        Assert.Equal("MiniGame", screen.Shown!.Mode);
        Assert.Contains("No verified games on this board yet.", Texts(host));
        Assert.Contains("You are not on this board yet.", Texts(host));
        // and the ten-pin lane's board, the third tab
        TapButton(g, "OnButtonMode", "TenPin");
        Assert.True(RunUntilRead(host, screen, () => screen.View == BoardView.Shown && screen.Shown!.Mode == "TenPin"));
        host.RunFrame();
        Assert.Contains("No verified games on this board yet.", Texts(host));

        // the daily challenge: the game scene again, on the day's seed with a fresh generator
        var daily = screen.Daily!;
        TapButton(g, "OnButtonStartDaily");
        Assert.False(screen.IsOpen);
        Assert.True(host.RunUntil(() => g.Engine.ComponentsOf<MainGameScript>().FirstOrDefault() is { } next && next != ctl && next.MainPage == 0, 600));
        Assert.Equal(daily, link.Chosen);
        Assert.Equal(daily.Seed, g.Engine.Device.Random.Seed);
    }

    [Fact]
    public void The_back_key_closes_the_boards_only_and_the_menu_comes_back()
    {
        using var link = new LeaderboardLink(null, null);
        var (g, ctl, screen) = Menu(link);
        ctl.OnButtonLeaderboards();
        g.Host.RunFrame();
        Assert.Equal(BoardView.NoServer, screen.View);
        g.Host.Input.PressKey(Platform.Input.Key.Escape);
        g.Host.RunFrame();
        Assert.False(screen.IsOpen);
        Assert.Equal(0, ctl.MainPage);
        Assert.False(g.Engine.QuitRequested, "the same press must not also quit from the menu");
        Assert.True(ctl.MenuDialogObject!.ActiveSelf);
    }

    public static TheoryData<string, BoardView, string> States => new()
    {
        { "none", BoardView.NoServer, "No leaderboard server is set. Put its address in LeaderboardUrl in settings.json, or start the game with --leaderboard-url URL." },
        { "closed port", BoardView.Unreachable, "The leaderboard server cannot be reached now. Finished games wait and are sent later." },
    };

    [Fact]
    public void While_the_server_has_not_answered_the_screen_says_it_is_loading()
    {
        // A server that takes the connection and never answers: the refused port of the case below can answer
        // before the first frame, so only this one shows the wait for certain.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var link = new LeaderboardLink(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), "ann");
        var (g, ctl, screen) = Menu(link);
        TapButton(g, "OnButtonLeaderboards");
        using var accepted = silent.AcceptTcpClient();
        for (int i = 0; i < 5; i++) g.Host.RunFrame();
        Assert.Equal(BoardView.Loading, screen.View);
        Assert.Contains("Loading the board…", Texts(g.Host));
        TapButton(g, "OnButtonClose");
        Assert.Equal(0, ctl.MainPage);
    }

    [Theory]
    [InlineData("MainGame", "All time · Main game")]
    [InlineData("MiniGame", "All time · Classic")]
    [InlineData("TenPin", "All time · Ten-pin")]
    public void The_heading_names_the_mode_of_the_tab_chosen(string mode, string heading)
    {
        using var link = new LeaderboardLink(null, "ann");
        var (g, _, screen) = Menu(link);
        TapButton(g, "OnButtonLeaderboards");
        TapButton(g, "OnButtonMode", mode);
        g.Host.RunFrame();
        Assert.Equal(mode, screen.Mode);
        Assert.Contains(heading, Texts(g.Host));
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Without_a_server_to_read_the_screen_says_why(string server, BoardView view, string text)
    {
        Uri? url = null;
        if (server == "closed port")
        {
            // a port just let go of: nobody listens there
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            url = new Uri($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/");
            l.Stop();
        }
        using var link = new LeaderboardLink(url, "ann");
        var (g, ctl, screen) = Menu(link);
        TapButton(g, "OnButtonLeaderboards");
        Assert.True(RunUntilRead(g.Host, screen, () => screen.View == view), $"the screen shows {screen.View}");
        g.Host.RunFrame();
        Assert.Contains(text, Texts(g.Host));
        // nothing to start or to watch: the buttons do nothing
        TapButton(g, "OnButtonStartDaily");
        TapButton(g, "OnButtonWatch");
        Assert.True(screen.IsOpen);
        TapButton(g, "OnButtonClose");
        Assert.Equal(0, ctl.MainPage);
    }
}
