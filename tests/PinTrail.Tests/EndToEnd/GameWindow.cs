using System.Diagnostics;
using System.Globalization;
using PinTrail.Platform.Raylib;
using PinTrail.Tests.Window;

namespace PinTrail.Tests.EndToEnd;

/// <summary>An RGB picture of the game window as the X server shows it.</summary>
public sealed class WindowFrame(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    /// <summary>Mean colour over a rectangle of window pixels.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++, n++)
            {
                var p = this[x, y];
                r += p.R; g += p.G; b += p.B;
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>Mean absolute difference per channel against another frame over a rectangle.</summary>
    public double Difference(WindowFrame other, int x0, int y0, int w, int h)
    {
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++, n++)
            {
                var a = this[x, y];
                var c = other[x, y];
                sum += Math.Abs(a.R - c.R) + Math.Abs(a.G - c.G) + Math.Abs(a.B - c.B);
            }
        return n == 0 ? 0 : sum / (3.0 * n);
    }

    public int DistinctColours(int x0, int y0, int w, int h)
    {
        var set = new HashSet<int>();
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var p = this[x, y];
                set.Add((p.R << 16) | (p.G << 8) | p.B);
            }
        return set.Count;
    }
}

/// <summary>A pointer event as a frame of the game saw it: game-screen pixels, the frame, the game's clock.</summary>
public sealed record InputSeen(double X, double Y, long Frame, double T)
{
    private static readonly System.Text.RegularExpressions.Regex Line =
        new(@"^input: \w+ (-?\d+),(-?\d+) frame (\d+) t=([\d.]+)$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public static InputSeen Parse(string line)
    {
        var m = Line.Match(line);
        if (!m.Success) throw new FormatException("not an input line: " + line);
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new InputSeen(D(1), D(2), long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), D(4));
    }
}

/// <summary>A click's press and release, each as the game saw it.</summary>
public sealed record Tap(InputSeen Down, InputSeen Up);

