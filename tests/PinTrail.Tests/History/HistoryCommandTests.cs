using System.Text.Json;
using PinTrail.Cli;

namespace PinTrail.Tests.History;

public sealed class HistoryCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void History_stats_and_replay_read_what_the_autopilot_played()
    {
        using var rec = ReplayTests.Record("MainGame", 2, seed: 11);
        var dir = rec.Dir.Path;
        var printed = rec.Lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();

        var (code, output, err) = Run("--history", "--json", "--data-dir", dir);
        Assert.True(code == 0, err);
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, rows.Count);
        for (int i = 0; i < 2; i++)
        {
            foreach (var key in new[] { "ending", "score", "rolls" })
                Assert.Equal(printed[i].GetProperty(key).GetRawText(), rows[i].GetProperty(key).GetRawText());
            Assert.Equal(("MainGame", 11), (rows[i].GetProperty("mode").GetString(), rows[i].GetProperty("seed").GetInt32()));
            Assert.True(DateTime.TryParse(rows[i].GetProperty("playedAt").GetString(), out _));
        }

        (code, output, err) = Run("--stats", "--json", "--data-dir", dir);
        Assert.True(code == 0, err);
        var stats = JsonDocument.Parse(output).RootElement;
        var completed = printed.Where(p => p.GetProperty("ending").GetString() == "completed").Select(p => p.GetProperty("score").GetInt32()).ToList();
        Assert.Equal(2, stats.GetProperty("games").GetInt32());
        Assert.Equal(completed.Count, stats.GetProperty("completed").GetInt32());
        Assert.Equal(completed.Average(), stats.GetProperty("average").GetDouble(), 9);
        Assert.Equal(printed.Max(p => p.GetProperty("score").GetInt32()), stats.GetProperty("best").GetInt32());
        Assert.Equal(10, stats.GetProperty("pinLeftRate").GetArrayLength());
        foreach (var key in new[] { "strikeRate", "spareRate", "firstBallAverage", "leaves" }) Assert.True(stats.TryGetProperty(key, out _), key);

        (code, output, _) = Run("--stats", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Contains("games: 2", output);

        (code, output, err) = Run("--replay", rows[1].GetProperty("id").GetRawText(), "--headless", "--data-dir", dir);
        Assert.True(code == 0, err);
        Assert.Equal(rec.Lines[1] + Environment.NewLine, output);
    }

    [Theory]
    [InlineData(new[] { "--json" }, "--json goes with --stats or --history")]
    [InlineData(new[] { "--replay", "0" }, "--replay wants a game id")]
    [InlineData(new[] { "--profile", "Anna" }, "--profile goes with --stats or --history")]
    public void Bad_history_options_are_refused(string[] args, string message)
    {
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_game_that_is_not_stored_cannot_be_replayed_and_an_empty_folder_has_no_games()
    {
        var dir = Directory.CreateTempSubdirectory("pintrail-cli-").FullName;
        try
        {
            var (code, _, err) = Run("--replay", "5", "--headless", "--data-dir", dir);
            Assert.Equal(HistoryCommands.ExitNoSuchGame, code);
            Assert.Contains("no stored game 5", err);
            (code, var output, _) = Run("--stats", "--json", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.StartsWith("{\"games\":0,", output);
            Assert.False(File.Exists(Path.Combine(dir, "preferences.json")), "reading the history leaves the preferences alone");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
