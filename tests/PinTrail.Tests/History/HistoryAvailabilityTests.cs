using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using PinTrail.Records;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.History;

/// <summary>
/// A healthy history.db that cannot be written for the moment (another program's lock, a full disk, two games
/// making it at once) is kept as it is, and the run's games reach it once it can be written.
/// </summary>
public class HistoryAvailabilityTests
{
    private static readonly SessionInfo Run = HistoryStoreTests.Session();

    private static ProcessStartInfo Probe(params string[] args)
    {
        var start = new ProcessStartInfo(ProbeHost.Dotnet())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PinTrail.StoreProbe.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>A history of <paramref name="games"/> games in <paramref name="folder"/>, in the journal mode asked for.</summary>
    private static void Seed(string folder, int games, string journal = "wal")
    {
        using (var store = (SqliteHistory)SqliteHistory.Open(folder, _ => { }))
        {
            for (int i = 1; i <= games; i++) store.Add(Run, HistoryStoreTests.Game(i, (i - 1) * 10, 10));
            store.Flush();
            Assert.Equal(games, store.Written);
        }
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteHistory.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA journal_mode={journal};";
        cmd.ExecuteNonQuery();
    }

    private static long GamesInFile(string folder)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteHistory.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM game;";
        return (long)cmd.ExecuteScalar()!;
    }

