using System.Globalization;
using System.Text.Json;

namespace PinTrail.Platform.Storage;

/// <summary>
/// Integers by key in one JSON file. Every store rewrites the whole file through a flushed
/// temporary file and an atomic rename, so a crash leaves either the old or the new version.
/// A damaged file is moved aside, never overwritten; the game always starts. Nothing throws
/// out of the public members: records are not worth a crash.
/// </summary>
public sealed class PreferencesStore : IPreferences, IDisposable
{
    public const string FileName = "preferences.json";
    public const string LockFileName = "pintrail.lock";

    /// <summary>Bigger files are treated as damaged; the game's own file is a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;
    private FileStream? _lock;
    private bool _canSave;
    private bool _saveFailing;
    private bool _disposed;

    private PreferencesStore(string folder, Action<string>? log)
    {
        _log = log ?? (_ => { });
        FilePath = Path.Combine(folder, FileName);
    }

    public string FilePath { get; }

    /// <summary>False in memory-only mode: a second instance, an unwritable folder, or after Dispose.</summary>
    public bool CanSave => _canSave && !_disposed;

    private string BackupPath => FilePath + ".bak";
    private string TempPath => FilePath + ".tmp";

    public static PreferencesStore Open(string folder, Action<string> log)
    {
        PreferencesStore? store = null;
        try
        {
            store = new PreferencesStore(Path.GetFullPath(folder), log);
            store.OpenFiles();
            return store;
        }
        catch (Exception e)
        {
            store?.Dispose();
            store = new PreferencesStore(folder ?? "", log);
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
        try
        {
            _values[key] = value;
            if (!CanSave)
            {
                return;
            }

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
        catch (Exception)
        {
            // A null key ends here; there is nothing to store.
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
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
            ownerNote = $"preferences: another PinTrail is using the data folder {folder}; this one runs without saving";
        }
        catch (Exception e)
        {
            ownerNote = $"preferences: cannot write in {folder} ({e.Message}); running in memory, nothing will be saved";
        }

        if (ownerNote is not null)
        {
            Log(ownerNote);
        }

        if (_canSave)
        {
            TryDelete(TempPath);
        }

        var loadNote = Load();
        if (loadNote is not null)
        {
            Log(loadNote);
        }
    }

    // EWOULDBLOCK from flock on Linux (11) and macOS (35); sharing or lock violation on Windows.
    private static bool IsLockedByOther(IOException e) =>
        e.GetType() == typeof(IOException)
        && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Loads the file, or the backup when the file is damaged; returns the one line to log, if any.</summary>
    private string? Load()
    {
        var main = ReadFile(FilePath);
        switch (main.Kind)
        {
            case ReadKind.Missing:
                return null;

            case ReadKind.Good:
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

        var note = $"preferences: {FilePath} is unreadable ({main.Problem})";
        if (CanSave)
        {
            try
            {
                note += $"; moved it to {SetAside(FilePath, copy: false)}";
            }
            catch (Exception e)
            {
                // Saving now would replace the damaged file, and it must not be lost.
                _canSave = false;
                note += $"; could not move it aside ({e.Message}), so this run does not save";
            }
        }

        var backup = ReadFile(BackupPath);
        switch (backup.Kind)
        {
            case ReadKind.Good:
                Fill(backup.Values!);
                note += $"; using the backup {BackupPath}";
                if (CanSave)
                {
                    // Put a readable file back in place, so the next start does not begin empty.
                    var error = Save();
                    if (error is not null)
                    {
                        note += $" (could not restore {FileName}: {error})";
                    }
                }

                return note;

            case ReadKind.Bad:
                note += $"; the backup is unreadable too ({backup.Problem})";
                if (CanSave)
                {
                    try
                    {
                        note += $", moved it to {SetAside(BackupPath, copy: false)}";
                    }
                    catch (Exception e)
                    {
                        _canSave = false;
                        note += $", could not move it aside ({e.Message}), so this run does not save";
                    }
                }

                return note + "; starting with defaults";

            default:
                return note + "; no backup, starting with defaults";
        }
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
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            bytes = new byte[MaxFileBytes + 1];
            var length = 0;
            int read;
            while (length < bytes.Length && (read = stream.Read(bytes, length, bytes.Length - length)) > 0)
            {
                length += read;
            }

            if (length > MaxFileBytes)
            {
                return ReadResult.Bad($"larger than {MaxFileBytes / (1 << 20)} MiB");
            }

            Array.Resize(ref bytes, length);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e)
        {
            return ReadResult.Bad($"cannot be read: {e.Message}");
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
        try
        {
            var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            {
                writer.WriteStartObject();
                foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
                {
                    writer.WriteNumber(key, _values[key]);
                }

                writer.WriteEndObject();
            }

            buffer.WriteByte((byte)'\n');
            if (buffer.Length > MaxFileBytes)
            {
                // It would be rejected as damaged at the next start.
                return $"the data would exceed {MaxFileBytes / (1 << 20)} MiB";
            }

            using (var temp = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                buffer.Position = 0;
                buffer.CopyTo(temp);
                temp.Flush(flushToDisk: true);
            }

            if (File.Exists(FilePath))
            {
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(TempPath, FilePath);
            }

            return null;
        }
        catch (Exception e)
        {
            TryDelete(TempPath);
            return e.Message;
        }
    }

    /// <summary>Renames (or copies) a file to path.bad-&lt;UTC time&gt;, never replacing an existing file.</summary>
    private static string SetAside(string path, bool copy)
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
                else
                {
                    File.Move(path, target, overwrite: false);
                }

                return target;
            }
            catch (IOException) when (attempt < 100 && File.Exists(target))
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
