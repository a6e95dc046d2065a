using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PinTrail.Tests.Window;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is set, otherwise an Xvfb started for the
/// test run and stopped after it.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        if (XvfbPath is null) return;
        for (int n = 90; n < 140 && Display is null; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(XvfbPath, $":{n} -screen 0 1280x1400x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var sw = Stopwatch.StartNew();
            // Waits on the server's socket; the cap only ends a server that never comes up, so it is generous for a loaded machine.
            while (!File.Exists(socket) && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            if (File.Exists(socket) && !p.HasExited)
            {
                _xvfb = p;
                Display = $":{n}";
            }
            else
            {
                Stop(p);
                p.Dispose();
            }
        }
    }

    /// <summary>
    /// A display is taken while its lock file names a live process. A killed server leaves its lock behind;
    /// Xvfb clears such a stale lock itself when it starts on that display.
    /// </summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid)) return true;
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // no such process: the lock is stale
            return e is IOException or UnauthorizedAccessException;
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    /// <summary>SIGTERM, so that Xvfb removes its lock and socket; SIGKILL only if it does not go.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            _ = SysKill(p.Id, 15);
            if (!p.WaitForExit(5000)) p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>The display to draw on, or null when there is none and Xvfb could not be started.</summary>
    public string? Display { get; }

    public static string? XvfbPath { get; } = FindOnPath("Xvfb");

    public static bool CanProvide => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbPath != null;

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            Stop(_xvfb);
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}

/// <summary>A test that needs an X display; skipped only when there is none and Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!XvfbDisplay.CanProvide) Skip = "no DISPLAY and Xvfb is not installed";
    }
}

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>;
