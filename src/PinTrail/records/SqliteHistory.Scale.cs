using System.IO.Compression;
using Microsoft.Data.Sqlite;
using PinTrail.Platform.Input;

namespace PinTrail.Records;

// What keeps the history as quick at 100,000 games as at 100: the integrity check off the opening's path, running
// totals beside the games, pages of games read by id, and compact ball paths.
public sealed partial class SqliteHistory
{
    private static void Check(SqliteConnection c)
    {
        var check = Scalar(c, "PRAGMA quick_check;") as string;
        if (check != "ok") throw new InvalidDataException("integrity check: " + check);
        // The check read every page into this connection's cache, which the appends that follow do not need.
        Execute(c, "PRAGMA shrink_memory;");
    }

    /// <summary>Stops the check where it is; under <see cref="_gate"/>, so that its connection is not closed meanwhile.</summary>
    private void Interrupt()
    {
        if (_checking?.Handle is { } handle) SQLitePCL.raw.sqlite3_interrupt(handle);
    }

    /// <summary>
    /// The writer's first task: the whole file's integrity check, before anything is written to it. A damaged file is
    /// moved aside as an opening would; games that end meanwhile wait on the queue, the frame never does.
    /// </summary>
    private void CheckBeforeWriting()
    {
        var c = _connection;
        if (c is null) return;
        lock (_gate)
        {
            if (_closing) return;
            _checking = c;
        }
        string? damage = null;
        try
        {
            Check(c);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SQLITE_INTERRUPT)
        {
            // the run ended first: its last games are written unchecked, and SQLite reports the damage it meets
            return;
        }
        catch (Exception e) when (IsDamage(e))
        {
            damage = e.Message;
        }
        catch (SqliteException)
        {
            // the file cannot be read now (locked, gone for the moment): checked again before the next write
            return;
        }
        finally
        {
            lock (_gate) _checking = null;
        }
        _checkFirst = false;
        if (damage != null) Damaged(damage);
    }

    /// <summary>The writer found the file damaged: it goes aside and a new one is started, as an opening does.</summary>
    private void Damaged(string reason)
    {
        _connection?.Dispose();
        _connection = null;
        // the runs' rows went with the file
        _sessions.Clear();
        var aside = MoveAside(FilePath, _log, _asideStamp);
        if (aside is null)
        {
            _log($"history.db could not be read ({reason}) and could not be moved aside: it is kept as it is, history is not kept in this run");
            Notice = "History is not being saved: history.db is damaged and could not be moved aside.";
            _reopen = false;
            _discard = true;
            return;
        }
        _log($"history.db could not be read ({reason}); moved aside to {Path.GetFileName(aside)}, a new one is started");
        try
        {
            _connection = OpenChecked(FilePath, _log, out bool checkedNow);
            _checkFirst = !checkedNow;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _reopen = true;
            Unavailable(e.Message);
        }
    }

    // ---- running totals ----

    private const string TotalsName = "statistics";

    private readonly record struct TotalsRow(long Version, long ThroughId, int Unreadable, string? Body);

    private static TotalsRow? ReadTotals(SqliteConnection c, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT version, through_id, unreadable, body FROM totals WHERE name = $name;";
        cmd.Parameters.AddWithValue("$name", TotalsName);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        try
        {
            return new TotalsRow(Integer(r, 0), Integer(r, 1), Int32(r, 2, 0, int.MaxValue), Text(r, 3));
        }
        catch (InvalidDataException)
        {
            // counted again from the rows
            return new TotalsRow(-1, 0, 0, null);
        }
    }

