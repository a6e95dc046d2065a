using System.Net;
using System.Net.Sockets;
using PinTrail.History;
using PinTrail.Leaderboard;
using PinTrail.Records;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.Leaderboard;

/// <summary>Games finished while the server is away wait in history.db and go once, at a later start.</summary>
public sealed class OutboxTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>One start of the game: its sink over the data folder's outbox, as the command line makes it.</summary>
    private LeaderboardSink Start(string server, PlayerKey key)
    {
        var outbox = LeaderboardOutbox.Open(_dir["game"], out var problem);
        Assert.True(outbox != null, problem);
        return new LeaderboardSink(new CapturedGames(), new LeaderboardClient(new Uri(server), _ => { }), key, TimeSpan.FromMinutes(2), outbox, server);
    }

    [Fact]
    public async Task A_game_finished_while_the_server_is_away_survives_a_restart_and_is_sent_once()
    {
        var run = RecordedRun.Of(7);
        using (SqliteHistory.Open(_dir["game"], _ => { })) { }
        using var key = PlayerKey.LoadOrCreate(_dir["game"], "ann");
        int port = FreePort();
        string url = $"http://127.0.0.1:{port}/";

        using (var away = Start(url, key))
        {
            Assert.Equal(0, await away.DrainAsync());
            away.Add(run.Session, run.Games[0]);
            Assert.Equal(LeaderboardClient.Unreachable, await away.Outcome(run.Games[0].Ordinal)!);
            Assert.Equal(1, away.Waiting);
        }
        OutboxItem waiting;
        using (var look = LeaderboardOutbox.Open(_dir["game"], out _)!)
        {
            waiting = Assert.Single(look.All());
            Assert.Equal((LeaderboardOutbox.Waiting, 1, $"MainGame {run.Games[0].Score}"), (waiting.State, waiting.Tries, waiting.Label));
        }

        await using var server = await RunningServer.StartAsync(_dir["server"], args: ["--urls", $"http://127.0.0.1:{port}"]);
        using (var back = Start(url, key))
        {
            await back.Drained;
            Assert.Equal(0, back.Waiting);
        }
        using (var look = LeaderboardOutbox.Open(_dir["game"], out _)!)
        {
            var sent = Assert.Single(look.All());
            Assert.Equal((LeaderboardOutbox.Verified, 2), (sent.State, sent.Tries));
            Assert.NotNull(sent.EntryId);
        }
        var entry = Assert.Single((await server.GetAsync("/v1/boards/all-time?mode=MainGame")).Body["entries"]!.AsArray())!;
        Assert.Equal(("ann", run.Games[0].Score), ((string?)entry["name"], (int)entry["score"]!));

        // a third start finds nothing waiting and sends nothing; the server holds the one entry
        using (var again = Start(url, key))
        {
            await again.Drained;
            Assert.Equal(0, await again.DrainAsync());
        }
        using (var look = LeaderboardOutbox.Open(_dir["game"], out _)!)
            Assert.Equal(2, Assert.Single(look.All()).Tries);
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync($"/v1/submissions/{(long)entry["id"]! + 1}")).Status);
    }

    [Fact]
    public void The_same_game_kept_twice_is_one_row_and_a_settled_row_waits_no_more()
    {
        using (SqliteHistory.Open(_dir["game"], _ => { })) { }
        using var outbox = LeaderboardOutbox.Open(_dir["game"], out _)!;
        var now = new DateTime(2027, 1, 3, 4, 0, 0, DateTimeKind.Utc);
        long a = outbox.Add("http://a/", [1, 2, 3], "MainGame 100", now);
        Assert.Equal(a, outbox.Add("http://a/", [1, 2, 3], "MainGame 100", now));
        long other = outbox.Add("http://b/", [1, 2, 3], "MainGame 100", now);
        Assert.NotEqual(a, other);
        Assert.Equal(2, outbox.CountWaiting());
        outbox.Settle(a, LeaderboardOutbox.Refused, "replay does not reproduce the score", 5, now);
        Assert.Empty(outbox.Unsettled("http://a/"));
        Assert.Equal(("refused", "replay does not reproduce the score", 5L), (outbox.Get(a)!.State, outbox.Get(a)!.Reason, outbox.Get(a)!.EntryId));
        Assert.Throws<ArgumentOutOfRangeException>(() => outbox.Settle(other, LeaderboardOutbox.Waiting, null, null, now));
    }
}
