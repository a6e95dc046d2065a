using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;
using PinTrail.Records;

namespace PinTrail.History;

/// <summary>
/// The history of one run of the engine: the games it finished, each with its start snapshot (taken as its scene
/// loaded) and its frames from there, so that a replay runs that game alone. An engine service; the controllers' shot
/// recorders hand their games to it, and nothing here waits for the disk. Frames are kept only from a game scene's
/// load to the game's end: a menu or a dialog left idle costs no memory beyond one entry for a run of like frames.
/// </summary>
public sealed class HistoryRun
{
    private readonly IGameHistory _sink;

    public HistoryRun(IGameHistory sink, SessionInfo session)
    {
        _sink = sink;
        Session = session;
    }

    public SessionInfo Session { get; }
    public InputLog Frames { get; } = new();
    /// <summary>Games finished in this run so far.</summary>
    public int Finished { get; private set; }
    /// <summary>Where the statistics screen reads the stored games; null when nothing is stored (a replay).</summary>
    public IHistoryReader? Reader { get; set; }
    /// <summary>The next scene to load starts a fresh random generator of this seed (the daily challenge); null for none.</summary>
    public int? NextSeed { get; set; }
    /// <summary>Plays a stored game again (the statistics screen's Replay button); null when it cannot.</summary>
    public Action<long>? LaunchReplay { get; set; }
    /// <summary>Main-thread cost of each hand-over in milliseconds: ("ball", ms) or ("game", ms).</summary>
    public Action<string, double>? Timing { get; set; }

    /// <summary>What tells the player on screen that the games are not being saved.</summary>
    internal HistoryNotice? NoticeOverlay { get; private set; }

    public static HistoryRun? Of(Engine engine) => engine.GetService<HistoryRun>();

    /// <summary>Records the run's frames and hands its games to <paramref name="sink"/>.</summary>
    public static HistoryRun Attach(Engine engine, IGameHistory sink, SessionInfo session)
    {
        var run = new HistoryRun(sink, session);
        engine.InputTap = run.Frames;
        engine.SceneLoading += scene =>
        {
            if (run.NextSeed is { } seed)
            {
                // before the snapshot: the game starts from this generator, as everybody's game of that seed does
                engine.Device.Random.Restore(seed, 0);
                run.NextSeed = null;
            }
            run.Frames.Restart();
            run._start = GameStart.Capture(engine, scene).ToJson();
            run.PlayFrom = null;
            run._ballStarts.Clear();
            run._counted.Clear();
            run._ended = null;
        };
        engine.SetService(run);
        engine.Overlays.Add(run.NoticeOverlay = new HistoryNotice(run, engine.Device, () => engine.Texts));
        Warm(session);
        return run;
    }

    private static bool _warm;

    /// <summary>
    /// Compiles the hand-over path before the first game needs it: the first hand-over of a process would otherwise
    /// pay the JIT inside a frame (about 1.5 ms measured).
    /// </summary>
    private static void Warm(SessionInfo session)
    {
        if (_warm) return;
        _warm = true;
        var dry = new HistoryRun(new CapturedGames(), session);
        dry.Frames.Record(0, default);
        dry.Finish(new GameRecord { Mode = "", Ending = "", Score = 0, Rolls = new List<int>().ToArray(), PlayedAt = DateTime.UnixEpoch, Balls = new List<BallRecord>().ToArray() });
        dry.Report("", Stopwatch.GetTimestamp());
        Autopilot.Autoplay.RecordedRolls(0, new int[1], new int[1, 3]);
        foreach (var name in new[] { nameof(ShotRecorder.Counted), nameof(ShotRecorder.LateUpdate) })
            RuntimeHelpers.PrepareMethod(typeof(ShotRecorder).GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.MethodHandle);
        RuntimeHelpers.PrepareMethod(typeof(Definitions).GetMethod(nameof(Definitions.FacesFullRack), BindingFlags.Static | BindingFlags.NonPublic)!.MethodHandle);
    }

    // The start snapshot of the scene loaded last; null before the first load.
    private string? _start;

    /// <summary>The run's frame at which the ball of the game in play first rolled; null before it has.</summary>
    public long? PlayFrom { get; private set; }

    internal void NotePlay(long frame) => PlayFrom ??= frame;

    private readonly List<long> _ballStarts = new(24);

    /// <summary>The run's frame numbers (as the clock counts them) of each ball's first frame in the game in play.</summary>
    public IReadOnlyList<long> BallStarts => _ballStarts;

    internal void NoteBallStart(long frame) => _ballStarts.Add(frame);

    /// <summary>The ball that started last was never counted (it fell and the game went on): its start is no ball's.</summary>
    internal void DropBallStart()
    {
        if (_ballStarts.Count > _counted.Count) _ballStarts.RemoveAt(_ballStarts.Count - 1);
    }

    private readonly List<BallRecord> _counted = new(24);

    /// <summary>The balls of the game in play (or just ended) as the shot recorder counted them.</summary>
    public IReadOnlyList<BallRecord> CountedBalls => _counted;

    internal void NoteBall(BallRecord ball) => _counted.Add(ball);

    // The game just ended: its frames, kept (only read) until the next scene load for an instant replay of its last ball.
    private (long From, List<RecordedFrame> Frames)? _ended;

    /// <summary>True once the game in play has ended (until the next scene load).</summary>
    public bool GameEnded => _ended != null;

    /// <summary>
    /// The game in play or just ended as a replay needs it: its start snapshot, its first frame in the run and its
    /// frames so far (a copy while it goes on); null before any scene load or where the load took no snapshot.
    /// </summary>
    internal (string Start, long From, List<RecordedFrame> Frames)? Piece()
    {
        if (_start is null) return null;
        var (from, frames) = _ended ?? Frames.Copy();
        return (_start, from, frames);
    }

    internal void Finish(GameRecord game)
    {
        var (from, frames) = Frames.Cut();
        _ended = (from, frames);
        _sink.Add(Session, game with { Ordinal = ++Finished, FramesFrom = from, Frames = frames, StartState = _start });
    }

    /// <summary>
    /// Waits until the run's last finished game is in the history (true) or held in memory because the file cannot be
    /// written now (false): a game is reported done only after that.
    /// </summary>
    public bool WaitStored() => Finished == 0 || _sink.WaitStored(Session, Finished);

    /// <summary>The same for the run's game <paramref name="ordinal"/>.</summary>
    public bool WaitStored(int ordinal) => ordinal <= 0 || _sink.WaitStored(Session, ordinal);

    /// <summary>Whether the run's game <paramref name="ordinal"/> is stored or held by now, without waiting.</summary>
    public bool IsSettled(int ordinal) => ordinal <= 0 || _sink.IsSettled(Session, ordinal);

    /// <summary>Why the games are not being saved now, for the player; null while they are.</summary>
    public string? Notice => _sink.Notice;

    /// <summary>The autopilot notes the frames it measured its last game over, so that a replay prints the same line.</summary>
    public void NoteSpan(long from, long to)
    {
        if (Finished > 0) _sink.AddSpan(Session, Finished, from, to);
    }

    internal void Report(string what, long startTimestamp) =>
        Timing?.Invoke(what, Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);
}

/// <summary>Keeps the games in memory: a replay's own run, and tests.</summary>
public sealed class CapturedGames : IGameHistory
{
    public List<GameRecord> Games { get; } = new();
    public List<(int Ordinal, long From, long To)> Spans { get; } = new();
    public void Add(SessionInfo session, GameRecord game) => Games.Add(game);
    public void AddSpan(SessionInfo session, int ordinal, long from, long to) => Spans.Add((ordinal, from, to));
}
