using System.Globalization;
using System.Text;

namespace PinTrail.Platform.Diagnostics;

/// <summary>
/// The engine's diagnostic log: plain lines, never shown to the player. Lines go to the log file, to stderr with
/// --verbose, and to an in-memory capture that tests read. In the file a run of identical lines is written once and
/// then "last line repeated N times", as system loggers do; a file that reaches its cap is rotated (the older files
/// move up one, a bounded number is kept) and the run goes on in a new one.
/// </summary>
public sealed class GameLog : IDisposable
{
    public const string FileName = "pintrail.log";

    /// <summary>Each log file is rotated at this size, with one line saying so; a run can be long and chatty.</summary>
    public const long DefaultMaxFileBytes = 8L << 20;

    // Lines written before the file opens wait for it, up to this many.
    private const int MaxHeldLines = 256;

    private readonly object _gate = new();
    private readonly List<string>? _captured;
    private List<string>? _held = new();
    private StreamWriter? _file;
    private long _fileBytes;
    private int _keep = 4;
    // The file's last line (in a buffer of its own, so that a line built in a span makes no string) and its repeats.
    private char[] _last = new char[256];
    private int _lastLength = -1;
    private int _repeats;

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
            Attach(path, keep);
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
                try
                {
                    old.Delete();
                    // and the files a long run of it rotated
                    foreach (var rotated in Directory.GetFiles(folder, old.Name + ".*")) File.Delete(rotated);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            Attach(path, keep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unavailable(folder, e);
        }
    }

    private void Attach(string path, int keep)
    {
        var file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        lock (_gate)
        {
            _file = file;
            _fileBytes = 0;
            _keep = keep;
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
        if (_lastLength >= 0 && line.SequenceEqual(_last.AsSpan(0, _lastLength)))
        {
            _repeats++;
            return;
        }
        FlushRepeats();
        if (_file is null) return;
        if (_last.Length < line.Length) _last = new char[Math.Max(line.Length, _last.Length * 2)];
        line.CopyTo(_last);
        _lastLength = line.Length;
        Append(line);
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        int n = _repeats;
        _repeats = 0;
        Append(n == 1 ? "last line repeated 1 time" : $"last line repeated {n.ToString(CultureInfo.InvariantCulture)} times");
    }

    private void Append(ReadOnlySpan<char> line)
    {
        if (_file is null) return;
        try
        {
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes + bytes > MaxFileBytes && _fileBytes > 0) Rotate();
            if (_file is null) return;
            _file.WriteLine(line);
            _fileBytes += bytes;
        }
        catch (IOException)
        {
            _file = null;
        }
    }

    /// <summary>The file is full: it moves up one (the oldest of the kept ones goes) and the run goes on in a new file.</summary>
    private void Rotate()
    {
        var path = FilePath!;
        string size = MaxFileBytes % (1 << 20) == 0 ? $"{MaxFileBytes >> 20} MiB" : $"{MaxFileBytes >> 10} KiB";
        _file!.WriteLine($"log cut: this file reached {size}; the run goes on in {Path.GetFileName(path)}");
        _file.Dispose();
        _file = null;
        try
        {
            for (int i = _keep - 1; i >= 1; i--)
            {
                var newer = i == 1 ? path : $"{path}.{i - 1}";
                if (File.Exists(newer)) File.Move(newer, $"{path}.{i}", overwrite: true);
            }
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            _fileBytes = 0;
            _lastLength = -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
            FlushRepeats();
            _file?.Dispose();
            _file = null;
            _held = null;
        }
    }
}
