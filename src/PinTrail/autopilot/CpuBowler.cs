using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Input;
using PinTrail.Platform.Physics;

namespace PinTrail.Autopilot;

/// <summary>
/// How well a computer opponent bowls: how far off its aim may land (± units across the lane), how long it takes to
/// take in a new rack ahead, and how hard it pushes forward (0 to 1 of the stick).
/// </summary>
internal sealed record CpuLevel(float AimNoise, float ReactSeconds, float Push)
{
    public static CpuLevel Of(SeatKind kind) => kind switch
    {
        SeatKind.Easy => Easy,
        SeatKind.Medium => Medium,
        SeatKind.Hard => Hard,
        SeatKind.Pro => Pro,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a person is no computer opponent"),
    };

    // Tuned with `bench opponents` (100 games a level) to about 110, 150, 190 and 230 a game.
    public static readonly CpuLevel Easy = new(AimNoise: 3.3f, ReactSeconds: 0.40f, Push: 0f);
    public static readonly CpuLevel Medium = new(AimNoise: 0.75f, ReactSeconds: 0.25f, Push: 0f);
    public static readonly CpuLevel Hard = new(AimNoise: 0.53f, ReactSeconds: 0.15f, Push: 0.2f);
    public static readonly CpuLevel Pro = new(AimNoise: 0.12f, ReactSeconds: 0.05f, Push: 0.3f);
}

/// <summary>
/// The computer opponents of a game: in a computer's turn it stands in for the person's devices with a gamepad of
/// its own (the stick steers and pushes, as a person's would), aiming as the autopilot does at its level's skill.
/// The person's pointer and steering keys do nothing then; pause, the back key and closing still work.
/// </summary>
internal sealed class CpuBowler : IInputStandIn
{
    private readonly MainGameScript _game;
    private readonly Random _random;

    private Platform.Scene.GameObject? _aimGroup;
    private float _aimNoise, _pocketSide;
    private float _noticeIn, _aimX;
    private bool _wasUp;

    public CpuBowler(MainGameScript game, int seed)
    {
        _game = game;
        _random = new Random(seed);
    }

    /// <summary>A computer's turn in play: the ball is rolling, nothing covers the lane.</summary>
    internal bool Up => _game.ComputerUp;

    public InputFrame StandIn(in InputFrame devices)
    {
        if (!Up)
        {
            _wasUp = false;
            return devices;
        }
        // the person may watch the turn or have it run at double speed (the game is the same either way)
        if (Array.IndexOf(devices.KeysDown ?? [], Key.F) >= 0 || (devices.PointerWentDown && _game.SpeedButton.Contains(devices.PointerPosition)))
            _game.SwitchComputerSpeed();
        var f = devices;
        // a drag the person held as the turn passed ends here: they take the pointer up again on their own turn
        f.PointerWentUp = !_wasUp && devices.PointerHeld;
        f.PointerWentDown = f.PointerHeld = false;
        f.KeysDown = Without(devices.KeysDown);
        f.KeysHeld = Without(devices.KeysHeld);
        const PadButton steering = PadButton.DpadLeft | PadButton.DpadRight | PadButton.DpadUp;
        f.PadHeld = devices.PadConnected ? devices.PadHeld & ~steering : PadButton.None;
        f.PadWentDown = devices.PadConnected ? devices.PadWentDown & ~steering : PadButton.None;
        f.PadConnected = true;
        f.PadStick = Steer();
        _wasUp = true;
        return f;
    }

    /// <summary>
    /// The stick of this frame. A new rack ahead is taken in only after the level's reaction time: until then the aim
    /// stays where it was.
    /// </summary>
    private Vector2 Steer()
    {
        var engine = _game.Engine;
        var level = CpuLevel.Of(_game.Turns.Current.Seat.Kind);
        var ball = _game.Transform.Position;
        var v = _game.GameObject.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        var group = Aiming.NextGroup(engine, ball.Z);
        if (group != null && group != _aimGroup)
        {
            _aimGroup = group;
            _aimNoise = (float)(_random.NextDouble() * 2 - 1) * level.AimNoise;
            _pocketSide = _random.Next(2) == 0 ? Autoplay.PocketOffset : -Autoplay.PocketOffset;
            _noticeIn = level.ReactSeconds;
        }
        if (_noticeIn > 0) _noticeIn -= engine.Time.DeltaTime;
        // the rack ahead may still be losing its knocked pins to the pinsetter: look again every frame
        else if (group != null)
        {
            // however far off it means to aim, it keeps the ball on the lane: a gutter here is a fall
            float root = group.Transform.Position.X;
            _aimX = Math.Clamp(Aiming.Aim(group, _pocketSide, _aimNoise), root - MaxAimOff, root + MaxAimOff);
        }
        float turn = Aiming.Turn(_aimX, ball, v, Aiming.Heading(engine));
        float share = Math.Clamp(turn / (engine.GetService<TurnRates>()!.Stick * MathF.Max(engine.Time.DeltaTime, 1f / 240f)), -1f, 1f);
        float dz = InputState.StickDeadZone;
        float tilt = share == 0 ? 0 : MathF.Sign(share) * (dz + MathF.Abs(share) * (1 - dz));
        float push = level.Push == 0 ? 0 : -(dz + level.Push * (1 - dz));
        return new Vector2(tilt, push);
    }

    // The outer pins stand 1.5 pin spacings out; past this the ball is near the lane's edge.
    private const float MaxAimOff = 3.8f;

    private static readonly Key[] SteeringKeys = [Key.Left, Key.Right, Key.A, Key.D, Key.Up, Key.W];

    private static Key[]? Without(Key[]? keys)
    {
        if (keys is null || !keys.Any(k => SteeringKeys.Contains(k))) return keys;
        return [.. keys.Where(k => !SteeringKeys.Contains(k))];
    }
}
