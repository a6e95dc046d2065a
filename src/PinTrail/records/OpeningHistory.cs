namespace PinTrail.Records;

/// <summary>
/// The history while a worker still opens it. Opening reads the file's head and schema, makes or mends its tables, and
/// may wait a moment on another program's lock: the game starts without waiting, and games that end before the open is done are handed over as soon as it is. Nothing the frame calls
/// (adding a game) waits for the open; the readers and <see cref="Flush"/> do.
/// </summary>
public sealed class OpeningHistory : IGameHistoryStore
{
    private readonly object _gate = new();
    private readonly List<Action<IGameHistoryStore>> _early = new();
    private IGameHistoryStore? _store;

    public OpeningHistory(Task<IGameHistoryStore> opening)
    {
        // Open never throws (a bad file becomes a new one, held games or no history).
        opening.ContinueWith(t =>
        {
            var store = t.IsCompletedSuccessfully ? t.Result : new NoHistoryStore(t.Exception?.GetBaseException().Message);
            lock (_gate)
            {
                foreach (var early in _early) early(store);
                _early.Clear();
                _store = store;
                Monitor.PulseAll(_gate);
            }
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private IGameHistoryStore Store
    {
        get
        {
            // the continuation sets the store whether the open succeeded or not
            lock (_gate)
            {
                // the continuation may still be handing the early games over
                while (_store is null) Monitor.Wait(_gate);
                return _store;
            }
        }
    }

    private void Hand(Action<IGameHistoryStore> call)
    {
        lock (_gate)
        {
            if (_store is null)
            {
                _early.Add(call);
                return;
            }
        }
        call(_store);
    }

    public void Add(SessionInfo session, GameRecord game) => Hand(s => s.Add(session, game));
    public void AddSpan(SessionInfo session, int ordinal, long from, long to) => Hand(s => s.AddSpan(session, ordinal, from, to));
    public bool WaitStored(SessionInfo session, int ordinal) => Store.WaitStored(session, ordinal);

    public bool IsSettled(SessionInfo session, int ordinal)
    {
        lock (_gate) return _store is { } s && s.IsSettled(session, ordinal);
    }

    public string? Notice
    {
        get
        {
            lock (_gate) return _store?.Notice;
        }
    }

    public IReadOnlyList<GameSummary> Games() => Store.Games();
    public int Unreadable => Store.Unreadable;
    public IReadOnlyList<BallRecord> Balls(long gameId) => Store.Balls(gameId);
    public Dictionary<long, List<BallRecord>> AllBallPins() => Store.AllBallPins();
    public HistoryTotals Totals(IHistoryTally tally, bool recount = false) => Store.Totals(tally, recount);
    public IReadOnlyList<GameSummary> Page(long? from, bool older, int count) => Store.Page(from, older, count);
    public ReplayData? Replay(long gameId) => Store.Replay(gameId);
    public IReadOnlyList<PlayerRecord> Players(long gameId) => Store.Players(gameId);
    public Dictionary<long, IReadOnlyList<PlayerRecord>> AllPlayers() => Store.AllPlayers();
    public IReadOnlyList<string> ProfileNames() => Store.ProfileNames();
    public IReadOnlyList<ProfileGame> ProfileGames(string profile, bool withBalls = true) => Store.ProfileGames(profile, withBalls);
    public IReadOnlyList<GameSummary> ProfilePage(string profile, long? from, bool older, int count) => Store.ProfilePage(profile, from, older, count);
    public void Flush() => Store.Flush();
    public void Dispose() => Store.Dispose();
}
