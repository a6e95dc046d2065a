using PinTrail.History;
using PinTrail.Records;
using PinTrail.Platform.Input;

namespace PinTrail.Leaderboard;

/// <summary>A submitted game as the replay plays it: alone, from its start snapshot over its own frames.</summary>
public static class SubmissionReplay
{
    /// <summary>The replay's data for a payload and its decoded frames.</summary>
    public static ReplayData Data(SubmissionPayload p, List<RecordedFrame> frames)
    {
        var session = p.Session with { Seed = p.Seed };
        var summary = new GameSummary(0, 0, p.Ordinal, p.PlayedAt, p.Mode, p.Ending, p.Score, p.Rolls, p.Seed);
        return new ReplayData(summary, session, frames, MoreFramesFollow: false, p.GameFrom, SpanFrom: null, SpanTo: null) { StartState = p.StartState };
    }

    /// <summary>The frames of a payload; null when they cannot be read.</summary>
    public static List<RecordedFrame>? Frames(SubmissionPayload p)
    {
        try
        {
            return InputFrameCodec.Decode(Convert.FromBase64String(p.Frames));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or IOException)
        {
            return null;
        }
    }
}
