using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PinTrail.Platform.Storage;

namespace PinTrail.Config;

/// <summary>
/// Builds the settings from layers, later ones winning: the defaults shipped with the game, the
/// player's settings.json, then PINTRAIL_* environment variables. Files are read strictly: an unknown
/// member, a value of the wrong kind or out of range stops the start with a message naming the place.
/// </summary>
public static class SettingsLoader
{
    public const string ShippedDefaultsFileName = "settings.default.json";
    public const int MinSide = 120;
    public const int MaxSide = 8192;
    public const int MaxFileBytes = 1 << 20;

    public const string ScreenVariable = "PINTRAIL_SCREEN";
    public const string WindowVariable = "PINTRAIL_WINDOW";

    private static readonly Field[] Fields =
    [
        new("AppID", "PINTRAIL_APP_ID", Kind.Text, (s, v) => s with { AppID = (string)v! }),
        new("AdBannerId", "PINTRAIL_AD_BANNER_ID", Kind.Text, (s, v) => s with { AdBannerId = (string)v! }),
        new("AdInterId", "PINTRAIL_AD_INTER_ID", Kind.Text, (s, v) => s with { AdInterId = (string)v! }),
        new("AdsEnabled", "PINTRAIL_ADS_ENABLED", Kind.Bool, (s, v) => s with { AdsEnabled = (bool)v! }),
        new("AdLatencySeconds", "PINTRAIL_AD_LATENCY_SECONDS", Kind.Seconds, (s, v) => s with { AdLatencySeconds = (float)v! }),
        new("PromotionBaseUrl", "PINTRAIL_PROMOTION_BASE_URL", Kind.Url, (s, v) => s with { PromotionBaseUrl = (string)v! }),
        new("MouseSensitivity", "PINTRAIL_MOUSE_SENSITIVITY", Kind.Sensitivity, (s, v) => s with { MouseSensitivity = (float)v! }),
        new("WindowWidth", null, Kind.OptionalSide, (s, v) => s with { WindowWidth = (int?)v }),
        new("WindowHeight", null, Kind.OptionalSide, (s, v) => s with { WindowHeight = (int?)v }),
        new("ScreenWidth", null, Kind.Side, (s, v) => s with { ScreenWidth = (int)v! }),
        new("ScreenHeight", null, Kind.Side, (s, v) => s with { ScreenHeight = (int)v! }),
        new("Fullscreen", "PINTRAIL_FULLSCREEN", Kind.Bool, (s, v) => s with { Fullscreen = (bool)v! }),
        new("Mute", "PINTRAIL_MUTE", Kind.Bool, (s, v) => s with { Mute = (bool)v! }),
        new("AntiAliasing", "PINTRAIL_ANTI_ALIASING", Kind.Choice, (s, v) => s with { AntiAliasing = (string)v! }, GameSettings.AntiAliasingModes),
        new("PinView", "PINTRAIL_PIN_VIEW", Kind.Bool, (s, v) => s with { PinView = (bool)v! }),
        new("KeyTurnRate", "PINTRAIL_KEY_TURN_RATE", Kind.TurnRate, (s, v) => s with { KeyTurnRate = (float)v! }),
        new("StickTurnRate", "PINTRAIL_STICK_TURN_RATE", Kind.TurnRate, (s, v) => s with { StickTurnRate = (float)v! }),
        new("SoundVolume", "PINTRAIL_SOUND_VOLUME", Kind.Volume, (s, v) => s with { SoundVolume = (float)v! }),
        new("RollingVolume", "PINTRAIL_ROLLING_VOLUME", Kind.Volume, (s, v) => s with { RollingVolume = (float)v! }),
        new("PauseOnFocusLoss", "PINTRAIL_PAUSE_ON_FOCUS_LOSS", Kind.Bool, (s, v) => s with { PauseOnFocusLoss = (bool)v! }),
        new("LeaderboardUrl", "PINTRAIL_LEADERBOARD_URL", Kind.Url, (s, v) => s with { LeaderboardUrl = (string)v! }),
        new("SubmitScores", "PINTRAIL_SUBMIT_SCORES", Kind.Bool, (s, v) => s with { SubmitScores = (bool)v! }),
        new("PinCam", "PINTRAIL_PIN_CAM", Kind.Choice, (s, v) => s with { PinCam = (string)v! }, GameSettings.PinCamModes),
        new("Language", "PINTRAIL_LANGUAGE", Kind.Choice, (s, v) => s with { Language = (string)v! }, GameSettings.LanguageChoices),
        new("Ads", "PINTRAIL_ADS", Kind.Choice, (s, v) => s with { Ads = (string)v! }, GameSettings.AdsModes),
        new("GamepadPerPlayer", "PINTRAIL_GAMEPAD_PER_PLAYER", Kind.Bool, (s, v) => s with { GamepadPerPlayer = (bool)v! }),
    ];

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 4,
    };

    /// <summary>The variables read, for the help text and the README.</summary>
    public static IReadOnlyList<string> EnvironmentVariables { get; } =
        [.. Fields.Where(f => f.Env is not null).Select(f => f.Env!), ScreenVariable, WindowVariable];

    /// <summary>
    /// Loads the layers. <paramref name="settingsFile"/> may be null or missing; the shipped defaults
    /// file must exist. Throws <see cref="SettingsException"/> for anything unusable.
    /// </summary>
    public static GameSettings Load(string? settingsFile, string shippedDefaultsFile, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(shippedDefaultsFile);
        ArgumentNullException.ThrowIfNull(env);

        var settings = new GameSettings();
        string? windowSource = null;
        settings = ApplyFile(settings, shippedDefaultsFile, required: true, ref windowSource);
        if (settingsFile is not null)
        {
            settings = ApplyFile(settings, settingsFile, required: false, ref windowSource);
        }

        settings = ApplyEnvironment(settings, env, ref windowSource);

        if (settings.WindowWidth.HasValue != settings.WindowHeight.HasValue)
        {
            throw new SettingsException(
                $"{windowSource}: 'WindowWidth' and 'WindowHeight' must both be set or both be null (null fits the monitor)");
        }

        return settings;
    }

    /// <summary>Parses "WxH" (for example "720x1280") with both sides from <see cref="MinSide"/> to <see cref="MaxSide"/>.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (text is null)
        {
            return false;
        }

        var x = text.IndexOfAny(['x', 'X']);
        if (x <= 0
            || !TryParseSide(text.AsSpan(0, x), out var w)
            || !TryParseSide(text.AsSpan(x + 1), out var h))
        {
            return false;
        }

        width = w;
        height = h;
        return true;
    }

    private static bool TryParseSide(ReadOnlySpan<char> text, out int side) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out side)
        && side is >= MinSide and <= MaxSide;

    private static GameSettings ApplyFile(GameSettings settings, string path, bool required, ref string? windowSource)
    {
        // Only a regular file is read, and only so much of it: a pipe, a device or a folder in its place is an error.
        switch (BoundedFile.TryRead(path, MaxFileBytes, out var bytes, out var problem))
        {
            case BoundedFile.Outcome.Missing when required:
                throw new SettingsException($"{path}: the file is missing (it is shipped with the game)");
            case BoundedFile.Outcome.Missing:
                return settings;
            case BoundedFile.Outcome.Refused:
                throw new SettingsException($"{path}: the file {problem}");
        }

        var invalid = FirstInvalidUtf8(bytes);
        if (invalid >= 0)
        {
            throw new SettingsException($"{path}: line {LineOf(bytes, invalid)}: not valid UTF-8 text");
        }

        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        var start = bytes.Length - json.Length;
        var reader = new Utf8JsonReader(json, ReaderOptions);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new SettingsException($"{path}: line {LineOf(bytes, start + reader.TokenStartIndex)}: the settings must be one JSON object {{ ... }}");
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                var line = LineOf(bytes, start + reader.TokenStartIndex);
                var field = Array.Find(Fields, f => f.Name == name)
                    ?? throw new SettingsException($"{path}: line {line}: unknown setting '{name}'");
                if (!seen.Add(name))
                {
                    throw new SettingsException($"{path}: line {line}: '{name}' is given twice");
                }

                reader.Read();
                line = LineOf(bytes, start + reader.TokenStartIndex);
                if (!TryReadJson(ref reader, field, out var value))
                {
                    throw new SettingsException($"{path}: line {line}: '{name}' {Requirement(field)}");
                }

                settings = field.Set(settings, value);
                if (name.StartsWith("Window", StringComparison.Ordinal))
                {
                    windowSource = path;
                }
            }

            // Anything after the closing brace other than comments is an error of the reader.
            reader.Read();
        }
        catch (InvalidOperationException e)
        {
            // A string whose escapes are not text, such as half of a surrogate pair.
            throw new SettingsException($"{path}: line {LineOf(bytes, start + reader.TokenStartIndex)}: not valid text: {e.Message}", e);
        }
        catch (JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            throw new SettingsException($"{path}: line {(e.LineNumber ?? 0) + 1}: not valid JSON: {(cut >= 0 ? message[..cut] : message)}", e);
        }

        return settings;
    }

    private static bool TryReadJson(ref Utf8JsonReader reader, Field field, out object? value)
    {
        value = null;
        var kind = field.Kind;
        switch (kind)
        {
            case Kind.Text or Kind.Url or Kind.Choice:
                if (reader.TokenType != JsonTokenType.String)
                {
                    return false;
                }

                var text = reader.GetString()!;
                value = text;
                return kind switch
                {
                    Kind.Url => IsPromotionUrl(text),
                    Kind.Choice => IsChoice(field, text),
                    _ => true,
                };

            case Kind.Bool:
                if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
                {
                    return false;
                }

                value = reader.GetBoolean();
                return true;

            case Kind.Seconds or Kind.Sensitivity or Kind.TurnRate or Kind.Volume:
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out var number) || !InRange(kind, number))
                {
                    return false;
                }

                value = (float)number;
                return true;

            default:
                if (kind == Kind.OptionalSide && reader.TokenType == JsonTokenType.Null)
                {
                    return true;
                }

                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var side) || side is < MinSide or > MaxSide)
                {
                    return false;
                }

                value = side;
                return true;
        }
    }

    private static GameSettings ApplyEnvironment(GameSettings settings, Func<string, string?> env, ref string? windowSource)
    {
        foreach (var field in Fields)
        {
            if (field.Env is null || env(field.Env) is not { Length: > 0 } text)
            {
                continue;
            }

            if (!TryParseText(text, field, out var value))
            {
                throw new SettingsException($"{field.Env}: {Requirement(field)} (got '{text}')");
            }

            settings = field.Set(settings, value);
        }

        if (env(ScreenVariable) is { Length: > 0 } screen)
        {
            if (!TryParseSize(screen, out var w, out var h))
            {
                throw new SettingsException($"{ScreenVariable}: {SizeRequirement} (got '{screen}')");
            }

            settings = settings with { ScreenWidth = w, ScreenHeight = h };
        }

        if (env(WindowVariable) is { Length: > 0 } window)
        {
            if (!TryParseSize(window, out var w, out var h))
            {
                throw new SettingsException($"{WindowVariable}: {SizeRequirement} (got '{window}')");
            }

            settings = settings with { WindowWidth = w, WindowHeight = h };
            windowSource = WindowVariable;
        }

        return settings;
    }

    private static bool TryParseText(string text, Field field, out object? value)
    {
        value = null;
        var kind = field.Kind;
        switch (kind)
        {
            case Kind.Text:
                value = text;
                return true;

            case Kind.Url:
                value = text;
                return IsPromotionUrl(text);

            case Kind.Choice:
                value = text;
                return IsChoice(field, text);

            case Kind.Bool:
                if (text.Equals("true", StringComparison.OrdinalIgnoreCase) || text == "1")
                {
                    value = true;
                    return true;
                }

                if (text.Equals("false", StringComparison.OrdinalIgnoreCase) || text == "0")
                {
                    value = false;
                    return true;
                }

                return false;

            default:
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !InRange(kind, number))
                {
                    return false;
                }

                value = (float)number;
                return true;
        }
    }

    private static bool IsPromotionUrl(string text) =>
        text.Length == 0
        || (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    private static bool IsChoice(Field field, string text) => field.Choices!.Contains(text, StringComparer.Ordinal);

    /// <summary>
    /// The first member of <paramref name="s"/> the settings file would not accept, as "Name value (wanted)"; null when
    /// every one is in range. For settings that come from elsewhere (a game sent to a leaderboard server).
    /// </summary>
    public static string? OutOfRange(GameSettings s)
    {
        foreach (var (name, kind, value) in new (string, Kind, double)[]
        {
            ("AdLatencySeconds", Kind.Seconds, s.AdLatencySeconds), ("MouseSensitivity", Kind.Sensitivity, s.MouseSensitivity),
            ("KeyTurnRate", Kind.TurnRate, s.KeyTurnRate), ("StickTurnRate", Kind.TurnRate, s.StickTurnRate),
            ("SoundVolume", Kind.Volume, s.SoundVolume), ("RollingVolume", Kind.Volume, s.RollingVolume),
        })
        {
            if (!double.IsFinite(value) || !InRange(kind, value))
                return $"{name} {value.ToString(CultureInfo.InvariantCulture)} ({Requirement(Array.Find(Fields, f => f.Name == name)!)})";
        }
        foreach (var (name, side) in new[] { ("ScreenWidth", s.ScreenWidth), ("ScreenHeight", s.ScreenHeight) })
            if (side is < MinSide or > MaxSide) return $"{name} {side.ToString(CultureInfo.InvariantCulture)} (must be from {MinSide} to {MaxSide})";
        foreach (var (name, value, choices) in new[]
        {
            ("PinCam", s.PinCam, GameSettings.PinCamModes), ("Ads", s.Ads, GameSettings.AdsModes), ("AntiAliasing", s.AntiAliasing, GameSettings.AntiAliasingModes),
        })
        {
            if (value is null || !choices.Contains(value)) return $"{name} {value} (must be one of {string.Join(", ", choices)})";
        }
        return null;
    }

    private static bool InRange(Kind kind, double number) => kind switch
    {
        Kind.Seconds => number is >= 0 and <= 60,
        Kind.Sensitivity => number is >= 0.001 and <= 100,
        Kind.TurnRate => number is >= 1 and <= 720,
        Kind.Volume => number is >= 0 and <= 1,
        _ => false,
    };

    private const string SizeRequirement = "must be a size WxH with both sides from 120 to 8192, for example 720x1280";

    private static string Requirement(Field field) => field.Kind switch
    {
        Kind.Text => "must be a string",
        Kind.Url => "must be empty or an absolute http or https URL",
        Kind.Bool => "must be true or false",
        Kind.Seconds => "must be a number from 0 to 60",
        Kind.Sensitivity => "must be a number from 0.001 to 100",
        Kind.TurnRate => "must be a number of degrees per second from 1 to 720",
        Kind.Volume => "must be a number from 0 to 1",
        Kind.Choice => $"must be one of {string.Join(", ", field.Choices!.Select(m => $"\"{m}\""))}",
        Kind.Side => $"must be an integer from {MinSide} to {MaxSide}",
        _ => $"must be null or an integer from {MinSide} to {MaxSide}",
    };

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        for (var at = 0; at < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[at..], out _, out var consumed) != OperationStatus.Done)
            {
                return at;
            }

            at += consumed;
        }

        return -1;
    }

    private static int LineOf(byte[] bytes, long offset)
    {
        var end = (int)Math.Min(offset, bytes.Length);
        return bytes.AsSpan(0, end).Count((byte)'\n') + 1;
    }

    private enum Kind
    {
        Text,
        Url,
        Bool,
        Seconds,
        Sensitivity,
        Side,
        OptionalSide,
        Choice,
        TurnRate,
        Volume,
    }

    /// <param name="Choices">The texts a <see cref="Kind.Choice"/> may take.</param>
    private sealed record Field(string Name, string? Env, Kind Kind, Func<GameSettings, object?, GameSettings> Set, IReadOnlyList<string>? Choices = null);
}
