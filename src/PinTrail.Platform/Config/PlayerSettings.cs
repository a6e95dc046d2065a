namespace PinTrail.Platform.Config;

/// <summary>
/// The settings of the running game as the player changes them in the game. <see cref="Current"/> starts as the
/// loaded layers (the environment and the command line included) and takes each change at once; <see cref="Save"/>
/// writes only what the player has changed since the last save, so a value that only the environment or the command
/// line gave never lands in the file as if the player had chosen it.
/// </summary>
public sealed class PlayerSettings
{
    private readonly Dictionary<string, object?> _saved = new();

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

    /// <summary>Members changed since the last save, with their value when this run began or was last saved.</summary>
    public IReadOnlyCollection<string> Unsaved => _saved.Keys.Where(k => !Equals(_saved[k], SettingsWriter.ValueOf(Current, k))).ToList();

    /// <summary>Takes a changed copy of the settings; <paramref name="member"/> names what changed.</summary>
    public void Change(string member, Func<GameSettings, GameSettings> change)
    {
        if (!_saved.ContainsKey(member)) _saved[member] = SettingsWriter.ValueOf(Current, member);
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
        var values = changed.ToDictionary(k => k, k => SettingsWriter.ValueOf(Current, k));
        try
        {
            SettingsWriter.Save(File, values);
        }
        catch (SettingsException e)
        {
            error = e.Message;
            return false;
        }
        foreach (var (k, v) in values) _saved[k] = v;
        return true;
    }
}
