using PinTrail.Platform.History;
using PinTrail.Platform.Input;

namespace PinTrail.Leaderboard;

/// <summary>Makes the payload of a finished game: the run's start and its frames from the first up to the game's end.</summary>
public static class SubmissionBuilder
{
    public static SubmissionPayload Build(SessionInfo session, IReadOnlyList<RecordedFrame> runFrames, GameRecord game, string name, string? daily = null) => new()
    {
        GameVersion = Cli.CommandLine.Version,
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
