using PinTrail.Platform.Runtime;

namespace PinTrail.Leaderboard;

/// <summary>
/// The engine's way to the leaderboard server, for the Leaderboards screen: where the server is (none until one is
/// configured), the player's name, how an entry's replay is shown, and the daily challenge the player chose to bowl.
/// An engine without it (a replay, the server's own verification) shows the screen's "no server" state.
/// </summary>
public sealed class LeaderboardLink : IDisposable
{
    public LeaderboardLink(Uri? url, string? playerName)
    {
        Url = url;
        PlayerName = playerName;
        Reader = url is null ? null : new LeaderboardReader(url);
    }

    public Uri? Url { get; }
    /// <summary>The name the player's key carries; null before the player has one.</summary>
    public string? PlayerName { get; }
    public LeaderboardReader? Reader { get; }

    /// <summary>Shows a downloaded entry's game in the replay window; null when this run cannot.</summary>
    public Action<long, SubmissionPayload>? Watch { get; set; }

    /// <summary>Games finished but not yet answered by the server (kept in history.db until they are); null without a queue.</summary>
    public Func<int>? Waiting { get; set; }

    /// <summary>
    /// The challenge the player started from the screen: a game whose start snapshot has its seed and a fresh
    /// generator is bowled for it.
    /// </summary>
    public DailyChallenge? Chosen { get; set; }

    public static LeaderboardLink? Of(Engine engine) => engine.GetService<LeaderboardLink>();

    public void Dispose() => Reader?.Dispose();
}
