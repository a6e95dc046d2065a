using PinTrail.Autopilot;
using PinTrail.Ads;
using PinTrail.Platform.Audio;
using PinTrail.Config;
using PinTrail.Platform.Device;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Storage;
using PinTrail.Records;
using PinTrail.Shell;

namespace PinTrail.History;

/// <summary>
/// Plays a stored game again through the same frame path as any host. A game stored with its start snapshot replays
/// alone: a new engine is put where the game began (<see cref="GameStart"/>), its scene loaded and fed the game's own
/// frames. A game stored before games had snapshots replays by the old route: an engine built as the run's was, fed
/// the run's frames from its first. The replay's own shot recorder captures the game it reaches, to set beside the
/// stored one. Nothing is written: preferences stay in memory, no link is opened and the promotion server is not asked.
/// </summary>
public sealed partial class Replay : IFramePlayback
{
    private readonly ReplayData _data;
    private readonly GameStart? _start;
    private readonly CapturedGames _games = new();
    private readonly List<float> _frameTimes = new();
    private RecordedFrame _last;
    private int _next;
    private bool _prepared;
    private bool _shownFrom;

    private Replay(ReplayData data, GameStart? start, Engine engine)
    {
        _data = data;
        _start = start;
        Engine = engine;
        HistoryRun.Attach(engine, _games, data.Session);
    }

    public Engine Engine { get; }
    public GameSummary Stored => _data.Game;
    /// <summary>True when the game replays from its own start snapshot; false for the old route over the whole run.</summary>
    public bool FromOwnStart => _start != null;
    /// <summary>Frames the replay has handed out.</summary>
    public int Position => _next;
    /// <summary>The run's frame number of the frame handed out next.</summary>
    public long RunFrame => (_start is null ? 0 : _data.GameFrom) + _next;

    /// <summary>The replayed game once it has ended.</summary>
    public GameRecord? Replayed => _start is not null
        ? (_games.Games.Count >= 1 ? _games.Games[0] : null)
        : (_games.Games.Count >= _data.Game.Ordinal ? _games.Games[_data.Game.Ordinal - 1] : null);

    /// <summary>True once the game has ended and the frames an autopilot measured it over have run.</summary>
    public bool Done => Replayed != null && (_data.SpanTo is not { } to || RunFrame >= to);

    /// <summary>
    /// The engine for the replay; the host loads the start scene and feeds it <see cref="Next"/>. Throws
    /// <see cref="InvalidDataException"/> when the game's start snapshot cannot be read.
    /// </summary>
    public static Replay Create(ReplayData data, string assetsRoot, GameLog log, IAudioBackend? audio = null, IRenderer? renderer = null)
    {
        var start = data.StartState is { } json ? GameStart.Read(json) : null;
        // the settings as the game's scene found them (the player may have changed them earlier in the run)
        var config = LaunchConfig.FromSession(data.Session, assetsRoot) with { SceneSettings = start?.Settings };
        var engine = GameSetup.CreateEngine(config, log, new MemoryPreferences(), audio, renderer);
        return new Replay(data, start, engine);
    }

    /// <summary>
    /// Frames before the game's play: a window runs them undrawn. By the old route those are the run's frames before
    /// the game's piece; from a start snapshot, the game's menu until its ball is first in play.
    /// </summary>
    public bool Skipping => _start is null
        ? _next < _data.GameFrom
        : _next < _data.Frames.Count && (SeekPending || (Replayed is null && HistoryRun.Of(Engine)?.PlayFrom is null));

    /// <summary>
    /// From a start snapshot, once the host has loaded the start scene: one still frame starts the shell, then the
    /// engine is put where the game began and its scene loaded. Nothing is drawn or heard of it.
    /// </summary>
    private void Prepare()
    {
        _prepared = true;
        if (_start is null) return;
        var renderer = Engine.Renderer;
        Engine.Renderer = new NullRenderer();
        Engine.RunFrame(0, new InputFrame { PointerPosition = new System.Numerics.Vector2(_start.PreviousPointerX, _start.PreviousPointerY) });
        Engine.Renderer = renderer;
        _start.Apply(Engine);
    }

