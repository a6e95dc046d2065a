using PinTrail.Platform.Numerics;

namespace PinTrail.TenPin;

/// <summary>How a ball leaves the hand: where, which way, how fast and how it turns.</summary>
/// <param name="Board">The board the ball is laid down on at the foul line.</param>
/// <param name="TargetBoard">The board it crosses at the arrows (15 ft): with <paramref name="Board"/> the launch angle.</param>
/// <param name="Speed">Metres per second at the release.</param>
/// <param name="Rpm">Revolutions per minute.</param>
/// <param name="AxisRotation">Degrees the spin axis is turned from a pure forward roll (0) towards a pure side spin (90).</param>
/// <param name="AxisTilt">Degrees the spin axis is tilted up from the lane; the tilted part is spin about the vertical, which the lane does not grip.</param>
/// <param name="RightHanded">A right-hander's side spin hooks to the left (towards the higher boards).</param>
public readonly record struct Release(float Board, float TargetBoard, float Speed, float Rpm, float AxisRotation,
                                      float AxisTilt = 0f, bool RightHanded = true)
{
    public const float Mph = 0.44704f;

    /// <summary>The typical release of a league bowler: 17 mph, 300 rpm, 45° axis rotation, laid down on board 21 and over board 12.5 at the arrows (between the second and third arrow), the line that reaches the pocket on the house shot.</summary>
    public static Release Typical => new(21f, 12.5f, 17f * Mph, 300f, 45f);
}

/// <summary>The ball's phase on the lane: sliding on the oil, sliding on the dry back end, rolling without slip, in the gutter.</summary>
public enum BallPhase { Skid, Hook, Roll, Gutter }

/// <summary>
/// The ball on the lane as its own equations of motion: a sphere of radius <see cref="Radius"/> whose contact
/// point slides with velocity u = v + ω × r; sliding friction μ·m·g from the oil pattern acts against u on the
/// ball's centre and, through the contact point, on its spin, until u is zero and the ball rolls without slipping.
/// For a sphere the slip direction stays fixed while it slides, so the ball's total change of velocity is set by
/// the release (|u₀| / (1 + 1/k)) and the oil only decides where along the lane it happens: little in the oil
/// (skid), most where the oil ends (hook), none once it rolls. Spin about the vertical (axis tilt) does not grip.
/// Only +, −, ×, ÷ and square roots: the same bits on every machine.
/// </summary>
public sealed class LaneBall
{
    public const float Radius = 4.25f * Lane.Inch;
    public const float Gravity = 9.81f;
    /// <summary>Substeps per second: the friction map is read at each.</summary>
    public const int StepsPerSecond = 1000;
    /// <summary>Below this slip (m/s) the ball is taken as rolling.</summary>
    private const float RollSlip = 1e-4f;

    private readonly OilPattern _pattern;

    /// <param name="radiusOfGyration">In inches: I = m·rg² (regulation balls are 2.46 to 2.80 in).</param>
    public LaneBall(OilPattern pattern, float radiusOfGyration = 2.55f)
    {
        _pattern = pattern;
        float rg = radiusOfGyration * Lane.Inch;
        K = rg * rg / (Radius * Radius);
    }

    /// <summary>The ball's moment of inertia as a share of m·R².</summary>
    public float K { get; }

    /// <summary>Lateral place (m, right positive) and distance from the foul line (m).</summary>
    public float X, Z;
    /// <summary>Lateral and down-lane velocity (m/s).</summary>
    public float Vx, Vz;
    /// <summary>Spin (rad/s) about the lateral axis (forward roll positive), the vertical and the down-lane axis.</summary>
    public float Wx, Wy, Wz;
    public BallPhase Phase;
    /// <summary>Seconds since the release.</summary>
    public float Time;

    /// <summary>The breakpoint: where the ball was farthest out against its hook (z, board), once it has turned back.</summary>
    public float BreakZ = float.NaN, BreakBoard = float.NaN;
    /// <summary>Where the ball began to roll without slipping.</summary>
    public float RollZ = float.NaN;

    private float _hookSide;
    private bool _turned;

    public float Board => Lane.BoardAt(X);

