using System.Diagnostics;
using System.Runtime.InteropServices;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Raylib;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Storage;
using PinTrail.Shell;
using PinTrail.Bench.Baseline;

namespace PinTrail.Bench;

/// <summary>
/// Frame time, its phases, allocations and resident memory while the autopilot plays: in a real window on the GL
/// driver at hand (`frame`), or headless (`alloc`). The autopilot's pointer script drives the engine either way;
/// only the engine's own work between its frame hooks is measured.
/// </summary>
public static class PlayBench
{
    /// <summary>One measured frame; its phases are at <c>Index * PhaseCount</c> in the flat phase lists. CPU time of the whole
    /// process (the GL driver's threads too) and of the main thread, µs.</summary>
    private readonly record struct Sample(long Ticks, long Bytes, int Index, long CpuUs, long MainCpuUs);

    public static int Run(string[] args, bool window)
    {
        var (games, seed) = Options.GamesAndSeed(args, 1);
        int cap = Cap(args);
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        if (!window) return Measure(null, null, games, seed, "none", cap: cap, types: types);
        if (Xvfb.RerunUnderOwnDisplay("frame", args, out int rc)) return rc;
        var aa = AntiAliasing.Parse(Options.Value(args, "--aa") ?? "auto");
        var log = new GameLog(capture: true);
        var win = RaylibWindow.TryOpen(720, 1280, 720, 1280, false, log, false, reason => throw new InvalidOperationException(reason), out var failure, aa);
        if (win is null)
        {
            Console.Error.WriteLine("frame: no window: " + failure);
            return 2;
        }
        using (win)
        {
            // Present as soon as a frame is done: the frame's cost, not the 60 Hz pace, is what is measured.
            win.SetFramePace(0);
            using var renderer = new RaylibRenderer(win, LaunchConfig.DefaultAssetsRoot, log);
            Console.WriteLine($"GL renderer: {win.GlRenderer}; window {win.WindowWidth}x{win.WindowHeight}; anti-aliasing {AntiAliasing.Name(renderer.AntiAliasingMode)}");
            return Measure(new PresentingRenderer(win, renderer), null, games, seed, AntiAliasing.Name(renderer.AntiAliasingMode), Options.Value(args, "--shot"), cap,
                types: types, without: ParseWithout(Options.Value(args, "--without")), counted: renderer,
                language: Options.Value(args, "--lang") ?? "English");
        }
    }

    /// <summary>Writes what the window renderer would draw in each frame of a headless run, for the baseline.</summary>
    public static int Record(string[] args)
    {
        var plain = Options.Positional(args);
        if (plain.Count < 1)
        {
            Console.Error.WriteLine("record: a file to write is needed");
            return 2;
        }
        var (games, seed) = Options.GamesAndSeed(args[1..], 1);
        return Measure(null, plain[0], games, seed, "none", cap: Cap(args));
    }

    /// <summary>The window host's begin/end of a frame around the real renderer, so presenting counts as drawing.</summary>
    private sealed class PresentingRenderer(RaylibWindow window, RaylibRenderer inner) : IRenderer
    {
        /// <summary>The next frame drawn is also saved here.</summary>
        public string? ShotPath;

        public void Render(Engine engine)
        {
            window.BeginFrame();
            inner.Render(engine);
            if (ShotPath != null)
            {
                window.SaveScreenshot(ShotPath);
                Console.WriteLine($"  saved {ShotPath}");
                ShotPath = null;
            }
            window.EndFrame();
        }
    }

    /// <summary>--frames N stops after N frames of steady play: the same frames in `record`, `frame` and `alloc`.</summary>
    private static int Cap(string[] args) => int.TryParse(Options.Value(args, "--frames"), out int n) && n > 0 ? n : int.MaxValue;