    /// <summary>
    /// The recorded frames until the game is over, then still frames (no button, the pointer where it was) for as
    /// long as asked: a window stays on the game's last page rather than going on into the next game of the run.
    /// </summary>
    public bool Next(out RecordedFrame frame)
    {
        if (!_prepared) Prepare();
        if (!_shownFrom && !Skipping)
        {
            _shownFrom = true;
            // the frame a window draws first: a test and the player's log can tell where the replay begins
            Engine.Log.Write($"replay: drawn from frame {Engine.Time.FrameCount + 1} of the run");
        }
        if (_next < _data.Frames.Count && !Done) frame = _last = _data.Frames[_next];
        else frame = new RecordedFrame(_last.FrameTime > 0 ? _last.FrameTime : 1f / 60f, new InputFrame { PointerPosition = _last.Input.PointerPosition });
        _next++;
        _frameTimes.Add(frame.FrameTime);
        return true;
    }

    /// <summary>Runs headless until <see cref="Done"/>; false when the game never ended within the frame limit.</summary>
    public bool RunHeadless(int extraFrames = 60 * 60 * 10)
    {
        long limit = _data.Frames.Count + extraFrames;
        while (!Done && _next < limit && !Engine.QuitRequested)
        {
            Next(out var f);
            Engine.RunFrame(f.FrameTime, f.Input);
        }
        return Done;
    }

    /// <summary>The line --autoplay prints for the game: what the replay reached, and the run's time over the measured frames.</summary>
    /// <summary>
    /// The line --autoplay printed for the game, with the stored game's id in place of its place in the run: what the
    /// replay reached, and the run's time over the measured frames. Frames of the span before the game's scene loaded
    /// (the run's start screen, for its first game) are not in the recording and count as long as its first frame.
    /// </summary>
    public string Line()
    {
        var g = Replayed ?? throw new InvalidOperationException("the replayed game has not ended");
        long first = _start is null ? g.FramesFrom : _data.GameFrom;
        long from = _data.SpanFrom ?? first;
        long to = _data.SpanTo ?? first + g.Frames.Count;
        long offset = _start is null ? 0 : _data.GameFrom;
        double seconds = 0;
        for (long i = from; i < to && i - offset < _frameTimes.Count; i++)
            seconds += i < offset ? (_frameTimes.Count > 0 ? _frameTimes[0] : 0) : _frameTimes[(int)(i - offset)];
        // a game of several players prints every seat's part, as the autopilot's line does
        var players = g.Players is { Count: > 1 } seats
            ? seats.Select(p => new Autoplay.PlayerResult(p.Name, p.Kind, p.Ending, p.Score, p.Rolls)).ToList()
            : null;
        return new Autoplay.GameResult(g.Ending, g.Score, g.Rolls, seconds, players).ToJson(_data.Game.Id);
    }

    /// <summary>Where the replay parted from the record, or null when it reached the same rolls, score, ending and pins.</summary>
    public string? Difference(IReadOnlyList<BallRecord> storedBalls)
    {
        var g = Replayed;
        if (g is null) return "the game did not end";
        if (g.Ending != Stored.Ending) return $"ending {g.Ending}, recorded {Stored.Ending}";
        if (!g.Rolls.SequenceEqual(Stored.Rolls)) return $"rolls [{string.Join(",", g.Rolls)}], recorded [{string.Join(",", Stored.Rolls)}]";
        if (g.Score != Stored.Score) return $"score {g.Score}, recorded {Stored.Score}";
        if ((g.Players?.Count ?? 0) != (Stored.Players?.Count ?? 0)) return $"{g.Players?.Count ?? 0} players, recorded {Stored.Players?.Count ?? 0}";
        for (int i = 0; i < (g.Players?.Count ?? 0); i++)
        {
            var (now, then) = (g.Players![i], Stored.Players![i]);
            if (now.Name != then.Name || now.Kind != then.Kind) return $"player {i + 1} is another";
            if (now.Ending != then.Ending || now.Score != then.Score || !now.Rolls.SequenceEqual(then.Rolls))
                return $"player {i + 1} rolls [{string.Join(",", now.Rolls)}], recorded [{string.Join(",", then.Rolls)}]";
        }
        if (storedBalls.Count != g.Balls.Count) return $"{g.Balls.Count} balls, recorded {storedBalls.Count}";
        for (int i = 0; i < g.Balls.Count; i++)
            if (g.Balls[i].Knocked != storedBalls[i].Knocked || g.Balls[i].Standing != storedBalls[i].Standing || g.Balls[i].Seat != storedBalls[i].Seat)
                return $"ball {i + 1} knocked other pins";
        return null;
    }
}
