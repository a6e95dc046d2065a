using PinTrail.Platform.Input;

namespace PinTrail.Records;

/// <summary>How a run of the game was started: what a replay needs to build the same engine again.</summary>
public sealed record SessionInfo
{
    /// <summary>"window", "headless" or "autoplay".</summary>
    public required string Host { get; init; }
    public required int Seed { get; init; }
    /// <summary>The scene the shell opened after its start screen.</summary>
    public required string LaunchScene { get; init; }
    public required int ScreenWidth { get; init; }
    public required int ScreenHeight { get; init; }
    public required string Language { get; init; }
    public required float MouseSensitivity { get; init; }
    public required bool AdsEnabled { get; init; }
    public required float AdLatencySeconds { get; init; }
    public required DateTime StartedAt { get; init; }
    public string AppId { get; init; } = "";
    public string BannerId { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    /// <summary>The player's settings the run started with (JSON of the settings model): turn rates, pausing, the pin view.</summary>
    public string Settings { get; init; } = "{}";
    /// <summary>The arithmetic the run's simulation ran on; a stored run that names none ran on the legacy rules.</summary>
    public int SimulationRules { get; init; } = Platform.Numerics.SimulationRules.Current;
}

/// <summary>
/// One ball. Pins are bit masks, bit 0 the head pin (pin 1) to bit 9 pin 10. <see cref="Path"/> holds x, z pairs
/// relative to the head pin of the ball's alley (x across the lane, z along it, in game units).
/// </summary>
public sealed record BallRecord
{
    /// <summary>Row of the score sheet: 0 to 9 the frames, 10 and 11 the tenth frame's extra balls.</summary>
    public required int Row { get; init; }
    /// <summary>0 or 1: first or second ball of the row.</summary>
    public required int BallInRow { get; init; }
    public required int Standing { get; init; }
    public required int Knocked { get; init; }
    /// <summary>The pins the game counted for this ball (the score sheet's figure).</summary>
    public required int Count { get; init; }
    /// <summary>Speed in metres per second and board (1 to 39 from the right gutter, 20 the head pin) where the ball passed the head pin; null when it never got there.</summary>
    public float? Speed { get; init; }
    public float? Board { get; init; }
    /// <summary>
    /// The ten-pin lane's figures of the ball (null in the other modes): its angle at the pin deck in degrees towards
    /// the hook, the board of its breakpoint (where it was farthest out), and whether it met the 1–3 pocket (its
    /// centre on boards 16 to 19 at the head pin); null for a ball that never reached the deck or never broke.
    /// </summary>
    public float? EntryAngle { get; init; }
    public float? BreakBoard { get; init; }
    public bool? Pocket { get; init; }
    public required float[] Path { get; init; }
    /// <summary>The seat (from 0) of the player who bowled it: always 0 in a game of one.</summary>
    public int Seat { get; init; }
}

/// <summary>A finished game as the game hands it over.</summary>
public sealed record GameRecord
{
    /// <summary>"MainGame", "MiniGame" or "TenPin".</summary>
    public required string Mode { get; init; }
    /// <summary>"completed" or "fell".</summary>
    public required string Ending { get; init; }
    public required int Score { get; init; }
    public required int[] Rolls { get; init; }
    public required DateTime PlayedAt { get; init; }
    public required IReadOnlyList<BallRecord> Balls { get; init; }
    /// <summary>The game's place in its run, from 1.</summary>
    public int Ordinal { get; init; }
    /// <summary>The run's frames since the previous game's end (or its start): index of the first, and the frames.</summary>
    public long FramesFrom { get; init; }
    public IReadOnlyList<RecordedFrame> Frames { get; init; } = [];
    /// <summary>
    /// What the game depended on from before it, taken as its scene loaded (the game's own text, kept as it is); with
    /// it, <see cref="Frames"/> are the game's own from its scene load, and a replay runs that game alone.
    /// </summary>
    public string? StartState { get; init; }
    /// <summary>
    /// Every player of the game in seat order, when it was not the one player of old (a line-up); null for that one.
    /// The game's own <see cref="Ending"/>, <see cref="Score"/> and <see cref="Rolls"/> are then the first seat's.
    /// </summary>
    public IReadOnlyList<PlayerRecord>? Players { get; init; }
}

/// <summary>A stored game without its balls and frames.</summary>
public sealed record GameSummary(long Id, long SessionId, int Ordinal, DateTime PlayedAt, string Mode, string Ending, int Score, int[] Rolls, int Seed)
{
    /// <summary>The game's players when it had a line-up (see <see cref="GameRecord.Players"/>); null when not read or none.</summary>
    public IReadOnlyList<PlayerRecord>? Players { get; init; }
}

/// <summary>
/// Everything needed to play a stored game again: its run and its start snapshot with its own frames, or (a game stored
/// before games had snapshots) the run's frames from its start to the game's end (and on through the next game's
/// piece when there is one). <see cref="GameFrom"/> is the game's first frame in the run;
/// <see cref="SpanFrom"/> and <see cref="SpanTo"/> the frames an autopilot measured the game over, when one did.
/// </summary>
public sealed record ReplayData(GameSummary Game, SessionInfo Session, List<RecordedFrame> Frames, bool MoreFramesFollow,
    long GameFrom, long? SpanFrom, long? SpanTo)
{
    /// <summary>The game's start snapshot when it has one: then <see cref="Frames"/> are the game's own, from <see cref="GameFrom"/>.</summary>
    public string? StartState { get; init; }
}

/// <summary>Where the game leaves its finished games. Adding never waits for the disk.</summary>
public interface IGameHistory
{
    /// <summary>Queues the game for storing under the run; returns at once.</summary>
    void Add(SessionInfo session, GameRecord game);

