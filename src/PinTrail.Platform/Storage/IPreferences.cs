namespace PinTrail.Platform.Storage;

/// <summary>The preferences store as game code sees it: integers by key, each store persisted at once.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);

    /// <summary>
    /// Until the returned scope ends, stores are held back; then they are kept in one write, all of them or none.
    /// A store that writes nothing to disk has nothing to group.
    /// </summary>
    IDisposable Batch() => NoBatch.Instance;

    private sealed class NoBatch : IDisposable
    {
        public static readonly NoBatch Instance = new();

        public void Dispose()
        {
        }
    }
}

/// <summary>A store that keeps nothing on disk, for tests and for a run without a data folder.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    public int Writes { get; private set; }
    public IReadOnlyDictionary<string, int> Values => _values;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _values[key] = value; Writes++; }
    public bool HasKey(string key) => _values.ContainsKey(key);
}
