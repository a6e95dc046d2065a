using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using PinTrail.Ads;
using PinTrail.Platform.Audio;
using PinTrail.Config;
using PinTrail.Platform.Device;
using PinTrail.Platform.Text;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Raylib;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Storage;
using PinTrail.Records;
using PinTrail.Shell;

namespace PinTrail.Cli;

/// <summary>What the command line asked for, after parsing.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public string? Window { get; init; }
    public string? Screen { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool Verbose { get; init; }
    public string? Language { get; init; }
    public string Scene { get; init; } = GameSetup.StartScene;
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>--screenshot-at: the frames to save besides the last, in the order given.</summary>
    public IReadOnlyList<long> ScreenshotAt { get; init; } = [];
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    public int Games { get; init; } = 1;
    public PinTrail.Autopilot.AutoplayInput AutoplayInput { get; init; }
    /// <summary>--players: the line-up of the main game; null plays the one-player game.</summary>
    public PinTrail.Game.Lineup? Players { get; init; }
    public string? PromotionUrl { get; init; }
    /// <summary>--stats, --history, --json and --replay.</summary>
    public HistoryCommands.Choice History { get; init; } = new(false, false, false, null);
    /// <summary>--leaderboard-url, --player-name, --export-key and --import-key.</summary>
    public LeaderboardCommands.Choice Leaderboard { get; init; } = new(null, null, null, null);
    public bool LogInput { get; init; }
}

