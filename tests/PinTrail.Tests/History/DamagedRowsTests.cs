using System.IO.Compression;
using Microsoft.Data.Sqlite;
using PinTrail.Cli;
using PinTrail.History;
using PinTrail.Records;
using PinTrail.Platform.Input;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.History;

/// <summary>Rows of history.db changed by hand or by a fault: each is checked when read, never trusted.</summary>
[Collection("statics")]
public sealed class DamagedRowsTests
{
    private const int Stored = 4;

    /// <summary>A history of four games of one run; game 2 then gets <paramref name="sql"/> (with $id its id).</summary>
    private static TempFolder Tampered(string sql)
    {
        var dir = new TempFolder();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }))
        {
            // one run: a replay plays its games from the first
            var run = HistoryStoreTests.Session();
            for (int i = 1; i <= Stored; i++) store.Add(run, HistoryStoreTests.Game(i, (i - 1) * 50, 50));
            store.Flush();
        }
        using var c = new SqliteConnection($"Data Source={dir[SqliteHistory.FileName]};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql.Replace("$id", "2", StringComparison.Ordinal);
        cmd.Parameters.AddWithValue("$blob", Bomb);
        cmd.ExecuteNonQuery();
        return dir;
    }

    // 50 KB that claims two million frames, as a frames blob does.
    private static readonly byte[] Bomb = MakeBomb(2_000_000);

    private static byte[] MakeBomb(int frames)
    {
        var buffer = new MemoryStream();
        buffer.WriteByte(2);
        using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(BitConverter.GetBytes(frames));
            var frame = new byte[13];
            for (int i = 0; i < frames; i++) deflate.Write(frame);
        }
        return buffer.ToArray();
    }

    public static TheoryData<string, string> BadSummaries => new()
    {
        { "rolls that are not JSON", "UPDATE game SET rolls = 'not json' WHERE id = $id;" },
        { "a roll out of range", "UPDATE game SET rolls = '[10, 11]' WHERE id = $id;" },
        { "too many rolls", "UPDATE game SET rolls = '[" + string.Join(",", Enumerable.Repeat(1, 22)) + "]' WHERE id = $id;" },
        { "a time that is garbage", "UPDATE game SET played_at = 'garbage' WHERE id = $id;" },
        { "a score over int32", "UPDATE game SET score = 99999999999 WHERE id = $id;" },
        { "a mode that is a number", "UPDATE game SET mode = 42 WHERE id = $id;" },
        { "a ball out of range", "UPDATE ball SET count = 99 WHERE game_id = $id AND seq = 0;" },
        { "a ball path of odd length", "UPDATE ball SET path = x'0102030405' WHERE game_id = $id AND seq = 0;" },
    };

    [Theory]
    [MemberData(nameof(BadSummaries))]
    public void A_bad_row_is_skipped_and_counted_and_the_others_are_read(string what, string sql)
    {
        using var dir = Tampered(sql);
        using var store = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { });
        var games = store.Games();
        var pins = store.AllBallPins();
        bool ballRow = sql.StartsWith("UPDATE ball", StringComparison.Ordinal), pathRow = sql.Contains("path", StringComparison.Ordinal);
        Assert.Equal(ballRow ? Stored : Stored - 1, games.Count);
        Assert.Equal(ballRow ? 0 : 1, store.Unreadable);
        if (ballRow)
        {
            // the game is listed without its balls rather than with a part of them (the pins' list reads no paths)
            Assert.True(pathRow == pins.ContainsKey(games[1].Id), what);
            Assert.Empty(store.Balls(games[1].Id));
            Assert.Equal(3, store.Balls(games[2].Id).Count);
        }
        var stats = Stats.From(games, pins);
        Assert.Equal(games.Count, stats.Games);

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["--history", "--data-dir", dir.Path], output, error));
        Assert.Equal(games.Count, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(ballRow ? "" : "pintrail: 1 stored game could not be read" + Environment.NewLine, error.ToString());
        Assert.Equal(0, CommandLine.Run(["--stats", "--json", "--data-dir", dir.Path], new StringWriter(), new StringWriter()));
    }

    public static TheoryData<string, string> BadRecordings => new()
    {
        { "truncated frames", "UPDATE game SET frames = substr(frames, 1, 9) WHERE id = $id;" },
        { "garbage frames", "UPDATE game SET frames = randomblob(300) WHERE id = $id;" },
        { "a recording of version 99", "UPDATE game SET frames = x'63' || substr(frames, 2) WHERE id = $id;" },
        { "an empty frames blob", "UPDATE game SET frames = x'' WHERE id = $id;" },
        { "a negative frame count", "UPDATE game SET frame_count = -1 WHERE id = $id;" },
        { "a frame count of zero", "UPDATE game SET frame_count = 0 WHERE id = $id;" },
        { "a sensitivity of 1e308", "UPDATE session SET mouse_sensitivity = 1e308;" },
        { "settings that are not JSON", "UPDATE session SET settings = '{{{';" },
        { "two million frames in 50 KB", "UPDATE game SET frames = $blob, frame_count = 2000000 WHERE id = $id;" },
    };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void A_damaged_recording_is_refused_with_a_line_and_its_own_exit_code(string what, string sql)
    {
        using var dir = Tampered(sql);
        using (var store = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { }))
            Assert.Throws<InvalidDataException>(() => store.Replay(2));

        var error = new StringWriter();
        // game 3's run holds game 2's piece: it is refused too
        foreach (var id in new[] { "2", "3" })
        {
            error.GetStringBuilder().Clear();
            Assert.Equal(HistoryCommands.ExitDamagedRecording, CommandLine.Run(["--replay", id, "--headless", "--data-dir", dir.Path], new StringWriter(), error));
            Assert.StartsWith($"pintrail: the recording of game {id} is damaged (", error.ToString());
        }
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void A_recording_with_a_pointer_that_is_not_a_number_is_refused()
    {
        using var dir = new TempFolder();
        using var store = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { });
        var game = HistoryStoreTests.Game(1, 0, 5) with
        {
            Frames = [new RecordedFrame(1f / 60, new InputFrame { PointerPosition = new(float.NaN, 3) })],
        };
        store.Add(HistoryStoreTests.Session(), game);
        store.Flush();
        Assert.Throws<InvalidDataException>(() => store.Replay(1));
    }
}
