namespace PinTrail.Platform.History;

/// <summary>
/// The history while a worker still opens it. Opening checks the whole file's integrity, which reads every page
/// (2.3 s for 10,000 games from a cold disk): the game starts without waiting, and the first use waits for the open
/// instead. A game ends, or the statistics screen is opened, long after the open is done.
/// </summary>
public sealed class OpeningHistory(Task<IGameHistoryStore> opening) : IGameHistoryStore
{
    // Open never throws (a bad file becomes a new one or no history), so neither does this wait.
    private IGameHistoryStore Store => opening.GetAwaiter().GetResult();

    public void Add(SessionInfo session, GameRecord game) => Store.Add(session, game);
    public void AddSpan(SessionInfo session, int ordinal, long from, long to) => Store.AddSpan(session, ordinal, from, to);
    public IReadOnlyList<GameSummary> Games() => Store.Games();
    public IReadOnlyList<BallRecord> Balls(long gameId) => Store.Balls(gameId);
    public Dictionary<long, List<BallRecord>> AllBallPins() => Store.AllBallPins();
    public ReplayData? Replay(long gameId) => Store.Replay(gameId);
    public void Flush() => Store.Flush();
    public void Dispose() => Store.Dispose();
}
