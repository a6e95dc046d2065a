/*
 * Supplies the building blocks for synthesised mono sound held in float arrays at one fixed sample
 * rate. Dsp has whole-buffer operations that mostly work in place, Biquad filters a signal sample
 * by sample and remembers its past, and Reverb returns a new, longer buffer with the room's tail.
 * Times are given in seconds and turned into sample counts through Dsp.Rate, so delays written
 * directly in samples change their length in time if that rate changes.
 */
using System.Numerics;

namespace AssetGen;

// Signal helpers for the synthesised sounds.
static class Dsp
{
    public const int Rate = 44100;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    // In-place iterative radix-2 FFT; inverse without the 1/N scale.
    public static void Fft(Complex[] a, bool inverse)
    {
        int n = a.Length;
        // Puts the entries in bit-reversed order, with j counting as i does but from the top bit
        // down. For 8 entries, 1 swaps with 4 and 3 with 6; the test i < j keeps a pair from being
        // swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        // Joins neighbouring transforms of half the length into one of length len, doubling until
        // the whole array is covered.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = 2 * Math.PI / len * (inverse ? 1 : -1);
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }

    public static void Normalise(float[] x, float peak)
    {
        float m = 0;
        foreach (var v in x)
        {
            m = MathF.Max(m, MathF.Abs(v));
        }
        // A silent buffer has no peak to scale from and is left as it is.
        if (m <= 0)
        {
            return;
        }
        float g = peak / m;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= g;
        }
    }

    public static void FadeOut(float[] x, double seconds)
    {
        int n = Math.Min(x.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Works backwards from the end: the last sample is multiplied by 0, the middle of the
            // fade by 0.5, and the curve eases towards 1 without a click.
            x[x.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
        }
    }

    public static void MixInto(float[] dst, float[] src, double at, float gain)
    {
        int o = (int)Math.Round(at * Rate);
        for (int i = 0; i < src.Length && o + i < dst.Length; i++)
        {
            // A negative start drops the head of the source: at -0.1 seconds its first 4410
            // samples are skipped. Whatever runs past the end of dst is dropped too.
            if (o + i >= 0)
            {
                dst[o + i] += src[i] * gain;
            }
        }
    }

    public static double MidiHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}

// RBJ biquad, direct form I.
sealed class Biquad
{
    /// <summary>
    /// The x and y values are the last two inputs and outputs. They carry over between calls, so
    /// separate signals need separate instances.
    /// </summary>
    double b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad LowPass(double f, double q) => Make(f, q, 0);
    public static Biquad HighPass(double f, double q) => Make(f, q, 1);
    public static Biquad BandPass(double f, double q) => Make(f, q, 2);

    static Biquad Make(double f, double q, int kind)
    {
        double w = 2 * Math.PI * f / Dsp.Rate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2, a0 = 1 + alpha, a1 = -2 * cw, a2 = 1 - alpha;
        switch (kind)
        {
            case 0: b0 = (1 - cw) / 2; b1 = 1 - cw; b2 = (1 - cw) / 2; break;
            case 1: b0 = (1 + cw) / 2; b1 = -(1 + cw); b2 = (1 + cw) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        // Dividing by a0 here saves Step a division per sample.
        return new Biquad { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0 };
    }

    public float Step(float x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older value must move first, or x1 would be overwritten before it is kept.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return (float)y;
    }

    public float[] Run(float[] x)
    {
        var y = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = Step(x[i]);
        }
        return y;
    }
}

// Small mono room (four damped combs and two allpasses) for the jingles.
static class Reverb
{
    public static float[] Apply(float[] dry, double wet, double tailSeconds)
    {
        int n = dry.Length + (int)(tailSeconds * Dsp.Rate);
        var input = new float[n];
        Array.Copy(dry, input, dry.Length);
        var wetSum = new float[n];
        int[] combs = [1557, 1617, 1491, 1422];
        foreach (int d in combs)
        {
            var buf = new float[d];
            int p = 0;
            float store = 0;
            for (int i = 0; i < n; i++)
            {
                float o = buf[p];
                // Averages the echo with its past, so high tones fade sooner; the 0.8 feedback
                // below keeps the loop decaying.
                store = o * 0.7f + store * 0.3f;
                buf[p] = input[i] + store * 0.8f;
                p = (p + 1) % d;
                wetSum[i] += o * 0.25f;
            }
        }
        // These run in series on the summed combs, the second reading what the first wrote back.
        foreach (int d in new[] { 556, 225 })
        {
            var buf = new float[d];
            int p = 0;
            for (int i = 0; i < n; i++)
            {
                float b = buf[p];
                float o = -wetSum[i] + b;
                buf[p] = wetSum[i] + b * 0.5f;
                p = (p + 1) % d;
                wetSum[i] = o;
            }
        }
        var output = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Wet 0.3 keeps 0.85 of the dry signal.
            output[i] = (float)(input[i] * (1 - wet * 0.5) + wetSum[i] * wet);
        }
        return output;
    }
}