    /// <summary>Puts the ball at the foul line with the release's velocity and spin.</summary>
    public void Launch(in Release r)
    {
        float hand = r.RightHanded ? 1f : -1f;
        X = Lane.XOfBoard(r.Board);
        Z = 0f;
        float dx = Lane.XOfBoard(r.TargetBoard) - X;
        float d = MathF.Sqrt(dx * dx + Lane.Arrows * Lane.Arrows);
        Vx = r.Speed * dx / d;
        Vz = r.Speed * Lane.Arrows / d;
        float w = r.Rpm * 2f * MathF.PI / 60f;
        float rot = r.AxisRotation * MathF.PI / 180f, tilt = r.AxisTilt * MathF.PI / 180f;
        float flat = w * SimMath.Cos(tilt);
        Wx = flat * SimMath.Cos(rot);
        Wz = hand * flat * SimMath.Sin(rot);
        Wy = hand * w * SimMath.Sin(tilt);
        Phase = BallPhase.Skid;
        Time = 0f;
        BreakZ = BreakBoard = RollZ = float.NaN;
        _turned = false;
        // the side spin pulls the ball towards −x for a right-hander: x rising is "out"
        _hookSide = Wz > 0 ? -1f : Wz < 0 ? 1f : 0f;
        Classify();
    }

    /// <summary>Advances the ball by <paramref name="dt"/> seconds in substeps of 1/<see cref="StepsPerSecond"/>.</summary>
    public void Advance(float dt)
    {
        int n = (int)MathF.Round(dt * StepsPerSecond);
        if (n < 1) n = 1;
        float h = dt / n;
        for (int i = 0; i < n; i++) Step(h);
    }

    /// <summary>One substep of <paramref name="h"/> seconds.</summary>
    public void Step(float h)
    {
        Time += h;
        if (Phase == BallPhase.Gutter)
        {
            Z += Vz * h;
            return;
        }
        float ux = Vx + Radius * Wz, uz = Vz - Radius * Wx;
        float slip = MathF.Sqrt(ux * ux + uz * uz);
        float vx0 = Vx;
        if (slip <= RollSlip)
        {
            Roll(h);
        }
        else
        {
            float mu = _pattern.Friction(Z, X);
            float a = mu * Gravity;
            // the slip falls at a·(1 + 1/k): does it reach zero inside this substep?
            float fall = a * (1f + 1f / K);
            float t = MathF.Min(h, slip / fall);
            float ex = ux / slip, ez = uz / slip;
            X += Vx * t - 0.5f * a * ex * t * t;
            Z += Vz * t - 0.5f * a * ez * t * t;
            Vx -= a * ex * t;
            Vz -= a * ez * t;
            float spin = a / (K * Radius) * t;
            Wx += spin * ez;
            Wz -= spin * ex;
            if (t < h)
            {
                RollZ = Z;
                MatchRoll();
                Roll(h - t);
            }
        }
        if (!_turned && _hookSide != 0f && vx0 * _hookSide < 0f && Vx * _hookSide >= 0f)
        {
            // the lateral velocity changed sign towards the hook: the farthest point out
            _turned = true;
            BreakZ = Z;
            BreakBoard = Board;
        }
        if (X > Lane.HalfWidth || X < -Lane.HalfWidth) IntoGutter();
        else Classify();
    }

    /// <summary>The direction of travel against the lane's length, degrees (positive towards the hook side).</summary>
    public float Angle => SimMath.Atan2(Vx * (_hookSide == 0f ? -1f : _hookSide), Vz) * 180f / MathF.PI;

    private void Roll(float h)
    {
        X += Vx * h;
        Z += Vz * h;
        MatchRoll();
        Phase = BallPhase.Roll;
    }

    private void MatchRoll()
    {
        Wx = Vz / Radius;
        Wz = -Vx / Radius;
    }

    private void Classify()
    {
        if (Phase == BallPhase.Roll) return;
        Phase = _pattern.Share(Z, X) > 0.5f ? BallPhase.Skid : BallPhase.Hook;
    }

    /// <summary>Over the edge: the ball drops into the gutter and runs along it to the pit, turning nothing.</summary>
    private void IntoGutter()
    {
        Phase = BallPhase.Gutter;
        X = X > 0 ? Lane.HalfWidth + Lane.GutterWidth / 2f : -Lane.HalfWidth - Lane.GutterWidth / 2f;
        Vx = 0f;
        Wx = Vz / Radius;
        Wy = Wz = 0f;
    }
}
