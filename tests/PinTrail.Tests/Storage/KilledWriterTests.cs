/*
 * Runs a separate writer process on a temporary folder, kills it after a random delay and checks
 * that the preferences file it leaves is whole. Both tests repeat this ten times on the same
 * folder through RunAndKill, so each round starts from what the previous kill left behind. After
 * each round the file is parsed directly, without the store, so a repair made on opening cannot
 * hide damage. The value seen in one round is the lower limit for the next.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using PinTrail.Platform.Storage;
using Xunit.Abstractions;

namespace PinTrail.Tests.Storage;

public class KilledWriterTests(ITestOutputHelper output)
{
    /// <summary>
    /// With the counter added, the first test expects 201 entries after each kill, so a lost or
    /// extra key shows up in the count.
    /// </summary>
    private const int Pads = 200;
    private const int PadValue = 4711;
    private const int Kills = 10;

    [Fact]
    public void WriterKilledAtRandomMomentsNeverLeavesABrokenFile()
    {
        using var dir = new TempFolder();
        var prefs = dir["preferences.json"];
        // Padding makes each write long enough for a kill to land inside it now and then.
        var initial = Enumerable.Range(0, Pads).ToDictionary(i => $"pad{i:000}", _ => PadValue);
        initial["counter"] = 0;
        File.WriteAllText(prefs, JsonSerializer.Serialize(initial));

        // A new seed on each run varies the kill moments; it is printed so that a failing run's
        // delays can be drawn again.
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var last = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            // The upper bound of Next is exclusive, so the delay is 5 to 99 ms, counted from the
            // child's ready line.
            RunAndKill(dir.Path, TimeSpan.FromMilliseconds(random.Next(5, 100)));
            var midWrite = File.Exists(dir["preferences.json.tmp"]);

            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            var values = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
            Assert.Equal(Pads + 1, values.Count);
            Assert.All(values.Where(v => v.Key != "counter"), v => Assert.Equal(PadValue, v.Value));
            // Equal is allowed, because a kill can come before the child has stored anything new.
            // A smaller value would mean that an already stored version was lost.
            Assert.True(values["counter"] >= last, $"counter went back from {last} to {values["counter"]}");
            last = values["counter"];
            output.WriteLine($"kill {kill}: counter {last}{(midWrite ? ", killed while writing" : "")}");
        }

        // A file set aside in any round would still be here, so this covers what the child did on
        // its starts as well as the last state.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
        var log = new List<string>();
        // Opening in this process also shows that a killed writer leaves no lock behind that would
        // stop later saving.
        using var store = PreferencesStore.Open(dir.Path, log.Add);
        Assert.Empty(log);
        Assert.True(store.CanSave);
        // If no round stored anything, the checks above would hold for the untouched initial file
        // and prove nothing.
        Assert.True(last > 0, "the writer never stored a value");
        Assert.Equal(last, store.GetInt("counter"));
    }

    /// <summary>
    /// Uses the child's records mode, where one finished game changes 14 keys. A kill between those
    /// changes must not leave some keys a game ahead of the others.
    /// </summary>
    [Fact]
    public void WriterKilledInTheMiddleOfAGamesRecordsLeavesBothTablesInStep()
    {
        using var dir = new TempFolder();
        var initial = Enumerable.Range(0, Pads).ToDictionary(i => $"pad{i:000}", _ => PadValue);
        File.WriteAllText(dir["preferences.json"], JsonSerializer.Serialize(initial));

        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var last = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            RunAndKill(dir.Path, TimeSpan.FromMilliseconds(random.Next(5, 100)), "records");

            using var doc = JsonDocument.Parse(File.ReadAllBytes(dir["preferences.json"]));
            var records = doc.RootElement.EnumerateObject().Where(p => p.Name.StartsWith("AchText", StringComparison.Ordinal))
                .ToDictionary(p => p.Name, p => p.Value.GetInt32());
            // Gives 0 when the key is absent, which fits a kill before the first game was stored:
            // no record keys, zero games.
            var games = records.GetValueOrDefault("AchTextT_Wins");
            // Every key counts the same games, or none has been stored yet.
            Assert.True(records.Count is 0 or 14, $"kill {kill}: {records.Count} of the 14 record keys are stored");
            Assert.All(records, r => Assert.True(r.Value == games, $"kill {kill}: {r.Key} = {r.Value}, AchTextT_Wins = {games}"));
            Assert.True(games >= last, $"games went back from {last} to {games}");
            last = games;
            output.WriteLine($"kill {kill}: {games} games");
        }

        Assert.True(last > 0, "the writer never stored a game");
    }

    /// <summary>
    /// Returns only once the child is dead, so the caller can read the folder without a writer in
    /// it. The delay starts at the child's ready line, which keeps process start-up time out of it.
    /// </summary>
    private static void RunAndKill(string folder, TimeSpan delay, string? mode = null)
    {
        var start = new ProcessStartInfo(ProbeHost.Dotnet())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PinTrail.StoreProbe.dll"));
        start.ArgumentList.Add(folder);
        if (mode is not null)
        {
            start.ArgumentList.Add(mode);
        }

        using var child = Process.Start(start)!;
        try
        {
            // Read asynchronously so that the wait can be bounded. If the child exits without
            // printing, the line is null and the comparison with "ready" fails.
            var ready = child.StandardOutput.ReadLineAsync();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the writer did not start");
            Assert.Equal("ready", ready.Result);
            // Picks the kill point in the child's endless writing; the checks hold at any point, so load only moves it.
            Thread.Sleep(delay);
            // A child that ended on its own was not interrupted, so the round would prove nothing;
            // its error output becomes the failure message.
            if (child.HasExited)
            {
                Assert.Fail($"the writer stopped by itself: {child.StandardError.ReadToEnd()}");
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no endless writer outlives the test and keeps
            // the folder in use.
            if (!child.HasExited)
            {
                child.Kill();
            }

            // Kill only requests the end. Waiting for the exit makes sure the process has let go
            // of its files before the next read or the next child.
            child.WaitForExit();
        }
    }
}
