using System.Diagnostics;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Raylib;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;
using PinTrail.Shell;

namespace PinTrail.Bench;

/// <summary>
/// Frame time, its phases, allocations and resident memory while the autopilot plays: in a real window on the GL
/// driver at hand (`frame`), or headless (`alloc`). The autopilot's pointer script drives the engine either way;
/// only the engine's own work between its frame hooks is measured.
/// </summary>
public static class PlayBench
{
    private sealed class Sample
    {
        public required long Ticks;
        public required long Bytes;
        public required long[] Phases;
        public required long[] PhaseBytes;
    }

    public static int Run(string[] args, bool window)
    {
        int games = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        if (!window) return Measure(null, games, seed);

        Process? xvfb = null;
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                (xvfb, var display) = LaunchBench.StartXvfb();
                if (xvfb is null)
                {
                    Console.Error.WriteLine("frame: no DISPLAY and Xvfb could not be started");
                    return 2;
                }
                // The window library reads the process environment at start: run again under the new display.
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
                // Started as "dotnet PinTrail.Bench.dll" or through its own launcher.
                if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(PlayBench).Assembly.Location);
                psi.ArgumentList.Add("frame");
                foreach (var a in args) psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = display;
                using var child = Process.Start(psi)!;
                child.WaitForExit();
                return child.ExitCode;
            }
            var log = new GameLog(capture: true);
            var win = RaylibWindow.TryOpen(720, 1280, 720, 1280, false, log, false, reason => throw new InvalidOperationException(reason), out var failure);
            if (win is null)
            {
                Console.Error.WriteLine("frame: no window: " + failure);
                return 2;
            }
            using (win)
            {
                // Present as soon as a frame is done: the frame's cost, not the 60 Hz pace, is what is measured.
                win.SetFramePace(0);
                Console.WriteLine($"GL renderer: {win.GlRenderer}; window {win.WindowWidth}x{win.WindowHeight}");
                using var renderer = new RaylibRenderer(win, GameOptions.DefaultAssetsRoot, log);
                return Measure(new PresentingRenderer(win, renderer), games, seed);
            }
        }
        finally
        {
            LaunchBench.StopXvfb(xvfb);
        }
    }

    /// <summary>The window host's begin/end of a frame around the real renderer, so presenting counts as drawing.</summary>
    private sealed class PresentingRenderer(RaylibWindow window, RaylibRenderer inner) : IRenderer
    {
        public void Render(Engine engine)
        {
            window.BeginFrame();
            inner.Render(engine);
            window.EndFrame();
        }
    }

    private static int Measure(IRenderer? renderer, int games, int seed)
    {
        StartScript.ResetStatics();
        var log = new GameLog(capture: false);
        var engine = GameSetup.CreateEngine(new GameOptions { Seed = seed }, log, new MemoryPreferences(),
            new RecordingAudioBackend { Recording = false }, renderer);
        engine.LoadSceneNow(GameSetup.StartScene);
        var host = new HeadlessHost(engine, 1f / 60f);
        engine.Profiler.Enabled = true;

        var samples = new List<Sample>(16384);
        long t0 = 0, b0 = 0;
        int gamesEnded = 0;
        bool wasPlaying = false;
        long rssMax = 0, hwm = 0;
        var rss = new List<long>();
        var speeds = new List<float>();
        var heights = new List<float>();
        long frame = 0;
        host.BeforeFrame = _ =>
        {
            b0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
        };
        host.AfterFrame = h =>
        {
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            frame++;
            var c = h.Engine.ActiveSceneName == "MainGame" ? Controller(h.Engine) : null;
            bool playing = c is { MainPage: 10, GameOverType: 0 };
            if (wasPlaying && !playing) gamesEnded++;
            wasPlaying = playing;
            // The first game warms up the JIT and the caches; the rest is steady play.
            if (playing && gamesEnded >= 1)
                samples.Add(new Sample
                {
                    Ticks = t1 - t0, Bytes = b1 - b0,
                    Phases = h.Engine.Profiler.LastFrame.ToArray(), PhaseBytes = h.Engine.Profiler.LastFrameAllocated.ToArray(),
                });
            if (playing && gamesEnded >= 1 && c!.GameObject.GetComponent<PinTrail.Platform.Physics.Rigidbody>() is { } body && body.Velocity.Z > 1f)
            {
                speeds.Add(body.Velocity.Z);
                heights.Add(c.Transform.Position.Y);
            }
            if (frame % 300 == 0 && ReadStatus() is var (r, w))
            {
                if (playing) rss.Add(r);
                rssMax = Math.Max(rssMax, r);
                hwm = Math.Max(hwm, w);
            }
        };
        var wall = Stopwatch.StartNew();
        int rc = Autoplay.Run(host, games + 1, seed, TextWriter.Null);
        wall.Stop();
        if (rc != 0 || samples.Count == 0)
        {
            Console.Error.WriteLine("play: the autopilot did not finish its games");
            return 1;
        }

        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var ms = samples.Select(x => Ms(x.Ticks)).Order().ToArray();
        double P(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
        Console.WriteLine($"{(renderer is null ? "headless" : "window 720x1280")}: {samples.Count} frames of steady play over {games} games after a warm-up game ({wall.Elapsed.TotalSeconds:F0} s wall)");
        Console.WriteLine($"  frame time: median {P(0.5):F3} ms   p10 {P(0.1):F3}   p90 {P(0.9):F3}   p99 {P(0.99):F3}   max {ms[^1]:F3} ms");
        long total = samples.Sum(x => x.Ticks);
        Console.WriteLine("  share of frame time by phase (total over the frames):");
        for (int i = 0; i < FrameProfiler.PhaseCount; i++)
        {
            long phase = samples.Sum(x => x.Phases[i]);
            var per = samples.Select(x => Ms(x.Phases[i])).Order().ToArray();
            Console.WriteLine($"    {(FrameProfiler.Phase)i,-11} {100.0 * phase / total,5:F1} %   median {per[per.Length / 2]:F3} ms   p99 {per[Math.Min(per.Length - 1, (int)(0.99 * per.Length))]:F3} ms");
        }
        long phasesSum = samples.Sum(x => x.Phases.Sum());
        Console.WriteLine($"    (outside the phases: {100.0 * (total - phasesSum) / total:F1} %)");

        var bytes = samples.Select(x => x.Bytes).Order().ToArray();
        Console.WriteLine($"  managed bytes allocated per frame: median {bytes[bytes.Length / 2]}   mean {bytes.Average():F0}   p99 {bytes[(int)(0.99 * (bytes.Length - 1))]}   max {bytes[^1]}; " +
                          $"frames with none {bytes.Count(b => b == 0)} of {bytes.Length}");
        for (int i = 0; i < FrameProfiler.PhaseCount; i++)
        {
            long pb = samples.Sum(x => x.PhaseBytes[i]);
            if (pb > 0) Console.WriteLine($"    {(FrameProfiler.Phase)i,-11} {pb / (double)samples.Count:F0} bytes per frame");
        }
        if (speeds.Count > 0)
        {
            speeds.Sort();
            heights.Sort();
            Console.WriteLine($"  ball while rolling: speed median {speeds[speeds.Count / 2]:F1} units/s (p90 {speeds[(int)(0.9 * (speeds.Count - 1))]:F1}); " +
                              $"height median {heights[heights.Count / 2]:F3} (p10 {heights[(int)(0.1 * (heights.Count - 1))]:F3}) for radius 1.08");
        }
        if (rss.Count > 0)
            Console.WriteLine($"  resident memory in play: VmRSS median {rss.Order().ElementAt(rss.Count / 2) / 1024.0:F0} MiB (max {rssMax / 1024.0:F0}), VmHWM {hwm / 1024.0:F0} MiB; " +
                              $"GC heap {GC.GetTotalMemory(false) / 1048576.0:F1} MiB; gen0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        return 0;
    }

    private static MainGameScript? Controller(Engine e)
    {
        foreach (var c in e.ComponentsOf<MainGameScript>()) return c;
        return null;
    }

    /// <summary>VmRSS and VmHWM in KiB.</summary>
    private static (long Rss, long Hwm)? ReadStatus()
    {
        try
        {
            long r = -1, w = -1;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) r = Kib(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) w = Kib(line);
            }
            return r >= 0 && w >= 0 ? (r, w) : null;
        }
        catch (IOException)
        {
            return null;
        }
        static long Kib(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
