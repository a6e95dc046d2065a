namespace PinTrail.Platform.Diagnostics;

/// <summary>
/// The engine's diagnostic log: plain lines, never shown to the player. Lines go to the log file, to stderr with
/// --verbose, and to an in-memory capture that tests read.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string>? _captured;
    private StreamWriter? _file;

    public GameLog(bool capture = false, bool toStderr = false)
    {
        _captured = capture ? new List<string>() : null;
        ToStderr = toStderr;
    }

    public bool ToStderr { get; set; }
    public string? FilePath { get; private set; }

    /// <summary>Opens the log file in <paramref name="folder"/>, rotating earlier runs (a few are kept).</summary>
    public void OpenFile(string folder, int keep = 4)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "pintrail.log");
            for (int i = keep - 1; i >= 1; i--)
            {
                var older = $"{path}.{i}";
                var newer = i == 1 ? path : $"{path}.{i - 1}";
                if (File.Exists(newer)) File.Move(newer, older, overwrite: true);
            }
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"log file unavailable in {folder}: {e.Message}");
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _captured?.Add(line);
            try { _file?.WriteLine(line); } catch (IOException) { _file = null; }
            if (ToStderr) Console.Error.WriteLine(line);
        }
    }

    /// <summary>Captured lines (empty unless capture was switched on).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _captured is null ? Array.Empty<string>() : _captured.ToArray(); }
    }

    public int Count(Func<string, bool> match)
    {
        lock (_gate)
        {
            if (_captured is null) return 0;
            int n = 0;
            foreach (var l in _captured) if (match(l)) n++;
            return n;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
