using System.Globalization;
using System.Text;

namespace PinTrail.Platform.Diagnostics;

/// <summary>
/// The engine's diagnostic log: plain lines, never shown to the player. Lines go to the log file, to stderr with
/// --verbose, and to an in-memory capture that tests read.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "pintrail.log";

    /// <summary>Each log file stops at this size, with one line saying so; a run can be long and chatty.</summary>
    public const long DefaultMaxFileBytes = 8L << 20;

    // Lines written before the file opens wait for it, up to this many.
    private const int MaxHeldLines = 256;

    private readonly object _gate = new();
    private readonly List<string>? _captured;
    private List<string>? _held = new();
    private StreamWriter? _file;
    private long _fileBytes;

    public GameLog(bool capture = false, bool toStderr = false)
    {
        _captured = capture ? new List<string>() : null;
        ToStderr = toStderr;
    }

    public bool ToStderr { get; set; }
    public string? FilePath { get; private set; }

    /// <summary>The size at which the file is cut; set before the file is opened.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Opens the log file in <paramref name="folder"/>, rotating earlier runs (a few are kept).</summary>
    public void OpenFile(string folder, int keep = 4)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            for (int i = keep - 1; i >= 1; i--)
            {
                var older = $"{path}.{i}";
                var newer = i == 1 ? path : $"{path}.{i - 1}";
                if (File.Exists(newer)) File.Move(newer, older, overwrite: true);
            }
            Attach(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unavailable(folder, e);
        }
    }

    /// <summary>
    /// Opens a log file of this process's own, pintrail-&lt;process id&gt;.log, for an instance that finds the data
    /// folder in use: the running one keeps its pintrail.log untouched. Only the newest few such files are kept.
    /// </summary>
    public void OpenFileOfItsOwn(string folder, int keep = 4)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"pintrail-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.log");
            var others = new DirectoryInfo(folder).GetFiles("pintrail-*.log")
                .Where(f => f.FullName != path)
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .Skip(keep - 1);
            foreach (var old in others)
            {
                try { old.Delete(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            Attach(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unavailable(folder, e);
        }
    }

    private void Attach(string path)
    {
        var file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        lock (_gate)
        {
            _file = file;
            _fileBytes = 0;
            FilePath = path;
            var held = _held;
            _held = null;
            if (held != null) foreach (var line in held) WriteToFile(line);
        }
    }

    private void Unavailable(string folder, Exception e)
    {
        lock (_gate) _held = null;
        Write($"log file unavailable in {folder}: {e.Message}");
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _captured?.Add(line);
            if (_held != null && _held.Count < MaxHeldLines) _held.Add(line);
            WriteToFile(line);
            if (ToStderr) Console.Error.WriteLine(line);
        }
    }

    /// <summary>
    /// <see cref="Write(string)"/> for a line built in a buffer: a line written every frame makes no string unless
    /// the log keeps lines (captured, held for the file, echoed to stderr).
    /// </summary>
    public void Write(ReadOnlySpan<char> line)
    {
        lock (_gate)
        {
            if (_captured != null || _held is { Count: < MaxHeldLines } || ToStderr) Write(line.ToString());
            else WriteToFile(line);
        }
    }

    // Under the gate.
    private void WriteToFile(ReadOnlySpan<char> line)
    {
        if (_file is null) return;
        try
        {
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes + bytes > MaxFileBytes)
            {
                _file.WriteLine($"log cut: this file reached {(MaxFileBytes % (1 << 20) == 0 ? $"{MaxFileBytes >> 20} MiB" : $"{MaxFileBytes >> 10} KiB")}; the rest of the run is not written to it");
                _file.Dispose();
                _file = null;
                return;
            }
            _file.WriteLine(line);
            _fileBytes += bytes;
        }
        catch (IOException)
        {
            _file = null;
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
            _held = null;
        }
    }
}
