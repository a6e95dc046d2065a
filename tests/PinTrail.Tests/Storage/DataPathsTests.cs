/*
 * Checks which folders DataPaths.Resolve picks for each platform, with and without an override.
 * The environment and the platform are passed in as arguments, so all three systems can be checked
 * on any machine without touching real variables.
 */
using PinTrail.Platform.Storage;

namespace PinTrail.Tests.Storage;

public class DataPathsTests
{
    /// <summary>
    /// Turns "A=1;B=" into a lookup: A gives "1", B gives an empty string and any other name gives
    /// null, so a test can tell an empty variable from a missing one. Each pair needs an equals
    /// sign, and a repeated name throws.
    /// </summary>
    private static Func<string, string?> Env(string pairs)
    {
        var map = pairs.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>
    /// On Linux an empty or relative XDG value counts as unset and falls back to the folder under
    /// HOME. Windows and macOS ignore the XDG variables and keep logs inside the data folder.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Linux, "HOME=/home/ann;XDG_DATA_HOME=/x/data;XDG_STATE_HOME=/x/state", "/x/data/pintrail", "/x/state/pintrail/logs")]
    [InlineData(HostPlatform.Linux, "HOME=/home/ann", "/home/ann/.local/share/pintrail", "/home/ann/.local/state/pintrail/logs")]
    [InlineData(HostPlatform.Linux, "HOME=/home/ann;XDG_DATA_HOME=;XDG_STATE_HOME=rel/state", "/home/ann/.local/share/pintrail", "/home/ann/.local/state/pintrail/logs")]
    [InlineData(HostPlatform.Windows, "APPDATA=/users/ann/roaming;XDG_DATA_HOME=/x/data", "/users/ann/roaming/PinTrail", "/users/ann/roaming/PinTrail/logs")]
    [InlineData(HostPlatform.MacOS, "HOME=/Users/ann;XDG_DATA_HOME=/x/data", "/Users/ann/Library/Application Support/PinTrail", "/Users/ann/Library/Application Support/PinTrail/logs")]
    public void ResolvesThePlatformFolders(HostPlatform platform, string env, string data, string logs)
    {
        var paths = DataPaths.Resolve(null, Env(env), platform);

        Assert.Equal(data, paths.DataFolder);
        Assert.Equal(logs, paths.LogFolder);
        Assert.Equal(data + "/screenshots", paths.ScreenshotsFolder);
        Assert.Equal(data + "/settings.json", paths.SettingsFile);
        Assert.False(paths.IsOverride);
    }

    [Theory]
    [InlineData(HostPlatform.Linux)]
    [InlineData(HostPlatform.Windows)]
    [InlineData(HostPlatform.MacOS)]
    public void DataDirOverridePutsEverythingInOneFolder(HostPlatform platform)
    {
        // Each platform's own variables are set too, to show that the override wins over them.
        var env = Env("HOME=/home/ann;APPDATA=/roaming;XDG_DATA_HOME=/x/data;XDG_STATE_HOME=/x/state");

        var paths = DataPaths.Resolve("/srv/run1", env, platform);

        Assert.Equal("/srv/run1", paths.DataFolder);
        Assert.Equal("/srv/run1/logs", paths.LogFolder);
        Assert.Equal("/srv/run1/screenshots", paths.ScreenshotsFolder);
        Assert.Equal("/srv/run1/settings.json", paths.SettingsFile);
        Assert.True(paths.IsOverride);
    }

    [Fact]
    public void RelativeOverrideIsResolvedAgainstTheWorkingFolderAndEmptyIsRefused()
    {
        var paths = DataPaths.Resolve("some/dir", _ => null, HostPlatform.Linux);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some", "dir"), paths.DataFolder);

        // An empty override is an error, unlike null, which means that none was given.
        Assert.Throws<ArgumentException>(() => DataPaths.Resolve("", _ => null, HostPlatform.Linux));
    }
}
