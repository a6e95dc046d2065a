using System.Numerics;

namespace PinTrail.Platform.Numerics;

/// <summary>
/// Which arithmetic a simulation runs on. A stored game names the rules it was bowled under and is replayed under
/// the same ones; a build keeps every rule set it has shipped.
/// </summary>
public static class SimulationRules
{
    /// <summary>
    /// System.Numerics and MathF as the runtime offers them: their results follow the processor (SIMD width, fused
    /// multiply-add) and the C library (sine, arc tangent, power). The games stored before rule sets existed.
    /// </summary>
    public const int Legacy = 0;

    /// <summary>Scalar IEEE arithmetic in a fixed order and the game's own elementary functions: the same bits everywhere.</summary>
    public const int Stable = 1;

    /// <summary>What new games are bowled under.</summary>
    public const int Current = Stable;

    public static bool IsKnown(int rules) => rules is Legacy or Stable;
}

/// <summary>
/// The maths of everything that decides a game: transforms, steering, physics bodies. Under
/// <see cref="SimulationRules.Stable"/> each result is a fixed sequence of IEEE single or double operations
/// (+, −, ×, ÷, square root), so it is the same bits on every processor, instruction set, JIT tier and build;
/// under <see cref="SimulationRules.Legacy"/> it is what System.Numerics and MathF gave before.
/// The rules are the calling thread's: an engine makes its own the thread's whenever it is entered
/// (built, a frame run, a scene loaded, an object made), as a game runs on one thread at a time.
/// </summary>
public static class SimMath
{
    [ThreadStatic] private static bool t_legacy;

    /// <summary>The rules of the simulation on this thread (a thread starts with <see cref="SimulationRules.Current"/>).</summary>
    public static int Rules
    {
        get => t_legacy ? SimulationRules.Legacy : SimulationRules.Stable;
        set
        {
            if (!SimulationRules.IsKnown(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "unknown simulation rules");
            t_legacy = value == SimulationRules.Legacy;
        }
    }

    // ---- elementary functions ----

    public static float Sin(float x) => t_legacy ? MathF.Sin(x) : (float)SinCos(x).Sin;

    public static float Cos(float x) => t_legacy ? MathF.Cos(x) : (float)SinCos(x).Cos;

    public static float Asin(float x) => t_legacy ? MathF.Asin(x) : (float)Asin((double)x);

    public static float Atan2(float y, float x) => t_legacy ? MathF.Atan2(y, x) : (float)Atan2((double)y, x);

    /// <summary>The <paramref name="n"/>th root of <paramref name="x"/>; <paramref name="n"/> a power of two, taken by square roots.</summary>
    public static float Root(float x, int n)
    {
        if (n < 1 || (n & (n - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(n), n, "a power of two");
        if (t_legacy) return MathF.Pow(x, 1f / n);
        for (int k = 1; k < n; k *= 2) x = MathF.Sqrt(x);
        return x;
    }

    // ---- vectors ----

    public static float Dot(Vector3 a, Vector3 b) => t_legacy ? Vector3.Dot(a, b) : a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static float LengthSquared(Vector3 v) => t_legacy ? v.LengthSquared() : v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    public static float Length(Vector3 v) => t_legacy ? v.Length() : MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

    public static float DistanceSquared(Vector3 a, Vector3 b) => t_legacy ? Vector3.DistanceSquared(a, b) : LengthSquared(a - b);

    public static Vector3 Normalize(Vector3 v)
    {
        if (t_legacy) return Vector3.Normalize(v);
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        return new Vector3(v.X / len, v.Y / len, v.Z / len);
    }

    /// <summary><paramref name="v"/> turned by the unit quaternion <paramref name="q"/>.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        if (t_legacy) return Vector3.Transform(v, q);
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        float xx = q.X * x2, xy = q.X * y2, xz = q.X * z2;
        float yy = q.Y * y2, yz = q.Y * z2, zz = q.Z * z2;
        return new Vector3(
            v.X * (1f - yy - zz) + v.Y * (xy - wz) + v.Z * (xz + wy),
            v.X * (xy + wz) + v.Y * (1f - xx - zz) + v.Z * (yz - wx),
            v.X * (xz - wy) + v.Y * (yz + wx) + v.Z * (1f - xx - yy));
    }

    // ---- quaternions ----

    /// <summary>The rotation <paramref name="b"/> followed by <paramref name="a"/> (the Hamilton product a·b).</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        if (t_legacy) return a * b;
        float cx = a.Y * b.Z - a.Z * b.Y;
        float cy = a.Z * b.X - a.X * b.Z;
        float cz = a.X * b.Y - a.Y * b.X;
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        return new Quaternion(
            a.X * b.W + b.X * a.W + cx,
            a.Y * b.W + b.Y * a.W + cy,
            a.Z * b.W + b.Z * a.W + cz,
            a.W * b.W - dot);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        if (t_legacy) return Quaternion.Normalize(q);
        float len = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
    }

    /// <summary>The inverse rotation; zero for a quaternion too short to have one, as System.Numerics gives.</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        if (t_legacy) return Quaternion.Inverse(q);
        float ls = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (ls <= 1.1920929E-07f) return default;
        return new Quaternion(-q.X / ls, -q.Y / ls, -q.Z / ls, q.W / ls);
    }

