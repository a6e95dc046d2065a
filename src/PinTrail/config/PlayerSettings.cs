namespace PinTrail.Config;

/// <summary>
/// The settings of the running game as the player changes them in the game. <see cref="Current"/> starts as the
/// loaded layers (the environment and the command line included) and takes each change at once; <see cref="Save"/>
/// writes only what the player has changed, so a value that only the environment or the command line gave never
/// lands in the file as if the player had chosen it. A member changed and then brought back to where this run began
/// is put back in the file as it was before the run (or taken out again).
/// </summary>
public sealed class PlayerSettings
{
    private readonly Dictionary<string, object?> _start = new();
    private readonly Dictionary<string, object?> _written = new();
    private readonly Dictionary<string, string?> _original = new();

    /// <param name="file">settings.json of the data folder; null keeps the changes for this run only.</param>
    public PlayerSettings(GameSettings current, string? file)
    {
        Current = current;
        File = file;
    }

    public GameSettings Current { get; private set; }
    public string? File { get; }

    /// <summary>Raised after every change with the new settings.</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>Members whose value differs from what the file was last given for them (or from the run's start).</summary>
    public IReadOnlyCollection<string> Unsaved =>
        _start.Keys.Where(k => !Equals(_written.TryGetValue(k, out var w) ? w : _start[k], SettingsWriter.ValueOf(Current, k))).ToList();

    /// <summary>Takes a changed copy of the settings; <paramref name="member"/> names what changed.</summary>
    public void Change(string member, Func<GameSettings, GameSettings> change)
    {
        _start.TryAdd(member, SettingsWriter.ValueOf(Current, member));
        Current = change(Current);
        Changed?.Invoke(Current);
    }

    /// <summary>Writes the unsaved changes. False with the reason when the file could not be written; nothing is lost.</summary>
    public bool Save(out string? error)
    {
        error = null;
        var changed = Unsaved;
        if (changed.Count == 0) return true;
        if (File is null)
        {
            error = "no settings file for this run";
            return false;
        }
        var values = new Dictionary<string, object?>();
        foreach (var k in changed)
        {
            var value = SettingsWriter.ValueOf(Current, k);
            bool back = Equals(value, _start[k]) && _original.ContainsKey(k);
            values[k] = !back ? value : _original[k] is { } raw ? new SettingsWriter.Raw(raw) : SettingsWriter.Absent;
        }
        try
        {
            foreach (var (k, before) in SettingsWriter.Save(File, values)) _original.TryAdd(k, before);
        }
        catch (SettingsException e)
        {
            error = e.Message;
            return false;
        }
        foreach (var k in changed) _written[k] = SettingsWriter.ValueOf(Current, k);
        return true;
    }
}