    /// <param name="shot">A picture of the 300th frame of steady play is saved here (a rack in view).</param>
    private static int Measure(IRenderer? renderer, string? recordTo, int games, int seed, string aa, string? shot = null, int cap = int.MaxValue,
        AllocationTypes? types = null, Without without = Without.None, RaylibRenderer? counted = null, string language = "English")
    {
        var log = new GameLog(capture: false);
        var engine = GameSetup.CreateEngine(new LaunchConfig { Seed = seed, Language = language }, log, new MemoryPreferences(),
            new RecordingAudioBackend { Recording = false }, renderer);
        engine.TrimMemoryOnSceneLoad = true; // as the game's process
        using var recorder = recordTo is null ? null : new DrawRecorder(recordTo, engine.Resources);
        if (recorder != null) engine.Renderer = recorder;
        engine.LoadSceneNow(GameSetup.StartScene);
        var host = new HeadlessHost(engine, 1f / 60f);
        engine.Profiler.Enabled = true;

        var samples = new List<Sample>(16384);
        // Flat and grown rarely: the bench's own garbage between frames would crowd the engine's in the GC and in --types.
        var phaseTicks = new List<long>(16384 * FrameProfiler.PhaseCount);
        var phaseBytes = new List<long>(16384 * FrameProfiler.PhaseCount);
        MainGameScript? controller = null;
        long t0 = 0, b0 = 0, cpu0 = 0, main0 = 0;
        int gamesEnded = 0;
        bool wasPlaying = false;
        var memory = new MemorySampler();
        var speeds = new List<float>();
        var heights = new List<float>();
        long frame = 0;
        var drawCalls = new List<int>(16384);
        host.BeforeFrame = h =>
        {
            if (without != Without.None) Strip(h.Engine, without);
            types?.BeginFrame();
            cpu0 = CpuTime.Process();
            main0 = CpuTime.Thread();
            b0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
        };
        host.AfterFrame = h =>
        {
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            long cpu1 = CpuTime.Process(), main1 = CpuTime.Thread();
            frame++;
            if (h.Engine.ActiveSceneName != "MainGame") controller = null;
            else if (controller is null || controller.GameObject.IsDestroyed) controller = Controller(h.Engine);
            var c = controller;
            bool playing = c is { MainPage: 10, GameOverType: 0 };
            if (wasPlaying && !playing) gamesEnded++;
            wasPlaying = playing;
            // The first game warms up the JIT and the caches; the rest is steady play.
            bool steady = playing && gamesEnded >= 1 && samples.Count < cap;
            recorder?.Commit(steady);
            types?.EndFrame(steady);
            if (steady && samples.Count == 299 && shot != null && renderer is PresentingRenderer presenting) presenting.ShotPath = shot;
            if (steady && counted != null) drawCalls.Add(counted.DrawCalls);
            if (steady)
            {
                samples.Add(new Sample(t1 - t0, b1 - b0, samples.Count, cpu1 - cpu0, main1 - main0));
                phaseTicks.AddRange(h.Engine.Profiler.LastFrame);
                phaseBytes.AddRange(h.Engine.Profiler.LastFrameAllocated);
            }
            if (samples.Count >= cap) h.Engine.Quit();
            if (playing && gamesEnded >= 1 && c!.GameObject.GetComponent<PinTrail.Platform.Physics.Rigidbody>() is { } body && body.Velocity.Z > 1f)
            {
                speeds.Add(body.Velocity.Z);
                heights.Add(c.Transform.Position.Y);
            }
            if (frame % 300 == 0) memory.Sample(playing);
        };
        var wall = Stopwatch.StartNew();
        int rc = Autoplay.Run(host, games + 1, seed, TextWriter.Null);
        wall.Stop();
        if ((rc != 0 && samples.Count < cap) || samples.Count == 0)
        {
            Console.Error.WriteLine("play: the autopilot did not finish its games");
            return 1;
        }

        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        if (recorder != null)
        {
            Console.WriteLine($"recorded {recorder.Frames} frames ({samples.Count} of steady play) to {recordTo}");
            return 0;
        }
        var stats = new FrameStats();
        foreach (var x in samples) stats.Add(x.Ticks, x.Bytes);
        Console.WriteLine($"{(renderer is null ? "headless" : "window 720x1280")}: {samples.Count} frames of steady play over {games} games after a warm-up game ({wall.Elapsed.TotalSeconds:F0} s wall)");
        stats.Print();
        long total = samples.Sum(x => x.Ticks);
        Console.WriteLine("  share of frame time by phase (total over the frames):");
        for (int i = 0; i < FrameProfiler.PhaseCount; i++)
        {
            long phase = samples.Sum(x => phaseTicks[x.Index * FrameProfiler.PhaseCount + i]);
            var per = samples.Select(x => Ms(phaseTicks[x.Index * FrameProfiler.PhaseCount + i])).Order().ToArray();
            Console.WriteLine($"    {(FrameProfiler.Phase)i,-11} {100.0 * phase / total,5:F1} %   median {per[per.Length / 2]:F3} ms   p99 {per[Math.Min(per.Length - 1, (int)(0.99 * per.Length))]:F3} ms");
        }
        long phasesSum = phaseTicks.Sum();
        Console.WriteLine($"    (outside the phases: {100.0 * (total - phasesSum) / total:F1} %)");

        Console.WriteLine("  managed bytes allocated per frame by phase:");
        for (int i = 0; i < FrameProfiler.PhaseCount; i++)
        {
            long pb = samples.Sum(x => phaseBytes[x.Index * FrameProfiler.PhaseCount + i]);
            if (pb > 0) Console.WriteLine($"    {(FrameProfiler.Phase)i,-11} {pb / (double)samples.Count:F0} bytes per frame");
        }
        if (speeds.Count > 0)
        {
            speeds.Sort();
            heights.Sort();
            Console.WriteLine($"  ball while rolling: speed median {speeds[speeds.Count / 2]:F1} units/s (p90 {speeds[(int)(0.9 * (speeds.Count - 1))]:F1}); " +
                              $"height median {heights[heights.Count / 2]:F3} (p10 {heights[(int)(0.1 * (heights.Count - 1))]:F3}) for radius 1.08");
        }
        memory.Print();
        types?.Print();
        if (types != null) PrintAllocatingFrames(samples, phaseBytes);
        string draws = "";
        if (renderer != null && recordTo is null)
        {
            // CPU time is less swayed by the machine's load than wall time: the work a frame asks of the processors
            double cpu = samples.Sum(x => x.CpuUs) / 1000.0 / samples.Count, main = samples.Sum(x => x.MainCpuUs) / 1000.0 / samples.Count;
            Console.WriteLine($"  CPU time per frame (mean): {cpu:F3} ms in all, {main:F3} ms on the main thread, {cpu - main:F3} ms on the others (the GL driver's rasteriser)");
            draws = $" cpu_ms={Options.F(cpu)} main_cpu_ms={Options.F(main)}";
        }
        if (drawCalls.Count > 0)
        {
            drawCalls.Sort();
            Console.WriteLine($"  draw calls per frame: median {drawCalls[drawCalls.Count / 2]}   max {drawCalls[^1]}");
            draws += $" draw_calls={drawCalls[drawCalls.Count / 2]}";
        }
        if (without != Without.None) draws += $" without={without.ToString().Replace(", ", "+").ToLowerInvariant()}";
        double heightMedian = heights.Count > 0 ? heights[heights.Count / 2] : 0;
        Console.WriteLine($"RESULT bench={(renderer is null ? "alloc" : "frame")} aa={aa} {stats.Result()} {memory.Result()} ride_height={Options.F(heightMedian)}{draws}");
        return 0;
    }

