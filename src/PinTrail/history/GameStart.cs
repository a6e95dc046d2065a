using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using PinTrail.Config;
using PinTrail.Records;
using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;
using PinTrail.Shell;

namespace PinTrail.History;

/// <summary>
/// What a game depends on from before it, taken as its scene loads: the engine's clock and the fixed steps' remainder,
/// the random generator's place, what the input carries into the next frame, the player's settings then, and the app
/// shell with its ads. The scene itself is built anew by every load and the physics world is empty then (every body
/// belongs to an object of the scene), so a replay that restores this and loads the scene runs that game alone.
/// </summary>
public sealed record GameStart
{
    public const int CurrentVersion = 1;

    public int Version { get; init; } = CurrentVersion;
    public required string Scene { get; init; }
    /// <summary>The run's frame number of the game's first frame (the frame after the load).</summary>
    public required long Frame { get; init; }
    public required double Time { get; init; }
    public required double FixedTime { get; init; }
    public required float Accumulator { get; init; }
    public required bool Paused { get; init; }
    public required int RandomSeed { get; init; }
    public required long RandomDraws { get; init; }
    public required float PreviousPointerX { get; init; }
    public required float PreviousPointerY { get; init; }
    public required bool HasPreviousPointer { get; init; }
    public required float PressX { get; init; }
    public required float PressY { get; init; }
    public required bool WasFocused { get; init; }
    public required GameSettings Settings { get; init; }
    /// <summary>Null when the engine had no app shell (a test's bare scene).</summary>
    public ShellSnapshot? Shell { get; init; }
    /// <summary>The line-up the game was bowled by; null (and not written) for the one player of old.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public SeatStart[]? Players { get; init; }

    /// <summary>A seat of the line-up: the name as typed, who bowls ("person" or a computer level) and the ball's colour.</summary>
    public sealed record SeatStart(string Name, string Kind, int Ball);

    private static SeatStart[]? PlayersOf(Engine engine)
    {
        var lineup = engine.GetService<PinTrail.Game.Lineup>();
        if (lineup is null || lineup.SameAs(PinTrail.Game.Lineup.OnePlayer)) return null;
        return lineup.Seats.Select((s, i) => new SeatStart(s.Name, s.Kind.ToString().ToLowerInvariant(), lineup.BallOf(i))).ToArray();
    }

    /// <summary>The line-up again; throws <see cref="InvalidDataException"/> for one that is no line-up of this game.</summary>
    private static PinTrail.Game.Lineup LineupOf(SeatStart[] seats)
    {
        try
        {
            var list = seats.Select(s => new PinTrail.Game.Seat(s.Name,
                Enum.TryParse<PinTrail.Game.SeatKind>(s.Kind, ignoreCase: true, out var kind) && s.Kind.All(char.IsAsciiLetterLower)
                    ? kind
                    : throw new InvalidDataException($"a seat of kind '{s.Kind}'"))).ToList();
            return new PinTrail.Game.Lineup(list, seats.Select(s => s.Ball).ToList());
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("the game's line-up cannot be seated: " + e.Message, e);
        }
    }

    public static GameStart Capture(Engine engine, string scene)
    {
        var clock = engine.Clock;
        var input = engine.Input.CarriedState;
        return new GameStart
        {
            Scene = scene,
            Frame = clock.FrameCount,
            Time = clock.Time,
            FixedTime = clock.FixedTime,
            Accumulator = clock.Accumulator,
            Paused = clock.Paused,
            RandomSeed = engine.Device.Random.Seed,
            RandomDraws = engine.Device.Random.Draws,
            PreviousPointerX = input.PreviousPointer.X,
            PreviousPointerY = input.PreviousPointer.Y,
            HasPreviousPointer = input.HasPrevious,
            PressX = input.PressPosition.X,
            PressY = input.PressPosition.Y,
            WasFocused = input.WasFocused,
            Settings = engine.GetService<PlayerSettings>()?.Current ?? new GameSettings(),
            Shell = engine.ComponentsOf<StartScript>().FirstOrDefault()?.Capture(),
            Players = PlayersOf(engine),
        };
    }

    /// <summary>
    /// Puts a new engine, its start scene loaded and one frame run (the shell started), where the game began, and
    /// loads the game's scene. The settings are the engine's own from its options (see <see cref="Replay"/>).
    /// </summary>
    public void Apply(Engine engine)
    {
        if (Shell is { } shell)
            (engine.ComponentsOf<StartScript>().FirstOrDefault() ?? throw new InvalidDataException("the replay has no app shell to restore")).Restore(shell);
        engine.Device.Random.Restore(RandomSeed, RandomDraws);
        engine.Input.Restore(new InputState.Carried(new Vector2(PreviousPointerX, PreviousPointerY), HasPreviousPointer, new Vector2(PressX, PressY), WasFocused));
        // the scene seats its players as it starts
        if (Players is { } seats) engine.SetService(LineupOf(seats));
        if (!engine.LoadSceneNow(Scene)) throw new InvalidDataException($"the recording's scene {Scene} is not in this game");
        engine.RestoreClock(new Engine.ClockState(Frame, Time, FixedTime, Accumulator, Paused));
    }

    public string ToJson() => JsonSerializer.Serialize(this, GameStartJson.Default.GameStart);

    /// <summary>Throws <see cref="InvalidDataException"/> for text that is no start snapshot of a known version.</summary>
    public static GameStart Read(string json)
    {
        GameStart? start;
        try
        {
            start = JsonSerializer.Deserialize(json, GameStartJson.Default.GameStart);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the game's start snapshot cannot be read: " + e.Message, e);
        }
        if (start is null || start.Version is < 1 or > CurrentVersion) throw new InvalidDataException("the game's start snapshot is of an unknown version");
        if (start.Frame < 0 || start.RandomDraws < 0 || start.RandomDraws > 100_000_000 || !float.IsFinite(start.Accumulator) || !double.IsFinite(start.Time))
            throw new InvalidDataException("the game's start snapshot is out of range");
        return start;
    }
}

/// <summary>The snapshot's JSON, generated at build time (a packaged build is trimmed).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameStart))]
internal sealed partial class GameStartJson : JsonSerializerContext;
