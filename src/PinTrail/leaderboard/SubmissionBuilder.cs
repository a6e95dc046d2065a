using System.Reflection;
using PinTrail.Platform.History;
using PinTrail.Platform.Input;

namespace PinTrail.Leaderboard;

/// <summary>Makes the payload of a finished game: the run's start and its frames from the first up to the game's end.</summary>
public static class SubmissionBuilder
{
    /// <summary>The game's version (the one --version prints): the server bowls only games of the version it carries.</summary>
    public static string GameVersion =>
        typeof(SubmissionBuilder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(SubmissionBuilder).Assembly.GetName().Version?.ToString() ?? "0";

    public static SubmissionPayload Build(SessionInfo session, IReadOnlyList<RecordedFrame> runFrames, GameRecord game, string name, string? daily = null) => new()
    {
        GameVersion = GameVersion,
        Mode = game.Mode,
        Name = name,
        Seed = session.Seed,
        Daily = daily,
        Session = session,
        Ordinal = game.Ordinal,
        GameFrom = game.FramesFrom,
        Frames = Convert.ToBase64String(InputFrameCodec.Encode(runFrames)),
        Ending = game.Ending,
        Score = game.Score,
        Rolls = game.Rolls,
        PlayedAt = game.PlayedAt,
    };
}
