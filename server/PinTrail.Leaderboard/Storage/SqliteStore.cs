using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PinTrail.Leaderboard.Storage;

/// <summary>The default back end: one file in the data folder, for a single server process.</summary>
public sealed class SqliteStore : SqlStore
{
    public const string FileName = "leaderboard.db";
    private readonly string _connectionString;

    private SqliteStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public override string Kind => "sqlite";

    public static async Task<SqliteStore> OpenAsync(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var store = new SqliteStore(Path.Combine(dataDir, FileName));
        await using (var c = await store.OpenAsync())
        {
            await using var cmd = c.CreateCommand();
            // readers go on while the verifier writes
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            await cmd.ExecuteNonQueryAsync();
        }
        await store.MigrateAsync();
        return store;
    }

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        return c;
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    // BEGIN IMMEDIATE (the transaction's default here) already holds the file's write lock
    protected override Task LockSchemaAsync(DbConnection c, DbTransaction tx) => Task.CompletedTask;

    protected override string[] Steps => SqliteSteps;

    internal static readonly string[] SqliteSteps =
    [
        """
        CREATE TABLE players (name TEXT PRIMARY KEY, key_id TEXT NOT NULL, public_key BLOB NOT NULL, created_at BIGINT NOT NULL, banned INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX players_key ON players (key_id);
        CREATE TABLE entries (id INTEGER PRIMARY KEY AUTOINCREMENT, payload_hash TEXT NOT NULL UNIQUE, name TEXT NOT NULL, key_id TEXT NOT NULL,
            mode TEXT NOT NULL, seed INTEGER NOT NULL, daily TEXT, counted INTEGER NOT NULL, score INTEGER NOT NULL, rolls TEXT NOT NULL,
            state TEXT NOT NULL, reason TEXT, submitted_at BIGINT NOT NULL, verified_at BIGINT, payload BLOB NOT NULL, signature BLOB NOT NULL);
        CREATE INDEX entries_pending ON entries (id) WHERE state = 'pending';
        CREATE UNIQUE INDEX entries_daily_counted ON entries (key_id, daily) WHERE counted = 1;
        CREATE TABLE best (board TEXT NOT NULL, period TEXT NOT NULL, mode TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL,
            rolls TEXT NOT NULL, entry_id BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board, period, mode, name));
        CREATE INDEX best_rank ON best (board, period, mode, score DESC, achieved_at, entry_id);
        CREATE TABLE daily (day TEXT PRIMARY KEY, seed INTEGER NOT NULL)
        """,
    ];

    public override void Dispose() => SqliteConnection.ClearAllPools();
}
