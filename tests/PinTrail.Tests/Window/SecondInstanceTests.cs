using System.Diagnostics;

namespace PinTrail.Tests.Window;

/// <summary>
/// Two real games on one data folder: the second stores its games in history.db beside the first's and adds them to
/// the records in preferences.json, which the first keeps when it ends, as the README says. And the first, headless,
/// ends cleanly on SIGTERM.
/// </summary>
public sealed class SecondInstanceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-second-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string[] ReadShared(string path)
    {
        if (!File.Exists(path)) return [];
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_second_instance_stores_its_games_in_the_history_and_in_the_records()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--data-dir", _dir }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // The first holds the folder, and has written what its game scene writes at the start (the month of
            // the monthly records), before the second starts.
            var log = Path.Combine(_dir, "logs", "pintrail.log");
            var prefs = Path.Combine(_dir, "preferences.json");
            var sw = Stopwatch.StartNew();
            while (!File.Exists(prefs) || !ReadShared(prefs).Any(l => l.Contains("\"RecordAtYearMonth\"", StringComparison.Ordinal)))
            {
                Assert.False(first.HasExited, "the first game exited");
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(120), "the first game did not start within 120 s");
                Thread.Sleep(100);
            }

            var second = GameProcess.Run(["--headless", "--autoplay", "--games", "1", "--seed", "1", "--data-dir", _dir]);
            Assert.True(second.ExitCode == 0, second.Stderr);
            Assert.StartsWith("{\"game\":1,", second.Stdout.Trim());

            // Its game is in the records as well as in the history, beside what the first wrote.
            var score = System.Text.Json.JsonDocument.Parse(second.Stdout.Trim()).RootElement.GetProperty("score").GetInt32();
            string[] expected = ["\"AchTextT_Wins\": 1", $"\"AchTextT_Best\": {score}", "\"RecordAtYearMonth\""];
            foreach (var entry in expected) Assert.Contains(ReadShared(prefs), l => l.Contains(entry, StringComparison.Ordinal));
            var history = GameProcess.Run(["--history", "--json", "--data-dir", _dir]);
            Assert.True(history.ExitCode == 0, history.Stderr);
            Assert.Single(history.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));

            using (var kill = Process.Start("kill", ["-TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(first.WaitForExit(120_000), "the first game did not end on SIGTERM");
            first.WaitForExit();
            Assert.Equal(143, first.ExitCode);
            var lines = ReadShared(log);
            Assert.Equal(["SIGTERM received: closing", "PinTrail closed on SIGTERM"], lines[^2..]);
            foreach (var entry in expected) Assert.Contains(ReadShared(prefs), l => l.Contains(entry, StringComparison.Ordinal));
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
    }
}
