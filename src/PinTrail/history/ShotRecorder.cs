using System.Diagnostics;
using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Runtime;
using PinTrail.Records;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Numerics;

namespace PinTrail.History;

/// <summary>What the shot recorder reads of a game controller.</summary>
internal interface IBowlingGame
{
    string Mode { get; }
    /// <summary>0 while playing, 1 completed, 2 fell off the lane.</summary>
    int GameOverType { get; }
    /// <summary>The ball is on its way (the game has started and not ended).</summary>
    bool Rolling { get; }
    int Score { get; }
    List<int> Rolls();
    /// <summary>The pin group the ball last entered.</summary>
    GameObject? Group { get; }
    /// <summary>Score-sheet row the next ball counts in, and whether it is the row's second ball.</summary>
    int Row { get; }
    int BallInRow { get; }
    int FirstBallOfRow(int row);
    /// <summary>The seat (from 0) of the player bowling now.</summary>
    int Seat => 0;
    /// <summary>The game's players when it has a line-up other than the one player of old; null for that one.</summary>
    IReadOnlyList<PlayerRecord>? Players() => null;
    /// <summary>The ten-pin lane's figures of the ball just counted (entry angle, breakpoint board, a pocket hit); none elsewhere.</summary>
    (float? EntryAngle, float? BreakBoard, bool? Pocket) LaneFigures() => default;
}

/// <summary>
/// Rides on the ball beside its controller: samples the ball's path, notes its speed and board where it passes the
/// head pin, takes each counted ball from the controller and hands the finished game to the run's history.
/// </summary>
internal sealed class ShotRecorder : Behaviour
{
    internal const float SampleEvery = 0.05f;
    /// <summary>Lane width 41.5 in over 39 boards; the rack's pins stand 12 in apart, 3.048 units.</summary>
    internal const float BoardWidth = 3.048f / 12f * (41.5f / 39f);
    internal const float MetresPerUnit = 0.0254f * 12f / 3.048f;
    internal const int FullRack = (1 << 10) - 1;

    private IBowlingGame _game = null!;
    private HistoryRun? _run;
    private readonly List<Vector2> _path = new(256);
    private readonly List<BallRecord> _balls = new(21);
    private float _sampleClock;
    private Vector3 _last;
    private GameObject? _crossed;
    private float? _speed, _board;
    private int _previousKnocked;
    private bool _done;

    internal static void Attach<T>(T controller) where T : Behaviour, IBowlingGame
    {
        var run = HistoryRun.Of(controller.Engine);
        if (run is null) return;
        var recorder = controller.GameObject.AddComponent<ShotRecorder>();
        recorder._game = controller;
        recorder._run = run;
        recorder._last = controller.Transform.Position;
    }

    internal static ShotRecorder? On(GameObject ball) => ball.GetComponent<ShotRecorder>();

    public override void LateUpdate()
    {
        if (_done || _run is null) return;
        var p = Transform.Position;
        if (_game.Rolling)
        {
            _run.NotePlay(Engine.Time.FrameCount);
            _sampleClock += Engine.Time.DeltaTime;
            if (_path.Count == 0) _run.NoteBallStart(Engine.Time.FrameCount);
            if (_path.Count == 0 || _sampleClock >= SampleEvery)
            {
                _sampleClock = 0;
                _path.Add(new Vector2(p.X, p.Z));
            }
            if (_game.Group is { } g && g != _crossed && !g.IsDestroyed)
            {
                float head = g.Transform.Position.Z;
                if (_last.Z < head && p.Z >= head)
                {
                    float t = (head - _last.Z) / (p.Z - _last.Z);
                    float x = _last.X + (p.X - _last.X) * t - g.Transform.Position.X;
                    _board = MathF.Round((20f - x / BoardWidth) * 10f) / 10f;
                    var v = GameObject.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
                    _speed = MathF.Round(SimMath.Length(v) * MetresPerUnit * 100f) / 100f;
                    _crossed = g;
                }
            }
        }
        _last = p;

        if (_game.GameOverType != 0)
        {
            _done = true;
            long start = Stopwatch.GetTimestamp();
            // a line-up's game is told as its first seat's, as the autopilot's line tells it, with every player's part
            var players = _game.Players();
            _run.Finish(new GameRecord
            {
                Mode = _game.Mode,
                Ending = players?[0].Ending ?? (_game.GameOverType == 1 ? "completed" : "fell"),
                Score = players?[0].Score ?? _game.Score,
                Rolls = players?[0].Rolls ?? _game.Rolls().ToArray(),
                PlayedAt = Engine.Device.Now,
                Balls = _balls.ToArray(),
                Players = players,
            });
            _run.Report("game", start);
        }
    }

    /// <summary>
    /// The ball fell off the lane and the game goes on (a line-up's other players): what it rolled is no ball of the
    /// game's, and the next player's ball starts a path of its own.
    /// </summary>
    internal void Dropped()
    {
        if (_done || _run is null) return;
        _path.Clear();
        _sampleClock = 0;
        _speed = _board = null;
        _run.DropBallStart();
    }

    /// <summary>The controller has just counted a ball; <paramref name="knocked"/> marks the pins it knocked.</summary>
    internal void Counted(bool[] knocked, int count)
    {
        if (_done || _run is null) return;
        long start = Stopwatch.GetTimestamp();
        int row = _game.Row, inRow = _game.BallInRow;
        int standing = Definitions.FacesFullRack(row, inRow, _game.FirstBallOfRow) ? FullRack : FullRack & ~_previousKnocked;
        int mask = 0;
        for (int i = 0; i < 10; i++)
            if (knocked[i]) mask |= 1 << i;

        var origin = _game.Group is { IsDestroyed: false } g ? g.Transform.Position : Transform.Position;
        var path = new float[_path.Count * 2];
        for (int i = 0; i < _path.Count; i++)
        {
            path[2 * i] = _path[i].X - origin.X;
            path[2 * i + 1] = _path[i].Y - origin.Z;
        }
        var lane = _game.LaneFigures();
        var ball = new BallRecord
        {
            Row = row,
            BallInRow = inRow,
            Standing = standing,
            Knocked = mask,
            Count = count,
            Speed = _speed,
            Board = _board,
            EntryAngle = lane.EntryAngle,
            BreakBoard = lane.BreakBoard,
            Pocket = lane.Pocket,
            Path = path,
            Seat = _game.Seat,
        };
        _balls.Add(ball);
        _run.NoteBall(ball);
        _previousKnocked = mask;
        _path.Clear();
        _sampleClock = 0;
        _speed = _board = null;
        // the next ball passes a head pin of its own, even the same rack's (the ten-pin lane has one)
        _crossed = null;
        _run.Report("ball", start);
    }
}
