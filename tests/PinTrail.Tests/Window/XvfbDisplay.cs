using System.Diagnostics;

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
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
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
            while (!File.Exists(socket) && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (File.Exists(socket) && !p.HasExited)
            {
                _xvfb = p;
                Display = $":{n}";
            }
            else
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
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
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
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