    [Theory]
    [InlineData("wal", "exclusive")]
    [InlineData("wal", "immediate")]
    [InlineData("delete", "exclusive")]
    [InlineData("delete", "immediate")]
    public void A_file_another_program_holds_is_kept_and_gets_the_runs_games_once_it_is_let_go(string journal, string lockKind)
    {
        using var dir = new TempFolder();
        Seed(dir.Path, 3, journal);
        using var holder = Process.Start(Probe("lock", dir[SqliteHistory.FileName], lockKind))!;
        try
        {
            Assert.Equal("locked", holder.StandardOutput.ReadLine());
            var log = new List<string>();
            using var store = (SqliteHistory)SqliteHistory.Open(dir.Path, log.Add);
            store.Add(Run, HistoryStoreTests.Game(1, 0, 10));
            store.Add(Run, HistoryStoreTests.Game(2, 10, 10));
            // held in memory, not stored, and the caller is not kept waiting for the lock
            Assert.False(store.WaitStored(Run, 2));
            Assert.Equal(2, store.Held);
            Assert.NotNull(store.Notice);
            Assert.Contains(log, l => l.StartsWith("history.db cannot be written now", StringComparison.Ordinal));

            holder.StandardInput.WriteLine();
            holder.WaitForExit();
            store.RetryNow();
            store.Flush();
            Assert.Equal(0, store.Held);
            Assert.Equal(2, store.Written);
            Assert.Equal(5, store.Games().Count);
            Assert.Contains(log, l => l == "history.db can be written again: 2 games kept in memory are stored");
            Assert.DoesNotContain(log, l => l.Contains("moved aside", StringComparison.Ordinal));
        }
        finally
        {
            if (!holder.HasExited) holder.Kill();
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
    }

    private sealed class Unwritable : IGameHistory
    {
        public string? Notice { get; set; }
        public void Add(SessionInfo session, GameRecord game) { }
        public void AddSpan(SessionInfo session, int ordinal, long from, long to) { }
    }

    [Theory]
    [InlineData("history.db is a folder, not a file", "German", "Der Verlauf wird nicht gespeichert: history.db ist ein Ordner, keine Datei.")]
    [InlineData("history.db was written by a newer version of the game", "Japanese", "履歴は保存されません：history.db は新しいバージョンのゲームで書かれています。")]
    [InlineData("disk I/O error", "German", "Der Verlauf wird nicht gespeichert: disk I/O error.")]   // the system's words stay its own
    [InlineData("history.db is a folder, not a file", "English", "History is not being saved: history.db is a folder, not a file.")]
    public void A_store_that_cannot_keep_the_history_is_told_of_in_the_players_language(string reason, string language, string shown)
    {
        var texts = PinTrail.Platform.Text.TextCatalogue.Load(Text.CatalogueTests.Assets, language, null);
        var store = new NoHistoryStore(reason);
        Assert.Equal(shown, PinTrail.History.HistoryNotice.InLanguage(store.Notice!, texts));
    }

    [Fact]
    public void The_player_is_told_once_on_screen_when_the_games_are_not_being_saved()
    {
        var sink = new Unwritable();
        var run = new PinTrail.History.HistoryRun(sink, Run);
        var notice = new PinTrail.History.HistoryNotice(run, new PinTrail.Platform.Device.DeviceContext(720, 1280, 160, "English", 1));
        var drawn = new List<PinTrail.Platform.Gui.GuiCommand>();
        notice.Update(1f / 60);
        notice.Draw(drawn);
        Assert.Empty(drawn);

        sink.Notice = "History is not being saved now";
        notice.Update(1f / 60);
        notice.Draw(drawn);
        Assert.Contains(drawn, c => c.Text == sink.Notice);
        // shown for a while, then gone for good: once a run
        for (int i = 0; i < PinTrail.History.HistoryNotice.ShowSeconds * 60 + 2; i++) notice.Update(1f / 60);
        drawn.Clear();
        notice.Draw(drawn);
        Assert.Empty(drawn);
        Assert.Null(notice.Showing);
    }

    [Fact]
    public async Task Games_started_at_once_on_a_fresh_folder_all_reach_one_file()
    {
        const int Instances = 5, Games = 4;
        for (int round = 0; round < 3; round++)
        {
            using var dir = new TempFolder();
            var probes = Enumerable.Range(0, Instances).Select(_ => Process.Start(Probe("history-games", dir.Path, Games.ToString(CultureInfo.InvariantCulture)))!).ToList();
            foreach (var p in probes)
            {
                var err = p.StandardError.ReadToEndAsync();
                Assert.Equal($"stored {Games}", await p.StandardOutput.ReadLineAsync());
                await p.WaitForExitAsync();
                Assert.Equal("", await err);
                p.Dispose();
            }
            Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
            Assert.Equal(Instances * Games, GamesInFile(dir.Path));
        }
    }

    [Fact]
    public void On_a_full_disk_the_file_is_kept_and_the_games_are_written_when_there_is_room_again()
    {
        // A small file system of its own, filled to the last byte: the test runs as root (as .ci/run does) to mount it.
        Assert.True(Environment.UserName == "root" || geteuid() == 0, "this test mounts a 512 KiB tmpfs and must run as root");
        using var dir = new TempFolder();
        var mount = dir["small"];
        Directory.CreateDirectory(mount);
        Sh("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", mount);
        try
        {
            Seed(mount, 3);
            var before = File.ReadAllBytes(Path.Combine(mount, SqliteHistory.FileName));
            var filler = Path.Combine(mount, "filler");
            Fill(filler);

            var log = new List<string>();
            using (var store = (SqliteHistory)SqliteHistory.Open(mount, log.Add))
            {
                for (int i = 1; i <= 4; i++) store.Add(Run, HistoryStoreTests.Game(i, (i - 1) * 2000, 2000));
                Assert.False(store.WaitStored(Run, 4));
                Assert.Equal(4, store.Held);
                Assert.Contains(log, l => l.StartsWith("history.db cannot be written now", StringComparison.Ordinal));

                File.Delete(filler);
                store.RetryNow();
                store.Flush();
                Assert.Equal(0, store.Held);
            }
            Assert.Empty(Directory.GetFiles(mount, "*.bad-*"));
            Assert.Equal(7, GamesInFile(mount));
            Assert.DoesNotContain(log, l => l.Contains("moved aside", StringComparison.Ordinal));
            Assert.True(before.Length > 0);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // lazy: a handle still open after a failure must not turn it into "target is busy" and hide the first error
            Sh("umount", "--lazy", mount);
        }
    }

    private static void Fill(string path)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // no space left on device
        }
        try
        {
            while (true) f.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    private static void Sh(string exe, params string[] args)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{exe} {string.Join(' ', args)}: {err}");
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}
