using System.Diagnostics;
using PinTrail.Cli;
using PinTrail.Records;
using PinTrail.Tests.History;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.Cli;

/// <summary>A data folder that cannot be one is refused at the start; one that cannot be written is still read.</summary>
public sealed class DataFolderTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("/dev/null", "is a file, not a folder")]
    [InlineData("/proc/self", "cannot be written")]
    public void A_data_folder_that_cannot_hold_the_games_is_refused_with_a_line(string where, string says)
    {
        using var dir = new TempFolder();
        var folder = where == "a file" ? dir["file"] : where;
        if (where == "a file") File.WriteAllText(folder, "x");
        foreach (var args in new[] { new[] { "--headless", "--frames", "5" }, ["--history"] })
        {
            var (code, _, err) = Run([.. args, "--data-dir", folder]);
            Assert.Equal(CommandLine.ExitBadSetup, code);
            Assert.StartsWith($"pintrail: the data folder {folder} ", err);
            Assert.Contains(says, err);
        }
    }

    [Fact]
    public void A_history_file_that_is_a_folder_is_said_so()
    {
        using var dir = new TempFolder();
        dir.MakeSpecial(SqliteHistory.FileName, "folder");
        var (code, output, err) = Run("--history", "--data-dir", dir.Path);
        Assert.Equal(HistoryCommands.ExitHistoryUnreadable, code);
        Assert.Equal("", output);
        Assert.Contains("is a folder, not a history file", err);
        Assert.True(Directory.Exists(dir[SqliteHistory.FileName]));
    }

    [Fact]
    public void A_read_only_data_folder_shows_its_games_and_says_saving_is_off()
    {
        // a read-only file system of its own: the test runs as root (as .ci/run does) to mount it
        Assert.True(Environment.UserName == "root", "this test mounts a read-only tmpfs and must run as root");
        using var dir = new TempFolder();
        var mount = dir["ro"];
        Directory.CreateDirectory(mount);
        Sh("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", mount);
        try
        {
            using (var store = SqliteHistory.Open(mount, _ => { }))
            {
                var run = HistoryStoreTests.Session();
                for (int i = 1; i <= 3; i++) store.Add(run, HistoryStoreTests.Game(i, (i - 1) * 10, 10));
                store.Flush();
            }
            Sh("mount", "-o", "remount,ro", mount);
            var (code, output, err) = Run("--history", "--json", "--data-dir", mount);
            Assert.True(code == 0, err);
            Assert.Equal(3, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.Contains("saving is off", err);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Sh("umount", mount);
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
}
