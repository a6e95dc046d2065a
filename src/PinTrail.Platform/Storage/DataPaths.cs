namespace PinTrail.Platform.Storage;

public enum HostPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Where the game keeps its files: preferences, settings, logs and screenshots.</summary>
public sealed class DataPaths
{
    public const string SettingsFileName = "settings.json";

    private DataPaths(string dataFolder, string logFolder, bool isOverride)
    {
        DataFolder = dataFolder;
        LogFolder = logFolder;
        ScreenshotsFolder = Path.Combine(dataFolder, "screenshots");
        SettingsFile = Path.Combine(dataFolder, SettingsFileName);
        IsOverride = isOverride;
    }

    public string DataFolder { get; }
    public string LogFolder { get; }
    public string ScreenshotsFolder { get; }
    public string SettingsFile { get; }

    /// <summary>True when everything lives in the one folder given by --data-dir.</summary>
    public bool IsOverride { get; }

    public static HostPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows
        : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
        : HostPlatform.Linux;

    public static DataPaths Resolve(string? dataDirOverride, Func<string, string?> env) =>
        Resolve(dataDirOverride, env, CurrentPlatform);

    /// <summary>
    /// Resolves the folders. An empty override is refused rather than ignored, so a script that
    /// passes an unset variable never ends up writing into the player's real data folder.
    /// </summary>
    public static DataPaths Resolve(string? dataDirOverride, Func<string, string?> env, HostPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (dataDirOverride is not null)
        {
            if (string.IsNullOrWhiteSpace(dataDirOverride))
            {
                throw new ArgumentException("--data-dir must name a folder", nameof(dataDirOverride));
            }

            var dir = Path.GetFullPath(dataDirOverride);
            return new DataPaths(dir, Path.Combine(dir, "logs"), isOverride: true);
        }

        switch (platform)
        {
            case HostPlatform.Windows:
            {
                var appData = NonEmpty(env("APPDATA"))
                    ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData))
                    ?? Path.Combine(Home(env), "AppData", "Roaming");
                var data = Path.Combine(appData, "PinTrail");
                return new DataPaths(data, Path.Combine(data, "logs"), isOverride: false);
            }
            case HostPlatform.MacOS:
            {
                var data = Path.Combine(Home(env), "Library", "Application Support", "PinTrail");
                return new DataPaths(data, Path.Combine(data, "logs"), isOverride: false);
            }
            default:
            {
                var dataHome = XdgBase(env, "XDG_DATA_HOME") ?? Path.Combine(Home(env), ".local", "share");
                var stateHome = XdgBase(env, "XDG_STATE_HOME") ?? Path.Combine(Home(env), ".local", "state");
                return new DataPaths(
                    Path.Combine(dataHome, "pintrail"),
                    Path.Combine(stateHome, "pintrail", "logs"),
                    isOverride: false);
            }
        }
    }

    // The XDG base directory rules say a relative path in these variables is invalid and is ignored.
    private static string? XdgBase(Func<string, string?> env, string name)
    {
        var value = NonEmpty(env(name));
        return value is not null && Path.IsPathRooted(value) ? value : null;
    }

    private static string Home(Func<string, string?> env) =>
        NonEmpty(env("HOME"))
        ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
        ?? Path.GetTempPath();

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
