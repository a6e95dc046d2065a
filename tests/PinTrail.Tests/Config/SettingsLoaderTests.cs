using PinTrail.Config;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.Config;

public class SettingsLoaderTests
{
    // What the game ships in assets/settings.default.json: the advertising network's public test identifiers.
    private const string ShippedDefaults = """
        {
          "AppID": "ca-app-pub-3940256099942544~3347511713",
          "AdBannerId": "ca-app-pub-3940256099942544/6300978111",
          "AdInterId": "ca-app-pub-3940256099942544/1033173712"
        }
        """;

    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    private static string WriteDefaults(TempFolder dir)
    {
        File.WriteAllText(dir["settings.default.json"], ShippedDefaults);
        return dir["settings.default.json"];
    }

    [Fact]
    public void ShippedDefaultsAloneGiveTheIdentifiersAndTheBuiltInValues()
    {
        using var dir = new TempFolder();

        var settings = SettingsLoader.Load(dir["settings.json"], WriteDefaults(dir), Env());

        Assert.Equal(
            new GameSettings
            {
                AppID = "ca-app-pub-3940256099942544~3347511713",
                AdBannerId = "ca-app-pub-3940256099942544/6300978111",
                AdInterId = "ca-app-pub-3940256099942544/1033173712",
            },
            settings);
        Assert.True(settings.AdsEnabled);
        Assert.Equal(0.3f, settings.AdLatencySeconds);
        Assert.Equal(0.1f, settings.MouseSensitivity);
        Assert.Equal("", settings.PromotionBaseUrl);
        Assert.Equal((720, 1280), (settings.ScreenWidth, settings.ScreenHeight));
        Assert.Null(settings.WindowWidth);
        Assert.Equal(("cut", "capped"), (settings.PinCam, settings.Ads));
    }

