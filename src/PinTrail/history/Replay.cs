using PinTrail.Autopilot;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Config;
using PinTrail.Platform.Device;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Storage;
using PinTrail.Platform.History;
using PinTrail.Shell;

namespace PinTrail.History;

/// <summary>
/// Plays a stored game again: an engine built as the run's was, fed the run's frames from its first, through the same
/// frame path as any host. The replay's own shot recorder captures the game it reaches, to set beside the stored one.
/// Nothing is written: preferences stay in memory, no link is opened and the promotion server is not asked.
/// </summary>
public sealed class Replay : IFramePlayback
{
    private readonly ReplayData _data;
    private readonly CapturedGames _games = new();
    private readonly List<float> _frameTimes = new();
    private RecordedFrame _last;
    private int _next;

    private Replay(ReplayData data, Engine engine)
    {
        _data = data;
        Engine = engine;
        HistoryRun.Attach(engine, _games, data.Session);
    }

    public Engine Engine { get; }
    public GameSummary Stored => _data.Game;
    /// <summary>The replayed game once it has ended.</summary>
    public GameRecord? Replayed => _games.Games.Count >= _data.Game.Ordinal ? _games.Games[_data.Game.Ordinal - 1] : null;

    /// <summary>True once the game has ended and the frames an autopilot measured it over have run.</summary>
    public bool Done => Replayed != null && (_data.SpanTo is not { } to || _next >= to);

    public static GameOptions Options(SessionInfo s, string assetsRoot) => new()
    {
        AssetsRoot = assetsRoot,
        ScreenWidth = s.ScreenWidth,
        ScreenHeight = s.ScreenHeight,
        Language = s.Language,
        Seed = s.Seed,
        MouseSensitivity = s.MouseSensitivity,
        AppId = s.AppId,
        BannerId = s.BannerId,
        InterstitialId = s.InterstitialId,
        AdsEnabled = s.AdsEnabled,
        AdLatencySeconds = s.AdLatencySeconds,
        LaunchScene = s.LaunchScene,
        Clock = () => s.StartedAt.ToLocalTime(),
        Browser = new NoBrowser(),
        // the run's settings, never written back
        Settings = new PlayerSettings(SettingsOf(s), file: null),
    };

    private static GameSettings SettingsOf(SessionInfo s)
    {
        try
        {
            return HistoryJson.ReadSettings(s.Settings);
        }
        catch (System.Text.Json.JsonException)
        {
            return new GameSettings { MouseSensitivity = s.MouseSensitivity };
        }
    }

    public static Replay Create(ReplayData data, string assetsRoot, GameLog log, IAudioBackend? audio = null, IRenderer? renderer = null)
    {
        var engine = GameSetup.CreateEngine(Options(data.Session, assetsRoot), log, new MemoryPreferences(), audio, renderer);
        return new Replay(data, engine);
    }

    /// <summary>Frames before the game's own piece: a window runs them undrawn.</summary>
    public bool Skipping => _next < _data.GameFrom;

    /// <summary>
    /// The recorded frames until the game is over, then still frames (no button, the pointer where it was) for as
    /// long as asked: a window stays on the game's last page rather than going on into the next game of the run.
    /// </summary>
    public bool Next(out RecordedFrame frame)
    {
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
    public string Line()
    {
        var g = Replayed ?? throw new InvalidOperationException("the replayed game has not ended");
        long from = _data.SpanFrom ?? g.FramesFrom;
        long to = _data.SpanTo ?? g.FramesFrom + g.Frames.Count;
        double seconds = 0;
        for (long i = from; i < to && i < _frameTimes.Count; i++) seconds += _frameTimes[(int)i];
        return new Autoplay.GameResult(g.Ending, g.Score, g.Rolls, seconds).ToJson(_data.Game.Ordinal);
    }

    /// <summary>Where the replay parted from the record, or null when it reached the same rolls, score, ending and pins.</summary>
    public string? Difference(IReadOnlyList<BallRecord> storedBalls)
    {
        var g = Replayed;
        if (g is null) return "the game did not end";
        if (g.Ending != Stored.Ending) return $"ending {g.Ending}, recorded {Stored.Ending}";
        if (!g.Rolls.SequenceEqual(Stored.Rolls)) return $"rolls [{string.Join(",", g.Rolls)}], recorded [{string.Join(",", Stored.Rolls)}]";
        if (g.Score != Stored.Score) return $"score {g.Score}, recorded {Stored.Score}";
        if (storedBalls.Count != g.Balls.Count) return $"{g.Balls.Count} balls, recorded {storedBalls.Count}";
        for (int i = 0; i < g.Balls.Count; i++)
            if (g.Balls[i].Knocked != storedBalls[i].Knocked || g.Balls[i].Standing != storedBalls[i].Standing)
                return $"ball {i + 1} knocked other pins";
        return null;
    }

    private sealed class NoBrowser : IBrowserOpener
    {
        public void Open(Uri uri) { }
    }
}
