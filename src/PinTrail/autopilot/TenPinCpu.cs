using PinTrail.Game;
using PinTrail.Platform.Input;
using PinTrail.TenPin;

namespace PinTrail.Autopilot;

/// <summary>
/// How well a computer opponent bowls on the ten-pin lane: how far its target misses at the arrows (boards), how far
/// its speed and spin miss on the meters (their share), how much spin it means to put on the ball (a straighter ball
/// enters the pocket at a smaller angle and carries less), and how long it looks at the pins first.
/// </summary>
internal sealed record TenPinCpuLevel(float TargetNoise, float PowerNoise, float SpinNoise, float Spin, float ReactSeconds)
{
    public static TenPinCpuLevel Of(SeatKind kind) => kind switch
    {
        SeatKind.Easy => Easy,
        SeatKind.Medium => Medium,
        SeatKind.Hard => Hard,
        SeatKind.Pro => Pro,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a person is no computer opponent"),
    };

    // Tuned with `bench opponents --scene TenPin` (100 games a level; docs/players.md).
    public static readonly TenPinCpuLevel Easy = new(TargetNoise: 3.2f, PowerNoise: 0.1f, SpinNoise: 0.13f, Spin: 0.4f, ReactSeconds: 0.8f);
    public static readonly TenPinCpuLevel Medium = new(TargetNoise: 1.4f, PowerNoise: 0.05f, SpinNoise: 0.07f, Spin: 0.55f, ReactSeconds: 0.6f);
    public static readonly TenPinCpuLevel Hard = new(TargetNoise: 0.6f, PowerNoise: 0.02f, SpinNoise: 0.04f, Spin: 0.625f, ReactSeconds: 0.45f);
    public static readonly TenPinCpuLevel Pro = new(TargetNoise: 0.4f, PowerNoise: 0.015f, SpinNoise: 0.02f, Spin: 0.625f, ReactSeconds: 0.3f);
}

/// <summary>
/// The computer opponents of a ten-pin game: in a computer's turn it stands in for the person's devices with keys of
/// its own, as a person bowls: it reads the standing pins, plans the line with the lane's equations
/// (<see cref="TenPinAutoplay.Plan(TenPinScript, float)"/>), misses it by its level's noise, walks the stance and the target
/// there with the arrows and stops the speed and spin meters with Space. The person's pointer, keys and pad do
/// nothing then, except the pause.
/// </summary>
internal sealed class TenPinCpu : IInputStandIn
{
    private readonly TenPinScript _game;
    private readonly Random _random;
    private bool _planned;
    private float _wait, _stance, _target, _power, _spin;

    public TenPinCpu(TenPinScript game, int seed)
    {
        _game = game;
        _random = new Random(seed);
    }

    private static readonly Key[] PauseKeys = [Key.P, Key.Escape];

    public InputFrame StandIn(in InputFrame devices)
    {
        // the person may watch a computer's turn or have it run at double speed, all through it
        if (_game.ComputerTurn && (Array.IndexOf(devices.KeysDown ?? [], Key.F) >= 0 || (devices.PointerWentDown && _game.SpeedButton.Contains(devices.PointerPosition))))
            _game.SwitchComputerSpeed();
        if (!_game.ComputerUp)
        {
            _planned = false;
            return devices;
        }
        var f = devices;
        // a drag the person held as the turn passed ends here
        f.PointerWentUp = devices.PointerHeld;
        f.PointerWentDown = f.PointerHeld = false;
        Key[] kept = devices.KeysDown is { } down ? [.. down.Where(k => PauseKeys.Contains(k))] : [];
        f.KeysHeld = devices.KeysHeld is { } held ? [.. held.Where(k => PauseKeys.Contains(k))] : null;
        f.PadHeld &= PadButton.Start;
        f.PadWentDown &= PadButton.Start;
        f.PadStick = default;
        f.KeysDown = Press() is { } key ? [.. kept, key] : kept;
        return f;
    }

    /// <summary>The key of this frame: to the stance, to the target, then Space at each meter's reading.</summary>
    private Key? Press()
    {
        var c = _game;
        float dt = c.Engine.Time.DeltaTime;
        switch (c.Step)
        {
            case TenPinSteps.Aim:
                if (!_planned) Plan();
                if (_wait > 0)
                {
                    _wait -= dt;
                    return null;
                }
                if (MathF.Abs(c.StanceBoard - _stance) >= 0.25f) return c.StanceBoard < _stance ? Key.Left : Key.Right;
                if (MathF.Abs(c.TargetBoard - _target) >= 0.25f) return c.TargetBoard < _target ? Key.Up : Key.Down;
                return Key.Space;
            case TenPinSteps.Power:
                return AtReading(c, _power, dt) ? Key.Space : null;
            case TenPinSteps.Spin:
                return AtReading(c, _spin, dt) ? Key.Space : null;
        }
        return null;
    }

    private void Plan()
    {
        var level = TenPinCpuLevel.Of(_game.Turns.Current.Seat.Kind);
        var plan = TenPinAutoplay.Plan(_game, level.Spin);
        _target = TenPinAutoplay.Half(plan.TargetBoard + TenPinAutoplay.Noise(_random) * level.TargetNoise);
        // the plan carries the meters' settings in its speed and rev members
        _power = Math.Clamp(plan.Speed + TenPinAutoplay.Noise(_random) * level.PowerNoise, 0f, 1f);
        _spin = Math.Clamp(plan.Rpm + TenPinAutoplay.Noise(_random) * level.SpinNoise, 0f, 1f);
        _stance = TenPinAutoplay.Half(plan.Board);
        _wait = level.ReactSeconds;
        _planned = true;
    }

    /// <summary>This frame's meter reading is the nearest the wanted one will come (the meter moves before the press is read).</summary>
    private static bool AtReading(TenPinScript c, float want, float dt)
    {
        float next = TenPinScript.Meter(c.MeterClock + dt);
        float after = TenPinScript.Meter(c.MeterClock + 2 * dt);
        return MathF.Abs(next - want) <= MathF.Abs(after - want) && MathF.Abs(next - want) < 0.03f;
    }
}
