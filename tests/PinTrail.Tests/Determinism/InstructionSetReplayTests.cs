using System.Globalization;
using System.Runtime.InteropServices;
using PinTrail.Records;
using PinTrail.Tests.Storage;
using PinTrail.Tests.Window;

namespace PinTrail.Tests.Determinism;

/// <summary>
/// A game bowled on one processor must replay on any other: games recorded by the built game with every instruction
/// set it can use are replayed, and bowled again by the autopilot, in processes with the runtime told to leave
/// instruction sets, SIMD, tiered compilation or the precompiled code aside. Rolls, score, ending and every ball's
/// path down its alley come out the same to the bit.
/// </summary>
public sealed class InstructionSetReplayTests(InstructionSetReplayTests.Recorded recorded) : IClassFixture<InstructionSetReplayTests.Recorded>
{
    /// <summary>The runtime's switches as .NET 10 names them (DOTNET_EnableFMA is gone: FMA is part of the AVX2 group).</summary>
    public static TheoryData<string, string> Switches => new()
    {
        { "DOTNET_EnableHWIntrinsic", "0" },
        { "DOTNET_EnableAVX512", "0" },
        { "DOTNET_EnableAVX2", "0" },
        { "DOTNET_EnableAVX", "0" },
        { "DOTNET_EnableSSE42", "0" },
        { "DOTNET_PreferredVectorBitWidth", "128" },
        { "DOTNET_TieredCompilation", "0" },
        { "DOTNET_ReadyToRun", "0" },
    };

    /// <summary>Two games of the main mode and one classic game, bowled by the autopilot with nothing switched off.</summary>
    public sealed class Recorded : IDisposable
    {
        public static readonly (string Scene, int Games, int Seed)[] Runs = [("MainGame", 2, 7), ("MiniGame", 1, 3)];

        private readonly List<TempFolder> _dirs = new();

        public Recorded()
        {
            foreach (var run in Runs) Reference.Add(Record(run, env: null));
        }

        public List<Run> Reference { get; } = new();

        public sealed record Run(string Dir, string[] Lines, List<(long Id, string Line, float[][] Paths)> Games);

        public Run Record((string Scene, int Games, int Seed) run, IDictionary<string, string?>? env)
        {
            var dir = new TempFolder();
            _dirs.Add(dir);
            var r = GameProcess.Run(["--headless", "--autoplay", "--games", run.Games.ToString(CultureInfo.InvariantCulture), "--seed", run.Seed.ToString(CultureInfo.InvariantCulture), "--scene", run.Scene, "--data-dir", dir.Path], env);
            Assert.True(r.ExitCode == 0, $"{run.Scene} under {Describe(env)}: exit {r.ExitCode}: {r.Stderr}");
            var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(run.Games, lines.Length);
            using var store = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { });
            var games = store.Games().OrderBy(g => g.Id).Select((g, i) => (g.Id, lines[i], store.Balls(g.Id).Select(b => b.Path).ToArray())).ToList();
            Assert.Equal(run.Games, games.Count);
            Assert.All(games, g => Assert.NotEmpty(g.Item3));
            return new Run(dir.Path, lines, games);
        }

        public void Dispose()
        {
            foreach (var d in _dirs) d.Dispose();
        }
    }

    private static string Describe(IDictionary<string, string?>? env) =>
        env is null ? "no switch" : string.Join(" ", env.Select(e => $"{e.Key}={e.Value}"));

    [Theory]
    [MemberData(nameof(Switches))]
    public void Recorded_games_replay_identically_with_the_switch(string name, string value)
    {
        var env = new Dictionary<string, string?> { [name] = value };
        foreach (var run in recorded.Reference)
            foreach (var (id, line, _) in run.Games)
            {
                var r = GameProcess.Run(["--data-dir", run.Dir, "--headless", "--replay", id.ToString(CultureInfo.InvariantCulture)], env);
                Assert.True(r.ExitCode == 0, $"game {id} under {name}={value}: exit {r.ExitCode}: {r.Stderr}");
                Assert.Equal(line, r.Stdout.Trim());
            }
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_autopilot_bowls_the_same_games_to_the_bit_with_the_switch(string name, string value)
    {
        var env = new Dictionary<string, string?> { [name] = value };
        for (int i = 0; i < Recorded.Runs.Length; i++)
        {
            var want = recorded.Reference[i];
            var got = recorded.Record(Recorded.Runs[i], env);
            Assert.Equal(want.Lines, got.Lines);
            for (int g = 0; g < want.Games.Count; g++)
            {
                var (a, b) = (want.Games[g].Paths, got.Games[g].Paths);
                Assert.Equal(a.Length, b.Length);
                for (int ball = 0; ball < a.Length; ball++)
                    Assert.True(MemoryMarshal.Cast<float, int>(a[ball]).SequenceEqual(MemoryMarshal.Cast<float, int>(b[ball])), $"{Recorded.Runs[i].Scene} game {g + 1} ball {ball + 1}: its path differs under {name}={value}");
            }
        }
    }
}