    [Fact]
    public void UserFileOverridesDefaultsAndEnvironmentOverridesBoth()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["settings.json"], """
            {
              // the player's own file
              "AdBannerId": "user-banner",
              "MouseSensitivity": 0.25,
              "ScreenWidth": 1080,
              "ScreenHeight": 1920,
              "WindowWidth": 540,
              "WindowHeight": 960,
              "Mute": true,
              "PinCam": "off",
              "Ads": "none",
            }
            """);
        var env = Env(
            ("PINTRAIL_PIN_CAM", "inset"),
            ("PINTRAIL_PROMOTION_BASE_URL", "http://127.0.0.1:8080/promo"),
            ("PINTRAIL_ADS_ENABLED", "false"),
            ("PINTRAIL_MOUSE_SENSITIVITY", "0.5"),
            ("PINTRAIL_SCREEN", "600x1000"),
            ("PINTRAIL_AD_INTER_ID", ""));

        var settings = SettingsLoader.Load(dir["settings.json"], WriteDefaults(dir), env);

        Assert.Equal("ca-app-pub-3940256099942544~3347511713", settings.AppID);
        Assert.Equal("user-banner", settings.AdBannerId);
        Assert.Equal("ca-app-pub-3940256099942544/1033173712", settings.AdInterId);
        Assert.Equal("http://127.0.0.1:8080/promo", settings.PromotionBaseUrl);
        Assert.False(settings.AdsEnabled);
        Assert.Equal(0.5f, settings.MouseSensitivity);
        Assert.Equal((600, 1000), (settings.ScreenWidth, settings.ScreenHeight));
        Assert.Equal((540, 960), (settings.WindowWidth, settings.WindowHeight));
        Assert.True(settings.Mute);
        Assert.Equal(("inset", "none"), (settings.PinCam, settings.Ads));
        Assert.False(settings.Fullscreen);
    }

    [Theory]
    [InlineData("{\n  \"Mute\": false,\n  \"ScreenWidth\": \"wide\"\n}", "line 3: 'ScreenWidth' must be an integer from 120 to 8192")]
    [InlineData("{\n  \"Mute\": false,\n  \"ScreenWidth\": 50\n}", "line 3: 'ScreenWidth' must be an integer from 120 to 8192")]
    [InlineData("{\n  \"ScreenWidth\": 720.0\n}", "line 2: 'ScreenWidth' must be an integer from 120 to 8192")]
    [InlineData("{\n  \"screenWidth\": 720\n}", "line 2: unknown setting 'screenWidth'")]
    [InlineData("{\n  \"Mute\": \"yes\"\n}", "line 2: 'Mute' must be true or false")]
    [InlineData("{\n  \"Mute\": true,\n  \"Mute\": false\n}", "line 3: 'Mute' is given twice")]
    [InlineData("{\n  \"PromotionBaseUrl\": \"file:///etc/passwd\"\n}", "line 2: 'PromotionBaseUrl' must be empty or an absolute http or https URL")]
    [InlineData("{\n  \"MouseSensitivity\": -1\n}", "line 2: 'MouseSensitivity' must be a number from 0.001 to 100")]
    [InlineData("{\n  \"AntiAliasing\": \"MSAA4\"\n}", "line 2: 'AntiAliasing' must be one of \"auto\", \"msaa4\", \"msaa2\", \"fxaa\", \"off\"")]
    [InlineData("{\n  \"PinCam\": \"tv\"\n}", "line 2: 'PinCam' must be one of \"cut\", \"inset\", \"off\"")]
    [InlineData("{\n  \"Ads\": false\n}", "line 2: 'Ads' must be one of \"capped\", \"every\", \"none\"")]
    [InlineData("{\n  \"KeyTurnRate\": 0\n}", "line 2: 'KeyTurnRate' must be a number of degrees per second from 1 to 720")]
    [InlineData("{\n  \"RollingVolume\": 1.5\n}", "line 2: 'RollingVolume' must be a number from 0 to 1")]
    [InlineData("{\n  \"WindowWidth\": 800\n}", "'WindowWidth' and 'WindowHeight' must both be set or both be null")]
    [InlineData("{\n  \"Mute\": true\n  \"Fullscreen\": true\n}", "line 3: not valid JSON")]
    [InlineData("{\n  \"Mute\": tr", "line 2: not valid JSON")]
    [InlineData("{ \"Mute\": true } {", "line 1: not valid JSON")]
    [InlineData("[\n  720, 1280\n]", "line 1: the settings must be one JSON object")]
    [InlineData("", "line 1: not valid JSON")]
    public void MalformedUserFileNamesTheFileAndTheFault(string content, string expected)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["settings.json"], content);

        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir["settings.json"], WriteDefaults(dir), Env()));

        Assert.StartsWith(dir["settings.json"] + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    public static TheoryData<string, string> UnusableUserFiles()
    {
        var data = new TheoryData<string, string>
        {
            { "half a surrogate pair", "line 2: not valid text" },
            { "invalid UTF-8 in a value", "line 2: not valid UTF-8 text" },
            { "invalid UTF-8 in a name", "line 3: not valid UTF-8 text" },
            { "an encoded surrogate", "line 2: not valid UTF-8 text" },
            { "named pipe", "the file is a named pipe, not a regular file" },
            { "folder", "the file is a folder, not a regular file" },
            { "link to /dev/zero", "the file is a device, not a regular file" },
            { "link to /dev/urandom", "the file is a device, not a regular file" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableUserFiles))]
    public async Task AUserFileThatIsNotTextOrNotAFileNamesTheFile(string kind, string expected)
    {
        using var dir = new TempFolder();
        byte[]? content = kind switch
        {
            "half a surrogate pair" => "{\n  \"AppID\": \"\\uD800\"\n}"u8.ToArray(),
            "invalid UTF-8 in a value" => [.. "{\n  \"AppID\": \""u8, 0xFF, 0xFE, .. "\"\n}"u8],
            "invalid UTF-8 in a name" => [.. "{\n  \"Mute\": true,\n  \""u8, 0xC3, 0x28, .. "\": 1\n}"u8],
            "an encoded surrogate" => [.. "{\n  \"AppID\": \""u8, 0xED, 0xA0, 0x80, .. "\"\n}"u8],
            _ => null,
        };
        if (content is null)
        {
            dir.MakeSpecial("settings.json", kind);
        }
        else
        {
            File.WriteAllBytes(dir["settings.json"], content);
        }

        var defaults = WriteDefaults(dir);
        // Bounded so that a hang fails the test instead of stopping the run.
        var error = await Assert.ThrowsAsync<SettingsException>(
            () => Task.Run(() => SettingsLoader.Load(dir["settings.json"], defaults, Env())).WaitAsync(TimeSpan.FromMinutes(1)));

        Assert.StartsWith(dir["settings.json"] + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("PINTRAIL_MOUSE_SENSITIVITY", "fast", "PINTRAIL_MOUSE_SENSITIVITY: must be a number from 0.001 to 100 (got 'fast')")]
    [InlineData("PINTRAIL_MOUSE_SENSITIVITY", "NaN", "PINTRAIL_MOUSE_SENSITIVITY: must be a number from 0.001 to 100 (got 'NaN')")]
    [InlineData("PINTRAIL_AD_LATENCY_SECONDS", "61", "PINTRAIL_AD_LATENCY_SECONDS: must be a number from 0 to 60 (got '61')")]
    [InlineData("PINTRAIL_SOUND_VOLUME", "-0.1", "PINTRAIL_SOUND_VOLUME: must be a number from 0 to 1 (got '-0.1')")]
    [InlineData("PINTRAIL_PIN_CAM", "Cut", "PINTRAIL_PIN_CAM: must be one of \"cut\", \"inset\", \"off\" (got 'Cut')")]
    [InlineData("PINTRAIL_ADS", "some", "PINTRAIL_ADS: must be one of \"capped\", \"every\", \"none\" (got 'some')")]
    [InlineData("PINTRAIL_ANTI_ALIASING", "ssaa", "PINTRAIL_ANTI_ALIASING: must be one of \"auto\", \"msaa4\", \"msaa2\", \"fxaa\", \"off\" (got 'ssaa')")]
    [InlineData("PINTRAIL_ADS_ENABLED", "maybe", "PINTRAIL_ADS_ENABLED: must be true or false (got 'maybe')")]
    [InlineData("PINTRAIL_SCREEN", "720by1280", "PINTRAIL_SCREEN: must be a size WxH with both sides from 120 to 8192, for example 720x1280 (got '720by1280')")]
    [InlineData("PINTRAIL_WINDOW", "100x100", "PINTRAIL_WINDOW: must be a size WxH with both sides from 120 to 8192, for example 720x1280 (got '100x100')")]
    [InlineData("PINTRAIL_PROMOTION_BASE_URL", "promo.example", "PINTRAIL_PROMOTION_BASE_URL: must be empty or an absolute http or https URL (got 'promo.example')")]
    public void BadEnvironmentValueNamesTheVariable(string name, string value, string expected)
    {
        using var dir = new TempFolder();

        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, WriteDefaults(dir), Env((name, value))));

        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public void MissingShippedDefaultsIsAnErrorNamingTheFile()
    {
        using var dir = new TempFolder();

        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, dir["settings.default.json"], Env()));

        Assert.StartsWith(dir["settings.default.json"] + ": ", error.Message);
    }

    [Theory]
    [InlineData("720x1280", true, 720, 1280)]
    [InlineData("1920X1080", true, 1920, 1080)]
    [InlineData("120x8192", true, 120, 8192)]
    [InlineData("119x500", false, 0, 0)]
    [InlineData("500x8193", false, 0, 0)]
    [InlineData("720", false, 0, 0)]
    [InlineData("x1280", false, 0, 0)]
    [InlineData("720x", false, 0, 0)]
    [InlineData("-720x1280", false, 0, 0)]
    [InlineData(" 720x1280", false, 0, 0)]
    [InlineData("720x1280x2", false, 0, 0)]
    [InlineData("99999999999x1", false, 0, 0)]
    [InlineData(null, false, 0, 0)]
    public void ParsesSizes(string? text, bool ok, int width, int height)
    {
        Assert.Equal(ok, SettingsLoader.TryParseSize(text, out var w, out var h));
        Assert.Equal((width, height), (w, h));
    }
}