/// <summary>
/// The built game running in its own window on an X display, driven with xdotool and watched with ImageMagick's
/// import and through its log file, the way a person at the screen would drive and watch it.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int ScreenWidth = 720, ScreenHeight = 1280;

    private readonly Process _game;
    private readonly string _display;
    private readonly string _logPath;
    private readonly StringWriter _stderr;
    private long _tailOffset;
    private string _tailPartial = "";

    private GameWindow(Process game, StringWriter stderr, string display, string logPath, string windowId, int width, int height)
    {
        _game = game;
        _stderr = stderr;
        _display = display;
        _logPath = logPath;
        WindowId = windowId;
        Width = width;
        Height = height;
        Box = Letterbox.Fit(ScreenWidth, ScreenHeight, width, height);
    }

    public string WindowId { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Where the game screen sits in the window, as the window host fits it.</summary>
    public Letterbox Box { get; }
    public bool HasExited => _game.HasExited;
    public string Stderr
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    /// <summary>Where a window test keeps its pictures: PINTRAIL_E2E_OUT, else a dated e2e-output folder next to the tests.</summary>
    public static string OutputFolder()
    {
        var root = Environment.GetEnvironmentVariable("PINTRAIL_E2E_OUT");
        var folder = string.IsNullOrEmpty(root)
            ? Path.Combine(AppContext.BaseDirectory, "e2e-output", DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture))
            : root;
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static bool ToolsInstalled => XvfbDisplay.CanProvide && OnPath("xdotool") && OnPath("import");

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>Starts the game (`dotnet PinTrail.dll`) with a window of the given size and waits for its window to appear.</summary>
    public static GameWindow Launch(string display, string dataDir, int width, int height, IEnumerable<string>? extraArgs = null,
        IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in new[] { "--data-dir", dataDir, "--window", $"{width}x{height}", "--verbose", "--log-input" }) psi.ArgumentList.Add(a);
        foreach (var a in extraArgs ?? []) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The pointer entering and leaving the window moves the keyboard focus on a display without a window
        // manager: a test must not pause its game by moving the mouse.
        psi.Environment["PINTRAIL_PAUSE_ON_FOCUS_LOSS"] = "false";
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var err = new StringWriter();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        string? id = null;
        var sw = Stopwatch.StartNew();
        // a start on a loaded machine (JIT, GL set-up, fonts) has taken over a minute: the cap only bounds a real failure
        while (id is null && sw.Elapsed < TimeSpan.FromSeconds(180) && !p.HasExited)
        {
            var found = Run(display, "xdotool", ["search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)], allowFailure: true);
            id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id is null) Thread.Sleep(200);
        }
        if (id is null)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the game window did not appear: " + err);
        }
        var geometry = Run(display, "xdotool", ["getwindowgeometry", "--shell", id]);
        int Value(string key) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return new GameWindow(p, err, display, Path.Combine(dataDir, "logs", "pintrail.log"), id, Value("WIDTH"), Value("HEIGHT"));
    }

    private static string Run(string display, string tool, IEnumerable<string> args, bool allowFailure = false)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout;
    }

    private void Xdo(params string[] args) => Run(_display, "xdotool", args);

    private static string Num(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    // --- pointer, in window pixels

    public void MoveTo(double x, double y)
    {
        FinishMoves();
        Xdo("mousemove", "--window", WindowId, Num(x), Num(y));
    }

    /// <summary>Moves the pointer by steps of at most <paramref name="step"/> pixels, one step per pause, so each lands in its own frame.</summary>
    public void MoveBy(double dx, double dy, double step = 10, double pauseSeconds = 0.025, bool wait = true)
    {
        FinishMoves();
        int n = Math.Max(1, (int)Math.Ceiling(Math.Max(Math.Abs(dx), Math.Abs(dy)) / step));
        var args = new List<string>();
        double doneX = 0, doneY = 0;
        for (int i = 1; i <= n; i++)
        {
            double tx = Math.Round(dx * i / n), ty = Math.Round(dy * i / n);
            if (i > 1) args.AddRange(["sleep", pauseSeconds.ToString("0.###", CultureInfo.InvariantCulture)]);
            args.AddRange(["mousemove_relative", "--", Num(tx - doneX), Num(ty - doneY)]);
            doneX = tx;
            doneY = ty;
        }
        if (wait)
        {
            Xdo([.. args]);
            return;
        }
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        _moving = Process.Start(psi);
    }

    private Process? _moving;

    /// <summary>Waits for a pointer movement started without waiting.</summary>
    public void FinishMoves()
    {
        if (_moving is null) return;
        _moving.WaitForExit();
        _moving.Dispose();
        _moving = null;
    }

    public void Press()
    {
        FinishMoves();
        Xdo("mousedown", "1");
    }

    public void Release()
    {
        FinishMoves();
        Xdo("mouseup", "1");
    }

    /// <summary>
    /// A click that the game sees: over the spot, press, and let go only once a frame of the game has seen the press.
    /// A press and release that reach the window within one frame (a frame slowed by load or a scene loading) are
    /// no tap at all to the game, so a click sent on a timer is lost now and then.
    /// </summary>
    public Tap Click(double x, double y)
    {
        MoveTo(x, y);
        int from = LogLines().Count;
        Press();
        var down = WaitForInput("down", from);
        from = LogLines().Count;
        Release();
        return new Tap(down, WaitForInput("up", from));
    }

    /// <summary>How long a step of the game may take under load before the test gives up on it.</summary>
    public const double Patience = 90;

    /// <summary>The next input line of a kind after line <paramref name="from"/>, as the game's frame saw it.</summary>
    public InputSeen WaitForInput(string kind, int from)
    {
        int at = WaitForLog(l => l.StartsWith("input: " + kind + " ", StringComparison.Ordinal), Patience, from);
        if (at < 0) throw new InvalidOperationException($"the game saw no pointer {kind} within {Patience} s: {string.Join('\n', Stderr.Split('\n').TakeLast(6))}");
        return InputSeen.Parse(LogLines()[at]);
    }

    private int _nudge = 1;

    /// <summary>The game's clock now: the pointer moves by a pixel and the frame that sees it tells its time.</summary>
    public double GameTime()
    {
        FinishMoves();
        int from = LogLines().Count;
        Xdo("mousemove_relative", "--", _nudge.ToString(CultureInfo.InvariantCulture), "0");
        _nudge = -_nudge;
        return WaitForInput("move", from).T;
    }

    /// <summary>Waits until the game's clock has reached <paramref name="t"/> (the game's own delays run on it).</summary>
    public void WaitForGameTime(double t)
    {
        var sw = Stopwatch.StartNew();
        while (GameTime() < t)
            if (sw.Elapsed.TotalSeconds > Patience || HasExited) throw new InvalidOperationException($"the game's clock did not reach {t:F2} s");
    }

    /// <summary>
    /// A key as a person presses it (an X keysym such as "Tab" or "Return"): raylib reads keys once a frame, so a
    /// press and release within one frame would go unseen; the key is let go only once a frame has seen it down,
    /// and the call returns once a frame has seen it up (so a second press is a press of its own). It is held for
    /// <paramref name="holdSeconds"/> at least; a key the game does not read has no such lines and is held just that long.
    /// </summary>
    public void Key(string keysym, double holdSeconds = 0.12)
    {
        FinishMoves();
        var name = GameKeyName(keysym);
        int from = LogLines().Count;
        var held = Stopwatch.StartNew();
        Xdo("keydown", keysym);
        if (name != null && WaitForLog(l => l.StartsWith($"input: key {name} ", StringComparison.Ordinal), Patience, from) < 0)
            throw new InvalidOperationException($"the game saw no press of {keysym} within {Patience} s");
        // a hold is a length of time the test asks for (steering held for 3 s), at least until the press was seen
        var rest = TimeSpan.FromSeconds(holdSeconds) - held.Elapsed;
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        from = LogLines().Count;
        Xdo("keyup", keysym);
        if (name is null) Thread.Sleep(TimeSpan.FromSeconds(holdSeconds));
        else if (WaitForLog(l => l.StartsWith($"input: key-up {name} ", StringComparison.Ordinal), Patience, from) < 0)
            throw new InvalidOperationException($"the game saw no release of {keysym} within {Patience} s");
    }

    // X keysyms by the game's names for the keys it reads.
    private static string? GameKeyName(string keysym) => keysym switch
    {
        "Escape" or "Tab" or "Left" or "Right" or "Up" or "Down" or "F11" or "F12" or "BackSpace" => keysym == "BackSpace" ? "Backspace" : keysym,
        "Return" or "KP_Enter" => "Enter",
        "space" => "Space",
        "Shift_L" or "Shift_R" => "Shift",
        { Length: 1 } c when char.IsAsciiLetter(c[0]) && Enum.TryParse<Platform.Input.Key>(c.ToUpperInvariant(), out _) => c.ToUpperInvariant(),
        _ => null,
    };

    /// <summary>Game-screen pixels (y down) to window pixels.</summary>
    public (double X, double Y) ScreenToWindow(double sx, double sy) => (Box.X + sx * Box.Scale, Box.Y + sy * Box.Scale);

    /// <summary>
    /// A point of a dialog template (canvas units on the 720 × 1280 reference, y up, origin in the middle) in window
    /// pixels: the canvas is scaled by min(W/720, H/1280) and centred on the game screen, which is letterboxed.
    /// </summary>
    public (double X, double Y) CanvasToWindow(double cx, double cy)
    {
        double s = Math.Min(ScreenWidth / 720.0, ScreenHeight / 1280.0);
        return ScreenToWindow(ScreenWidth / 2.0 + cx * s, ScreenHeight / 2.0 - cy * s);
    }

    public Tap ClickCanvas(double cx, double cy)
    {
        var (x, y) = CanvasToWindow(cx, cy);
        return Click(x, y);
    }

    // --- watching

    public WindowFrame Capture()
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-window", WindowId, "-depth", "8", "rgb:-" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var bytes = ms.ToArray();
        if (p.ExitCode != 0 || bytes.Length != Width * Height * 3)
            throw new InvalidOperationException($"import gave {bytes.Length} bytes for {Width}x{Height}: {err.Result}");
        return new WindowFrame(Width, Height, bytes);
    }

    /// <summary>Saves what the window shows as a PNG.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Run(_display, "import", ["-window", WindowId, path]);
    }

    public IReadOnlyList<string> LogLines()
    {
        if (!File.Exists(_logPath)) return [];
        using var fs = new FileStream(_logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        var lines = new List<string>();
        while (r.ReadLine() is { } l) lines.Add(l);
        return lines;
    }

    /// <summary>The complete log lines written since the previous call.</summary>
    public List<string> NewLogLines()
    {
        var lines = new List<string>();
        if (!File.Exists(_logPath)) return lines;
        using var fs = new FileStream(_logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length <= _tailOffset) return lines;
        fs.Position = _tailOffset;
        var buffer = new byte[fs.Length - _tailOffset];
        int n = fs.Read(buffer, 0, buffer.Length);
        _tailOffset += n;
        var text = _tailPartial + System.Text.Encoding.UTF8.GetString(buffer, 0, n);
        int last = text.LastIndexOf('\n');
        _tailPartial = text[(last + 1)..];
        if (last >= 0) lines.AddRange(text[..last].Split('\n').Select(l => l.TrimEnd('\r')));
        return lines;
    }

    /// <summary>Waits until a log line after line <paramref name="from"/> matches; its index, or −1 on time-out.</summary>
    public int WaitForLog(Func<string, bool> match, double timeoutSeconds, int from = 0)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var lines = LogLines();
            for (int i = from; i < lines.Count; i++)
                if (match(lines[i])) return i;
            if (sw.Elapsed.TotalSeconds > timeoutSeconds || _game.HasExited) return -1;
            Thread.Sleep(30);
        }
    }

    public void Dispose()
    {
        FinishMoves();
        try
        {
            if (!_game.HasExited)
            {
                _game.Kill(entireProcessTree: true);
                _game.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _game.Dispose();
    }
}
