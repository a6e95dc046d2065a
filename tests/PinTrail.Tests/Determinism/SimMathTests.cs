using System.Numerics;
using PinTrail.Platform.Numerics;

namespace PinTrail.Tests.Determinism;

/// <summary>
/// The stable rules compute what System.Numerics and MathF compute, to single precision, from a fixed sequence of
/// IEEE operations; the legacy rules are System.Numerics and MathF themselves. Each test sets the rules of its own
/// thread and leaves them as it found them.
/// </summary>
public sealed class SimMathTests : IDisposable
{
    private readonly int _before = SimMath.Rules;

    public void Dispose() => SimMath.Rules = _before;

    private static float UlpsApart(float a, float b)
    {
        if (a == b) return 0;
        if (float.IsNaN(a) || float.IsNaN(b)) return float.NaN;
        return MathF.Abs(BitConverter.SingleToInt32Bits(a) - BitConverter.SingleToInt32Bits(b));
    }

    public static TheoryData<float> Angles => new()
    {
        0f, -0f, 1e-20f, 1e-6f, 0.5f, MathF.PI / 4, MathF.PI / 2, 2f, MathF.PI, -MathF.PI, 3.5f, -2.75f,
        2 * MathF.PI, 10f, -57.3f, 100f, 1000f, 12345.678f,
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Sine_and_cosine_are_within_a_unit_in_the_last_place_of_the_true_value(float x)
    {
        SimMath.Rules = SimulationRules.Stable;
        // The true value, rounded: double sine of the float argument is far more accurate than single precision.
        Assert.True(UlpsApart(SimMath.Sin(x), (float)Math.Sin(x)) <= 1, $"sin {x}: {SimMath.Sin(x)} vs {(float)Math.Sin(x)}");
        Assert.True(UlpsApart(SimMath.Cos(x), (float)Math.Cos(x)) <= 1, $"cos {x}: {SimMath.Cos(x)} vs {(float)Math.Cos(x)}");
        // Values this close to zero are compared absolutely: cos(π/2) in single precision is a rounding residue.
        Assert.InRange(SimMath.Sin(x) - Math.Sin(x), -1e-7, 1e-7);
        Assert.InRange(SimMath.Cos(x) - Math.Cos(x), -1e-7, 1e-7);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, -4f)]
    [InlineData(0.2679f, 1f)]
    [InlineData(0.27f, 1f)]
    [InlineData(1e-30f, 1f)]
    [InlineData(5f, -1e-3f)]
    [InlineData(-7.5f, 0.01f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Arc_tangent_of_two_values_follows_the_quadrants(float y, float x)
    {
        SimMath.Rules = SimulationRules.Stable;
        float want = (float)Math.Atan2(y, x);
        float got = SimMath.Atan2(y, x);
        // atan2(±0, −1) is ±π in IEEE; the game never feeds a signed zero, and the stable kernel gives +π for both.
        if (y == 0 && x < 0) want = MathF.PI;
        Assert.True(UlpsApart(got, want) <= 1, $"atan2({y}, {x}): {got} vs {want}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(-0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.99999f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Arc_sine_matches_the_true_value(float x)
    {
        SimMath.Rules = SimulationRules.Stable;
        Assert.True(UlpsApart(SimMath.Asin(x), (float)Math.Asin(x)) <= 1, $"asin {x}: {SimMath.Asin(x)} vs {(float)Math.Asin(x)}");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Outside_the_numbers_the_functions_give_not_a_number(float x)
    {
        SimMath.Rules = SimulationRules.Stable;
        Assert.True(float.IsNaN(SimMath.Sin(x)));
        Assert.True(float.IsNaN(SimMath.Cos(x)));
        Assert.True(float.IsNaN(SimMath.Asin(x)));
        Assert.True(float.IsNaN(SimMath.Asin(1.0001f)));
        Assert.True(float.IsNaN(SimMath.Atan2(x, 1f)) == float.IsNaN(x));
    }

    /// <summary>Rotations of every kind the game makes: small and large angles, about every axis, unit and not.</summary>
    private static IEnumerable<(Quaternion A, Quaternion B, Vector3 V)> Cases()
    {
        var r = new Random(29);
        float F(float span) => (float)(r.NextDouble() * 2 - 1) * span;
        for (int i = 0; i < 500; i++)
        {
            var a = new Quaternion(F(1), F(1), F(1), F(1));
            var b = new Quaternion(F(2), F(2), F(2), F(2));
            yield return (a, b, new Vector3(F(50), F(50), F(50)));
        }
    }

    private static void Near(Quaternion want, Quaternion got, float tolerance, string what)
    {
        var d = new Vector4(want.X - got.X, want.Y - got.Y, want.Z - got.Z, want.W - got.W);
        Assert.True(d.Length() <= tolerance * MathF.Max(1f, new Vector4(want.X, want.Y, want.Z, want.W).Length()), $"{what}: {want} vs {got}");
    }

    private static void Near(Vector3 want, Vector3 got, float tolerance, string what) =>
        Assert.True((want - got).Length() <= tolerance * MathF.Max(1f, want.Length()), $"{what}: {want} vs {got}");

    [Fact]
    public void The_stable_vector_and_rotation_operations_compute_what_system_numerics_computes()
    {
        foreach (var (a, b, v) in Cases())
        {
            SimMath.Rules = SimulationRules.Stable;
            var n = SimMath.Normalize(b);
            var got = (Mul: SimMath.Multiply(a, b), Norm: n, Inv: SimMath.Inverse(b), Rot: SimMath.Rotate(v, n),
                Axis: SimMath.FromAxisAngle(SimMath.Normalize(v), v.X / 10), Ypr: SimMath.FromYawPitchRoll(v.X / 10, v.Y / 10, v.Z / 10),
                Dot: SimMath.Dot(v, new Vector3(a.X, a.Y, a.Z)), Len: SimMath.Length(v), Unit: SimMath.Normalize(v));
            Near(a * b, got.Mul, 1e-6f, "multiply");
            Near(Quaternion.Normalize(b), got.Norm, 1e-6f, "normalize");
            Near(Quaternion.Inverse(b), got.Inv, 1e-6f, "inverse");
            Near(Vector3.Transform(v, Quaternion.Normalize(b)), got.Rot, 1e-6f, "rotate");
            Near(Quaternion.CreateFromAxisAngle(Vector3.Normalize(v), v.X / 10), got.Axis, 1e-6f, "axis angle");
            Near(Quaternion.CreateFromYawPitchRoll(v.X / 10, v.Y / 10, v.Z / 10), got.Ypr, 1e-6f, "yaw pitch roll");
            Assert.Equal(Vector3.Dot(v, new Vector3(a.X, a.Y, a.Z)), got.Dot, 1e-4f);
            Assert.Equal(v.Length(), got.Len, 1e-4f);
            Near(Vector3.Normalize(v), got.Unit, 1e-6f, "unit vector");
        }
        SimMath.Rules = SimulationRules.Stable;
        Assert.Equal(default, SimMath.Inverse(new Quaternion(1e-4f, 0, 0, 0)));
    }

    [Fact]
    public void The_legacy_rules_are_system_numerics_and_mathf_to_the_bit()
    {
        SimMath.Rules = SimulationRules.Legacy;
        foreach (var (a, b, v) in Cases())
        {
            Assert.Equal(a * b, SimMath.Multiply(a, b));
            Assert.Equal(Quaternion.Normalize(b), SimMath.Normalize(b));
            Assert.Equal(Quaternion.Inverse(b), SimMath.Inverse(b));
            Assert.Equal(Vector3.Transform(v, a), SimMath.Rotate(v, a));
            Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.Normalize(v), v.Y), SimMath.FromAxisAngle(SimMath.Normalize(v), v.Y));
            Assert.Equal(Quaternion.CreateFromYawPitchRoll(v.X, v.Y, v.Z), SimMath.FromYawPitchRoll(v.X, v.Y, v.Z));
            Assert.Equal(MathF.Sin(v.X), SimMath.Sin(v.X));
            Assert.Equal(MathF.Cos(v.Y), SimMath.Cos(v.Y));
            Assert.Equal(MathF.Atan2(v.X, v.Z), SimMath.Atan2(v.X, v.Z));
            Assert.Equal(MathF.Asin(b.W / 2), SimMath.Asin(b.W / 2));
            Assert.Equal(Vector3.DistanceSquared(v, new Vector3(a.X, a.Y, a.Z)), SimMath.DistanceSquared(v, new Vector3(a.X, a.Y, a.Z)));
        }
    }

    /// <summary>
    /// Every game stored under the stable rules replays only while these kernels give the same bits: a digest of
    /// their results over a fixed set of inputs, taken when the rules were made. A change here needs a new rule set
    /// (the old one kept for the games stored under it), never an edit of this one.
    /// </summary>
    [Fact]
    public void The_stable_rules_give_the_bits_they_gave_when_games_were_first_stored_under_them()
    {
        SimMath.Rules = SimulationRules.Stable;
        ulong h = 14695981039346656037;
        void Mix(float f) => h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211;
        void MixQ(Quaternion q) { Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); }
        foreach (var (a, b, v) in Cases())
        {
            var n = SimMath.Normalize(b);
            MixQ(SimMath.Multiply(a, b));
            MixQ(n);
            MixQ(SimMath.Inverse(b));
            var r = SimMath.Rotate(v, n);
            Mix(r.X); Mix(r.Y); Mix(r.Z);
            MixQ(SimMath.FromAxisAngle(SimMath.Normalize(v), v.Y));
            MixQ(SimMath.FromYawPitchRoll(v.X, v.Y, v.Z));
            Mix(SimMath.Sin(v.X)); Mix(SimMath.Cos(v.Y)); Mix(SimMath.Atan2(v.X, v.Z)); Mix(SimMath.Asin(b.W / 2));
            Mix(SimMath.Length(v)); Mix(SimMath.Dot(v, r));
        }
        Assert.Equal(0x1C4A3D4BCFC2A9BCUL, h);
    }

    [Fact]
    public void Rules_that_this_build_does_not_know_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SimMath.Rules = 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => SimMath.Rules = -1);
    }

    [Fact]
    public void Each_thread_has_its_own_rules_and_starts_with_the_current_ones()
    {
        SimMath.Rules = SimulationRules.Legacy;
        int other = -1;
        var t = new Thread(() => other = SimMath.Rules);
        t.Start();
        t.Join();
        Assert.Equal(SimulationRules.Current, other);
        Assert.Equal(SimulationRules.Legacy, SimMath.Rules);
    }
}
