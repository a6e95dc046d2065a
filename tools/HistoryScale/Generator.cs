using System.Globalization;
using Microsoft.Data.Sqlite;

namespace PinTrail.Tools.HistoryScale;

/// <summary>
/// Makes a large history out of a small one of real games, so that a measurement at 100,000 games can be made again:
/// the source's runs and games are copied over and over, each copy's ids (runs, games, and the balls' and games' links
/// to them) offset by the source's largest, until the target holds as many games as asked. Every other column is
/// copied as it is, whatever the schema version the source was written by: each build's own games make its own large
/// history. The file is left as the game leaves its own: in the WAL journal, its other tables (such as kept totals) as
/// the source had them, which the game then finds behind and counts on.
/// </summary>
public static class Generator
{
    public sealed record Made(string Path, int Games, int SourceGames, long Bytes);

    private static readonly (string Table, (string Column, string Of)[] Ids)[] Copied =
    [
        ("session", [("id", "session")]),
        ("game", [("id", "game"), ("session_id", "session")]),
        ("ball", [("game_id", "game")]),
    ];

    public static Made Make(string sourceFolder, string targetFolder, int games)
    {
        var source = Path.Combine(sourceFolder, "history.db");
        if (!File.Exists(source)) throw new IOException($"no history.db in {sourceFolder}");
        Directory.CreateDirectory(targetFolder);
        var target = Path.Combine(targetFolder, "history.db");
        foreach (var f in new[] { target, target + "-wal", target + "-shm" })
            if (File.Exists(f)) File.Delete(f);

        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Pooling = false }.ToString());
        c.Open();
        Execute(c, "ATTACH DATABASE $src AS src;", ("$src", new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly }.DataSource));
        long version = (long)Scalar(c, "PRAGMA src.user_version;")!;
        // the pages as the game made the source's: set before the first table makes the file
        long pageSize = (long)Scalar(c, "PRAGMA src.page_size;")!;
        Execute(c, $"PRAGMA main.page_size = {pageSize.ToString(CultureInfo.InvariantCulture)};");
        foreach (var sql in Strings(c, "SELECT sql FROM src.sqlite_master WHERE type = 'table' AND sql IS NOT NULL ORDER BY rowid;")) Execute(c, sql);
        foreach (var sql in Strings(c, "SELECT sql FROM src.sqlite_master WHERE type = 'index' AND sql IS NOT NULL ORDER BY rowid;")) Execute(c, sql);
        // PRAGMA takes no parameters; the value is the source's own integer.
        Execute(c, $"PRAGMA user_version = {version.ToString(CultureInfo.InvariantCulture)};");

        long maxGame = (long)(Scalar(c, "SELECT max(id) FROM src.game;") as long? ?? throw new InvalidDataException("the source holds no games"));
        long maxSession = (long)Scalar(c, "SELECT max(id) FROM src.session;")!;
        int sourceGames = (int)(long)Scalar(c, "SELECT count(*) FROM src.game;")!;
        var offsets = new Dictionary<string, long> { ["game"] = maxGame, ["session"] = maxSession };

        // tables the copies do not repeat (kept totals and the like) come over once, as the source has them
        foreach (var other in Strings(c, "SELECT name FROM src.sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY rowid;"))
            if (!Copied.Any(t => t.Table == other)) Execute(c, $"INSERT INTO main.\"{other}\" SELECT * FROM src.\"{other}\";");

        int made = 0;
        for (long copy = 0; made < games; copy++)
        {
            // the copy's games in id order, as many as are still wanted
            long last = (long)Scalar(c, "SELECT max(id) FROM (SELECT id FROM src.game ORDER BY id LIMIT $n);", ("$n", games - made))!;
            using var tx = c.BeginTransaction();
            foreach (var (table, ids) in Copied)
            {
                var columns = Strings(c, $"SELECT name FROM pragma_table_info('{table}', 'src');");
                var select = columns.Select(col => ids.FirstOrDefault(i => i.Column == col) is { Of: not null } id
                    ? $"\"{col}\" + {(copy * offsets[id.Of]).ToString(CultureInfo.InvariantCulture)}"
                    : $"\"{col}\"");
                string where = table switch
                {
                    "game" => "WHERE id <= $last",
                    "ball" => "WHERE game_id <= $last",
                    _ => "",
                };
                Execute(c, $"INSERT INTO main.\"{table}\" ({string.Join(", ", columns.Select(n => $"\"{n}\""))}) SELECT {string.Join(", ", select)} FROM src.\"{table}\" {where};",
                    tx, ("$last", last));
            }
            made += (int)(long)Scalar(c, "SELECT count(*) FROM src.game WHERE id <= $last;", ("$last", last))!;
            tx.Commit();
        }
        Execute(c, "DETACH DATABASE src;");
        Execute(c, "PRAGMA journal_mode=WAL;");
        Execute(c, "PRAGMA wal_checkpoint(TRUNCATE);");
        c.Close();
        return new Made(target, made, sourceGames, new FileInfo(target).Length);
    }

    private static List<string> Strings(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    private static void Execute(SqliteConnection c, string sql, params (string Name, object Value)[] parameters) => Execute(c, sql, null, parameters);

    private static void Execute(SqliteConnection c, string sql, SqliteTransaction? tx, params (string Name, object Value)[] parameters)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteScalar();
    }
}