    /// <summary>Parts of the picture a `frame --without` run leaves out, to find what each one costs.</summary>
    [Flags]
    internal enum Without
    {
        None = 0, Hall = 1, Housing = 2, Shadows = 4, Inset = 8, Specular = 16,
    }

    private static Without ParseWithout(string? list)
    {
        var w = Without.None;
        foreach (var name in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            w |= Enum.TryParse<Without>(name, ignoreCase: true, out var one) ? one : throw new ArgumentException($"--without: unknown part {name}");
        return w;
    }

    /// <summary>Takes the parts out of the world before a frame (outside the timed part); none of them has a collider.</summary>
    private static void Strip(Engine engine, Without without)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (((without & Without.Hall) != 0 && go.Name == "Hall") || ((without & Without.Housing) != 0 && go.Name == "MaskingUnit")
                || ((without & Without.Inset) != 0 && go.Name == "PinViewCamera"))
            {
                if (go.ActiveSelf) go.SetActive(false);
                continue;
            }
            foreach (var c in go.Components)
            {
                if ((without & Without.Shadows) != 0 && c is BlobShadow s) s.GroundY = -1e6f; // faded out: not drawn
                if ((without & Without.Specular) != 0 && c is MeshRenderer mr) mr.Specular = 0;
            }
        }
    }

    /// <summary>The frames that allocated, grouped by the bytes each phase allocated: which kinds of frame are left.</summary>
    private static void PrintAllocatingFrames(List<Sample> samples, List<long> phaseBytes)
    {
        var groups = new Dictionary<string, int>();
        foreach (var x in samples)
        {
            if (x.Bytes == 0) continue;
            var parts = new List<string>();
            for (int i = 0; i < FrameProfiler.PhaseCount; i++)
                if (phaseBytes[x.Index * FrameProfiler.PhaseCount + i] is var b and > 0) parts.Add($"{(FrameProfiler.Phase)i} {b}");
            var key = parts.Count > 0 ? string.Join(", ", parts) : $"outside the phases {x.Bytes}";
            groups[key] = groups.GetValueOrDefault(key) + 1;
        }
        Console.WriteLine($"  frames that allocated, by bytes per phase ({groups.Values.Sum()} frames of {samples.Count}):");
        foreach (var (key, n) in groups.OrderByDescending(kv => kv.Value).Take(30).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"    {n,6}  {key}");
    }

    private static MainGameScript? Controller(Engine e)
    {
        foreach (var c in e.ComponentsOf<MainGameScript>()) return c;
        return null;
    }
}

/// <summary>getrusage: CPU time used (user + system), µs, without allocating.</summary>
internal static class CpuTime
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Rusage usage);

    private static long Read(int who) =>
        GetRusage(who, out var u) == 0 ? (u.UserSec + u.SysSec) * 1_000_000 + u.UserUsec + u.SysUsec : 0;

    public static long Process() => Read(0);

    public static long Thread() => Read(1);
}
