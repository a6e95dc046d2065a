using System.Data.Common;
using System.Globalization;

namespace PinTrail.Leaderboard.Storage;

/// <summary>
/// The store's SQL, shared by both back ends: every statement is a constant with parameters, and each one is
/// atomic by itself or runs in a transaction, so that several server processes can share the database.
/// </summary>
public abstract class SqlStore : ILeaderboardStore
{
    public abstract string Kind { get; }

    /// <summary>Schema steps in order; the database keeps the number of steps applied in schema_version.</summary>
    protected abstract string[] Steps { get; }

    protected abstract ValueTask<DbConnection> OpenAsync();

    /// <summary>True for a unique or primary key violation.</summary>
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>Takes the lock that keeps two processes from upgrading the schema at once, inside the transaction.</summary>
    protected abstract Task LockSchemaAsync(DbConnection c, DbTransaction tx);

    /// <summary>Applies the steps the database lacks; refuses a database made by a newer server.</summary>
    protected async Task MigrateAsync()
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await LockSchemaAsync(c, tx);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
        long have = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0L, CultureInfo.InvariantCulture);
        if (have > Steps.Length)
            throw new InvalidOperationException($"the leaderboard database has schema version {have}, newer than this server's {Steps.Length}");
        for (long v = have; v < Steps.Length; v++)
        {
            foreach (var statement in Steps[v].Split(";\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                await ExecAsync(c, tx, statement);
            await ExecAsync(c, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)", ("@v", v + 1), ("@t", Millis(DateTime.UtcNow)));
        }
        await tx.CommitAsync();
    }

    /// <summary>The schema version the database is at.</summary>
    public async Task<long> SchemaVersionAsync()
    {
        await using var c = await OpenAsync();
        return Convert.ToInt64(await ScalarAsync(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0L, CultureInfo.InvariantCulture);
    }

    public async Task<NameBinding> BindNameAsync(string name, string keyId, byte[] publicKey, DateTime now)
    {
        await using var c = await OpenAsync();
        for (int attempt = 0; attempt < 2; attempt++)
        {
            await using (var r = await ReaderAsync(c, "SELECT key_id, banned FROM players WHERE name = @n", ("@n", name)))
            {
                if (await r.ReadAsync())
                {
                    if (r.GetInt32(1) != 0) return NameBinding.Banned;
                    return r.GetString(0) == keyId ? NameBinding.Bound : NameBinding.TakenByAnotherKey;
                }
            }
            if (await KeyBannedAsync(c, keyId)) return NameBinding.Banned;
            try
            {
                await ExecAsync(c, null, "INSERT INTO players (name, key_id, public_key, created_at, banned) VALUES (@n, @k, @p, @t, 0)",
                    ("@n", name), ("@k", keyId), ("@p", publicKey), ("@t", Millis(now)));
                return NameBinding.Bound;
            }
            catch (DbException e) when (IsUniqueViolation(e))
            {
                // another process bound it between the read and the insert: read again who has it
            }
        }
        return NameBinding.TakenByAnotherKey;
    }

    private static async Task<bool> KeyBannedAsync(DbConnection c, string keyId) =>
        await ScalarAsync(c, null, "SELECT 1 FROM players WHERE key_id = @k AND banned <> 0", ("@k", keyId)) is not null;

    public async Task<(long Id, bool Existing)> AddAsync(NewEntry entry)
    {
        var e = entry;
        await using var c = await OpenAsync();
        bool counted = e.Daily != null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                var id = await ScalarAsync(c, null,
                    "INSERT INTO entries (payload_hash, name, key_id, mode, seed, daily, counted, score, rolls, state, submitted_at, payload, signature) " +
                    "VALUES (@h, @n, @k, @m, @s, @d, @c, @score, @rolls, 'pending', @t, @p, @sig) RETURNING id",
                    ("@h", e.PayloadHash), ("@n", e.Name), ("@k", e.KeyId), ("@m", e.Mode), ("@s", e.Seed), ("@d", e.Daily), ("@c", counted ? 1 : 0),
                    ("@score", e.Score), ("@rolls", e.Rolls), ("@t", Millis(e.SubmittedAt)), ("@p", e.Payload), ("@sig", e.Signature));
                return (Convert.ToInt64(id, CultureInfo.InvariantCulture), false);
            }
            catch (DbException x) when (IsUniqueViolation(x))
            {
                if (await ScalarAsync(c, null, "SELECT id FROM entries WHERE payload_hash = @h", ("@h", e.PayloadHash)) is { } existing)
                    return (Convert.ToInt64(existing, CultureInfo.InvariantCulture), true);
                // the player's counted attempt of the day is taken: this one is practice
                counted = false;
            }
        }
        throw new InvalidOperationException("the entry could not be stored");
    }

    private const string EntryColumns = "id, name, key_id, mode, seed, daily, counted, score, rolls, state, reason, submitted_at";

    public async Task<StoredEntry?> GetAsync(long id)
    {
        await using var c = await OpenAsync();
        await using var r = await ReaderAsync(c, "SELECT " + EntryColumns + " FROM entries WHERE id = @id", ("@id", id));
        if (!await r.ReadAsync()) return null;
        return new StoredEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.IsDBNull(5) ? null : r.GetString(5),
            r.GetInt32(6) != 0, r.GetInt32(7), r.GetString(8), r.GetString(9), r.IsDBNull(10) ? null : r.GetString(10), FromMillis(r.GetInt64(11)));
    }

    public async Task<byte[]?> PayloadAsync(long id)
    {
        await using var c = await OpenAsync();
        return await ScalarAsync(c, null, "SELECT payload FROM entries WHERE id = @id", ("@id", id)) as byte[];
    }

    public async Task<IReadOnlyList<long>> PendingAsync()
    {
        await using var c = await OpenAsync();
        await using var r = await ReaderAsync(c, "SELECT id FROM entries WHERE state = 'pending' ORDER BY id");
        var ids = new List<long>();
        while (await r.ReadAsync()) ids.Add(r.GetInt64(0));
        return ids;
    }

    public async Task SetVerifiedAsync(long id, IReadOnlyList<BoardKey> boards, DateTime now)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await using (var r = await ReaderAsync(c, tx,
            "SELECT e.name, e.score, e.rolls, e.submitted_at, p.banned FROM entries e JOIN players p ON p.name = e.name AND p.key_id = e.key_id WHERE e.id = @id",
            ("@id", id)))
        {
            if (!await r.ReadAsync()) return;
            string name = r.GetString(0);
            int score = r.GetInt32(1);
            string rolls = r.GetString(2);
            long achieved = r.GetInt64(3);
            bool banned = r.GetInt32(4) != 0;
            await r.DisposeAsync();
            await ExecAsync(c, tx, "UPDATE entries SET state = 'verified', reason = NULL, verified_at = @t WHERE id = @id", ("@t", Millis(now)), ("@id", id));
            if (!banned)
            {
                foreach (var b in boards)
                    await ExecAsync(c, tx,
                        "INSERT INTO best (board, period, mode, name, score, rolls, entry_id, achieved_at) VALUES (@b, @p, @m, @n, @s, @r, @id, @a) " +
                        "ON CONFLICT (board, period, mode, name) DO UPDATE SET score = excluded.score, rolls = excluded.rolls, " +
                        "entry_id = excluded.entry_id, achieved_at = excluded.achieved_at WHERE excluded.score > best.score",
                        ("@b", b.Board), ("@p", b.Period), ("@m", b.Mode), ("@n", name), ("@s", score), ("@r", rolls), ("@id", id), ("@a", achieved));
            }
        }
        await tx.CommitAsync();
    }

    public async Task SetRefusedAsync(long id, string reason, DateTime now)
    {
        await using var c = await OpenAsync();
        await ExecAsync(c, null, "UPDATE entries SET state = 'refused', reason = @r, verified_at = @t WHERE id = @id", ("@r", reason), ("@t", Millis(now)), ("@id", id));
    }

    // The order of the board, and of its index best_rank: higher score first, then the earlier, then the older entry.
    private const string BoardOrder = "ORDER BY score DESC, achieved_at, entry_id";

    public async Task<IReadOnlyList<BoardRow>> TopAsync(BoardKey board, int limit)
    {
        await using var c = await OpenAsync();
        return await RowsAsync(c, board, offset: 0, limit, firstRank: 1);
    }

    public async Task<IReadOnlyList<BoardRow>> AroundAsync(BoardKey board, string name, int neighbours)
    {
        await using var c = await OpenAsync();
        long score, achieved, entry;
        await using (var r = await ReaderAsync(c, "SELECT score, achieved_at, entry_id FROM best WHERE board = @b AND period = @p AND mode = @m AND name = @n",
            ("@b", board.Board), ("@p", board.Period), ("@m", board.Mode), ("@n", name)))
        {
            if (!await r.ReadAsync()) return [];
            (score, achieved, entry) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
        }
        long before = Convert.ToInt64(await ScalarAsync(c, null,
            "SELECT COUNT(*) FROM best WHERE board = @b AND period = @p AND mode = @m AND " +
            "(score > @s OR (score = @s AND (achieved_at < @a OR (achieved_at = @a AND entry_id < @e))))",
            ("@b", board.Board), ("@p", board.Period), ("@m", board.Mode), ("@s", score), ("@a", achieved), ("@e", entry)), CultureInfo.InvariantCulture);
        long offset = Math.Max(0, before - neighbours);
        return await RowsAsync(c, board, offset, neighbours * 2 + 1, firstRank: null);
    }

    private static async Task<IReadOnlyList<BoardRow>> RowsAsync(DbConnection c, BoardKey board, long offset, int limit, long? firstRank)
    {
        var rows = new List<(string Name, int Score, string Rolls, long Id)>();
        await using (var r = await ReaderAsync(c,
            "SELECT name, score, rolls, entry_id FROM best WHERE board = @b AND period = @p AND mode = @m " + BoardOrder + " LIMIT @l OFFSET @o",
            ("@b", board.Board), ("@p", board.Period), ("@m", board.Mode), ("@l", limit), ("@o", offset)))
        {
            while (await r.ReadAsync()) rows.Add((r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetInt64(3)));
        }
        if (rows.Count == 0) return [];
        // Equal scores share a rank (1, 2, 2, 4): the first row's rank counts the better scores.
        long rank = firstRank ?? 1 + Convert.ToInt64(await ScalarAsync(c, null,
            "SELECT COUNT(*) FROM best WHERE board = @b AND period = @p AND mode = @m AND score > @s",
            ("@b", board.Board), ("@p", board.Period), ("@m", board.Mode), ("@s", rows[0].Score)), CultureInfo.InvariantCulture);
        var result = new List<BoardRow>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // below a lower score every row before is better: the rank is the position
            if (i > 0) rank = rows[i].Score == rows[i - 1].Score ? rank : offset + i + 1;
            result.Add(new BoardRow((int)rank, rows[i].Name, rows[i].Score, rows[i].Rolls, EntryState.Verified, rows[i].Id));
        }
        return result;
    }

    public async Task<int> DailySeedAsync(string day, int candidate)
    {
        await using var c = await OpenAsync();
        try
        {
            await ExecAsync(c, null, "INSERT INTO daily (day, seed) VALUES (@d, @s)", ("@d", day), ("@s", candidate));
            return candidate;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return Convert.ToInt32(await ScalarAsync(c, null, "SELECT seed FROM daily WHERE day = @d", ("@d", day)), CultureInfo.InvariantCulture);
        }
    }

    public async Task<bool> BanAsync(string name)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        int n = await ExecAsync(c, tx, "UPDATE players SET banned = 1 WHERE name = @n", ("@n", name));
        await ExecAsync(c, tx, "DELETE FROM best WHERE name = @n", ("@n", name));
        await tx.CommitAsync();
        return n > 0;
    }

    public async Task PingAsync()
    {
        await using var c = await OpenAsync();
        await ScalarAsync(c, null, "SELECT 1");
    }

    public abstract void Dispose();

    protected static long Millis(DateTime t) => new DateTimeOffset(t.ToUniversalTime()).ToUnixTimeMilliseconds();
    private static DateTime FromMillis(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
#pragma warning disable CA2100 // every statement is a constant of this class; the values go in parameters
        cmd.CommandText = sql;
#pragma warning restore CA2100
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    private static Task<DbDataReader> ReaderAsync(DbConnection c, string sql, params (string, object?)[] args) => ReaderAsync(c, null, sql, args);

    private static async Task<DbDataReader> ReaderAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        // the command goes with the reader: disposing the reader is enough
        var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.Default);
    }
}