/// <summary>The command line: options, settings, the log, the preferences store, then the chosen host.</summary>
public static class CommandLine
{
    /// <summary>The exit code of every refused start: a bad option, a bad settings file, no display.</summary>
    public const int ExitBadSetup = 2;

    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "0";

    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var root = Build(out var bind);
        root.SetAction(result =>
        {
            var o = bind(result);
            return CrashReport.Guard(() => Launch(o, error ?? Console.Error, output), error ?? Console.Error, windowed: !o.Headless && !o.History.Any);
        });
        var config = new InvocationConfiguration();
        if (output != null) config.Output = output;
        if (error != null) config.Error = error;
        // --version answers whatever else is on the line, as the help does.
        if (args.Contains("--version"))
        {
            (output ?? Console.Out).WriteLine(BuildInfo.Describe);
            return 0;
        }
        // No response files: an "@name" argument is an argument, never a file read for more of them.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        int code = parsed.Invoke(config);
        // The parser's own failure code is 1; a bad option is refused like bad settings.
        return parsed.Errors.Count > 0 ? ExitBadSetup : code;
    }

    /// <summary>The root command; <paramref name="bind"/> reads a parse result into launch options.</summary>
    public static RootCommand Build(out Func<ParseResult, LaunchOptions> bind)
    {
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Keep preferences, settings, logs and screenshots in this one folder" };
        var window = new Option<string?>("--window") { HelpName = "WxH", Description = "Window size in pixels (default: fit the monitor)" };
        var screen = new Option<string?>("--screen") { HelpName = "WxH", Description = "Game screen size in pixels (default 720x1280)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var verbose = new Option<bool>("--verbose") { Description = "Copy the log to stderr" };
        var lang = new Option<string?>("--lang") { HelpName = "NAME", Description = "Language name instead of the system's (e.g. English, Japanese, ChineseSimplified)" };
        lang.AcceptOnlyFromAmong([.. Languages.LaunchNames]);
        var scene = new Option<string?>("--scene") { HelpName = "NAME", Description = "Scene the app opens after its start screen (default MainGame; MiniGame is the classic mode, TenPin the ten-pin lane)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, 1/60 s per frame" };
        var frames = new Option<long?>("--frames") { HelpName = "N", Description = "Exit after N frames" };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "PATH", Description = "Save the last frame as a PNG (window only)" };
        var screenshotAt = new Option<string?>("--screenshot-at")
        {
            HelpName = "N1,N2,…",
            Description = "Also save these frames, as PATH-N.png beside --screenshot's PATH (or frame-N.png in screenshots/); without --frames the run ends after the last (window only)",
        };
        var seed = new Option<int?>("--seed") { HelpName = "N", Description = "Seed of the game's random numbers" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the computer bowl: in the window (attract mode), or headless with --headless" };
        var games = new Option<int>("--games") { HelpName = "N", Description = "Games to autoplay", DefaultValueFactory = _ => 1 };
        var autoplayInput = new Option<string>("--autoplay-input") { HelpName = "DEVICE", Description = "The device the autopilot plays with: mouse (default), keyboard or gamepad", DefaultValueFactory = _ => "mouse" };
        autoplayInput.AcceptOnlyFromAmong("mouse", "keyboard", "gamepad");
        var players = new Option<string?>("--players")
        {
            HelpName = "NAMES",
            Description = "Players of the main game, in the order they bowl, comma-separated: names (1 to 6; an empty one is \"Player N\") or cpu:easy, cpu:medium, cpu:hard, cpu:pro",
        };
        players.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is not { } list) return;
            try
            {
                PinTrail.Game.Lineup.Parse(list);
            }
            catch (FormatException e)
            {
                r.AddError(e.Message);
            }
        });
        var promotionUrl = new Option<string?>("--promotion-url") { HelpName = "URL", Description = "Base URL of the promotion server" };
        var logInput = new Option<bool>("--log-input") { Description = "Log each press, release and pointer move the window's frames see (for scripts that drive the window)" };

        frames.CustomParser = r => Whole(r, "--frames", long.MinValue, long.MaxValue);
        seed.CustomParser = r => (int?)Whole(r, "--seed", int.MinValue, int.MaxValue);
        games.CustomParser = r => (int)(Whole(r, "--games", int.MinValue, int.MaxValue) ?? 1);
        window.Validators.Add(r => CheckSize(r, "--window"));
        screen.Validators.Add(r => CheckSize(r, "--screen"));
        screenshotAt.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } list && FrameList(list) is null)
                r.AddError($"--screenshot-at wants frame numbers of 1 or more, separated by commas (got '{list}')");
        });
        frames.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && long.TryParse(r.Tokens[0].Value, out var n) && n < 1) r.AddError("--frames must be 1 or more");
        });
        games.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out var n) && n < 1) r.AddError("--games must be 1 or more");
        });
        promotionUrl.Validators.Add(r =>
        {
            var s = r.GetValueOrDefault<string?>();
            if (s is null) return;
            if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                r.AddError("--promotion-url must be an absolute http or https URL");
        });
        scene.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } name && !IsSceneName(name))
                r.AddError($"--scene wants the name of a scene, e.g. MainGame or MiniGame (got '{name}')");
        });
        dataDir.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } d && string.IsNullOrWhiteSpace(d)) r.AddError("--data-dir must name a folder");
        });

        var root = new RootCommand("PinTrail: ten-pin bowling down an endless chain of alleys.\n"
            + "A refused start (a bad option, a bad settings file, no display) ends with exit code 2.")
        {
            dataDir, window, screen, fullscreen, mute, verbose, lang, scene, headless, frames, screenshot, screenshotAt, seed, autoplay, games, autoplayInput, players, promotionUrl, logInput,
        };

        // the game history's options
        var historyOptions = HistoryCommands.Build(out var bindHistory, out var validateHistory);
        foreach (var option in historyOptions) root.Options.Add(option);
        root.Validators.Add(validateHistory);
        var leaderboardOptions = LeaderboardCommands.Build(out var bindLeaderboard);
        foreach (var option in leaderboardOptions) root.Options.Add(option);

        foreach (var option in root.Options)
            if (option is VersionOption v) v.Action = new PrintVersion();

        bind = r => new LaunchOptions
        {
            DataDir = r.GetValue(dataDir),
            Window = r.GetValue(window),
            Screen = r.GetValue(screen),
            Fullscreen = r.GetValue(fullscreen),
            Mute = r.GetValue(mute),
            Verbose = r.GetValue(verbose),
            Language = r.GetValue(lang),
            Scene = r.GetValue(scene) ?? GameSetup.StartScene,
            Headless = r.GetValue(headless),
            Frames = r.GetValue(frames),
            Screenshot = r.GetValue(screenshot),
            ScreenshotAt = r.GetValue(screenshotAt) is { } list ? FrameList(list)! : [],
            Seed = r.GetValue(seed),
            Autoplay = r.GetValue(autoplay),
            Games = r.GetValue(games),
            AutoplayInput = Enum.Parse<PinTrail.Autopilot.AutoplayInput>(r.GetValue(autoplayInput) ?? "mouse", ignoreCase: true),
            Players = r.GetValue(players) is { } lineup ? PinTrail.Game.Lineup.Parse(lineup) : null,
            PromotionUrl = r.GetValue(promotionUrl),
            History = bindHistory(r),
            Leaderboard = bindLeaderboard(r),
            LogInput = r.GetValue(logInput),
        };
        return root;
    }

    // The built-in action prints the entry assembly's version, which is the test host's inside the tests.
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.Describe);
            return 0;
        }
    }

    // A bare name of a shipped scene: a path would reach the file check but not the scene loader.
    private static bool IsSceneName(string name) =>
        name.Length > 0 && name.All(char.IsAsciiLetterOrDigit)
        && File.Exists(Path.Combine(LaunchConfig.DefaultAssetsRoot, "Scenes", name + ".json"));

    /// <summary>A whole number, or an error that says so in the option's words (not the parser's type names).</summary>
    internal static long? Whole(ArgumentResult r, string name, long min, long max)
    {
        if (r.Tokens.Count != 1) return null;
        var text = r.Tokens[0].Value;
        if (long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
            return n;
        r.AddError($"{name} wants a whole number from {min} to {max} (got '{text}')");
        return null;
    }

    private static void CheckSize(OptionResult r, string name)
    {
        var s = r.GetValueOrDefault<string?>();
        if (s != null && !SettingsLoader.TryParseSize(s, out _, out _))
            r.AddError($"{name} wants WxH with both sides from {SettingsLoader.MinSide} to {SettingsLoader.MaxSide}, e.g. 720x1280 (got '{s}')");
    }

    /// <summary>Runs the game as the options say; returns the exit code.</summary>
    public static int Launch(LaunchOptions o, TextWriter stderr, TextWriter? stdout = null)
    {
        Func<string, string?> env = Environment.GetEnvironmentVariable;
        var assetsRoot = LaunchConfig.DefaultAssetsRoot;

        DataPaths paths;
        GameSettings settings;
        bool readOnly;
        try
        {
            paths = DataPaths.Resolve(o.DataDir, env);
            if (DataFolderProblem(paths.DataFolder, out readOnly) is { } problem)
            {
                stderr.WriteLine("pintrail: " + problem);
                return ExitBadSetup;
            }
            settings = SettingsLoader.Load(paths.SettingsFile, Path.Combine(assetsRoot, SettingsLoader.ShippedDefaultsFileName), env);
        }
        catch (Exception e) when (e is SettingsException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("pintrail: " + e.Message);
            return ExitBadSetup;
        }
        settings = ApplyOptions(settings, o);
        var config = Configure(o, settings, paths, assetsRoot, env);
        if (o.History.Any)
        {
            if (readOnly && o.History.Replay is null) stderr.WriteLine($"pintrail: the data folder {paths.DataFolder} cannot be written: its games are read, saving is off");
            return HistoryCommands.Run(o.History, o, paths, config, stdout ?? Console.Out, stderr);
        }
        if (o.Leaderboard.KeyCommand) return LeaderboardCommands.RunKeyCommand(o.Leaderboard, paths, stdout ?? Console.Out, stderr);
        if (o.Leaderboard.ReplayEntry is { } entry)
            return LeaderboardCommands.RunReplayEntry(entry, o, paths, config, stdout ?? Console.Out, stderr);

        using var log = new GameLog(toStderr: o.Verbose);
        log.Write($"PinTrail {BuildInfo.Describe}");
        log.Write($"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        log.Write($".NET: {RuntimeInformation.FrameworkDescription}");
        log.Write($"data folder: {paths.DataFolder}; log folder: {paths.LogFolder}");
        using var crash = CrashReport.Attach(log, paths.DataFolder, System.Text.Json.JsonSerializer.Serialize(settings, HistoryJson.Default.GameSettings));

        // The data folder's lock comes first: rotating the logs before it would move a running game's live log.
        using var prefs = PreferencesStore.Open(paths.DataFolder, log.Write);
        if (prefs.InUseByAnother) log.OpenFileOfItsOwn(paths.LogFolder);
        else log.OpenFile(paths.LogFolder);
        // The history (SQLite, its schema) opens on a worker; the game starts without waiting for it, and its first use
        // (a game's end, the statistics screen) waits for the open if it is not done. Its integrity check runs after.
        using var history = new OpeningHistory(Task.Run(() => SqliteHistory.Open(paths.DataFolder, log.Write, StatsTally.Instance)));
        return Launch(o, stderr, stdout ?? Console.Out, paths, config, log, prefs, history);
    }

    /// <summary>The game's own files in a data folder: one that holds them is read even where it cannot be written.</summary>
    private static readonly string[] DataFiles = [SqliteHistory.FileName, PreferencesStore.FileName, DataPaths.SettingsFileName];

    /// <summary>
    /// Why <paramref name="folder"/> cannot be the data folder (it is a file or a device, it cannot be made, or it can
    /// neither be written nor holds anything of the game's), or null. <paramref name="readOnly"/>: it holds the game's
    /// files but cannot be written, so they are read and nothing is saved.
    /// </summary>
    internal static string? DataFolderProblem(string folder, out bool readOnly)
    {
        readOnly = false;
        if (File.Exists(folder) || (Path.Exists(folder) && !Directory.Exists(folder)))
            return $"the data folder {folder} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder {folder} cannot be made: {e.Message}";
        }
        var probe = Path.Combine(folder, $".pintrail-write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (DataFiles.Any(f => File.Exists(Path.Combine(folder, f))))
            {
                readOnly = true;
                return null;
            }
            return $"the data folder {folder} cannot be written ({e.Message}) and holds nothing of the game's";
        }
    }

    private static int Launch(LaunchOptions o, TextWriter stderr, TextWriter stdout, DataPaths paths, LaunchConfig config, GameLog log,
        PreferencesStore prefs, IGameHistoryStore history)
    {
        var settings = config.Settings;
        // The app shell always opens first; --scene names the scene it opens after its start delay.
        if (!File.Exists(Path.Combine(config.AssetsRoot, "Scenes", o.Scene + ".json")))
        {
            stderr.WriteLine($"pintrail: no scene named {o.Scene}");
            return ExitBadSetup;
        }
        if (o.Players != null && config.LaunchScene is not (StartScript.GameScene or PinTrail.Autopilot.TenPinAutoplay.Scene))
        {
            stderr.WriteLine($"pintrail: --players plays the main game or the ten-pin lane, not {o.Scene}");
            return ExitBadSetup;
        }

        // Made beside the window's opening too (the settings' JSON is the first the process writes).
        var session = Task.Run(config.Session);
        using var link = LeaderboardCommands.Link(o.Leaderboard, settings, paths);
        using var leaderboard = LeaderboardCommands.Sink(o.Leaderboard, settings, paths, history, log, link, out var leaderboardError);
        if (leaderboardError != null)
        {
            if (o.Leaderboard.Url != null)
            {
                stderr.WriteLine("pintrail: " + leaderboardError);
                return ExitBadSetup;
            }
            log.Write("leaderboard: games are not sent: " + leaderboardError);
        }
        IGameHistory sink = leaderboard is null ? history : leaderboard;
        if (o.Headless)
        {
            log.Write($"headless, game screen {config.ScreenWidth}x{config.ScreenHeight}");
            using var engine = GameSetup.CreateEngine(config, log, prefs, new RecordingAudioBackend { Recording = false });
            engine.TrimMemoryOnSceneLoad = true;
            if (o.Players != null) engine.SetService(o.Players);
            HistoryRun.Attach(engine, sink, session.GetAwaiter().GetResult()).Reader = history;
            engine.SetService(link);
            if (!engine.LoadSceneNow(GameSetup.StartScene))
            {
                stderr.WriteLine($"pintrail: no scene named {GameSetup.StartScene}");
                return ExitBadSetup;
            }
            if (o.Screenshot != null || o.ScreenshotAt.Count > 0) log.Write("--screenshot needs the window; nothing is drawn headless");
            var host = new HeadlessHost(engine, 1f / 60f);
            if (o.Autoplay)
            {
                // --frames stops the autopilot too, as it stops the window's attract mode
                if (o.Frames is { } limit) host.BeforeFrame = h => { if (h.Engine.Time.FrameCount >= limit) h.Engine.Quit(); };
                // with a leaderboard, each game's line waits for that game's verdict and says it
                using var lines = leaderboard is null ? null : new LeaderboardLines(stdout, leaderboard, LeaderboardCommands.Patience);
                return Autoplay(host, o, config.Seed, lines ?? stdout, stderr);
            }
            host.Run(o.Frames ?? long.MaxValue);
            return 0;
        }

        return WindowHost.Run(config.Window, log, (audio, renderer, screen) =>
        {
            var engine = GameSetup.CreateEngine(config.OnScreen(screen.Width, screen.Height), log, prefs, audio, renderer);
            engine.TrimMemoryOnSceneLoad = true;
            // the line-up chosen in an earlier run's players dialog, unless the command line gives one (or the computer plays)
            if (PinTrail.Game.LineupMemory.ForLaunch(o.Players, o.Autoplay, prefs) is { } lineup) engine.SetService(lineup);
            // a replay lays the game out on the screen it was played on
            var run = HistoryRun.Attach(engine, sink, session.GetAwaiter().GetResult() with { ScreenWidth = screen.Width, ScreenHeight = screen.Height });
            run.Reader = history;
            run.LaunchReplay = HistoryCommands.ReplayLauncher(paths, o, log);
            run.ReplayLastBall = InstantReplay.Ask;
            link.Watch = LeaderboardCommands.EntryLauncher(paths, o, log);
            engine.SetService(link);
            return engine;
        }, o.Autoplay ? host => Autoplay(host, o, config.Seed, stdout, stderr) : null);
    }

    /// <summary>"100,250,400": the frame numbers, each 1 or more; null for anything else.</summary>
    internal static List<long>? FrameList(string list)
    {
        var frames = new List<long>();
        foreach (var part in list.Split(','))
        {
            if (!long.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1) return null;
            frames.Add(n);
        }
        return frames;
    }

    /// <summary>Where frame <paramref name="frame"/> of --screenshot-at goes: PATH-N.png beside --screenshot's PATH, or frame-N.png in the screenshots folder.</summary>
    internal static string ListedShotPath(string? screenshot, string screenshotsFolder, long frame)
    {
        string n = frame.ToString(CultureInfo.InvariantCulture);
        if (screenshot is null) return Path.Combine(screenshotsFolder, $"frame-{n}.png");
        var dir = Path.GetDirectoryName(screenshot);
        var ext = Path.GetExtension(screenshot);
        var name = $"{Path.GetFileNameWithoutExtension(screenshot)}-{n}{(ext.Length > 0 ? ext : ".png")}";
        return string.IsNullOrEmpty(dir) ? name : Path.Combine(dir, name);
    }

    /// <summary>
    /// The run's configuration, resolved once: <paramref name="settings"/> (the loaded layers with the command line
    /// applied) and what the command line and the system say of the run.
    /// </summary>
    internal static LaunchConfig Configure(LaunchOptions o, GameSettings settings, DataPaths paths, string assetsRoot, Func<string, string?> env) => new()
    {
        Settings = settings,
        SettingsFile = paths.SettingsFile,
        AssetsRoot = assetsRoot,
        Host = o.Autoplay ? "autoplay" : o.Headless ? "headless" : "window",
        Seed = o.Seed ?? Environment.TickCount,
        LaunchScene = o.Scene == GameSetup.StartScene ? StartScript.GameScene : o.Scene,
        ScreenWidth = settings.ScreenWidth,
        ScreenHeight = settings.ScreenHeight,
        // the device's language is one of its fixed names; a language of the game beyond them only sets the texts
        Language = o.Language is { } named && SystemLanguage.IsKnownName(named) ? named : SystemLanguage.Detect(env),
        // the command line wins over the setting, the setting over the system
        TextLanguage = o.Language ?? (settings.Language == "system" ? null : settings.Language),
        SystemTextLanguage = Languages.BeyondDeviceNames(env),
        Verbose = o.Verbose,
        // the listed pictures alone end the run after the last of them
        Frames = o.Frames ?? (o.ScreenshotAt.Count > 0 ? o.ScreenshotAt.Max() : null),
        ScreenshotPath = o.Screenshot,
        ScreenshotsAt = o.ScreenshotAt.Count > 0 ? o.ScreenshotAt.Distinct().ToDictionary(n => n, n => ListedShotPath(o.Screenshot, paths.ScreenshotsFolder, n)) : null,
        ScreenshotsFolder = paths.ScreenshotsFolder,
        LogInput = o.LogInput,
        ScreenFollowsWindow = o.Screen is null && string.IsNullOrEmpty(env(SettingsLoader.ScreenVariable)),
    };

    /// <summary>The command line wins over the settings file and the environment.</summary>
    public static GameSettings ApplyOptions(GameSettings s, LaunchOptions o)
    {
        if (o.Window != null && SettingsLoader.TryParseSize(o.Window, out var ww, out var wh)) s = s with { WindowWidth = ww, WindowHeight = wh };
        if (o.Screen != null && SettingsLoader.TryParseSize(o.Screen, out var sw, out var sh)) s = s with { ScreenWidth = sw, ScreenHeight = sh };
        if (o.Fullscreen) s = s with { Fullscreen = true };
        if (o.Mute) s = s with { Mute = true };
        if (o.PromotionUrl != null) s = s with { PromotionBaseUrl = o.PromotionUrl };
        return s;
    }

    private static int Autoplay(HeadlessHost host, LaunchOptions o, int seed, TextWriter stdout, TextWriter stderr) =>
        o.Scene == PinTrail.Autopilot.ClassicAutoplay.Scene
            ? PinTrail.Autopilot.ClassicAutoplay.Run(host, o.Games, seed, stdout)
            : o.Scene == PinTrail.Autopilot.TenPinAutoplay.Scene
            ? PinTrail.Autopilot.TenPinAutoplay.Run(host, o.Games, seed, stdout)
            : RunAutoplay(host, o.Games, seed, o.AutoplayInput, stdout, stderr);

    private static int RunAutoplay(HeadlessHost host, int games, int seed, PinTrail.Autopilot.AutoplayInput device, TextWriter stdout, TextWriter stderr)
    {
        int rc = PinTrail.Autopilot.Autoplay.Run(host, games, seed, stdout, device);
        if (rc != 0) stderr.WriteLine("pintrail: a game did not reach its end");
        return rc;
    }
}
