using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using PinTrail.History;
using PinTrail.Config;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Raylib;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Storage;
using PinTrail.Records;

namespace PinTrail.Cli;

/// <summary>--stats, --history and --replay: they read history.db and never touch the preferences.</summary>
public static class HistoryCommands
{
    public const int ExitNoSuchGame = 3;
    /// <summary>The stored recording of the game asked for is damaged.</summary>
    public const int ExitDamagedRecording = 4;
    /// <summary>history.db is there but cannot be read now (another program holds it, it cannot be opened).</summary>
    public const int ExitHistoryUnreadable = 5;
    public const int ExitReplayDiffers = 1;

    public sealed record Choice(bool Stats, bool History, bool Json, long? Replay)
    {
        /// <summary>--profile: whose games and statistics; null is the default profile's statistics and every stored game.</summary>
        public string? Profile { get; init; }

        public bool Any => Stats || History || Replay != null;
    }

    /// <summary>The options; <paramref name="bind"/> reads them from a parse result, <paramref name="validate"/> checks them together.</summary>
    public static Option[] Build(out Func<ParseResult, Choice> bind, out Action<System.CommandLine.Parsing.CommandResult> validate)
    {
        var stats = new Option<bool>("--stats") { Description = "Print the statistics of the stored games" };
        var history = new Option<bool>("--history") { Description = "Print the stored games, one per line" };
        var json = new Option<bool>("--json") { Description = "With --stats or --history: print JSON" };
        var replay = new Option<long?>("--replay") { HelpName = "ID", Description = "Play a stored game again (in the window, or headless with --headless)" };
        var profile = new Option<string?>("--profile")
        {
            HelpName = "NAME",
            Description = "With --stats or --history: the player whose statistics and games (a person's name; \"Player 1\" is the one player's, the default)",
        };
        replay.CustomParser = r => CommandLine.Whole(r, "--replay", long.MinValue, long.MaxValue);
        replay.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && long.TryParse(r.Tokens[0].Value, out var n) && n < 1) r.AddError("--replay wants a game id, 1 or more");
        });
        validate = r =>
        {
            if (r.GetResult(json) != null && r.GetResult(stats) is null && r.GetResult(history) is null)
                r.AddError("--json goes with --stats or --history");
            if (r.GetResult(replay) != null && (r.GetResult(stats) != null || r.GetResult(history) != null))
                r.AddError("--replay goes alone, without --stats or --history");
            if (r.GetResult(profile) != null && r.GetResult(stats) is null && r.GetResult(history) is null)
                r.AddError("--profile goes with --stats or --history");
        };
        bind = r => new Choice(r.GetValue(stats), r.GetValue(history), r.GetValue(json), r.GetValue(replay)) { Profile = r.GetValue(profile) };
        return [stats, history, json, replay, profile];
    }

    public static int Run(Choice c, LaunchOptions o, DataPaths paths, LaunchConfig config, TextWriter stdout, TextWriter stderr)
    {
        if (c.Replay is { } id) return RunReplay(id, o, paths, config, stdout, stderr);

        var path = Path.Combine(paths.DataFolder, SqliteHistory.FileName);
        if (Directory.Exists(path))
        {
            stderr.WriteLine($"pintrail: {path} is a folder, not a history file");
            return ExitHistoryUnreadable;
        }
        if (!File.Exists(path))
        {
            Print(c, [], Stats.From([], new Dictionary<long, List<BallRecord>>()), stdout);
            return 0;
        }
        using var store = SqliteHistory.Open(paths.DataFolder, stderr.WriteLine, StatsTally.Instance);
        IReadOnlyList<GameSummary> games = [];
        Stats? stats = null;
        (RecordTable Month, RecordTable AllTime)? records = null;
        int bad = 0;
        try
        {
            if (c.Profile is { } profile && !store.ProfileNames().Contains(profile))
            {
                stderr.WriteLine($"pintrail: no profile '{profile}' in history.db; the profiles: {string.Join(", ", store.ProfileNames().Select(n => $"'{n}'"))}");
                return ExitNoSuchGame;
            }
            if (c.History && c.Profile is { } whose)
            {
                // the profile's games, each as that player bowled it
                games = store.ProfileGames(whose, withBalls: false).Select(g => g.Game).ToList();
            }
            else if (c.History)
            {
                games = store.Games();
                bad = store.Unreadable;
                var players = store.AllPlayers();
                if (players.Count > 0) games = games.Select(g => players.TryGetValue(g.Id, out var p) ? g with { Players = p } : g).ToList();
            }
            // the default profile's figures from the totals kept beside the games: one row, however many games there are
            if (c.Stats) (stats, bad) = ProfileStats.Read(store, c.Profile ?? Profiles.Default);
            if (c.Stats && c.Profile is { } owner) records = ProfileRecords.Of(store.ProfileGames(owner, withBalls: false).Select(g => g.Game), DateTime.UtcNow.ToLocalTime());
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            stderr.WriteLine($"pintrail: history.db cannot be read now ({e.Message})");
            return ExitHistoryUnreadable;
        }
        Print(c, games, stats, stdout, records);
        if (bad > 0)
            stderr.WriteLine(bad == 1 ? "pintrail: 1 stored game could not be read" : $"pintrail: {bad} stored games could not be read");
        return 0;
    }

    /// <param name="records">With --profile: the profile's records, after its figures (and in their JSON, with its name).</param>
    private static void Print(Choice c, IReadOnlyList<GameSummary> games, Stats? stats, TextWriter stdout,
        (RecordTable Month, RecordTable AllTime)? records = null)
    {
        if (c.History)
        {
            foreach (var g in games)
                stdout.WriteLine(c.Json ? HistoryLine(g) : $"{g.Id,5}  {g.PlayedAt.ToLocalTime():yyyy-MM-dd HH:mm}  {g.Mode,-8}  {g.Ending,-9}  {g.Score,3}  [{string.Join(",", g.Rolls)}]{PlayersText(g)}");
        }
        if (c.Stats && stats != null && records is { } r && c.Profile is { } profile)
        {
            if (c.Json)
            {
                var o = JsonNode.Parse(stats.ToJson())!.AsObject();
                o["profile"] = profile;
                o["records"] = new JsonObject { ["month"] = r.Month.ToJson(), ["allTime"] = r.AllTime.ToJson() };
                stdout.WriteLine(o.ToJsonString());
            }
            else
            {
                stdout.WriteLine($"profile: {profile}");
                stdout.Write(stats.ToText());
                stdout.WriteLine("records this month: " + r.Month.ToText());
                stdout.WriteLine("records all time: " + r.AllTime.ToText());
            }
        }
        else if (c.Stats && stats != null)
            stdout.Write(c.Json ? stats.ToJson() + Environment.NewLine : stats.ToText());
    }

    /// <summary>
    /// A stored game as one JSON line. A game of a line-up adds <c>players</c> (each seat's name, kind, ending, score and
    /// rolls) after the fields every line has, which are then its first seat's; a game of the one player of old adds
    /// nothing, so that its line is the one earlier builds printed.
    /// </summary>
    internal static string HistoryLine(GameSummary g)
    {
        var line = new JsonObject
        {
            ["id"] = g.Id,
            ["mode"] = g.Mode,
            ["ending"] = g.Ending,
            ["score"] = g.Score,
            ["rolls"] = new JsonArray(g.Rolls.Select(r => (JsonNode?)JsonValue.Create(r)).ToArray()),
            ["seed"] = g.Seed,
            ["playedAt"] = g.PlayedAt.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
        };
        if (g.Players is { Count: > 0 } players)
            line["players"] = new JsonArray(players.Select(p => (JsonNode?)new JsonObject
            {
                ["name"] = p.Name,
                ["kind"] = p.Kind,
                ["ending"] = p.Ending,
                ["score"] = p.Score,
                ["rolls"] = new JsonArray(p.Rolls.Select(r => (JsonNode?)JsonValue.Create(r)).ToArray()),
            }).ToArray());
        return line.ToJsonString();
    }

    /// <summary>The players of a line-up's game after its readable line: each name and score.</summary>
    private static string PlayersText(GameSummary g) =>
        g.Players is { Count: > 0 } players ? "  " + string.Join(" · ", players.Select(p => $"{p.Name} {p.Score}")) : "";

    private static int RunReplay(long id, LaunchOptions o, DataPaths paths, LaunchConfig config, TextWriter stdout, TextWriter stderr)
    {
        ReplayData? data;
        IReadOnlyList<BallRecord> storedBalls;
        using (var store = SqliteHistory.Open(paths.DataFolder, stderr.WriteLine))
        {
            try
            {
                data = store.Replay(id);
                storedBalls = store.Balls(id);
            }
            catch (InvalidDataException e)
            {
                stderr.WriteLine($"pintrail: the recording of game {id} is damaged ({e.Message}); it cannot be replayed");
                return ExitDamagedRecording;
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                stderr.WriteLine($"pintrail: history.db cannot be read now ({e.Message})");
                return ExitHistoryUnreadable;
            }
        }
        if (data is null)
        {
            stderr.WriteLine($"pintrail: no stored game {id} that can be replayed");
            return ExitNoSuchGame;
        }

        using var log = new GameLog(toStderr: o.Verbose);
        if (data.StartState is { } start)
        {
            try
            {
                GameStart.Read(start);
            }
            catch (InvalidDataException e)
            {
                stderr.WriteLine($"pintrail: the recording of game {id} is damaged: {e.Message}");
                return ExitNoSuchGame;
            }
        }
        if (o.Headless)
        {
            var replay = Replay.Create(data, config.AssetsRoot, log, new Platform.Audio.RecordingAudioBackend { Recording = false });
            replay.Engine.LoadSceneNow(GameSetup.StartScene);
            if (!replay.RunHeadless())
            {
                stderr.WriteLine($"pintrail: the replay of game {id} did not reach its end");
                return ExitReplayDiffers;
            }
            stdout.WriteLine(replay.Line());
            return Report(replay.Difference(storedBalls), id, stderr);
        }

        // a replay usually runs beside the game: its log must not rotate the game's live one
        log.OpenFileOfItsOwn(paths.LogFolder);
        log.Write($"PinTrail {CommandLine.Version}: replay of game {id} ({data.Game.Mode}, {data.Game.Ending}, {data.Game.Score})");
        Replay? played = null;
        // By the old route the earlier games of the run are played through undrawn first; their sounds would all come at once.
        bool mute = config.Settings.Mute || (data.StartState is null && data.Game.Ordinal > 1);
        int rc = WindowHost.Run(config.Window with
        {
            // the game screen the run was laid out for
            ScreenWidth = data.Session.ScreenWidth,
            ScreenHeight = data.Session.ScreenHeight,
            ScreenFollowsWindow = false,
            Mute = mute,
            Playback = new Deferred(() => played),
        }, log, (audio, renderer) => (played = Replay.Create(data, config.AssetsRoot, log, audio, renderer)).Engine);
        if (rc != 0 || played is null) return rc;
        if (played.Replayed is null)
        {
            log.Write("replay closed before the game ended");
            return 0;
        }
        log.Write("replayed: " + played.Line());
        return Report(played.Difference(storedBalls), id, stderr, log);
    }

    private static int Report(string? difference, long id, TextWriter stderr, GameLog? log = null)
    {
        if (difference is null)
        {
            log?.Write($"replay of game {id} reached the recorded rolls");
            return 0;
        }
        var line = $"pintrail: the replay of game {id} differs from the record: {difference}";
        log?.Write(line);
        stderr.WriteLine(line);
        return ExitReplayDiffers;
    }

    /// <summary>
    /// Starts this program again on <c>--replay ID</c> with the same data folder, in a window of its own beside the
    /// game, which plays on. Arguments go as a list, never through a shell.
    /// </summary>
    public static Action<long> ReplayLauncher(DataPaths paths, LaunchOptions o, GameLog log) => id =>
    {
        var exe = Environment.ProcessPath;
        if (exe is null)
        {
            log.Write("replay: cannot tell where this program is");
            return;
        }
        string[] args = paths.IsOverride
            ? ["--replay", id.ToString(CultureInfo.InvariantCulture), "--data-dir", paths.DataFolder]
            : ["--replay", id.ToString(CultureInfo.InvariantCulture)];
        StartSelf(exe, args, o, log, $"game {id}");
    };

    /// <summary>
    /// This program again in a process of its own, with <paramref name="args"/> and this run's --window; the log says
    /// "replay of WHAT started (process N)" or why it could not be. Arguments go as a list, never through a shell.
    /// </summary>
    internal static void StartSelf(string exe, IEnumerable<string> args, LaunchOptions o, GameLog log, string what)
    {
        var start = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
        // Run through the dotnet host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(HistoryCommands).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (o.Window != null)
        {
            start.ArgumentList.Add("--window");
            start.ArgumentList.Add(o.Window);
        }
        try
        {
            using var child = System.Diagnostics.Process.Start(start);
            log.Write($"replay of {what} started (process {child?.Id})");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Write($"replay of {what} could not be started: {e.Message}");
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