    /// <summary>A turn of <paramref name="radians"/> about the unit <paramref name="axis"/>.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float radians)
    {
        if (t_legacy) return Quaternion.CreateFromAxisAngle(axis, radians);
        var (s, c) = SinCosF(radians * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>Roll about z, then pitch about x, then yaw about y (radians), as System.Numerics orders them.</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        if (t_legacy) return Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        var (sr, cr) = SinCosF(roll * 0.5f);
        var (sp, cp) = SinCosF(pitch * 0.5f);
        var (sy, cy) = SinCosF(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    // ---- the stable kernels, in double precision and then rounded once to single ----

    private static (float Sin, float Cos) SinCosF(float x)
    {
        var (s, c) = SinCos(x);
        return ((float)s, (float)c);
    }

    // π/2 in two parts: the first has 33 significant bits, so k × PiOver2Hi is exact for |k| < 2^20.
    private const double PiOver2Hi = 1.5707963267341256;
    private const double PiOver2Lo = 6.077100506506192e-11;
    private const double TwoOverPi = 0.63661977236758134;
    private const double PiOver2 = 1.5707963267948966;
    private const double PiOver6 = 0.52359877559829887;
    private const double Pi = 3.1415926535897931;
    private const double Sqrt3 = 1.7320508075688772;
    private const double TanPiOver12 = 0.26794919243112270;

    /// <summary>
    /// Sine and cosine: reduced by multiples of π/2 to [−π/4, π/4], then Taylor polynomials whose first omitted
    /// term is below 1e-12 there (single precision needs 6e-8).
    /// </summary>
    internal static (double Sin, double Cos) SinCos(double x)
    {
        double k = Math.Round(x * TwoOverPi);
        double r = x - k * PiOver2Hi - k * PiOver2Lo;
        double r2 = r * r;
        double s = r + r * r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880 + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800))))));
        double c = 1.0 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800 + r2 * (1.0 / 479001600))))));
        // NaN and infinities reduce to NaN; a quadrant of a NaN k is never used.
        if (double.IsNaN(r)) return (double.NaN, double.NaN);
        return ((long)k & 3) switch
        {
            0 => (s, c),
            1 => (c, -s),
            2 => (-s, -c),
            _ => (-c, s),
        };
    }

    /// <summary>Arc tangent: reduced to |t| ≤ tan(π/12) by 1/t and the π/6 shift, then its Taylor series to t^21.</summary>
    internal static double Atan(double t)
    {
        if (double.IsNaN(t)) return t;
        if (t < 0) return -Atan(-t);
        if (t > 1) return PiOver2 - Atan(1 / t);
        if (t > TanPiOver12) return PiOver6 + AtanSeries((t * Sqrt3 - 1) / (Sqrt3 + t));
        return AtanSeries(t);
    }

    private static double AtanSeries(double z)
    {
        double z2 = z * z;
        double p = 1.0 / 21;
        p = p * z2 - 1.0 / 19;
        p = p * z2 + 1.0 / 17;
        p = p * z2 - 1.0 / 15;
        p = p * z2 + 1.0 / 13;
        p = p * z2 - 1.0 / 11;
        p = p * z2 + 1.0 / 9;
        p = p * z2 - 1.0 / 7;
        p = p * z2 + 1.0 / 5;
        p = p * z2 - 1.0 / 3;
        p = p * z2 + 1.0;
        return z * p;
    }

    internal static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x > 0) return Atan(y / x);
        if (x < 0) return y >= 0 ? Atan(y / x) + Pi : Atan(y / x) - Pi;
        if (y > 0) return PiOver2;
        if (y < 0) return -PiOver2;
        return 0;
    }

    internal static double Asin(double x)
    {
        if (!(x >= -1 && x <= 1)) return double.NaN;
        return Atan2(x, Math.Sqrt((1 - x) * (1 + x)));
    }
}
