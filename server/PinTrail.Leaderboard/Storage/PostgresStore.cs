using System.Data.Common;
using Npgsql;

namespace PinTrail.Leaderboard.Storage;

/// <summary>The back end for several server processes: they share one PostgreSQL database and keep nothing of their own.</summary>
public sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource _source;

    private PostgresStore(NpgsqlDataSource source) => _source = source;

    public override string Kind => "postgres";

    /// <summary>Opens the database a postgres:// URL (or an Npgsql connection string) names and brings its schema up to date.</summary>
    public static async Task<PostgresStore> OpenAsync(string database)
    {
        var store = new PostgresStore(NpgsqlDataSource.Create(ConnectionString(database)));
        try
        {
            await store.MigrateAsync();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>postgres://user:password@host:port/database?sslmode=… as an Npgsql connection string.</summary>
    public static string ConnectionString(string database)
    {
        if (!database.StartsWith("postgres://", StringComparison.Ordinal) && !database.StartsWith("postgresql://", StringComparison.Ordinal))
            return new NpgsqlConnectionStringBuilder(database).ConnectionString;
        var uri = new Uri(database);
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = Uri.UnescapeDataString(uri.Host),
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            b[Uri.UnescapeDataString(kv[0])] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return b.ConnectionString;
    }

    protected override async ValueTask<DbConnection> OpenAsync() => await _source.OpenConnectionAsync();

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    protected override async Task LockSchemaAsync(DbConnection c, DbTransaction tx)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // one key for the leaderboard's schema: a second server starting at once waits for the first's upgrade
        cmd.CommandText = "SELECT pg_advisory_xact_lock(7362029)";
        await cmd.ExecuteNonQueryAsync();
    }

    protected override string[] Steps => PostgresSteps;

    internal static readonly string[] PostgresSteps =
    [
        """
        CREATE TABLE players (name TEXT PRIMARY KEY, key_id TEXT NOT NULL, public_key BYTEA NOT NULL, created_at BIGINT NOT NULL, banned INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX players_key ON players (key_id);
        CREATE TABLE entries (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, payload_hash TEXT NOT NULL UNIQUE, name TEXT NOT NULL, key_id TEXT NOT NULL,
            mode TEXT NOT NULL, seed INTEGER NOT NULL, daily TEXT, counted INTEGER NOT NULL, score INTEGER NOT NULL, rolls TEXT NOT NULL,
            state TEXT NOT NULL, reason TEXT, submitted_at BIGINT NOT NULL, verified_at BIGINT, payload BYTEA NOT NULL, signature BYTEA NOT NULL);
        CREATE INDEX entries_pending ON entries (id) WHERE state = 'pending';
        CREATE UNIQUE INDEX entries_daily_counted ON entries (key_id, daily) WHERE counted = 1;
        CREATE TABLE best (board TEXT NOT NULL, period TEXT NOT NULL, mode TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL,
            rolls TEXT NOT NULL, entry_id BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board, period, mode, name));
        CREATE INDEX best_rank ON best (board, period, mode, score DESC, achieved_at, entry_id);
        CREATE TABLE daily (day TEXT PRIMARY KEY, seed INTEGER NOT NULL)
        """,
    ];

    public override void Dispose() => _source.Dispose();
}
