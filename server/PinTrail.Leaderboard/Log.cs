namespace PinTrail.Leaderboard;

/// <summary>The server's log lines, structured: each field is a property of the JSON line.</summary>
internal static partial class Log
{
    [LoggerMessage(1, LogLevel.Information, "{Method} {Path} {Status} {Ms} ms from {Address}")]
    public static partial void Request(ILogger log, string method, string? path, int status, double ms, string? address);

    [LoggerMessage(2, LogLevel.Information, "entry {Id} verified: {Name} {Mode} {Score} in {Ms} ms")]
    public static partial void Verified(ILogger log, long id, string name, string mode, int score, double ms);

    [LoggerMessage(3, LogLevel.Information, "entry {Id} refused: {Reason} (replay score {Replayed}, claimed {Score})")]
    public static partial void Refused(ILogger log, long id, string reason, int? replayed, int score);

    [LoggerMessage(4, LogLevel.Error, "entry {Id} could not be verified; it stays pending")]
    public static partial void Failed(ILogger log, Exception e, long id);

    [LoggerMessage(5, LogLevel.Warning, "a replay failed")]
    public static partial void ReplayFailed(ILogger log, Exception e);

    [LoggerMessage(6, LogLevel.Information, "queued {Count} pending entries again")]
    public static partial void Requeued(ILogger log, int count);
}
