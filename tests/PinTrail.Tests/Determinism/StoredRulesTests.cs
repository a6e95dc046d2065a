using Microsoft.Data.Sqlite;
using PinTrail.Autopilot;
using PinTrail.History;
using PinTrail.Records;
using PinTrail.Platform.Numerics;
using PinTrail.Tests.Storage;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Determinism;

/// <summary>A stored game names the rules its simulation ran on, and is replayed under them.</summary>
public sealed class StoredRulesTests
{
    [Theory]
    [InlineData("{}", SimulationRules.Legacy)]
    [InlineData("""{"MouseSensitivity":0.1,"PinView":true}""", SimulationRules.Legacy)]
    [InlineData("""{"MouseSensitivity":0.1,"SimulationRules":1}""", SimulationRules.Stable)]
    [InlineData("""{"SimulationRules":0}""", SimulationRules.Legacy)]
    [InlineData("""{"SimulationRules":"1"}""", SimulationRules.Legacy)]
    [InlineData("""{"SimulationRules":7}""", 7)]
    [InlineData("[1]", SimulationRules.Legacy)]
    [InlineData("not json", SimulationRules.Legacy)]
    public void The_rules_of_a_stored_session_are_those_its_settings_name_else_the_legacy_ones(string settings, int rules) =>
        Assert.Equal(rules, HistoryJson.SplitRules(settings).Rules);

    [Fact]
    public void Stored_settings_keep_the_players_settings_beside_the_rules()
    {
        var settings = System.Text.Json.JsonSerializer.Serialize(new PinTrail.Config.GameSettings { KeyTurnRate = 55, PinView = false }, HistoryJson.Default.GameSettings);
        var stored = HistoryJson.WithRules(settings, SimulationRules.Stable);
        Assert.Equal((settings, SimulationRules.Stable), HistoryJson.SplitRules(stored));
        Assert.Equal(HistoryJson.ReadSettings(settings), HistoryJson.ReadSettings(stored));
        Assert.Equal((settings, SimulationRules.Legacy), HistoryJson.SplitRules(HistoryJson.WithRules(stored, SimulationRules.Legacy)));
        Assert.Equal(("{}", SimulationRules.Stable), HistoryJson.SplitRules(HistoryJson.WithRules("{}", SimulationRules.Stable)));
    }

    [Fact]
    public void An_engine_refuses_rules_this_build_does_not_know()
    {
        var e = Assert.Throws<NotSupportedException>(() => new TestGame(new LaunchConfig { Seed = 1, SimulationRules = 9 }));
        Assert.Contains("simulation rules 9", e.Message);
    }

    /// <summary>A game bowled before the rules were stored (its session's settings name none) replays under the legacy rules to the bit.</summary>
    [Fact]
    public void A_game_stored_before_the_rules_existed_replays_under_the_legacy_rules()
    {
        using var dir = new TempFolder();
        string line;
        using (var store = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { }))
        {
            var options = new LaunchConfig { Seed = 7, SimulationRules = SimulationRules.Legacy };
            var g = new TestGame(options);
            HistoryRun.Attach(g.Engine, store, options.Session());
            g.Load("Start");
            var w = new StringWriter();
            Assert.Equal(0, Autoplay.Run(g.Host, 1, 7, w));
            store.Flush();
            line = w.ToString().Trim();
        }
        // as a build before the rules wrote it
        using (var c = new SqliteConnection($"Data Source={dir["history.db"]};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE session SET settings = json_remove(settings, '$.SimulationRules');";
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }

        using var reopened = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { });
        var id = Assert.Single(reopened.Games()).Id;
        var data = reopened.Replay(id)!;
        Assert.Equal(SimulationRules.Legacy, data.Session.SimulationRules);
        var stored = reopened.Balls(id);

        var legacy = Tests.History.ReplayTests.Play(reopened, id);
        Assert.Equal(SimulationRules.Legacy, legacy.Engine.SimulationRules);
        Assert.Equal(line, legacy.Line());
        Assert.Null(legacy.Difference(stored));
        Assert.True(SamePaths(stored, legacy.Replayed!.Balls), "the legacy replay's balls took other paths");
    }

    // The history keeps a path to the hundredth of a unit: the replay's own must round to the very same points.
    private static bool SamePaths(IReadOnlyList<BallRecord> stored, IReadOnlyList<BallRecord> replayed) =>
        stored.Count == replayed.Count && stored.Zip(replayed).All(p => p.First.Path.Length == p.Second.Path.Length
            && p.First.Path.Zip(p.Second.Path).All(v => MathF.Round(v.First * 100) == MathF.Round(v.Second * 100)));
}