    /// <summary>Notes the frames (from, to) over which an autopilot measured the run's game <paramref name="ordinal"/>.</summary>
    void AddSpan(SessionInfo session, int ordinal, long from, long to);

    /// <summary>
    /// Waits until the run's game <paramref name="ordinal"/> is stored (true), or is held in memory because the store
    /// cannot write it now (false). Called off the frame's time, by what reports a game as done.
    /// </summary>
    bool WaitStored(SessionInfo session, int ordinal) => true;

    /// <summary>Whether <see cref="WaitStored"/> would return at once.</summary>
    bool IsSettled(SessionInfo session, int ordinal) => true;

    /// <summary>Why games are not being saved now, for the player; null while they are.</summary>
    string? Notice => null;
}

/// <summary>What the statistics and the replays read.</summary>
public partial interface IHistoryReader
{
    /// <summary>Every stored game, oldest first.</summary>
    IReadOnlyList<GameSummary> Games();
    IReadOnlyList<BallRecord> Balls(long gameId);
    /// <summary>The pins of every stored ball, keyed by game, without the paths (what the statistics count).</summary>
    Dictionary<long, List<BallRecord>> AllBallPins();
    /// <summary>Null when there is no such game or its run is no longer complete up to it.</summary>
    ReplayData? Replay(long gameId);

    /// <summary>Stored games the last <see cref="Games"/> skipped because their rows could not be read.</summary>
    int Unreadable => 0;

    /// <summary>
    /// The running totals of <paramref name="tally"/> over every stored game: read from the row kept beside the games
    /// when it is up to date, else counted on from where it stopped (or from the first game) and kept again;
    /// <paramref name="recount"/>: counted from the first game whatever is kept.
    /// </summary>
    HistoryTotals Totals(IHistoryTally tally, bool recount = false)
    {
        string? body = null;
        var games = Games();
        var pins = AllBallPins();
        foreach (var g in games) body = tally.Add(body, g, pins.GetValueOrDefault(g.Id));
        return new HistoryTotals(body, Unreadable);
    }

    /// <summary>
    /// Up to <paramref name="count"/> stored games next to <paramref name="from"/>: older than it, newest first
    /// (<paramref name="older"/>), or newer than it, oldest first; from null: the newest ones. Games that cannot be read are passed over.
    /// </summary>
    IReadOnlyList<GameSummary> Page(long? from, bool older, int count)
    {
        var all = Games();
        return older
            ? all.Where(g => from is null || g.Id < from).Reverse().Take(count).ToList()
            : all.Where(g => from is null || g.Id > from).Take(count).ToList();
    }
}

/// <summary>
/// How figures over all stored games are counted one game at a time, so that the store keeps them up to date as it
/// writes each game and the statistics read one row, however many games there are.
/// </summary>
public interface IHistoryTally
{
    /// <summary>The counting rules' version: totals kept under another are counted again from the rows.</summary>
    int Version { get; }

    /// <summary>The totals (null: none yet) with one more game; <paramref name="balls"/> null when its balls could not be read.</summary>
    string Add(string? totals, GameSummary game, IReadOnlyList<BallRecord>? balls);
}

/// <summary>A tally's totals over the stored games (null before the first) and how many stored games could not be read.</summary>
public sealed record HistoryTotals(string? Body, int Unreadable);
