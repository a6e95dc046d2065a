using System.CommandLine;
using PinTrail.Leaderboard;
using PinTrail.Platform.Config;
using PinTrail.Platform.History;
using PinTrail.Platform.Storage;

namespace PinTrail.Cli;

/// <summary>--leaderboard-url, --player-name, --export-key and --import-key: the game's side of the online leaderboards.</summary>
public static class LeaderboardCommands
{
    /// <summary>How long a headless run waits for each game's verdict before its line says "pending".</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    public sealed record Choice(string? Url, string? PlayerName, string? ExportKey, string? ImportKey)
    {
        public bool KeyCommand => ExportKey != null || ImportKey != null;
    }

    public static Option[] Build(out Func<ParseResult, Choice> bind)
    {
        var url = new Option<string?>("--leaderboard-url") { HelpName = "URL", Description = "The leaderboard server finished games are sent to" };
        var name = new Option<string?>("--player-name") { HelpName = "NAME", Description = "Your name on the leaderboards (kept with your key in the data folder)" };
        var export = new Option<string?>("--export-key") { HelpName = "FILE", Description = "Copy your leaderboard key and name to FILE, to take them to another computer" };
        var import = new Option<string?>("--import-key") { HelpName = "FILE", Description = "Use the leaderboard key and name in FILE from now on" };
        url.Validators.Add(r =>
        {
            var s = r.GetValueOrDefault<string?>();
            if (s is null) return;
            if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                r.AddError("--leaderboard-url must be an absolute http or https URL");
        });
        name.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } n && !PlayerKey.ValidName(n))
                r.AddError("--player-name wants 1 to 24 letters, digits, spaces, '-', '_' or '.'");
        });
        bind = r => new Choice(r.GetValue(url), r.GetValue(name), r.GetValue(export), r.GetValue(import));
        return [url, name, export, import];
    }

    /// <summary>--export-key or --import-key: done, and the process ends.</summary>
    public static int RunKeyCommand(Choice c, DataPaths paths, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            if (c.ImportKey != null)
            {
                using var key = PlayerKey.Import(paths.DataFolder, c.ImportKey);
                stdout.WriteLine($"leaderboard key of {key.Name} imported");
            }
            if (c.ExportKey != null)
            {
                PlayerKey.Export(paths.DataFolder, c.ExportKey);
                stdout.WriteLine($"leaderboard key written to {c.ExportKey}");
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("pintrail: " + (e is FileNotFoundException ? $"no leaderboard key: {e.Message}" : e.Message));
            return CommandLine.ExitBadSetup;
        }
    }

    /// <summary>
    /// The history with the leaderboard in front of it when the run sends its games: a URL on the command line, or
    /// the setting <c>SubmitScores</c> with a <c>LeaderboardUrl</c>. Null otherwise, or with a reason when it cannot.
    /// </summary>
    public static LeaderboardSink? Sink(Choice c, GameSettings settings, DataPaths paths, IGameHistory history, GameLog log, out string? error)
    {
        error = null;
        string? url = c.Url ?? (settings.SubmitScores && settings.LeaderboardUrl.Length > 0 ? settings.LeaderboardUrl : null);
        if (url is null) return null;
        PlayerKey key;
        try
        {
            key = PlayerKey.LoadOrCreate(paths.DataFolder, c.PlayerName);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        log.Write($"leaderboard: games go to {url} as {key.Name}");
        return new LeaderboardSink(history, new LeaderboardClient(new Uri(url), log.Write), key, Patience);
    }
}
