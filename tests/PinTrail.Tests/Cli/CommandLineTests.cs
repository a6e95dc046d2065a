using System.Text.RegularExpressions;
using PinTrail.Cli;
using PinTrail.Shell;

namespace PinTrail.Tests.Cli;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_logs_the_start_line_once()
    {
        var (code, _, err) = Run("--headless", "--frames", "60", "--data-dir", _dir, "--lang", "Japanese", "--seed", "7");

        Assert.True(code == 0, err);
        var log = File.ReadAllLines(Path.Combine(_dir, "logs", "pintrail.log"));
        Assert.Single(log, l => Regex.IsMatch(l, @"^Start  \d{4}$"));
        Assert.Equal("PinTrail " + BuildInfo.Describe, log[0]);
        // the shell published the language the command line named, and the game scene read it
        Assert.Contains("Langauge Japanese", log);
    }

    [Fact]
    public void Lang_takes_a_language_of_the_game_beyond_the_devices_names_for_the_texts_only()
    {
        var (code, _, err) = Run("--headless", "--frames", "60", "--data-dir", _dir, "--lang", "Hindi", "--seed", "7");

        // taken (an unknown name is refused with exit 2, as below)
        Assert.True(code == 0, err);
        var log = File.ReadAllLines(Path.Combine(_dir, "logs", "pintrail.log"));
        // the device's language (what the promotion server is told) stays one of its fixed names
        Assert.DoesNotContain("Langauge Hindi", log);
        Assert.Contains(log, l => l.StartsWith("Langauge ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_instance_leaves_the_running_ones_log_alone_and_logs_to_a_file_of_its_own()
    {
        var logs = Path.Combine(_dir, "logs");
        Directory.CreateDirectory(logs);
        var live = Path.Combine(logs, "pintrail.log");
        File.WriteAllText(live, "the running game's log\n");
        // The running game holds the data folder.
        using var first = PinTrail.Platform.Storage.PreferencesStore.Open(_dir, _ => { });

        var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", _dir);

        Assert.True(code == 0, err);
        Assert.Equal("the running game's log\n", File.ReadAllText(live));
        Assert.False(File.Exists(live + ".1"), "the running game's log was rotated");
        var own = File.ReadAllLines(Path.Combine(logs, $"pintrail-{Environment.ProcessId}.log"));
        Assert.Equal("PinTrail " + BuildInfo.Describe, own[0]);
        Assert.Contains(own, l => l.Contains("another PinTrail is using the data folder"));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--window", "10x10")]
    [InlineData("--screen", "wide")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--lang", "Klingon")]
    [InlineData("--promotion-url", "file:///etc/passwd")]
    [InlineData("--scene", "../Scenes/MiniGame")]
    [InlineData("--scene", "Scenes/MiniGame")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--scene", "")]
    [InlineData("--autoplay-input", "joystick")]
    [InlineData("--screenshot-at", "0,10")]
    [InlineData("--screenshot-at", "10,,20")]
    [InlineData("--screenshot-at", "ten")]
    [InlineData("--players", "A,B,C,D,E,F,G")]
    [InlineData("--players", "Anna,ABCDEFGHIJKLMNOPQ")]
    public void Bad_options_print_the_error_and_the_help_and_fail(params string[] args)
    {
        var (code, output, err) = Run(["--headless", "--data-dir", _dir, .. args]);

        // the same code as a bad settings file
        Assert.Equal(2, code);
        Assert.NotEqual("", err.Trim());
        Assert.Contains("--data-dir", output + err);
        Assert.Contains("Usage", output + err);
        Assert.False(File.Exists(Path.Combine(_dir, "logs", "pintrail.log")), "the game must not have started");
    }

    [Theory]
    [InlineData(null, null, "screenshots/frame-40.png")]
    [InlineData("out/pic.png", null, "out/pic-40.png")]
    [InlineData("pic", null, "pic-40.png")]
    [InlineData("out/pic.png", 500L, "out/pic-40.png")]
    public void Listed_frames_go_beside_the_screenshot_and_end_the_run_unless_frames_says_otherwise(string? screenshot, long? frames, string path)
    {
        var root = CommandLine.Build(out var bind);
        List<string> args = ["--screenshot-at", "40, 12,40"];
        if (screenshot != null) args.AddRange(["--screenshot", screenshot]);
        if (frames != null) args.AddRange(["--frames", frames.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var o = bind(root.Parse(args));
        Assert.Equal([40L, 12L, 40L], o.ScreenshotAt);

        var paths = PinTrail.Platform.Storage.DataPaths.Resolve("data", _ => null);
        var w = CommandLine.Configure(o, new PinTrail.Config.GameSettings(), paths, "assets", _ => null).Window;
        Assert.Equal(frames ?? 40, w.Frames);
        Assert.Equal([12L, 40L], w.ScreenshotsAt!.Keys.Order());
        // without --screenshot, the pictures go into the data folder's screenshots/
        string Expected(string p) => screenshot is null ? Path.Combine(paths.DataFolder, p) : p;
        Assert.Equal(Expected(path), w.ScreenshotsAt[40]);
        Assert.Equal(Expected(path.Replace("40", "12")), w.ScreenshotsAt[12]);
    }

    [Theory]
    [InlineData("{ \"AppID\": ")]
    [InlineData("{ \"NoSuchSetting\": 1 }")]
    [InlineData("{ \"MouseSensitivity\": \"fast\" }")]
    [InlineData("{ \"AppID\": \"\\uDC00\" }")]
    public void A_malformed_settings_file_stops_the_start_naming_the_file(string content)
    {
        var file = Path.Combine(_dir, "settings.json");
        File.WriteAllText(file, content);

        var (code, _, err) = Run("--headless", "--frames", "1", "--data-dir", _dir);

        Assert.Equal(2, code);
        Assert.Contains(file, err);
        Assert.DoesNotContain("Exception", err);
    }

    [Fact]
    public void The_version_and_the_help_print_without_starting_the_game()
    {
        var version = Run("--version");
        Assert.Equal(0, version.Code);
        Assert.Equal(BuildInfo.Describe, version.Out.Trim());
        // The one version is the build's <Version>, which also names the packages; the commit follows it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var declared = Regex.Match(File.ReadAllText(Path.Combine(dir.FullName, "Directory.Build.props")), "<Version>([^<]+)</Version>");
        Assert.Matches($@"^{Regex.Escape(declared.Groups[1].Value)} \(commit [0-9a-f]{{12}}\)$", version.Out.Trim());

        var help = Run("--help");
        Assert.Equal(0, help.Code);
        foreach (var option in new[] { "--data-dir", "--window", "--screen", "--fullscreen", "--mute", "--verbose", "--lang", "--scene", "--headless", "--frames", "--screenshot", "--seed" })
            Assert.Contains(option, help.Out);
        var sceneLine = help.Out.Split('\n').Single(l => l.TrimStart().StartsWith("--scene", StringComparison.Ordinal));
        Assert.Single(Regex.Matches(sceneLine, "default"));
        Assert.Contains("default MainGame", sceneLine);
        Assert.Contains("exit code 2", help.Out);
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "99999999999999999999")]
    [InlineData("--seed", "x")]
    [InlineData("--games", "3.5")]
    [InlineData("--replay", "one")]
    public void A_value_that_is_not_a_number_is_refused_in_the_options_words(string option, string value)
    {
        var (code, output, err) = Run("--headless", "--data-dir", _dir, option, value);
        Assert.Equal(2, code);
        Assert.Contains($"{option} wants a whole number", err);
        Assert.DoesNotContain("System.", output + err);
    }

    [Theory]
    [InlineData("--version", "--headless")]
    [InlineData("--mute", "--version")]
    [InlineData("--version", "--frames", "5")]
    public void The_version_prints_beside_other_options(params string[] args)
    {
        var (code, output, _) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal(BuildInfo.Describe, output.Trim());
    }

    [Fact]
    public void An_at_argument_is_not_read_as_a_file_of_more_arguments()
    {
        var file = Path.Combine(_dir, "args");
        File.WriteAllText(file, "secret-first-line\n--mute\n");
        var (code, output, err) = Run("--headless", "--data-dir", _dir, "@" + file);
        Assert.Equal(2, code);
        Assert.DoesNotContain("secret-first-line", output + err);
        Assert.Contains("@" + file, err);
    }

    [Theory]
    [InlineData("--stats", "--replay", "1")]
    [InlineData("--history", "--replay", "1")]
    public void Replay_goes_alone(params string[] args)
    {
        var (code, _, err) = Run(["--headless", "--data-dir", _dir, .. args]);
        Assert.Equal(2, code);
        Assert.Contains("--replay goes alone", err);
    }

    [Fact]
    public void Frames_stops_a_headless_autoplay()
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["--headless", "--autoplay", "--games", "50", "--frames", "300", "--seed", "1", "--data-dir", _dir], output, new StringWriter());
        Assert.Equal(0, code);
        // 300 frames are 5 s: not even one game
        Assert.Equal("", output.ToString());
    }
}
