namespace PinTrail.Platform.Storage;

/// <summary>The preferences store as game code sees it: integers by key, each store persisted at once.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);

    /// <summary>
    /// Adds to a counter and returns the new value. Unlike a read and a store, the addition survives another
    /// PinTrail on the same data folder writing the same counter in between (whose additions the result may include).
    /// </summary>
    int AddInt(string key, int delta)
    {
        var value = GetInt(key) + delta;
        SetInt(key, value);
        return value;
    }

    /// <summary>Raises a best to value (an absent key counts as 0) and returns the best; never lowers it.</summary>
    int MaxInt(string key, int value)
    {
        var current = GetInt(key);
        if (value <= current)
        {
            return current;
        }

        SetInt(key, value);
        return value;
    }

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
