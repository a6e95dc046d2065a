using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PinTrail.Platform.Storage;

/// <summary>
/// Integers by key in one JSON file. Every store rewrites the whole file through a flushed
/// temporary file and an atomic rename, so a crash leaves either the old or the new version;
/// a <see cref="Batch"/> makes several stores one such write. A damaged file is moved aside once
/// its replacement is written, never overwritten; the game always starts. Nothing throws out of
/// the public members: records are not worth a crash.
/// A second PinTrail on the same folder saves too: every write takes a short lock, reads the file again and
/// applies this run's own changes to it (counters add, bests take the larger), so neither loses the other's games.
/// </summary>
public sealed class PreferencesStore : IPreferences, IDisposable
{
    public const string FileName = "preferences.json";
    public const string LockFileName = "pintrail.lock";

    /// <summary>Held only while the file is read, merged and replaced, by whichever PinTrail is writing.</summary>
    public const string WriteLockFileName = "preferences.lock";

    /// <summary>
    /// Bigger files are treated as damaged; the game's own file is a few hundred bytes. The store writes
    /// compactly when the indented form would not fit, and the compact form is never longer than the file
    /// it was read from, so whatever loaded can be saved again.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private readonly Func<string, Stream> _createTemp;
    private FileStream? _lock;
    private bool _canSave;

    // Holds pintrail.lock for the run: only the owner repairs, restores or moves files aside.
    private bool _owner;

    // This run's changes not yet in the file, replayed onto what the file holds at the next write.
    private readonly List<(string Key, Change Kind, int Value)> _changes = [];
    private bool _saveFailing;
    private bool _disposed;
    private int _batchDepth;
    private bool _batchPending;

    // The file in place is unreadable: the next save moves it aside instead of replacing it.
    private bool _damagedInPlace;
    private string? _damagedMovedTo;
    private string? _damagedInRun;

