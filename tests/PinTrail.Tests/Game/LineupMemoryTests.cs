using System.Text.Json;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Storage;
using PinTrail.Tests.Storage;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Game;

public sealed class LineupMemoryTests
{
    public static TheoryData<string, int[]> Lineups => new()
    {
        { "Anna,cpu:hard", [3, 0] },
        { "Zoë 😀,e\u0301e\u0301e\u0301,日本語の名前,Ἀθηνᾶ,';DROP TABLE g--,cpu:pro", [0, 1, 2, 3, 4, 5] },
        { "cpu:easy,cpu:easy,Player 3", [1, 1, 1] },
        { "Odd", [2] },
    };

    [Theory]
    [MemberData(nameof(Lineups))]
    public void A_line_up_kept_in_the_preferences_file_comes_back_in_the_next_run_beside_the_records(string list, int[] balls)
    {
        var parsed = Lineup.Parse(list);
        var lineup = new Lineup(parsed.Seats, balls);
        using var dir = new TempFolder();
        // a file of an earlier version: records only
        File.WriteAllText(dir[PreferencesStore.FileName], "{\n  \"RecordAtMonth\": 202701,\n  \"AchTextT_Wins\": 4\n}");
        using (var first = PreferencesStore.Open(dir.Path, _ => { }))
        {
            Assert.Null(LineupMemory.Read(first));
            LineupMemory.Write(first, lineup);
        }
        var log = new List<string>();
        using var next = PreferencesStore.Open(dir.Path, log.Add);
        Assert.Empty(log);
        var kept = LineupMemory.Read(next)!;
        Assert.True(kept.SameAs(lineup), string.Join(",", kept.Seats));
        Assert.Equal(202701, next.GetInt("RecordAtMonth"));
        Assert.Equal(4, next.GetInt("AchTextT_Wins"));
        // every entry is a plain integer, as earlier versions read them
        using var doc = JsonDocument.Parse(File.ReadAllText(dir[PreferencesStore.FileName]));
        Assert.All(doc.RootElement.EnumerateObject(), p => Assert.Equal(JsonValueKind.Number, p.Value.ValueKind));
    }

    [Fact]
    public void A_shorter_line_up_written_over_a_longer_one_reads_as_itself()
    {
        var prefs = new MemoryPreferences();
        LineupMemory.Write(prefs, Lineup.Parse("Annabelle Longer,Bea,Cem,cpu:pro"));
        var two = Lineup.Parse("Al,cpu:easy");
        LineupMemory.Write(prefs, two);
        Assert.True(LineupMemory.Read(prefs)!.SameAs(two));
    }

    [Theory]
    // a kind no version wrote (a person), a ball past the colours, a name longer than any, half of a pair of halves, a control character
    [InlineData("PlayersKind1", 9, "Anna", 0)]
    [InlineData("PlayersBall1", 40, "Anna", 0)]
    [InlineData("PlayersName1", 100000, "Player 1", 0)]
    [InlineData("PlayersName1.1", 0xD83D | ('n' << 16), "Player 1", 0)]
    [InlineData("PlayersName1.2", 7 | ('a' << 16), "Player 1", 0)]
    public void An_entry_that_cannot_be_a_seat_gives_that_seat_its_default(string key, int value, string name, int ball)
    {
        var prefs = new MemoryPreferences();
        LineupMemory.Write(prefs, Lineup.Parse("Anna,Bea"));
        prefs.SetInt(key, value);
        var kept = LineupMemory.Read(prefs)!;
        Assert.Equal([name, "Bea"], kept.Seats.Select(s => s.Name));
        Assert.Equal(SeatKind.Person, kept.Seats[0].Kind);
        Assert.Equal(ball, kept.BallOf(0));
    }

    [Fact]
    public void The_kept_line_up_starts_a_window_game_unless_the_command_line_gives_one_or_the_computer_plays()
    {
        var prefs = new MemoryPreferences();
        Assert.Null(LineupMemory.ForLaunch(null, autoplay: false, prefs));
        var kept = Lineup.Parse("Anna,cpu:medium");
        LineupMemory.Write(prefs, kept);
        var given = Lineup.Parse("Bea");
        Assert.True(LineupMemory.ForLaunch(null, autoplay: false, prefs)!.SameAs(kept));
        Assert.Same(given, LineupMemory.ForLaunch(given, autoplay: false, prefs));
        Assert.Null(LineupMemory.ForLaunch(null, autoplay: true, prefs));
        Assert.Same(given, LineupMemory.ForLaunch(given, autoplay: true, prefs));
    }

    [Fact]
    public void Again_plays_the_same_line_up()
    {
        var g = new TestGame(new LaunchConfig { Seed = 99 });
        var lineup = new Lineup(Lineup.Parse("Anna,cpu:easy").Seats, [4, 2]);
        var w = new StringWriter();
        Assert.Equal(0, Autoplay.Run(g.Host, 2, 7, w, lineup: lineup));
        var games = w.ToString().Trim().Split('\n');
        Assert.Equal(2, games.Length);
        foreach (var line in games)
        {
            using var doc = JsonDocument.Parse(line);
            var seats = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
            Assert.Equal(["Anna", "Easy"], seats.Select(s => s.GetProperty("name").GetString()));
            Assert.Equal(["person", "easy"], seats.Select(s => s.GetProperty("kind").GetString()));
        }
        Assert.Equal(2, g.LogCount("OnButtonAgain") + 1);
        var c = g.Engine.ComponentsOf<MainGameScript>().First();
        Assert.True(Lineup.Of(g.Engine).SameAs(lineup));
        Assert.Equal(["Anna", "Easy"], c.Turns.Players.Select(p => p.Seat.Name));
    }
}
