using System.IO.Compression;
using PinTrail.History;
using PinTrail.Records;
using PinTrail.Platform.Input;

namespace PinTrail.Leaderboard;

/// <summary>What bowling a submission again came to: null reason when it reproduced the claim.</summary>
public sealed record Verdict(string? Reason, int? Score = null, int[]? Rolls = null)
{
    public bool Verified => Reason is null;
}

/// <summary>
/// Bowls a submitted game again with the game's own engine, headless, from the game's start snapshot over its own
/// frames, and compares
/// what it reaches with the claim. Runs wholly on the calling thread: the game keeps per-thread state.
/// </summary>
public static class Verifier
{
    public const string NotReproduced = "replay does not reproduce the score";
    public const string Damaged = "input log damaged";
    public const string RunsPast = "replay runs past the game's end";

    /// <summary>The game version this server carries: the only one whose games it can bowl again.</summary>
    public static string GameVersion => SubmissionBuilder.GameVersion;

    /// <summary>A whole run of frames is bounded: an hour at 60 frames a second, and a few more for a faster display.</summary>
    public const int MaxFrames = 250_000;

    /// <summary>Frames the replay may run past the log for the game's ending to be counted (its steps take under 2 s).</summary>
    public const int ExtraFrames = 600;

    /// <summary>The frames of a submission, or why they are unusable. Cheap: a request thread may call it.</summary>
    public static List<RecordedFrame>? DecodeFrames(string base64, out string? error)
    {
        error = Damaged;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            return null;
        }
        // the count leads the packed frames: read it before decoding, so that a small body cannot unpack into millions
        if (bytes.Length < 2) return null;
        try
        {
            int n = InputFrameCodec.CountOf(bytes);
            if (n is <= 0 or > MaxFrames) return null;
            var frames = InputFrameCodec.Decode(bytes);
            foreach (var f in frames)
                if (!float.IsFinite(f.FrameTime) || f.FrameTime <= 0 || f.FrameTime > 1 || !float.IsFinite(f.Input.PointerPosition.X) || !float.IsFinite(f.Input.PointerPosition.Y))
                    return null;
            error = null;
            return frames;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            return null;
        }
    }

    public static Verdict Verify(SubmissionPayload p, List<RecordedFrame> frames, string assetsRoot)
    {
        if (p.GameVersion != GameVersion) return new Verdict($"game version {p.GameVersion} is not known to this server");
        if (p.Ordinal < 1 || p.GameFrom < 0) return new Verdict(Damaged);
        GameStart start;
        try
        {
            start = GameStart.Read(p.StartState);
        }
        catch (InvalidDataException)
        {
            return new Verdict(Damaged);
        }
        // the snapshot carries the random generator's place: its seed is the one the boards show (and the daily one)
        if (start.Scene != p.Mode || start.RandomSeed != p.Seed) return new Verdict(NotReproduced);
        var data = SubmissionReplay.Data(p, frames);
        Replay replay;
        try
        {
            replay = Replay.Create(data, assetsRoot, new PinTrail.Platform.Diagnostics.GameLog(capture: false));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or InvalidDataException)
        {
            return new Verdict(Damaged);
        }
        using (replay.Engine)
        {
            if (!replay.Engine.LoadSceneNow(GameSetup.StartScene)) return new Verdict(Damaged);
            if (!replay.RunHeadless(ExtraFrames)) return new Verdict(RunsPast);
            var g = replay.Replayed!;
            if (g.Mode != p.Mode || g.Ending != p.Ending || g.Score != p.Score || !g.Rolls.SequenceEqual(p.Rolls))
                return new Verdict(NotReproduced, g.Score, g.Rolls);
            return new Verdict(null, g.Score, g.Rolls);
        }
    }
}
