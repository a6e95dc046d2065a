using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace PinTrail.Records;

/// <summary>A game on its way to a leaderboard server, as history.db keeps it until the server has answered.</summary>
public sealed record OutboxItem(long Id, string Server, byte[] Body, string Label, string State, string? Reason, long? EntryId, int Tries);

/// <summary>
/// The games a leaderboard server has not answered yet, in history.db's <c>leaderboard_outbox</c>: a game finished
/// while the server is away waits there and goes at the next start or once the server answers again. The body is
/// the signed submission as it goes over the wire, so that a game sent again is the same request; the server keeps
/// one entry per payload, and a settled row is never sent again. States: "waiting" (not answered yet), "verified"
/// and "refused" (with the server's reason).
/// </summary>
public sealed class LeaderboardOutbox : IDisposable
{
    public const string Waiting = "waiting";
    public const string Verified = "verified";
    public const string Refused = "refused";

    private readonly SqliteConnection _c;
    private readonly Lock _gate = new();

    private LeaderboardOutbox(SqliteConnection c) => _c = c;

    /// <summary>
    /// The outbox in the data folder's history.db (made and upgraded by the history, which opens first); null with the
    /// reason when there is none to use (no history file, an older schema, a file that cannot be opened).
    /// </summary>
    public static LeaderboardOutbox? Open(string dataFolder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataFolder, SqliteHistory.FileName);
        if (!File.Exists(path))
        {
            problem = "there is no history.db";
            return null;
        }
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 5,
        }.ToString());
        try
        {
            c.Open();
            using var look = c.CreateCommand();
            look.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'leaderboard_outbox';";
            if ((long)look.ExecuteScalar()! == 0)
            {
                problem = "history.db has no leaderboard outbox";
                c.Dispose();
                return null;
            }
            return new LeaderboardOutbox(c);
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            c.Dispose();
            return null;
        }
    }

    /// <summary>Keeps a game for <paramref name="server"/>; the same body twice is one row (its id is returned again).</summary>
    public long Add(string server, byte[] body, string label, DateTime now)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        lock (_gate)
        {
            using var add = _c.CreateCommand();
            add.CommandText = """
                INSERT INTO leaderboard_outbox (server, body, body_hash, label, state, added_at)
                VALUES ($server, $body, $hash, $label, 'waiting', $now)
                ON CONFLICT (server, body_hash) DO NOTHING;
                """;
            add.Parameters.AddWithValue("$server", server);
            add.Parameters.AddWithValue("$body", body);
            add.Parameters.AddWithValue("$hash", hash);
            add.Parameters.AddWithValue("$label", label);
            add.Parameters.AddWithValue("$now", Stamp(now));
            add.ExecuteNonQuery();
            using var id = _c.CreateCommand();
            id.CommandText = "SELECT id FROM leaderboard_outbox WHERE server = $server AND body_hash = $hash;";
            id.Parameters.AddWithValue("$server", server);
            id.Parameters.AddWithValue("$hash", hash);
            return (long)id.ExecuteScalar()!;
        }
    }

    /// <summary>The rows of <paramref name="server"/> still waiting for its answer, oldest first.</summary>
    public IReadOnlyList<OutboxItem> Unsettled(string server) =>
        Query("WHERE server = $server AND state = 'waiting' ORDER BY id", ("$server", server));

    public OutboxItem? Get(long id) => Query("WHERE id = $id", ("$id", id)).FirstOrDefault();

    /// <summary>Every row, oldest first: what the player can look at.</summary>
    public IReadOnlyList<OutboxItem> All() => Query("ORDER BY id");

    /// <summary>Rows of any server still waiting.</summary>
    public int CountWaiting()
    {
        lock (_gate)
        {
            using var n = _c.CreateCommand();
            n.CommandText = "SELECT count(*) FROM leaderboard_outbox WHERE state = 'waiting';";
            return (int)(long)n.ExecuteScalar()!;
        }
    }

    /// <summary>An attempt that reached no answer: the row waits for the next.</summary>
    public void NoteTry(long id, DateTime now, long? entryId = null) =>
        Execute("UPDATE leaderboard_outbox SET tries = tries + 1, tried_at = $now, entry_id = coalesce($entry, entry_id) WHERE id = $id;",
            ("$id", id), ("$now", Stamp(now)), ("$entry", (object?)entryId ?? DBNull.Value));

    /// <summary>The server's verdict: the row is settled and never sent again.</summary>
    public void Settle(long id, string state, string? reason, long? entryId, DateTime now)
    {
        if (state is not (Verified or Refused)) throw new ArgumentOutOfRangeException(nameof(state), state, "a settled row is verified or refused");
        Execute("""
            UPDATE leaderboard_outbox SET state = $state, reason = $reason, entry_id = coalesce($entry, entry_id), tries = tries + 1, tried_at = $now
            WHERE id = $id;
            """, ("$id", id), ("$state", state), ("$reason", (object?)reason ?? DBNull.Value), ("$entry", (object?)entryId ?? DBNull.Value),
            ("$now", Stamp(now)));
    }

    private static string Stamp(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    private void Execute(string sql, params (string Name, object Value)[] args)
    {
        lock (_gate)
        {
            using var cmd = _c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
            cmd.ExecuteNonQuery();
        }
    }

    private List<OutboxItem> Query(string where, params (string Name, object Value)[] args)
    {
        lock (_gate)
        {
            using var cmd = _c.CreateCommand();
            // the clause is one of this class's own constants; values go as parameters
            cmd.CommandText = "SELECT id, server, body, label, state, reason, entry_id, tries FROM leaderboard_outbox " + where + ";";
            foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
            using var r = cmd.ExecuteReader();
            var list = new List<OutboxItem>();
            while (r.Read())
                list.Add(new OutboxItem(r.GetInt64(0), r.GetString(1), (byte[])r[2], r.GetString(3), r.GetString(4),
                    r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetInt64(6), r.GetInt32(7)));
            return list;
        }
    }

    public void Dispose()
    {
        lock (_gate) _c.Dispose();
    }
}