    private static void WriteTotals(SqliteConnection c, SqliteTransaction tx, long version, long throughId, int unreadable, string? body)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO totals (name, version, through_id, unreadable, body) VALUES ($name, $version, $through, $unreadable, $body)
            ON CONFLICT (name) DO UPDATE SET version = excluded.version, through_id = excluded.through_id, unreadable = excluded.unreadable, body = excluded.body;
            """;
        cmd.Parameters.AddWithValue("$name", TotalsName);
        cmd.Parameters.AddWithValue("$version", version);
        cmd.Parameters.AddWithValue("$through", throughId);
        cmd.Parameters.AddWithValue("$unreadable", unreadable);
        cmd.Parameters.AddWithValue("$body", body ?? "");
        cmd.ExecuteNonQuery();
    }

    private static long MaxGameId(SqliteConnection c, SqliteTransaction? tx = null, long? below = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = below is null ? "SELECT max(id) FROM game;" : "SELECT max(id) FROM game WHERE id < $below;";
        if (below is { } b) cmd.Parameters.AddWithValue("$below", b);
        return cmd.ExecuteScalar() is long id ? id : 0;
    }

    /// <summary>
    /// Adds the game just written to the totals, in its own transaction, when they were up to date with the game before
    /// it; otherwise they stay as they are and the next reader counts on from where they stopped. The game is read back
    /// as any reader reads it, so the totals are those a count over the rows gives.
    /// </summary>
    private void CountIn(SqliteConnection c, SqliteTransaction tx, long gameId)
    {
        var row = ReadTotals(c, tx) ?? new TotalsRow(_tally!.Version, 0, 0, null);
        if (row.Version != _tally!.Version || row.ThroughId != MaxGameId(c, tx, below: gameId)) return;
        try
        {
            var (body, unreadable) = CountGames(c, tx, _tally, NullIfEmpty(row.Body), row.Unreadable, gameId - 1, gameId);
            WriteTotals(c, tx, _tally.Version, gameId, unreadable, body);
        }
        catch (InvalidDataException)
        {
            // totals that cannot be read are left behind: the next reader counts them again, the game is stored all the same
        }
    }

    /// <summary>The games with ids after <paramref name="after"/> (up to <paramref name="through"/>) added to the totals, in id order.</summary>
    private static (string? Body, int Unreadable) CountGames(SqliteConnection c, SqliteTransaction? tx, IHistoryTally tally, string? body, int unreadable,
        long after, long through)
    {
        using var games = c.CreateCommand();
        games.Transaction = tx;
        games.CommandText = $"SELECT {SummaryColumns} FROM game g JOIN session s ON s.id = g.session_id WHERE g.id > $after AND g.id <= $through ORDER BY g.id;";
        games.Parameters.AddWithValue("$after", after);
        games.Parameters.AddWithValue("$through", through);
        using var balls = c.CreateCommand();
        balls.Transaction = tx;
        balls.CommandText = $"SELECT game_id, {BallColumnsOf(c, tx)} FROM ball WHERE game_id > $after AND game_id <= $through ORDER BY game_id, seq;";
        balls.Parameters.AddWithValue("$after", after);
        balls.Parameters.AddWithValue("$through", through);

        var players = ReadPlayersLenient(c, tx, after, through);
        using var g = games.ExecuteReader();
        using var b = balls.ExecuteReader();
        bool more = b.Read();
        var pins = new List<BallRecord>(21);
        while (g.Read())
        {
            GameSummary game;
            try
            {
                game = ReadSummary(g);
            }
            catch (InvalidDataException)
            {
                unreadable++;
                continue;
            }
            // the balls of this game, as a read of every ball's pins takes them: whole or not at all
            pins.Clear();
            bool bad = false;
            while (more)
            {
                long id;
                try
                {
                    id = Integer(b, 0);
                }
                catch (InvalidDataException)
                {
                    more = b.Read();
                    continue;
                }
                if (id > game.Id) break;
                if (id == game.Id && !bad)
                {
                    try
                    {
                        if (pins.Count >= MaxBalls(players.GetValueOrDefault(game.Id))) throw new InvalidDataException("more balls than a game has");
                        pins.Add(ReadBall(b, 1, withPath: false));
                    }
                    catch (InvalidDataException)
                    {
                        bad = true;
                    }
                }
                more = b.Read();
            }
            // the totals are the default profile's: a game of a line-up counts as its seat's, or not at all
            var seats = players.GetValueOrDefault(game.Id);
            if (seats is { Count: 0 })
            {
                unreadable++;
                continue;
            }
            if (CountedAs(game, seats, bad || pins.Count == 0 ? null : pins) is not { } counted) continue;
            body = tally.Add(body, counted.Game, counted.Balls);
        }
        return (body, unreadable);
    }

    public HistoryTotals Totals(IHistoryTally tally, bool recount = false)
    {
        using var c = OpenReader();
        long max = MaxGameId(c);
        var row = HasTotals(c) ? ReadTotals(c) : null;
        if (!recount && row is { } up && up.Version == tally.Version && up.ThroughId == max) return new HistoryTotals(NullIfEmpty(up.Body), up.Unreadable);
        // counted on from where the totals stopped, or from the first game when they were kept by other rules
        var none = new TotalsRow(tally.Version, 0, 0, null);
        var from = !recount && row is { } r && r.Version == tally.Version && r.ThroughId < max ? r : none;
        (string? Body, int Unreadable) counted;
        try
        {
            counted = CountGames(c, null, tally, NullIfEmpty(from.Body), from.Unreadable, from.ThroughId, max);
        }
        catch (InvalidDataException) when (from != none)
        {
            // the kept totals cannot be read: all the games are counted again
            counted = CountGames(c, null, tally, null, 0, 0, max);
        }
        KeepTotals(row, tally.Version, max, counted.Unreadable, counted.Body);
        return new HistoryTotals(counted.Body, counted.Unreadable);
    }

    private static string? NullIfEmpty(string? body) => string.IsNullOrEmpty(body) ? null : body;

    private static bool HasTotals(SqliteConnection c) => HasObject(c, "table", "totals");

    /// <summary>Keeps counted totals, unless the writer has moved them on meanwhile; a file that cannot be written keeps none.</summary>
    private void KeepTotals(TotalsRow? seen, long version, long throughId, int unreadable, string? body)
    {
        try
        {
            using var c = new SqliteConnection(_connectionString);
            c.Open();
            if (!HasTotals(c)) return;
            using var tx = c.BeginTransaction(deferred: false);
            if (ReadTotals(c, tx) != seen || MaxGameId(c, tx) != throughId) return;
            WriteTotals(c, tx, version, throughId, unreadable, body);
            tx.Commit();
        }
        catch (SqliteException)
        {
            // read-only, locked or full: counted again next time
        }
    }

    public IReadOnlyList<GameSummary> Page(long? from, bool older, int count)
    {
        using var c = OpenReader();
        var list = new List<GameSummary>(count);
        long? at = from;
        // rows that cannot be read are passed over; a page reads on past them
        while (list.Count < count)
        {
            using var cmd = c.CreateCommand();
            string where = at is null ? "" : older ? "WHERE g.id < $at" : "WHERE g.id > $at";
            cmd.CommandText = $"SELECT {SummaryColumns} FROM game g JOIN session s ON s.id = g.session_id {where} ORDER BY g.id {(older ? "DESC" : "ASC")} LIMIT $n;";
            if (at is { } a) cmd.Parameters.AddWithValue("$at", a);
            cmd.Parameters.AddWithValue("$n", count - list.Count);
            using var r = cmd.ExecuteReader();
            int read = 0;
            while (r.Read())
            {
                read++;
                at = r.GetInt64(0);
                try
                {
                    list.Add(ReadSummary(r));
                }
                catch (InvalidDataException)
                {
                }
            }
            if (read == 0) break;
        }
        return list;
    }

    /// <summary>
    /// A game's ball paths in one piece: x and z of each point in hundredths of a game unit (a millimetre), each as its
    /// difference from where the two points before it lead, as zigzag varints, deflated behind a version byte. Null when a path holds a point this
    /// cannot keep (the paths are then stored raw with each ball, as before).
    /// </summary>
    /// <summary>
    /// A game's start snapshot in the start column: the JSON as text before, now a blob of a version byte and the
    /// JSON's UTF-8 packed with brotli (version 1), or told as copies from <see cref="Baseline"/> and the bytes between
    /// them, packed with brotli (version 2: what changes from one game's snapshot to the next is a few numbers, so
    /// 1.6 KB of JSON takes about 0.1 KB), whichever is smaller. Each reads, and so does the text.
    /// </summary>
    internal static partial class StartSnapshot
    {
        private const byte Packed = 1, FromBaseline = 2;
        private const int MaxBytes = 4 << 20;
        // a copy of fewer bytes costs about what its bytes would
        private const int MinCopy = 6;

        private static readonly byte[] BaselineBytes = System.Text.Encoding.UTF8.GetBytes(Baseline);
        private static readonly Dictionary<int, List<int>> BaselineAt = IndexOf(BaselineBytes);

        public static byte[] Pack(string json)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(json);
            var plain = Brotli.Pack(Packed, bytes);
            var fromBaseline = Brotli.Pack(FromBaseline, Delta(bytes));
            return fromBaseline.Length < plain.Length ? fromBaseline : plain;
        }

        /// <summary>Throws <see cref="InvalidDataException"/> on a value that is no snapshot.</summary>
        public static string Read(object stored) => stored switch
        {
            string text => text,
            byte[] { Length: > 1 } packed when packed[0] == Packed => Utf8(Brotli.Unpack(packed, MaxBytes)),
            byte[] { Length: > 1 } packed when packed[0] == FromBaseline => Utf8(Undelta(Brotli.Unpack(packed, MaxBytes))),
            _ => throw new InvalidDataException("a start snapshot of an unknown kind"),
        };

        private static Dictionary<int, List<int>> IndexOf(byte[] bytes)
        {
            var at = new Dictionary<int, List<int>>();
            for (int i = 0; i + 4 <= bytes.Length; i++)
            {
                int key = BitConverter.ToInt32(bytes, i);
                if (!at.TryGetValue(key, out var list)) at[key] = list = [];
                list.Add(i);
            }
            return at;
        }

        /// <summary>The length, then literal bytes and copies from the baseline in turn, ending on literal bytes (maybe none).</summary>
        internal static byte[] Delta(byte[] target)
        {
            var raw = new MemoryStream();
            Put(raw, target.Length);
            int i = 0, literalFrom = 0;
            while (i < target.Length)
            {
                int longest = 0, from = 0;
                if (i + 4 <= target.Length && BaselineAt.TryGetValue(BitConverter.ToInt32(target, i), out var candidates))
                    foreach (int c in candidates)
                    {
                        int n = 0;
                        while (i + n < target.Length && c + n < BaselineBytes.Length && target[i + n] == BaselineBytes[c + n]) n++;
                        if (n > longest) (longest, from) = (n, c);
                    }
                if (longest < MinCopy)
                {
                    i++;
                    continue;
                }
                Put(raw, i - literalFrom);
                raw.Write(target, literalFrom, i - literalFrom);
                Put(raw, longest);
                Put(raw, from);
                i += longest;
                literalFrom = i;
            }
            Put(raw, i - literalFrom);
            raw.Write(target, literalFrom, i - literalFrom);
            return raw.ToArray();
        }

        private static byte[] Undelta(byte[] raw)
        {
            int at = 0;
            long total = Get(raw, ref at);
            if (total < 0 || total > MaxBytes) throw new InvalidDataException($"a start snapshot of {total} bytes");
            var bytes = new byte[total];
            int made = 0;
            while (true)
            {
                long literal = Get(raw, ref at);
                if (literal < 0 || literal > total - made || literal > raw.Length - at) throw new InvalidDataException("a start snapshot's bytes that are not there");
                Array.Copy(raw, at, bytes, made, literal);
                (at, made) = (at + (int)literal, made + (int)literal);
                if (made == total) break;
                long length = Get(raw, ref at), from = Get(raw, ref at);
                if (length <= 0 || length > total - made || from < 0 || from > BaselineBytes.Length - length)
                    throw new InvalidDataException("a start snapshot's copy from outside its baseline");
                Array.Copy(BaselineBytes, from, bytes, made, length);
                made += (int)length;
            }
            if (at != raw.Length) throw new InvalidDataException("a start snapshot with bytes after its end");
            return bytes;
        }

        private static void Put(Stream to, long value)
        {
            ulong u = (ulong)value;
            for (; u >= 0x80; u >>= 7) to.WriteByte((byte)(u | 0x80));
            to.WriteByte((byte)u);
        }

        private static long Get(byte[] raw, ref int at)
        {
            ulong u = 0;
            for (int shift = 0; shift < 63; shift += 7)
            {
                if (at >= raw.Length) throw new InvalidDataException("a start snapshot that ends early");
                int b = raw[at++];
                u |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return (long)u;
            }
            throw new InvalidDataException("a start snapshot with a number too long");
        }

        private static string Utf8(byte[] bytes)
        {
            try
            {
                return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException("a start snapshot that is not text", e);
            }
        }
    }

    internal static class Traces
    {
        /// <summary>
        /// 1: each point as its difference from where the two before it lead, deflated. 2: from the third point on,
        /// each step guessed as the step two samples before, packed with brotli (1.9 KB to 1.1 KB a game): a sample
        /// is taken every third frame, and three frames hold two or three physics steps in turn, so the steps alternate.
        /// </summary>
        private const byte Version = 2;
        private const float Scale = 100f;
        private const int MaxPoints = MaxPathBytes / 8;
        private const int MaxRawBytes = 21 * (10 + MaxPoints * 2 * 10) + 10;

        /// <summary>Where point <paramref name="point"/> is guessed to be from the three before it (p1 the last).</summary>
        private static long Predict(int version, int point, long p1, long p2, long p3) => point switch
        {
            0 => 0,
            1 => p1,
            2 => 2 * p1 - p2,
            _ when version == 1 => 2 * p1 - p2,
            _ => p1 + (p2 - p3),
        };

        public static byte[]? Encode(IReadOnlyList<BallRecord> balls)
        {
            if (balls.Count > 21) return null;
            foreach (var ball in balls)
            {
                if (ball.Path.Length % 2 != 0 || ball.Path.Length / 2 > MaxPoints) return null;
                foreach (var v in ball.Path)
                    if (!float.IsFinite(v) || MathF.Abs(v) > 1e6f) return null;
            }
            var raw = new MemoryStream();
            {
                static void Put(Stream to, long value)
                {
                    ulong u = (ulong)((value << 1) ^ (value >> 63));
                    while (u >= 0x80)
                    {
                        to.WriteByte((byte)(u | 0x80));
                        u >>= 7;
                    }
                    to.WriteByte((byte)u);
                }
                Put(raw, balls.Count);
                foreach (var ball in balls)
                {
                    Put(raw, ball.Path.Length / 2);
                    long x1 = 0, z1 = 0, x2 = 0, z2 = 0, x3 = 0, z3 = 0;
                    for (int i = 0; i + 1 < ball.Path.Length; i += 2)
                    {
                        long x = (long)MathF.Round(ball.Path[i] * Scale), z = (long)MathF.Round(ball.Path[i + 1] * Scale);
                        Put(raw, x - Predict(Version, i / 2, x1, x2, x3));
                        Put(raw, z - Predict(Version, i / 2, z1, z2, z3));
                        (x3, z3, x2, z2, x1, z1) = (x2, z2, x1, z1, x, z);
                    }
                }
            }
            return Brotli.Pack(Version, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }

        /// <summary>Throws <see cref="InvalidDataException"/> on bytes that are not a game's traces.</summary>
        public static float[][] Decode(byte[] data)
        {
            if (data.Length < 2 || data[0] is < 1 or > Version) throw new InvalidDataException("traces of an unknown kind");
            int version = data[0];
            byte[] raw;
            if (version == 2) raw = Brotli.Unpack(data, MaxRawBytes);
            else try
            {
                // never more than the most a game's traces can take
                using var inflate = new DeflateStream(new MemoryStream(data, 1, data.Length - 1), CompressionMode.Decompress);
                using var all = new MemoryStream();
                var chunk = new byte[16384];
                int n;
                while ((n = inflate.Read(chunk)) > 0)
                {
                    if (all.Length + n > MaxRawBytes) throw new InvalidDataException("traces larger than a game's");
                    all.Write(chunk, 0, n);
                }
                raw = all.ToArray();
            }
            catch (IOException e)
            {
                throw new InvalidDataException("traces that cannot be inflated", e);
            }
            int at = 0;
            {
                long Get()
                {
                    ulong u = 0;
                    for (int shift = 0; shift < 64; shift += 7)
                    {
                        int b = at < raw.Length ? raw[at++] : -1;
                        if (b < 0) throw new InvalidDataException("traces that end early");
                        u |= (ulong)(b & 0x7F) << shift;
                        if (b < 0x80) return (long)(u >> 1) ^ -(long)(u & 1);
                    }
                    throw new InvalidDataException("traces with a number too long");
                }
                long count = Get();
                if (count is < 0 or > 21) throw new InvalidDataException($"traces of {count} balls");
                var paths = new float[count][];
                for (int k = 0; k < count; k++)
                {
                    long points = Get();
                    if (points < 0 || points > MaxPoints) throw new InvalidDataException($"a trace of {points} points");
                    var path = new float[points * 2];
                    long x1 = 0, z1 = 0, x2 = 0, z2 = 0, x3 = 0, z3 = 0;
                    for (int i = 0; i < path.Length; i += 2)
                    {
                        long x = Predict(version, i / 2, x1, x2, x3) + Get(), z = Predict(version, i / 2, z1, z2, z3) + Get();
                        path[i] = x / Scale;
                        path[i + 1] = z / Scale;
                        (x3, z3, x2, z2, x1, z1) = (x2, z2, x1, z1, x, z);
                    }
                    paths[k] = path;
                }
                return paths;
            }
        }
    }
}
