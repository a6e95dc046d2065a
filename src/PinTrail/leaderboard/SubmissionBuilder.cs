using System.Reflection;
using PinTrail.Records;
using PinTrail.Platform.Input;

namespace PinTrail.Leaderboard;

/// <summary>Makes the payload of a finished game.</summary>
public static class SubmissionBuilder
{
    /// <summary>The game's version (the one --version prints): the server bowls only games of the version it carries.</summary>
    public static string GameVersion =>
        typeof(SubmissionBuilder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(SubmissionBuilder).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The payload of a finished game: its start snapshot and its own frames.</summary>
    public static SubmissionPayload Build(SessionInfo session, IReadOnlyList<RecordedFrame> frames, GameRecord game, string name, string? daily = null) => new()
    {
        GameVersion = GameVersion,
        Mode = game.Mode,
        Name = name,
        // the generator the game started from: the run's seed, or the daily challenge's when the player chose it
        Seed = PinTrail.History.GameStart.Read(game.StartState ?? throw new ArgumentException("the game has no start snapshot", nameof(game))).RandomSeed,
        Daily = daily,
        Session = session,
        Ordinal = game.Ordinal,
        StartState = game.StartState ?? throw new ArgumentException("the game has no start snapshot", nameof(game)),
        GameFrom = game.FramesFrom,
        Frames = Convert.ToBase64String(InputFrameCodec.Encode(frames)),
        Ending = game.Ending,
        Score = game.Score,
        Rolls = game.Rolls,
        PlayedAt = game.PlayedAt,
    };
}
