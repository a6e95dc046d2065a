using System.Diagnostics;
using System.Globalization;
using PinTrail.Records;
using PinTrail.Tests.Storage;
using Xunit.Abstractions;

namespace PinTrail.Tests.History;

public class KilledHistoryWriterTests(ITestOutputHelper output)
{
    private const int Kills = 6;

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_every_game_it_had_finished()
    {
        using var dir = new TempFolder();
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        int expectedGames = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            int stored = RunAndKill(dir.Path, random.Next(1, 6));
            var log = new List<string>();
            using var store = SqliteHistory.Open(dir.Path, log.Add);
            Assert.IsType<SqliteHistory>(store);
            Assert.Empty(log);
            var games = store.Games();
            var thisRun = games.Where(g => g.SessionId == games[^1].SessionId).ToList();
            // every game reported stored is there (the writer may have gone on a few more before the kill landed)
            Assert.True(thisRun.Count >= stored, $"{stored} games reported stored, {thisRun.Count} found");
            Assert.Equal(Enumerable.Range(1, thisRun.Count), thisRun.Select(g => g.Ordinal));
            Assert.All(thisRun, g => Assert.Equal(21, store.Balls(g.Id).Count));
            Assert.Equal(thisRun.Count * 1000, store.Replay(thisRun[^1].Id)!.Frames.Count);
            expectedGames += thisRun.Count;
            Assert.Equal(expectedGames, games.Count);
            output.WriteLine($"kill {kill}: {stored} reported, {thisRun.Count} stored");
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
        Assert.True(expectedGames > 0, "the writer never stored a game");
    }

    /// <summary>Starts the probe, waits for it to report <paramref name="games"/> stored games, kills it mid-stream; returns the last reported.</summary>
    private static int RunAndKill(string folder, int games)
    {
        var start = new ProcessStartInfo(ProbeHost.Dotnet())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PinTrail.StoreProbe.dll"));
        start.ArgumentList.Add("history");
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        int stored = 0;
        try
        {
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            while (stored < games)
            {
                var line = child.StandardOutput.ReadLine();
                if (line is null) Assert.Fail($"the writer stopped by itself: {child.StandardError.ReadToEnd()}");
                if (line.StartsWith("stored ", StringComparison.Ordinal)) stored = int.Parse(line[7..], CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            // the next game is on its way into the file now
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
        }
        return stored;
    }
}
