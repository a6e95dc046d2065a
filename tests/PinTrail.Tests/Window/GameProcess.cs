using System.Diagnostics;

namespace PinTrail.Tests.Window;

/// <summary>Runs the built game as a child process, as a player would start it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The game next to the tests (the project reference copies it), else the game project's own output.</summary>
    public static string GameDll
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "PinTrail.dll");
            if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "PinTrail.runtimeconfig.json"))) return here;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PinTrail.slnx"))) dir = dir.Parent;
            if (dir != null)
                foreach (var config in new[] { "Debug", "Release" })
                {
                    var p = Path.Combine(dir.FullName, "src", "PinTrail", "bin", config, "net10.0", "PinTrail.dll");
                    if (File.Exists(p)) return p;
                }
            throw new FileNotFoundException("PinTrail.dll not found; build src/PinTrail first");
        }
    }

    /// <summary>Runs the game; <paramref name="env"/> entries with a null value are removed from its environment.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