    private PreferencesStore(string folder, Action<string>? log, Func<string, Stream>? createTemp)
    {
        _log = log ?? (_ => { });
        _createTemp = createTemp ?? (path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None));
        FilePath = Path.Combine(folder, FileName);
    }

    public string FilePath { get; }

    /// <summary>
    /// True when another PinTrail holds the data folder; this one then writes only its own changes into the file
    /// and leaves repairs to the other.
    /// </summary>
    public bool InUseByAnother { get; private set; }

    /// <summary>False in memory-only mode: an unwritable folder, or after Dispose.</summary>
    public bool CanSave => _canSave && !_disposed;

    private string BackupPath => FilePath + ".bak";
    private string TempPath => FilePath + ".tmp";

    public static PreferencesStore Open(string folder, Action<string> log) => Open(folder, log, null);

    /// <summary>Opens the store; <paramref name="createTemp"/> creates the temporary file of each save.</summary>
    internal static PreferencesStore Open(string folder, Action<string> log, Func<string, Stream>? createTemp)
    {
        PreferencesStore? store = null;
        try
        {
            store = new PreferencesStore(Path.GetFullPath(folder), log, createTemp);
            store.OpenFiles();
            return store;
        }
        catch (Exception e)
        {
            store?.Dispose();
            store = new PreferencesStore(folder ?? "", log, createTemp);
            store.Log($"preferences: cannot open the store in {folder} ({e.Message}); running in memory, nothing will be saved");
            return store;
        }
    }

    // A null key (from a caller outside nullable code) reads as absent rather than throwing.
    public int GetInt(string key, int defaultValue = 0) =>
        key is not null && _values.TryGetValue(key, out var value) ? value : defaultValue;

    public bool HasKey(string key) => key is not null && _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // A null key has nothing to store. Saving reports its own failures (Persist), so nothing else is caught here.
        if (key is null)
        {
            return;
        }

        _values[key] = value;
        Changed(key, Change.Set, value);
    }

    public int AddInt(string key, int delta)
    {
        if (key is null)
        {
            return 0;
        }

        var value = GetInt(key) + delta;
        _values[key] = value;
        Changed(key, Change.Add, delta);
        // After a write (outside a batch) that is what the file holds, the other PinTrail's games included.
        return GetInt(key);
    }

    public int MaxInt(string key, int value)
    {
        var current = GetInt(key);
        if (key is null || value <= current)
        {
            return current;
        }

        _values[key] = value;
        Changed(key, Change.Max, value);
        return GetInt(key);
    }

    private void Changed(string key, Change kind, int value)
    {
        if (!CanSave)
        {
            return;
        }

        _changes.Add((key, kind, value));
        if (_batchDepth > 0)
        {
            _batchPending = true;
            return;
        }

        Persist();
    }

    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(PreferencesStore store) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            if (--store._batchDepth == 0 && store._batchPending)
            {
                store._batchPending = false;
                if (store.CanSave)
                {
                    store.Persist();
                }
            }
        }
    }

    private void Persist()
    {
        var error = Save();
        if (error is null)
        {
            _saveFailing = false;
        }
        else if (!_saveFailing)
        {
            // Once per run of failures, so a full disk does not flood the log on every store.
            _saveFailing = true;
            Log($"preferences: cannot save {FilePath} ({error}); keeping the values in memory");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // A write that failed (disk full, the other PinTrail writing for too long) gets its last chance.
        if (CanSave && _changes.Count > 0 && _batchDepth == 0)
        {
            Persist();
        }

        _disposed = true;
        try
        {
            // The lock file stays: deleting it would let two later instances lock different files.
            _lock?.Dispose();
        }
        catch (Exception)
        {
        }

        _lock = null;
    }

    private void OpenFiles()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Log($"preferences: cannot use the folder {folder} ({e.Message}); running in memory, nothing will be saved");
            return;
        }

        string? ownerNote = null;
        try
        {
            _lock = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            _canSave = true;
        }
        catch (IOException e) when (IsLockedByOther(e))
        {
            InUseByAnother = true;
            ownerNote = $"preferences: another PinTrail is using the data folder {folder}; this one adds its records to the file the other keeps";
        }
        catch (Exception e)
        {
            ownerNote = $"preferences: cannot write in {folder} ({e.Message}); running in memory, nothing will be saved";
        }

        if (ownerNote is not null)
        {
            Log(ownerNote);
        }

        string? loadNote;
        using (TakeWriteLock(out var lockProblem))
        {
            if (_canSave)
            {
                _owner = true;
                ClearTheWay(lockProblem is null);
            }

            loadNote = Load();
        }

        // After the load, which must not write or move anything of the owner's.
        _canSave |= InUseByAnother;
        if (loadNote is not null)
        {
            Log(loadNote);
        }
    }

    // EWOULDBLOCK from flock on Linux (11) and macOS (35); sharing or lock violation on Windows.
    private static bool IsLockedByOther(IOException e) =>
        e.GetType() == typeof(IOException)
        && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>
    /// A leftover temporary file goes; a folder where the temporary file or the backup belongs would make every
    /// save fail, so it is moved aside (with what it holds).
    /// </summary>
    private void ClearTheWay(bool writeLockHeld)
    {
        // Without the write lock the temporary file may be another PinTrail's save in progress.
        if (writeLockHeld)
        {
            TryDelete(TempPath);
        }

        foreach (var path in new[] { TempPath, BackupPath })
        {
            if (!Directory.Exists(path))
            {
                continue;
            }

            try
            {
                Log($"preferences: {path} is a folder, which would stop every save; moved it to {SetAside(path)}");
            }
            catch (Exception e)
            {
                Log($"preferences: {path} is a folder, which stops every save, and cannot be moved aside ({e.Message})");
            }
        }
    }

    /// <summary>Loads the file, or the backup when the file is missing or damaged; returns the one line to log, if any.</summary>
    private string? Load()
    {
        var main = ReadFile(FilePath);
        if (main.Kind == ReadKind.Good)
        {
            Fill(main.Values!);
            if (main.SkippedKeys!.Count == 0)
            {
                return null;
            }

            var skipped = $"preferences: skipped {Plural(main.SkippedKeys.Count, "entry", "entries")} of {FilePath} that "
                + $"{(main.SkippedKeys.Count == 1 ? "is" : "are")} not an integer ({string.Join(", ", main.SkippedKeys.Select(k => $"\"{k}\""))})";
            if (!CanSave)
            {
                return skipped;
            }

            // The next store rewrites the file without those entries; keep the original for whoever wrote them.
            try
            {
                return $"{skipped}; the original is kept as {SetAside(FilePath, copy: true)}";
            }
            catch (Exception e)
            {
                _canSave = false;
                return $"{skipped}; could not keep a copy ({e.Message}), so this run does not save";
            }
        }

        var backup = ReadFile(BackupPath);
        if (main.Kind == ReadKind.Missing && backup.Kind == ReadKind.Missing)
        {
            return null;
        }

        var note = main.Kind == ReadKind.Missing
            ? $"preferences: {FilePath} is missing"
            : $"preferences: {FilePath} is unreadable ({main.Problem})";
        switch (backup.Kind)
        {
            case ReadKind.Good:
                Fill(backup.Values!);
                note += $"; using the backup {BackupPath}";
                break;

            case ReadKind.Bad:
                note += $"; the backup is unreadable too ({backup.Problem})";
                if (CanSave)
                {
                    // Nothing needs it in place: the next save would only overwrite it.
                    try
                    {
                        note += $", moved it to {SetAside(BackupPath)}";
                    }
                    catch (Exception e)
                    {
                        _canSave = false;
                        note += $", could not move it aside ({e.Message}), so this run does not save";
                    }
                }

                note += "; starting with defaults";
                break;

            default:
                note += "; no backup, starting with defaults";
                break;
        }

        if (!CanSave)
        {
            return note;
        }

        // Put a readable file back in place now, so the next start does not begin empty. A damaged file stays
        // where it is until then: with the disk full, the next start finds it and the backup as they were.
        _damagedInPlace = main.Kind == ReadKind.Bad;
        var error = Save();
        if (error is not null)
        {
            return note + $"; could not restore {FileName} ({error})"
                + (_damagedInPlace ? ", so the damaged file stays in place until a save succeeds" : "");
        }

        return _damagedMovedTo is null ? note + $"; restored {FileName}" : note + $"; moved the unreadable one to {_damagedMovedTo}";
    }

    private void Fill(Dictionary<string, int> values)
    {
        _values.Clear();
        foreach (var (key, value) in values)
        {
            _values[key] = value;
        }
    }

    private static ReadResult ReadFile(string path)
    {
        switch (BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var problem))
        {
            case BoundedFile.Outcome.Missing:
                return ReadResult.Missing;
            case BoundedFile.Outcome.Refused:
                return ReadResult.Bad(problem);
        }

        if (bytes.Length == 0)
        {
            return ReadResult.Bad("empty");
        }

        ReadOnlyMemory<byte> json = bytes;
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return ReadResult.Bad($"a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object");
            }

            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            var skipped = new List<string>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value))
                {
                    values[property.Name] = value;
                }
                else
                {
                    skipped.Add(property.Name);
                }
            }

            return new ReadResult(ReadKind.Good, values, skipped, null);
        }
        catch (JsonException e)
        {
            return ReadResult.Bad($"not valid JSON at line {(e.LineNumber ?? 0) + 1}");
        }
        catch (Exception e)
        {
            return ReadResult.Bad(e.Message);
        }
    }

    /// <summary>Writes the whole store; returns null on success or what went wrong.</summary>
    private string? Save()
    {
        using var writeLock = TakeWriteLock(out var lockProblem);
        if (lockProblem is not null)
        {
            return lockProblem;
        }

        try
        {
            var merged = Merged(out var refusal);
            if (refusal is not null)
            {
                return refusal;
            }

            var bytes = Serialize(merged, indented: true);
            if (bytes.Length > MaxFileBytes)
            {
                bytes = Serialize(merged, indented: false);
            }

            if (bytes.Length > MaxFileBytes)
            {
                // It would be rejected as damaged at the next start.
                return $"the data would exceed {BoundedFile.Size(MaxFileBytes)}";
            }

            using (var temp = _createTemp(TempPath))
            {
                temp.Write(bytes);
                if (temp is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    temp.Flush();
                }
            }

            if (_damagedInPlace)
            {
                _damagedMovedTo = SetAside(FilePath);
                _damagedInPlace = false;
                File.Move(TempPath, FilePath);
                if (_damagedInRun is not null)
                {
                    Log($"preferences: {FilePath} became unreadable ({_damagedInRun}); moved it to {_damagedMovedTo} and wrote this run's values");
                    _damagedInRun = null;
                }
            }
            else if (File.Exists(FilePath))
            {
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(TempPath, FilePath);
            }

            Fill(merged);
            _changes.Clear();
            return null;
        }
        catch (Exception e)
        {
            TryDelete(TempPath);
            return e.Message;
        }
    }

    /// <summary>
    /// The store as JSON. Keys are escaped only where JSON demands it and numbers are written in their shortest
    /// form, so the compact form is never longer than any file the same entries were read from.
    /// </summary>
    private static byte[] Serialize(Dictionary<string, int> values, bool indented)
    {
        var text = new StringBuilder("{");
        var first = true;
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
        {
            text.Append(first ? "" : ",").Append(indented ? "\n  \"" : "\"");
            foreach (var c in key)
            {
                _ = c switch
                {
                    '"' => text.Append("\\\""),
                    '\\' => text.Append("\\\\"),
                    '\n' => text.Append("\\n"),
                    '\r' => text.Append("\\r"),
                    '\t' => text.Append("\\t"),
                    '\b' => text.Append("\\b"),
                    '\f' => text.Append("\\f"),
                    < ' ' => text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"),
                    _ => text.Append(c),
                };
            }

            text.Append(indented ? "\": " : "\":").Append(values[key].ToString(CultureInfo.InvariantCulture));
            first = false;
        }

        text.Append(indented && !first ? "\n}\n" : indented ? "}\n" : "}");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// What the file holds now with this run's changes applied in order; the run's own values where the file is
    /// missing or, for the owner, unreadable. Another PinTrail's unreadable file is left for the owner to repair.
    /// </summary>
    private Dictionary<string, int> Merged(out string? refusal)
    {
        refusal = null;
        var file = ReadFile(FilePath);
        if (file.Kind != ReadKind.Good)
        {
            if (file.Kind == ReadKind.Bad && !_owner)
            {
                refusal = $"{FileName} is unreadable ({file.Problem}) and is left to the PinTrail that holds the folder";
            }
            else if (file.Kind == ReadKind.Bad && !_damagedInPlace)
            {
                // Damaged while this run kept it: set aside like a damaged file found at the start, not made the backup.
                _damagedInPlace = true;
                _damagedInRun = file.Problem;
            }

            return new Dictionary<string, int>(_values, StringComparer.Ordinal);
        }

        var merged = file.Values!;
        foreach (var (key, kind, value) in _changes)
        {
            var before = merged.GetValueOrDefault(key);
            merged[key] = kind switch
            {
                Change.Add => unchecked(before + value),
                Change.Max => Math.Max(before, value),
                _ => value,
            };
        }

        return merged;
    }

    private int _writeLockDepth;
    private FileStream? _writeLock;

    /// <summary>
    /// The lock every writer of the file takes for the read, merge and replace; nested takes share it. A writer
    /// holds it for milliseconds, so waiting a second for it means something is wrong: the write then fails and
    /// the changes wait for the next one.
    /// </summary>
    private WriteLockScope TakeWriteLock(out string? problem)
    {
        problem = null;
        if (_writeLockDepth++ > 0)
        {
            return new WriteLockScope(this);
        }

        var path = Path.Combine(Path.GetDirectoryName(FilePath)!, WriteLockFileName);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                _writeLock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return new WriteLockScope(this);
            }
            catch (IOException e) when (IsLockedByOther(e) && attempt < 100)
            {
                Thread.Sleep(10);
            }
            catch (Exception e)
            {
                problem = $"cannot take {WriteLockFileName} ({e.Message})";
                return new WriteLockScope(this);
            }
        }
    }

    private readonly struct WriteLockScope(PreferencesStore store) : IDisposable
    {
        public void Dispose()
        {
            if (--store._writeLockDepth > 0)
            {
                return;
            }

            try
            {
                store._writeLock?.Dispose();
            }
            catch (Exception)
            {
            }

            store._writeLock = null;
        }
    }

    private enum Change
    {
        Set,
        Add,
        Max,
    }

    /// <summary>Renames (or copies) a file or folder to path.bad-&lt;UTC time&gt;, never replacing anything.</summary>
    private static string SetAside(string path, bool copy = false)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        for (var attempt = 0; ; attempt++)
        {
            var target = attempt == 0 ? $"{path}.bad-{stamp}" : $"{path}.bad-{stamp}-{attempt}";
            try
            {
                if (copy)
                {
                    File.Copy(path, target, overwrite: false);
                }
                else if (Directory.Exists(path))
                {
                    Directory.Move(path, target);
                }
                else
                {
                    File.Move(path, target, overwrite: false);
                }

                return target;
            }
            catch (IOException) when (attempt < 100 && Path.Exists(target))
            {
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
        }
    }

    private void Log(string line)
    {
        try
        {
            _log(line);
        }
        catch (Exception)
        {
        }
    }

    private static string Plural(int count, string one, string many) => $"{count} {(count == 1 ? one : many)}";

    private enum ReadKind
    {
        Missing,
        Good,
        Bad,
    }

    private sealed record ReadResult(ReadKind Kind, Dictionary<string, int>? Values, List<string>? SkippedKeys, string? Problem)
    {
        public static readonly ReadResult Missing = new(ReadKind.Missing, null, null, null);

        public static ReadResult Bad(string problem) => new(ReadKind.Bad, null, null, problem);
    }
}
