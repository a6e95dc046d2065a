using System.Diagnostics;
using PinTrail.Platform.Rendering;

namespace PinTrail.Tests.Window;

/// <summary>
/// The game as a real process in a real window: a planted fault (a damaged scene file in a copied game folder) and
/// the signals a desktop sends to end a program.
/// </summary>
[Collection("window")]
public sealed class CrashAndSignalTests : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-crash-" + Guid.NewGuid().ToString("N"));

    public CrashAndSignalTests(XvfbDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A real signal from outside, with the shell's kill.</summary>
    private static int Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    private sealed class Running(Process process, StringWriter stderr) : IDisposable
    {
        public Process Process { get; } = process;
        public string Stderr
        {
            get { lock (stderr) return stderr.ToString(); }
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    private Running Start(string gameDll, string data, string tmp)
    {
        // Through env, which puts SIGINT back to its default: a suite started as a background job inherits it ignored,
        // and the runtime then leaves it ignored, as a shell's background job expects.
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", gameDll, "--data-dir", data, "--mute", "--window", "360x640" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Display ?? throw new InvalidOperationException("Xvfb did not start");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The game's scratch folders go here, so that the test sees only its own.
        psi.Environment["TMPDIR"] = tmp;
        var p = Process.Start(psi)!;
        var err = new StringWriter();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Running(p, err);
    }

    /// <summary>Polls for a state; the cap only ends a test whose game never gets there.</summary>
    private static void WaitFor(Func<bool> state, Running game, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!state())
        {
            if (game.Process.HasExited) throw new InvalidOperationException($"the game exited ({game.Process.ExitCode}) before {what}: {game.Stderr}");
            if (sw.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException($"no {what} within 120 s: {game.Stderr}");
            Thread.Sleep(100);
        }
    }

    private static string[] ReadShared(string path)
    {
        if (!File.Exists(path)) return [];
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static int Exit(Running game)
    {
        if (!game.Process.WaitForExit(120_000)) throw new TimeoutException("the game did not end within 120 s: " + game.Stderr);
        game.Process.WaitForExit();
        return game.Process.ExitCode;
    }

    [XvfbFact]
    public void Sigterm_and_sigint_close_the_window_as_its_close_button_does()
    {
        foreach (var (name, number) in new[] { ("SIGTERM", 15), ("SIGINT", 2) })
        {
            var data = Path.Combine(_dir, name, "data");
            var tmp = Directory.CreateDirectory(Path.Combine(_dir, name, "tmp")).FullName;
            var log = Path.Combine(data, "logs", "pintrail.log");
            using var game = Start(GameProcess.GameDll, data, tmp);
            WaitFor(() => ReadShared(log).Any(l => l.StartsWith("first frame drawn", StringComparison.Ordinal)), game, "first frame");
            Assert.NotEmpty(Directory.GetDirectories(tmp, "pintrail-raylib-*"));

            Assert.Equal(0, Kill(game.Process.Id, number));
            Assert.Equal(128 + number, Exit(game));
            var lines = ReadShared(log);
            Assert.Contains($"{name} received: closing", lines);
            Assert.Equal($"PinTrail closed on {name}", lines[^1]);
            Assert.Empty(Directory.GetDirectories(tmp, "pintrail-raylib-*"));
        }
    }

    /// <summary>The game's own folder copied, with one scene file cut short: the game fails loading it after its start screen.</summary>
    private string DamagedGame()
    {
        var from = Path.GetDirectoryName(GameProcess.GameDll)!;
        var to = Path.Combine(_dir, "game");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var scene = Path.Combine(to, "assets", "Scenes", "MainGame.json");
        File.WriteAllText(scene, File.ReadAllText(scene)[..300]);
        return Path.Combine(to, "PinTrail.dll");
    }

    [XvfbFact]
    public void A_crash_leaves_a_report_in_the_data_folder_and_says_where_in_a_window()
    {
        var data = Path.Combine(_dir, "data");
        var tmp = Directory.CreateDirectory(Path.Combine(_dir, "tmp")).FullName;
        using var game = Start(DamagedGame(), data, tmp);
        WaitFor(() => game.Stderr.Contains("pintrail: a crash report is in ", StringComparison.Ordinal), game, "crash report");
        var report = Directory.GetFiles(data, "crash-*.txt").Single();
        Assert.Matches(@"crash-\d{8}-\d{6}\.txt$", report);
        Assert.Contains(report, game.Stderr);

        // The message window, found by its title and read from the screen.
        string? id = null;
        WaitFor(() => (id = Xdotool("search", "--onlyvisible", "--name", "^PinTrail: crashed$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()) != null, game, "message window");
        // Mapped is not yet drawn: the picture is taken again until the text is there.
        var shot = Path.Combine(_dir, "message.png");
        (int Amber, int Light) seen = (0, 0);
        WaitFor(() =>
        {
            Tool("import", ["-window", id!, shot]);
            seen = TextPixels(Texture.Decode("message.png", File.ReadAllBytes(shot)));
            return seen.Amber > 50 && seen.Light > 200;
        }, game, "text in the message window");

        // Closed from outside, the crash keeps its exit code; the scratch folder of the game's window is gone.
        Assert.Equal(0, Kill(game.Process.Id, 15));
        Assert.Equal(1, Exit(game));
        Assert.Empty(Directory.GetDirectories(tmp, "pintrail-raylib-*"));

        var text = File.ReadAllText(report);
        Assert.Matches(@"(?m)^version: \d+\.\d+\.\d+( \(commit [0-9a-f]{12}\))?$", text);
        Assert.Matches(@"(?m)^GL renderer: \S", text);
        Assert.DoesNotContain("GL renderer: none", text);
        Assert.Matches(@"(?m)^OS: \S", text);
        Assert.Contains("\"WindowWidth\":360", text);
        Assert.Contains("System.Text.Json.JsonReaderException", text);
        Assert.Contains("first frame drawn after", text);

        var log = ReadShared(Path.Combine(data, "logs", "pintrail.log"));
        Assert.StartsWith("PinTrail ", log[0]);
        Assert.Contains(log, l => l.StartsWith("crash: PinTrail ", StringComparison.Ordinal) && l.Contains("JsonReaderException", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("at PinTrail.Platform.Runtime.Engine.LoadSceneNow", StringComparison.Ordinal));
        Assert.Contains("crash report written: " + report, log);
        Assert.Equal("PinTrail closed after the error above", log[^1]);
    }

    /// <summary>The title line's amber and the other lines' white, over the dark ground.</summary>
    private static (int Amber, int Light) TextPixels(Texture png)
    {
        int amber = 0, light = 0;
        for (int i = 0; i < png.Pixels.Length; i += 4)
        {
            var (r, g, b) = (png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2]);
            if (r > 200 && g is > 150 and < 230 && b < 120) amber++;
            if (r > 200 && g > 200 && b > 200) light++;
        }
        return (amber, light);
    }

    private string Xdotool(params string[] args) => Tool("xdotool", args, allowFailure: true);

    private string Tool(string tool, string[] args, bool allowFailure = false)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Display;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout;
    }
}
