using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PinTrail.Tests.Window;

/// <summary>
/// The X display a collection of window tests draws on: an Xvfb of its own, started for the collection and stopped
/// after it, so that collections run side by side without sharing a screen or the keyboard focus; the session's
/// display (DISPLAY) only when Xvfb is not installed.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (XvfbPath is null)
        {
            if (!string.IsNullOrEmpty(existing)) Display = existing;
            return;
        }
        // Xvfb picks a free display itself (taking its lock file atomically) and names it on stdout once it takes
        // connections: collections starting side by side, and other test runs on the machine, never get the same one.
        var psi = new ProcessStartInfo(XvfbPath, "-displayfd 1 -screen 0 1280x1400x24 -nolisten tcp")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        // the cap only ends a server that never comes up, so it is generous for a loaded machine
        if (number.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(number.Result, out int n) && !p.HasExited)
        {
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        Stop(p);
        p.Dispose();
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

/// <summary>A table of cases that need an X display, skipped as <see cref="XvfbFactAttribute"/> is.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!XvfbDisplay.CanProvide) Skip = "no DISPLAY and Xvfb is not installed";
    }
}

// Each collection has a display of its own. The short picture tests take early frames on the real clock, and the key
// test's presses must each land in a frame of their own: a busy machine changes both, so these run alone, after the
// rest. The other long ones are collections of their own that run beside everything else.
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>;

[CollectionDefinition("window keys", DisableParallelization = true)]
public sealed class KeysWindowCollection : ICollectionFixture<XvfbDisplay>;

[CollectionDefinition("window pin view")]
public sealed class PinViewWindowCollection : ICollectionFixture<XvfbDisplay>;

[CollectionDefinition("window replay")]
public sealed class ReplayWindowCollection : ICollectionFixture<XvfbDisplay>;

[CollectionDefinition("window play")]
public sealed class PlayWindowCollection : ICollectionFixture<XvfbDisplay>;
