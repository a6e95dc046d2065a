using Microsoft.Data.Sqlite;
using PinTrail.History;
using PinTrail.Records;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.History;

/// <summary>The history's running totals, its compact ball paths and its integrity check off the opening's path.</summary>
public sealed class HistoryScaleTests
{
    private static void Sql(string folder, string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteHistory.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(string folder, string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteHistory.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>The figures as the statistics counted them before totals were kept: every game and every ball's pins.</summary>
    private static string CountedOverEveryRow(SqliteHistory store)
    {
        var stats = Stats.From(store.Games(), store.AllBallPins());
        return stats.ToJson() + "\n" + stats.ToText() + "\nunreadable " + store.Unreadable;
    }

    private static string FromTotals(IHistoryReader store)
    {
        var (stats, unreadable) = Stats.Read(store);
        return stats.ToJson() + "\n" + stats.ToText() + "\nunreadable " + unreadable;
    }

    [Fact]
    public void Totals_kept_as_the_autopilot_games_are_stored_give_every_figure_a_count_over_all_the_rows_gives()
    {
        using var rec = ReplayTests.Record("MainGame", 8, seed: 3, tally: StatsTally.Instance);
        var store = rec.Store;
        // games beside the autopilot's: one that fell, one whose balls do not line up with its rolls (rates only)
        store.Add(HistoryStoreTests.Session(), HistoryStoreTests.Game(1, 0, 5, score: 17));
        store.Add(HistoryStoreTests.Session(), HistoryStoreTests.Game(2, 5, 5) with { Rolls = [3, 4, 10, 10] });
        store.Flush();
        long max = (long)Scalar(rec.Dir.Path, "SELECT max(id) FROM game;")!;
        Assert.Equal(10, max);
        // the writer kept them up to date, game by game: nothing is left for a reader to count
        Assert.Equal(max, (long)Scalar(rec.Dir.Path, "SELECT through_id FROM totals;")!);
        var expected = CountedOverEveryRow(store);
        Assert.Contains("\"games\":10,", expected);
        Assert.Equal(expected, FromTotals(store));
    }

    public static TheoryData<string, string> SpoiltTotals => new()
    {
        { "three games behind: stored by a store that keeps no totals", "" },
        { "missing", "DELETE FROM totals;" },
        { "kept by other rules", "UPDATE totals SET version = 0;" },
        { "not readable", "UPDATE totals SET body = '{\"games\":';" },
        { "behind and not readable", "UPDATE totals SET through_id = 2, body = '[]';" },
    };

    [Theory]
    [MemberData(nameof(SpoiltTotals))]
    public void Totals_that_are_missing_stale_or_spoilt_are_counted_again_from_the_rows_and_kept(string what, string spoil)
    {
        using var dir = new TempFolder();
        var session = HistoryStoreTests.Session();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance))
        {
            for (int i = 1; i <= 6; i++)
                store.Add(session, HistoryStoreTests.Game(i, (i - 1) * 5, 5, score: 20 * i) with { Ending = i % 2 == 0 ? "completed" : "fell" });
            store.Flush();
        }
        using (var store = SqliteHistory.Open(dir.Path, _ => { }))
        {
            for (int i = 1; i <= 3; i++) store.Add(HistoryStoreTests.Session(9), HistoryStoreTests.Game(i, 0, 5, score: 33 * i) with { Rolls = [10, 10, 1] });
            store.Flush();
        }
        Assert.Equal(6L, (long)Scalar(dir.Path, "SELECT through_id FROM totals;")!);
        // a row not yet counted that a reader passes over: unreadable to both
        Sql(dir.Path, "UPDATE game SET mode = 'Bowls' WHERE id = 8;");
        using var again = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance);
        var expected = CountedOverEveryRow(again);
        Assert.Contains("unreadable 1", expected);
        if (spoil != "") Sql(dir.Path, spoil);
        Assert.True(expected == FromTotals(again), what);
        // kept again: the next read is one row
        Assert.Equal(9L, (long)Scalar(dir.Path, "SELECT through_id FROM totals;")!);
        Assert.Equal(expected, FromTotals(again));
    }

    [Fact]
    public void A_page_of_games_reads_from_an_id_either_way_and_passes_over_rows_it_cannot_read()
    {
        using var dir = new TempFolder();
        using var store = SqliteHistory.Open(dir.Path, _ => { });
        for (int i = 1; i <= 20; i++) store.Add(HistoryStoreTests.Session(), HistoryStoreTests.Game(i, 0, 1));
        store.Flush();
        Sql(dir.Path, "UPDATE game SET rolls = 'no' WHERE id IN (15, 16);");
        Assert.Equal([20, 19, 18, 17, 14, 13], store.Page(null, older: true, 6).Select(g => g.Id));
        Assert.Equal([12, 11, 10], store.Page(13, older: true, 3).Select(g => g.Id));
        Assert.Equal([14, 17, 18], store.Page(13, older: false, 3).Select(g => g.Id));
        Assert.Equal([2, 1], store.Page(3, older: true, 6).Select(g => g.Id));
        Assert.Empty(store.Page(20, older: false, 6));
    }

    [Fact]
    public void A_games_ball_paths_are_kept_in_one_compact_piece_and_paths_stored_by_earlier_versions_still_read()
    {
        using var rec = ReplayTests.Record("MainGame", 1, seed: 5);
        var store = rec.Store;
        long id = store.Games()[0].Id;
        var balls = store.Balls(id);
        Assert.NotEmpty(balls);
        Assert.All(balls, b => Assert.True(b.Path.Length > 4, "every ball has its path"));
        long compact = (long)Scalar(rec.Dir.Path, $"SELECT length(traces) FROM game WHERE id = {id};")!;
        Assert.Equal(0L, (long)Scalar(rec.Dir.Path, $"SELECT sum(length(path)) FROM ball WHERE game_id = {id};")!);
        long raw = balls.Sum(b => b.Path.Length * 4L);
        Assert.True(compact * 4 < raw, $"{compact} bytes of traces for {raw} bytes of points");

        // the same game as an earlier version stored it: each ball's path raw beside its pins
        var points = balls.Select(b => b.Path).ToList();
        using (var c = new SqliteConnection($"Data Source={rec.Dir[SqliteHistory.FileName]};Pooling=False"))
        {
            c.Open();
            for (int k = 0; k < points.Count; k++)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "UPDATE ball SET path = $p WHERE game_id = $g AND seq = $s;";
                var bytes = new byte[points[k].Length * 4];
                Buffer.BlockCopy(points[k], 0, bytes, 0, bytes.Length);
                cmd.Parameters.AddWithValue("$p", bytes);
                cmd.Parameters.AddWithValue("$g", id);
                cmd.Parameters.AddWithValue("$s", k);
                cmd.ExecuteNonQuery();
            }
            using var clear = c.CreateCommand();
            clear.CommandText = $"UPDATE game SET traces = NULL WHERE id = {id};";
            clear.ExecuteNonQuery();
        }
        Assert.Equal(points, store.Balls(id).Select(b => b.Path));
    }

    [Fact]
    public void Paths_come_back_to_the_hundredth_of_a_unit_and_damaged_traces_read_as_no_balls()
    {
        BallRecord Ball(float[] path) => new() { Row = 0, BallInRow = 0, Standing = 1023, Knocked = 1, Count = 1, Path = path };
        float[][] paths = [[0.004f, -312.456f, 5.399f, -0.011f, -5.4f, 10f], [], [1e5f, -1e5f]];
        var traces = SqliteHistory.Traces.Encode(paths.Select(Ball).ToList())!;
        var back = SqliteHistory.Traces.Decode(traces);
        Assert.Equal(paths.Length, back.Length);
        for (int k = 0; k < paths.Length; k++)
        {
            Assert.Equal(paths[k].Length, back[k].Length);
            for (int i = 0; i < paths[k].Length; i++) Assert.InRange(back[k][i] - paths[k][i], -0.0051f, 0.0051f);
        }
        // a point this cannot keep: the paths stay raw with each ball
        Assert.Null(SqliteHistory.Traces.Encode([Ball([float.NaN, 0])]));
        foreach (var bad in new[] { traces[..^3], [2, 0, 0], [1, 0, 0], [3, 0, 0], [1], traces.Select((b, i) => i == 0 ? b : (byte)~b).ToArray() })
            Assert.Throws<InvalidDataException>(() => SqliteHistory.Traces.Decode(bad));
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("{}", 1)]
    [InlineData("Zoë 日本\u0301", 1)]
    [InlineData("{\"Version\":1,\"Scene\":\"Zoë 日本\u0301\"}", 2)]
    [InlineData(SqliteHistory.StartSnapshot.Baseline, 2)]
    [InlineData(SqliteHistory.StartSnapshot.Baseline + SqliteHistory.StartSnapshot.Baseline + "\"Z\"", 2)]
    public void A_start_snapshot_comes_back_to_the_byte_told_from_the_baseline_or_packed_alone_whichever_is_smaller(string json, int version)
    {
        var packed = SqliteHistory.StartSnapshot.Pack(json);
        Assert.Equal(version, packed[0]);
        Assert.Equal(json, SqliteHistory.StartSnapshot.Read(packed));
        Assert.Equal(json, SqliteHistory.StartSnapshot.Read(Platform.Input.Brotli.Pack(1, System.Text.Encoding.UTF8.GetBytes(json))));
        Assert.Equal(json, SqliteHistory.StartSnapshot.Read(json));
    }

    [Fact]
    public void A_start_snapshot_that_is_damaged_or_copies_from_outside_its_baseline_is_refused()
    {
        var told = SqliteHistory.StartSnapshot.Delta(System.Text.Encoding.UTF8.GetBytes(SqliteHistory.StartSnapshot.Baseline + "x"));
        Assert.Equal(SqliteHistory.StartSnapshot.Baseline + "x", SqliteHistory.StartSnapshot.Read(Platform.Input.Brotli.Pack(2, told)));
        int length = SqliteHistory.StartSnapshot.Baseline.Length;
        byte[][] bad =
        [
            told[..^1], [.. told, 0],
            // all 1,5xx bytes as one copy from one byte too far into the baseline
            [.. Varint(length), 0, .. Varint(length), .. Varint(1), 0],
            // a copy of nothing, a length past the limit
            [.. Varint(3), 0, 0, 0, 0], [.. Varint(5 << 20), 0],
        ];
        foreach (var raw in bad)
            Assert.Throws<InvalidDataException>(() => SqliteHistory.StartSnapshot.Read(Platform.Input.Brotli.Pack(2, raw)));
        foreach (var stored in new object[] { new byte[] { 3, 0, 0 }, new byte[] { 2 }, new byte[] { 2, 1, 2, 3 }, 17L })
            Assert.Throws<InvalidDataException>(() => SqliteHistory.StartSnapshot.Read(stored));
    }

    private static byte[] Varint(long value)
    {
        var bytes = new List<byte>();
        for (ulong u = (ulong)value; ; u >>= 7)
        {
            if (u < 0x80)
            {
                bytes.Add((byte)u);
                return [.. bytes];
            }
            bytes.Add((byte)(u | 0x80));
        }
    }

    [Fact]
    public void A_game_stored_by_the_builds_before_with_deflated_frames_and_paths_and_a_snapshot_in_text_reads_and_replays_the_same()
    {
        using var rec = ReplayTests.Record("MainGame", 2, seed: 5);
        var store = rec.Store;
        long id = store.Games()[1].Id;
        var now = store.Replay(id)!;
        var balls = store.Balls(id);
        Assert.Equal((5L, "blob"), ((long)Scalar(rec.Dir.Path, $"SELECT unicode(frames) FROM game WHERE id = {id};")!,
            (string)Scalar(rec.Dir.Path, $"SELECT typeof(start) FROM game WHERE id = {id};")!));
        long packed = (long)Scalar(rec.Dir.Path, $"SELECT length(frames) + length(start) + length(traces) FROM game WHERE id = {id};")!;
        // the snapshot told from the baseline: a few of its numbers differ from a game's to the next
        long start = (long)Scalar(rec.Dir.Path, $"SELECT length(start) FROM game WHERE id = {id};")!;
        long alone = Platform.Input.Brotli.Pack(1, System.Text.Encoding.UTF8.GetBytes(now.StartState!)).Length;
        Assert.Equal(2L, (long)Scalar(rec.Dir.Path, $"SELECT unicode(start) FROM game WHERE id = {id};")!);
        Assert.True(start * 3 < alone, $"{start} bytes told from the baseline, {alone} packed alone");

        // the row as the builds before wrote it: frames and paths deflated (each point as its difference from where
        // the two before it lead), the snapshot as its JSON
        var raw = new MemoryStream();
        void Put(long value)
        {
            ulong u = (ulong)((value << 1) ^ (value >> 63));
            for (; u >= 0x80; u >>= 7) raw.WriteByte((byte)(u | 0x80));
            raw.WriteByte((byte)u);
        }
        Put(balls.Count);
        foreach (var ball in balls)
        {
            Put(ball.Path.Length / 2);
            var at = new long[2][];
            for (int axis = 0; axis < 2; axis++) at[axis] = new long[3];
            for (int i = 0; i < ball.Path.Length; i++)
            {
                var p = at[i % 2];
                long v = (long)MathF.Round(ball.Path[i] * 100), guess = i < 2 ? 0 : i < 4 ? p[1] : 2 * p[1] - p[0];
                Put(v - guess);
                (p[0], p[1]) = (p[1], v);
            }
        }
        using var deflated = new MemoryStream();
        deflated.WriteByte(1);
        using (var deflate = new System.IO.Compression.DeflateStream(deflated, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(raw.ToArray());
        using (var c = new SqliteConnection($"Data Source={rec.Dir[SqliteHistory.FileName]};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE game SET frames = $frames, start = $start, traces = $traces WHERE id = $id;";
            cmd.Parameters.AddWithValue("$frames", Platform.Input.InputFrameCodec.EncodeDeflated(now.Frames));
            cmd.Parameters.AddWithValue("$start", now.StartState);
            cmd.Parameters.AddWithValue("$traces", deflated.ToArray());
            cmd.Parameters.AddWithValue("$id", id);
            cmd.ExecuteNonQuery();
        }
        Assert.Equal("text", (string)Scalar(rec.Dir.Path, $"SELECT typeof(start) FROM game WHERE id = {id};")!);
        long before = (long)Scalar(rec.Dir.Path, $"SELECT length(frames) + length(CAST(start AS BLOB)) + length(traces) FROM game WHERE id = {id};")!;
        Assert.True(packed * 10 < before * 9, $"{packed} bytes now, {before} as the builds before stored the game");

        var old = store.Replay(id)!;
        Assert.Equal(now.StartState, old.StartState);
        Assert.Equal(now.Frames.Count, old.Frames.Count);
        for (int i = 0; i < now.Frames.Count; i++)
            Assert.True(BitConverter.SingleToInt32Bits(now.Frames[i].Input.PointerPosition.X) == BitConverter.SingleToInt32Bits(old.Frames[i].Input.PointerPosition.X)
                && now.Frames[i].FrameTime == old.Frames[i].FrameTime && now.Frames[i].Input.PointerHeld == old.Frames[i].Input.PointerHeld, $"frame {i}");
        Assert.Equal(balls.Select(b => b.Path), store.Balls(id).Select(b => b.Path));
        Assert.Null(ReplayTests.Play(store, id).Difference(store.Balls(id)));
    }

    [Fact]
    public void A_damaged_file_of_the_games_own_is_found_by_the_check_after_opening_and_moved_aside_as_it_was()
    {
        using var dir = new TempFolder();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }))
        {
            for (int i = 1; i <= 30; i++) store.Add(HistoryStoreTests.Session(), HistoryStoreTests.Game(i, (i - 1) * 200, 200));
            store.Flush();
        }
        // the journal folded in, the file left in WAL, then noise over a page in the middle of the games
        Sql(dir.Path, "PRAGMA wal_checkpoint(TRUNCATE);");
        var file = dir[SqliteHistory.FileName];
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(2, bytes[18]);
        for (int i = bytes.Length / 2; i < bytes.Length / 2 + 4096; i++) bytes[i] = (byte)(i * 131);
        File.WriteAllBytes(file, bytes);
        File.Delete(file + "-wal");
        File.Delete(file + "-shm");

        var log = new List<string>();
        using (var store = SqliteHistory.Open(dir.Path, log.Add))
        {
            Assert.IsType<SqliteHistory>(store);
            store.Add(HistoryStoreTests.Session(), HistoryStoreTests.Game(1, 0, 5));
            store.Flush();
            Assert.Single(store.Games());
        }
        var line = Assert.Single(log);
        Assert.StartsWith("history.db could not be read (", line);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SqliteHistory.FileName + ".bad-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), "the damaged file is kept as it was");
    }
}
