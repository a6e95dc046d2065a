using PinTrail.Tests.Soak;

namespace PinTrail.Bench;

/// <summary>The full soak: many autopilot games in one process, numbers printed for the write-up.</summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        int games = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 300;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        var dir = Directory.CreateTempSubdirectory("pintrail-soak-").FullName;
        try
        {
            var r = SoakRun.Run(games, seed, dir, memoryEvery: Math.Max(1, games / 30), Console.Out);
            Console.WriteLine($"soak: {r.Games} games (seeds {seed}..{seed + games - 1}): {r.Completed} completed, {r.Fell} fell; " +
                              $"{r.SimSeconds:F0} simulated s in {r.WallSeconds:F0} wall s");
            Console.WriteLine($"  objects after each game scene load: {string.Join(", ", r.ObjectCounts.Distinct())} over {r.ObjectCounts.Count} loads");
            Console.WriteLine($"  records file checked {r.RecordsChecks} times");
            Console.WriteLine("  game   live MiB   allocated MiB (since start)");
            foreach (var (g, live, alloc) in r.Memory)
                Console.WriteLine($"  {g,4}   {live / 1048576.0,8:F2}   {alloc / 1048576.0,10:F1}");
            if (r.Memory.Count >= 2)
            {
                var first = r.Memory[Math.Min(1, r.Memory.Count - 1)];
                var last = r.Memory[^1];
                Console.WriteLine($"  live memory from game {first.Game} to game {last.Game}: {(last.Live - first.Live) / 1024.0:+0;-0} KiB; " +
                                  $"allocated per game {(last.Allocated - first.Allocated) / (double)Math.Max(1, last.Game - first.Game) / 1048576.0:F2} MiB");
            }
            foreach (var p in r.Problems) Console.WriteLine("  PROBLEM: " + p);
            Console.WriteLine(r.Problems.Count == 0 ? "soak: no problems" : $"soak: {r.Problems.Count} problems");
            return r.Problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
