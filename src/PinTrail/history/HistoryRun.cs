using System.Diagnostics;
using PinTrail.Platform.Input;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage.History;

namespace PinTrail.History;

/// <summary>
/// The history of one run of the engine: every frame it was given (for replays) and the games it finished. An engine
/// service; the controllers' shot recorders hand their games to it, and nothing here waits for the disk.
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
    /// <summary>Plays a stored game again (the statistics screen's Replay button); null when it cannot.</summary>
    public Action<long>? LaunchReplay { get; set; }
    /// <summary>Main-thread cost of each hand-over in milliseconds: ("ball", ms) or ("game", ms).</summary>
    public Action<string, double>? Timing { get; set; }

    public static HistoryRun? Of(Engine engine) => engine.GetService<HistoryRun>();

    /// <summary>Records the run's frames and hands its games to <paramref name="sink"/>.</summary>
    public static HistoryRun Attach(Engine engine, IGameHistory sink, SessionInfo session)
    {
        var run = new HistoryRun(sink, session);
        engine.InputTap = run.Frames;
        engine.SetService(run);
        return run;
    }

    internal void Finish(GameRecord game)
    {
        var (from, frames) = Frames.Cut();
        _sink.Add(Session, game with { Ordinal = ++Finished, FramesFrom = from, Frames = frames });
    }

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
