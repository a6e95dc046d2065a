using System.Reflection;

namespace PinTrail.Cli;

/// <summary>The game's version and the commit it was built from (the SDK puts both in the informational version).</summary>
public static class BuildInfo
{
    private static readonly string s_informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>The version of Directory.Build.props, which also names the packages.</summary>
    public static string Version => s_informational.Split('+')[0];

    /// <summary>The first 12 digits of the commit, or null for a build from outside a git checkout.</summary>
    public static string? Commit
    {
        get
        {
            int at = s_informational.IndexOf('+', StringComparison.Ordinal);
            if (at < 0) return null;
            var commit = s_informational[(at + 1)..];
            return commit.Length > 12 ? commit[..12] : commit;
        }
    }

    /// <summary>"0.1.0 (commit 0123456789ab)": what --version, the log's first line and a crash report say.</summary>
    public static string Describe => Commit is { } c ? $"{Version} (commit {c})" : Version;
}
