using System.Diagnostics;
using PinTrail.Game;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Hosting;
using PinTrail.Records;
using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;

namespace PinTrail.History;

/// <summary>
/// The last ball of the game in play again, in slow motion from the pin camera (R, or the button on the final and
/// pause dialogs). An engine of its own is put where the game began (its start snapshot) and fed the game's frames,
/// undrawn, up to that ball's release; then the window shows that ball at a quarter of the speed, the camera holding
/// the rack, until the pins have settled, and goes back to the game. The live game's engine runs no frame meanwhile
/// and nothing of it is written or changed: the replay has its own log, its own history (kept in memory) and no sound.
/// </summary>
public sealed class InstantReplay : IInterlude, IFramePlayback
{
    public const float Speed = 0.25f;
    /// <summary>Window frames the settled rack stays on screen before the game comes back.</summary>
    internal const int HoldFrames = 45;

    private readonly Replay _replay;
    private readonly int _frames;
    private float _owed;
    private int _held;
    private bool _skipped;

    private InstantReplay(Replay replay, int ball, int frames, IRenderer renderer, double readyMs)
    {
        _replay = replay;
        Ball = ball;
        _frames = frames;
        ReadyMilliseconds = readyMs;
        replay.Engine.SetService(new RackShotHold());
        replay.Engine.Renderer = renderer;
    }

    /// <summary>The replay's engine: a game of its own, drawn into the window while the replay is shown.</summary>
    public Engine Engine => _replay.Engine;
    public IFramePlayback Playback => this;
    /// <summary>The ball shown (0 the game's first).</summary>
    public int Ball { get; }
    /// <summary>How long making the replay took (the game run undrawn to the ball's release).</summary>
    public double ReadyMilliseconds { get; }

    private HistoryRun Run => HistoryRun.Of(Engine)!;

    /// <summary>The ball's record as the replay counted it; null until it is counted (and for a ball that fell off).</summary>
    public BallRecord? Counted => Run.CountedBalls.Count > Ball ? Run.CountedBalls[Ball] : null;

    /// <summary>The ball's path so far as the replay ran it: true once it has been counted or the game has ended.</summary>
    public bool BallOver => Counted != null || Run.GameEnded || _replay.Position >= _frames;

    /// <summary>The ball is over and its rack is no longer shown as falling (the pins have settled).</summary>
    public bool Settled => BallOver && Director is not { State: PinViewDirector.Phase.Showing };

    public bool Finished => _skipped || (Settled && _held >= HoldFrames);

    private PinViewDirector? Director
    {
        get
        {
            foreach (var d in Engine.ComponentsOf<PinViewDirector>()) return d;
            return null;
        }
    }

    /// <summary>
    /// The ball an instant replay shows for the game in play on <paramref name="live"/>: once the game is over, its last
    /// ball (the one that fell off the lane too); during play, the last ball counted. Null when there is none yet.
    /// </summary>
    public static int? LastBall(Engine live)
    {
        var run = HistoryRun.Of(live);
        if (run is null) return null;
        int ball = run.GameEnded ? run.BallStarts.Count - 1 : run.CountedBalls.Count - 1;
        return ball >= 0 ? ball : null;
    }

    /// <summary>
    /// Asks the window for the instant replay after this frame. False where it cannot be shown: no window offers it
    /// (headless, a replay's own window), the game keeps no history, or no ball has been bowled yet.
    /// </summary>
    public static bool Ask(Engine live)
    {
        if (live.GetService<InterludeSlot>() is not { } slot || LastBall(live) is null) return false;
        slot.Ask(() => Create(live));
        return true;
    }

    /// <summary>
    /// Makes the instant replay of the game in play on <paramref name="live"/>, run up to its last ball's release;
    /// null when there is no ball to show. Reads the live game only. Throws <see cref="InvalidDataException"/> when the
    /// replay does not reach the ball (the recording and the game parted).
    /// </summary>
    public static InstantReplay? Create(Engine live, IRenderer? renderer = null)
    {
        var run = HistoryRun.Of(live);
        if (run is null || LastBall(live) is not { } ball || run.Piece() is not { } piece) return null;
        long started = Stopwatch.GetTimestamp();
        var summary = new GameSummary(0, 0, run.Finished + (run.GameEnded ? 0 : 1), live.Device.Now, "", "", 0, [], run.Session.Seed);
        var data = new ReplayData(summary, run.Session, piece.Frames, false, piece.From, null, null) { StartState = piece.Start };
        var replay = Replay.Create(data, live.Resources.AssetsRoot, new GameLog(), new RecordingAudioBackend { Recording = false }, new NullRenderer());
        replay.Engine.LoadSceneNow(GameSetup.StartScene);
        var starts = HistoryRun.Of(replay.Engine)!.BallStarts;
        while (starts.Count <= ball && replay.Position < piece.Frames.Count && replay.Next(out var f))
            replay.Engine.RunFrame(f.FrameTime, f.Input);
        if (starts.Count <= ball)
        {
            replay.Engine.Dispose();
            throw new InvalidDataException($"the replay did not reach ball {ball + 1}");
        }
        // the rack is shown falling whatever the player's pin view: that is where the ball ends
        replay.Engine.SetService(new PinViewSettings(true, "cut"));
        var made = new InstantReplay(replay, ball, piece.Frames.Count, renderer ?? live.Renderer, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        live.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"instant replay of ball {ball + 1}: ready in {made.ReadyMilliseconds:0} ms"));
        return made;
    }

    public bool Skipping => false;

    public bool Next(out RecordedFrame frame) => _replay.Next(out frame);

    /// <summary>A quarter of a recorded frame for each of the window's; Escape, the pad's B or a click goes back at once.</summary>
    public int FramesFor(in InputFrame live)
    {
        if ((live.KeysDown is { } keys && (Array.IndexOf(keys, Key.Escape) >= 0 || Array.IndexOf(keys, Key.R) >= 0))
            || (live.PadWentDown & PadButton.B) != 0 || live.PointerWentDown)
            _skipped = true;
        if (_skipped) return 0;
        if (Settled)
        {
            _held++;
            return 0;
        }
        _owed += Pace();
        int n = (int)_owed;
        _owed -= n;
        return n;
    }

    /// <summary>Recorded frames a window frame runs now: the scene's own pace where it has one, else a quarter.</summary>
    private float Pace()
    {
        foreach (var p in Engine.ComponentsOf<IReplayPace>()) return p.ReplaySpeed;
        return Speed;
    }

    public void Dispose()
    {
        // the window's renderer lives on: the pictures this engine loaded for itself go from the GPU with it
        Engine.Renderer.Forget(Engine.Resources.Textures);
        Engine.Dispose();
    }
}

/// <summary>
/// A scene whose ball takes long to reach the pins paces its instant replay itself: recorded frames per window
/// frame, slow where the ball meets the pins and faster elsewhere.
/// </summary>
internal interface IReplayPace
{
    float ReplaySpeed { get; }
}
