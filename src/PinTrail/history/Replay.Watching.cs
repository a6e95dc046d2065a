using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Input;

namespace PinTrail.History;

// Watching a replay in the window: pause, speed, seeking to a ball and the last ball again in slow motion. The
// window's own keys and clicks steer it; the game goes on seeing only its recorded input.
public sealed partial class Replay
{
    /// <summary>The speeds a replay plays at, slowest first.</summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    private const int NormalSpeed = 2;
    private int _speed = NormalSpeed;
    private float _owed;
    // the ball to reach undrawn (0 the first), and whether the game must be run again from its start for it
    private int? _seekBall;
    private ReplayControls? _controls;

    public bool Paused { get; private set; }
    public float Speed => Speeds[_speed];
    /// <summary>True while the replay runs undrawn to the ball it was asked for.</summary>
    public bool SeekPending => _seekBall is { } b && Balls.Count <= b && _next < _data.Frames.Count;

    /// <summary>Seeking needs the game's start snapshot: an old recording plays on from its run's start only.</summary>
    public bool CanSeek => _start != null;

    // The run's frames at which each ball of the game (as the replay has reached it) started.
    private IReadOnlyList<long> Balls => HistoryRun.Of(Engine)?.BallStarts ?? [];

    /// <summary>The ball in play now (or the last one, once the game is over); -1 before the first.</summary>
    public int CurrentBall => Balls.Count - 1;

    /// <summary>The window's controls bar: made with the first frame, an overlay of the replay's own engine.</summary>
    internal ReplayControls Controls => _controls ??= AddControls();

    private ReplayControls AddControls()
    {
        var c = new ReplayControls(this, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
        Engine.Overlays.Add(c);
        return c;
    }

    public int FramesFor(in InputFrame live)
    {
        var controls = Controls;
        if (live.KeysDown is { } keys)
            foreach (var k in keys)
                Press(k switch
                {
                    Key.Space or Key.P => ReplayAction.Pause,
                    Key.Up => ReplayAction.Faster,
                    Key.Down => ReplayAction.Slower,
                    Key.Left => ReplayAction.PreviousBall,
                    Key.Right => ReplayAction.NextBall,
                    Key.Enter => ReplayAction.LastBallAgain,
                    _ => ReplayAction.None,
                });
        if (live.PointerWentDown)
        {
            if (controls.At(live.PointerPosition) is { } action) Press(action);
            else if (BallAt(live.PointerPosition) is { } ball) SeekTo(ball);
        }
        if (Paused || SeekPending) return Paused ? 0 : 1;
        _owed += Speed;
        int n = (int)_owed;
        _owed -= n;
        return n;
    }

    public void Press(ReplayAction action)
    {
        switch (action)
        {
            case ReplayAction.Pause:
                Paused = !Paused;
                break;
            case ReplayAction.Faster:
                _speed = Math.Min(_speed + 1, Speeds.Length - 1);
                break;
            case ReplayAction.Slower:
                _speed = Math.Max(_speed - 1, 0);
                break;
            case ReplayAction.PreviousBall:
                SeekTo(Math.Max(CurrentBall - 1, 0));
                break;
            case ReplayAction.NextBall:
                SeekTo(CurrentBall + 1);
                break;
            case ReplayAction.LastBallAgain:
                // the ball in play, or the game's last once it is over, again from its start at a quarter of the speed
                SeekTo(Math.Max(CurrentBall, 0));
                _speed = 0;
                Paused = false;
                break;
        }
    }

    /// <summary>
    /// Jumps to the start of ball <paramref name="ball"/> (0 the first): ahead, the frames up to it run undrawn; back,
    /// the game is run again from its start snapshot, undrawn, up to it. A ball the game never bowled is ignored.
    /// </summary>
    public void SeekTo(int ball)
    {
        if (!CanSeek || ball < 0 || ball >= Stored.Rolls.Length) return;
        if (ball <= CurrentBall) RunAgainFromStart();
        _seekBall = ball;
        _owed = 0;
    }

    private void RunAgainFromStart()
    {
        _games.Games.Clear();
        _games.Spans.Clear();
        _frameTimes.Clear();
        _next = 0;
        _last = default;
        _start!.Apply(Engine);
    }

    /// <summary>The ball whose mark on the score sheet is at <paramref name="p"/> (game-screen pixels), if it was bowled.</summary>
    private int? BallAt(Vector2 p)
    {
        float w = Engine.Device.ScreenWidth;
        if (p.Y < 0 || p.Y > ScoreBoardHeight(w) || p.X < 0) return null;
        // nine frame columns of a twelfth of the width each, the tenth's three balls in the next 93/720, then the total
        float column = w / 12f;
        int row, inRow;
        if (p.X < 9 * column)
        {
            row = (int)(p.X / column);
            inRow = p.X - row * column < column / 2 ? 0 : 1;
        }
        else if (p.X < w * 633f / 720f)
        {
            float third = (w * 633f / 720f - 9 * column) / 3;
            int k = Math.Min((int)((p.X - 9 * column) / third), 2);
            (row, inRow) = (9 + k, 0);
        }
        else return null;
        var layout = Definitions.Layout(Stored.Rolls);
        for (int i = 0; i < layout.Count; i++)
            if (layout[i].Row == row && (row >= 10 || layout[i].BallInRow == inRow)) return i;
        // a strike's frame has one ball: its second half means that ball too
        for (int i = 0; i < layout.Count; i++)
            if (layout[i].Row == row) return i;
        return null;
    }

    private static float ScoreBoardHeight(float screenW) => screenW / 580f * 80f;
}

public enum ReplayAction { None, Pause, Slower, Faster, PreviousBall, NextBall, LastBallAgain }
