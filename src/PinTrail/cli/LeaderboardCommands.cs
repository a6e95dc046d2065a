using System.CommandLine;
using PinTrail.Leaderboard;
using PinTrail.Config;
using PinTrail.Records;
using PinTrail.History;
using PinTrail.Platform.Raylib;
using PinTrail.Platform.Storage;

namespace PinTrail.Cli;

/// <summary>--leaderboard-url, --player-name, --export-key, --import-key and --replay-entry: the game's side of the online leaderboards.</summary>
public static class LeaderboardCommands
{
    /// <summary>How long a headless run waits for each game's verdict before its line says "pending".</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    public sealed record Choice(string? Url, string? PlayerName, string? ExportKey, string? ImportKey, string? ReplayEntry = null)
    {
        public bool KeyCommand => ExportKey != null || ImportKey != null;
    }

    public static Option[] Build(out Func<ParseResult, Choice> bind)
    {
        var url = new Option<string?>("--leaderboard-url") { HelpName = "URL", Description = "The leaderboard server finished games are sent to" };
        var name = new Option<string?>("--player-name") { HelpName = "NAME", Description = "Your name on the leaderboards (kept with your key in the data folder)" };
        var export = new Option<string?>("--export-key") { HelpName = "FILE", Description = "Copy your leaderboard key and name to FILE, to take them to another computer" };
        var import = new Option<string?>("--import-key") { HelpName = "FILE", Description = "Use the leaderboard key and name in FILE from now on" };
        var entry = new Option<string?>("--replay-entry") { HelpName = "FILE", Description = "Play a leaderboard entry's game (downloaded by the Leaderboards screen) again" };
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
        bind = r => new Choice(r.GetValue(url), r.GetValue(name), r.GetValue(export), r.GetValue(import), r.GetValue(entry));
        return [url, name, export, import, entry];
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

    /// <summary>The server the Leaderboards screen reads: the command line's, else the setting's; null when none is set.</summary>
    public static LeaderboardLink Link(Choice c, GameSettings settings, DataPaths paths)
    {
        string? url = c.Url ?? (settings.LeaderboardUrl.Length > 0 ? settings.LeaderboardUrl : null);
        string? name = c.PlayerName;
        var keyFile = Path.Combine(paths.DataFolder, PlayerKey.FileName);
        if (name is null && File.Exists(keyFile))
        {
            try
            {
                using var key = PlayerKey.Read(keyFile);
                name = key.Name;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // the screen shows the boards without the player's own row; sending says what is wrong with the key
            }
        }
        return new LeaderboardLink(url is null ? null : new Uri(url), name);
    }

    /// <summary>
    /// The history with the leaderboard in front of it when the run sends its games: a URL on the command line, or
    /// the setting <c>SubmitScores</c> with a <c>LeaderboardUrl</c>. Null otherwise, or with a reason when it cannot.
    /// Games wait in history.db's outbox until the server has answered.
    /// </summary>
    public static LeaderboardSink? Sink(Choice c, GameSettings settings, DataPaths paths, IGameHistory history, GameLog log, LeaderboardLink link, out string? error)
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
        var server = new Uri(url).AbsoluteUri;
        var outbox = LeaderboardOutbox.Open(paths.DataFolder, out var problem);
        if (outbox is null) log.Write($"leaderboard: games cannot wait in history.db ({problem}): a game the server does not answer now is not sent again");
        log.Write($"leaderboard: games go to {server} as {key.Name}");
        var sink = new LeaderboardSink(history, new LeaderboardClient(new Uri(server), log.Write), key, Patience, outbox, server, link, log.Write);
        link.Waiting = () => sink.Waiting;
        return sink;
    }

    /// <summary>The largest entry file --replay-entry reads: a signed submission's cap.</summary>
    private const int MaxEntryBytes = 1 << 20;

