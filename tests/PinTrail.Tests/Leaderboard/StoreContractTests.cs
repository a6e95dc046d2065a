using Microsoft.Data.Sqlite;
using Npgsql;
using PinTrail.Leaderboard.Storage;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.Leaderboard;

/// <summary>The same storage suite for both back ends: what the server relies on of its store.</summary>
public abstract class StoreContractTests
{
    protected static readonly DateTime Now = new(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Opens the test's database (the same one again on a second call).</summary>
    protected abstract Task<SqlStore> OpenAsync();

    /// <summary>The plan of the board's top-100 read.</summary>
    protected abstract Task<string> TopPlanAsync();

    private static int _hash;

    private static NewEntry Entry(string name, string key, int score, string? daily = null, string mode = "MainGame", DateTime? at = null) =>
        new($"h{Interlocked.Increment(ref _hash)}", name, key, mode, 7, daily, score, "[10,10]", at ?? Now, [1, 2, 3], [4], [5]);

    private static async Task<long> VerifiedAsync(SqlStore s, string name, int score, DateTime? at = null)
    {
        Assert.Equal(NameBinding.Bound, await s.BindNameAsync(name, "k-" + name, [1], Now));
        var (id, _) = await s.AddAsync(Entry(name, "k-" + name, score, at: at));
        await s.SetVerifiedAsync(id, PinTrail.Leaderboard.Boards.For((await s.GetAsync(id))!), Now);
        return id;
    }

    private static readonly BoardKey AllTime = new("all-time", "all", "MainGame");

    [Fact]
    public async Task The_schema_is_made_at_the_first_open_and_kept_with_the_data_at_the_next()
    {
        long id;
        using (var s = await OpenAsync())
        {
            Assert.Equal(1, await s.SchemaVersionAsync());
            id = await VerifiedAsync(s, "ann", 200);
        }
        using (var again = await OpenAsync())
        {
            Assert.Equal(1, await again.SchemaVersionAsync());
            Assert.Equal(EntryState.Verified, (await again.GetAsync(id))!.State);
            Assert.Equal([1, 2, 3], await again.PayloadAsync(id));
        }
    }

    [Fact]
    public async Task A_name_belongs_to_the_first_key_that_claims_it()
    {
        using var s = await OpenAsync();
        Assert.Equal(NameBinding.Bound, await s.BindNameAsync("ann", "key-a", [1], Now));
        Assert.Equal(NameBinding.Bound, await s.BindNameAsync("ann", "key-a", [1], Now));
        Assert.Equal(NameBinding.TakenByAnotherKey, await s.BindNameAsync("ann", "key-b", [2], Now));
        Assert.Equal(NameBinding.Bound, await s.BindNameAsync("bob", "key-b", [2], Now));
    }

    [Fact]
    public async Task Entries_wait_pending_and_the_same_signed_game_twice_is_one_entry()
    {
        using var s = await OpenAsync();
        await s.BindNameAsync("ann", "k", [1], Now);
        var e = Entry("ann", "k", 150);
        var (id, existing) = await s.AddAsync(e);
        Assert.False(existing);
        Assert.Equal((id, true), await s.AddAsync(e));
        var (other, _) = await s.AddAsync(Entry("ann", "k", 90));
        Assert.Equal([id, other], await s.PendingAsync());
        await s.SetRefusedAsync(id, "replay does not reproduce the score", Now);
        var refused = await s.GetAsync(id);
        Assert.Equal((EntryState.Refused, "replay does not reproduce the score"), (refused!.State, refused.Reason));
        Assert.Equal([other], await s.PendingAsync());
        Assert.Empty(await s.TopAsync(AllTime, 100));
    }

    [Fact]
    public async Task A_player_s_first_daily_attempt_counts_and_later_ones_are_practice()
    {
        using var s = await OpenAsync();
        await s.BindNameAsync("ann", "k", [1], Now);
        var (first, _) = await s.AddAsync(Entry("ann", "k", 100, daily: "2027-01-03"));
        var (second, _) = await s.AddAsync(Entry("ann", "k", 250, daily: "2027-01-03"));
        var (nextDay, _) = await s.AddAsync(Entry("ann", "k", 120, daily: "2027-01-04"));
        Assert.True((await s.GetAsync(first))!.Counted);
        Assert.False((await s.GetAsync(second))!.Counted);
        Assert.True((await s.GetAsync(nextDay))!.Counted);
        foreach (var id in new[] { first, second }) await s.SetVerifiedAsync(id, PinTrail.Leaderboard.Boards.For((await s.GetAsync(id))!), Now);
        var daily = await s.TopAsync(new BoardKey("daily", "2027-01-03", "MainGame"), 100);
        Assert.Equal([(first, 100)], daily.Select(r => (r.Id, r.Score)));
        // practice still counts on the other boards
        Assert.Equal([(second, 250)], (await s.TopAsync(AllTime, 100)).Select(r => (r.Id, r.Score)));
    }

    [Fact]
    public async Task A_board_holds_each_player_s_best_ranked_with_shared_ranks_for_ties()
    {
        using var s = await OpenAsync();
        var ann = await VerifiedAsync(s, "ann", 200, Now.AddMinutes(1));
        await VerifiedAsync(s, "ann", 150, Now.AddMinutes(2));
        var bob = await VerifiedAsync(s, "bob", 180, Now.AddMinutes(3));
        var cat = await VerifiedAsync(s, "cat", 180, Now.AddMinutes(4));
        var dan = await VerifiedAsync(s, "dan", 90, Now.AddMinutes(5));
        var top = await s.TopAsync(AllTime, 100);
        Assert.Equal([(1, "ann", 200, ann), (2, "bob", 180, bob), (2, "cat", 180, cat), (4, "dan", 90, dan)],
            top.Select(r => (r.Rank, r.Name, r.Score, r.Id)));
        Assert.Equal(["ann", "bob"], (await s.TopAsync(AllTime, 2)).Select(r => r.Name));
        Assert.Empty(await s.TopAsync(AllTime with { Mode = "MiniGame" }, 100));
        Assert.Equal([(2, "cat"), (4, "dan")], (await s.AroundAsync(AllTime, "dan", 1)).Select(r => (r.Rank, r.Name)));
        Assert.Equal([(2, "bob"), (2, "cat"), (4, "dan")], (await s.AroundAsync(AllTime, "cat", 1)).Select(r => (r.Rank, r.Name)));
        Assert.Empty(await s.AroundAsync(AllTime, "eve", 1));
        // the week and the day are boards of their own
        Assert.Equal(4, (await s.TopAsync(new BoardKey("today", "2027-01-03", "MainGame"), 100)).Count);
        Assert.Empty(await s.TopAsync(new BoardKey("today", "2027-01-04", "MainGame"), 100));
    }

    [Fact]
    public async Task The_top_100_read_is_one_index_range_with_no_sort()
    {
        using var s = await OpenAsync();
        for (int i = 0; i < 20; i++) await VerifiedAsync(s, $"p{i}", i * 10);
        var plan = await TopPlanAsync();
        Assert.Contains("best_rank", plan, StringComparison.Ordinal);
        Assert.DoesNotContain("sort", plan, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("TEMP B-TREE", plan, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_daily_seed_is_the_first_one_stored_for_the_day()
    {
        using var s = await OpenAsync();
        Assert.Equal(1234, await s.DailySeedAsync("2027-01-03", 1234));
        Assert.Equal(1234, await s.DailySeedAsync("2027-01-03", 99));
        Assert.Equal(99, await s.DailySeedAsync("2027-01-04", 99));
    }

    [Fact]
    public async Task A_banned_name_leaves_the_boards_and_its_key_claims_nothing_more()
    {
        using var s = await OpenAsync();
        await VerifiedAsync(s, "ann", 200);
        await VerifiedAsync(s, "bob", 100);
        Assert.True(await s.BanAsync("ann"));
        Assert.False(await s.BanAsync("nobody"));
        Assert.Equal(["bob"], (await s.TopAsync(AllTime, 100)).Select(r => r.Name));
        Assert.Equal(NameBinding.Banned, await s.BindNameAsync("ann", "k-ann", [1], Now));
        Assert.Equal(NameBinding.Banned, await s.BindNameAsync("ann2", "k-ann", [1], Now));
        // a pending entry of the banned key is settled without reaching a board
        var (id, _) = await s.AddAsync(Entry("ann", "k-ann", 300));
        await s.SetVerifiedAsync(id, PinTrail.Leaderboard.Boards.For((await s.GetAsync(id))!), Now);
        Assert.Equal(["bob"], (await s.TopAsync(AllTime, 100)).Select(r => r.Name));
    }
}

public sealed class SqliteStoreTests : StoreContractTests, IDisposable
{
    private readonly TempFolder _dir = new();

    protected override async Task<SqlStore> OpenAsync() => await SqliteStore.OpenAsync(_dir.Path);

    protected override async Task<string> TopPlanAsync()
    {
        using var c = new SqliteConnection($"Data Source={_dir[SqliteStore.FileName]};Pooling=False");
        await c.OpenAsync();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "EXPLAIN QUERY PLAN SELECT name, score, rolls, entry_id FROM best WHERE board = 'all-time' AND period = 'all' AND mode = 'MainGame' " +
            "ORDER BY score DESC, achieved_at, entry_id LIMIT 100 OFFSET 0";
        using var r = await cmd.ExecuteReaderAsync();
        var lines = new List<string>();
        while (await r.ReadAsync()) lines.Add(r.GetString(3));
        return string.Join('\n', lines);
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused()
    {
        using (var s = await OpenAsync()) { }
        using (var c = new SqliteConnection($"Data Source={_dir[SqliteStore.FileName]};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES (9, 0)";
            cmd.ExecuteNonQuery();
        }
        var e = await Assert.ThrowsAsync<InvalidOperationException>(OpenAsync);
        Assert.Contains("schema version 9, newer than this server's 1", e.Message, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }
}

[Collection("postgres")]
public sealed class PostgresStoreTests(PostgresServer server) : StoreContractTests
{
    private readonly string _url = server.NewDatabase();

    protected override async Task<SqlStore> OpenAsync() => await PostgresStore.OpenAsync(_url);

    protected override async Task<string> TopPlanAsync()
    {
        await using var c = new NpgsqlConnection(PostgresStore.ConnectionString(_url));
        await c.OpenAsync();
        await using (var off = c.CreateCommand())
        {
            // a table of a few rows is read whole by the planner; the index's use is what is asked here
            off.CommandText = "ANALYZE best; SET enable_seqscan = off";
            await off.ExecuteNonQueryAsync();
        }
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "EXPLAIN SELECT name, score, rolls, entry_id FROM best WHERE board = 'all-time' AND period = 'all' AND mode = 'MainGame' " +
            "ORDER BY score DESC, achieved_at, entry_id LIMIT 100 OFFSET 0";
        await using var r = await cmd.ExecuteReaderAsync();
        var lines = new List<string>();
        while (await r.ReadAsync()) lines.Add(r.GetString(0));
        return string.Join('\n', lines);
    }
}