    /// <summary>
    /// Shows a downloaded entry in a window of its own beside the game: the payload goes to a file in the data folder
    /// (named by the entry's id alone) and this program starts again on <c>--replay-entry FILE</c>, arguments as a list.
    /// </summary>
    public static Action<long, SubmissionPayload> EntryLauncher(DataPaths paths, LaunchOptions o, GameLog log) => (id, payload) =>
    {
        var exe = Environment.ProcessPath;
        if (exe is null)
        {
            log.Write("replay: cannot tell where this program is");
            return;
        }
        string file;
        try
        {
            var folder = Path.Combine(paths.DataFolder, "leaderboard-replays");
            Directory.CreateDirectory(folder);
            file = Path.Combine(folder, $"entry-{id.ToString(System.Globalization.CultureInfo.InvariantCulture)}.json");
            File.WriteAllBytes(file, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(payload, LeaderboardJson.Default.SubmissionPayload));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"replay of entry {id} could not be kept: {e.Message}");
            return;
        }
        HistoryCommands.StartSelf(exe, ["--replay-entry", file], o, log, $"entry {id}");
    };

    /// <summary>
    /// --replay-entry FILE: plays a leaderboard entry's game in the window (headless with --headless, printing the
    /// replayed game's line). Exit 1 when the replay does not reach the entry's score, 4 for a file that is no game.
    /// </summary>
    public static int RunReplayEntry(string file, LaunchOptions o, DataPaths paths, LaunchConfig config, TextWriter stdout, TextWriter stderr)
    {
        SubmissionPayload? payload = null;
        string? problem = null;
        try
        {
            if (new FileInfo(file).Length > MaxEntryBytes) problem = "larger than a game can be";
            else payload = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllBytes(file), LeaderboardJson.Default.SubmissionPayload);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        var frames = payload is null ? null : SubmissionReplay.Frames(payload);
        if (payload is null || frames is null)
        {
            stderr.WriteLine($"pintrail: {file} is not a leaderboard entry's game ({problem ?? "its input log is damaged"})");
            return HistoryCommands.ExitDamagedRecording;
        }
        var data = SubmissionReplay.Data(payload, frames);
        using var log = new GameLog(toStderr: o.Verbose);
        try
        {
            if (o.Headless)
            {
                var replay = Replay.Create(data, config.AssetsRoot, log, new Platform.Audio.RecordingAudioBackend { Recording = false });
                replay.Engine.LoadSceneNow(GameSetup.StartScene);
                bool ended = replay.RunHeadless();
                if (ended) stdout.WriteLine(replay.Line());
                return ended && replay.Replayed!.Score == payload.Score ? 0 : HistoryCommands.ExitReplayDiffers;
            }
            log.OpenFileOfItsOwn(paths.LogFolder);
            log.Write($"PinTrail {CommandLine.Version}: replay of {payload.Name}'s {payload.Mode} game of {payload.Score}");
            Replay? played = null;
            return WindowHost.Run(config.Window with
            {
                ScreenWidth = data.Session.ScreenWidth,
                ScreenHeight = data.Session.ScreenHeight,
                ScreenFollowsWindow = false,
                Playback = new Deferred(() => played),
            }, log, (audio, renderer) => (played = Replay.Create(data, config.AssetsRoot, log, audio, renderer)).Engine);
        }
        catch (InvalidDataException e)
        {
            stderr.WriteLine($"pintrail: {file} is not a leaderboard entry's game ({e.Message})");
            return HistoryCommands.ExitDamagedRecording;
        }
    }

    /// <summary>The window builds the engine (and so the replay) only once it is open.</summary>
    private sealed class Deferred(Func<Replay?> replay) : Platform.Input.IFramePlayback
    {
        public bool Skipping => replay()?.Skipping ?? false;
        public bool Next(out Platform.Input.RecordedFrame frame)
        {
            frame = default;
            return replay() is { } r && r.Next(out frame);
        }

        public int FramesFor(in Platform.Input.InputFrame live) => replay() is { } r ? r.FramesFor(live) : 1;
    }
}
