/*
 * Builds each sound effect as an array of float samples and has All write them as WAV files.
 * Clack, Brass, Mallet and Pad each render one event into its own buffer; PinHit, Callout, Turkey
 * and Final mix such events at chosen times, then fade and normalise. Rolling stands apart and
 * shapes noise in the frequency domain to get a loop. Every random source has a fixed seed, so
 * adding, removing or reordering draws changes the sound that follows them.
 */
using System.Numerics;

namespace AssetGen;

// Sounds, all synthesised here: noise shaped in the spectrum, modal clacks, additive brass and mallets.
static class Sounds
{
    const string Dir = "Resources/Sounds/";
    const int Rate = Dsp.Rate;

    public static void All(Output o)
    {
        o.Wav(Dir + "Rolling.wav", Rolling(), Rate);
        for (int k = 1; k <= 10; k++)
        {
            o.Wav(Dir + $"Pin{k:00}.wav", PinHit(k), Rate);
        }
        o.Wav(Dir + "Turkey.wav", Turkey(), Rate);
        o.Wav(Dir + "Final.wav", Final(), Rate);
        o.Wav(Dir + "Strike.wav", Callout([72, 76, 79, 84], 10), Rate);
        o.Wav(Dir + "Spare.wav", Callout([67, 72], 6), Rate);
    }

    // The strike and spare calls: a quick brass rise over the clatter of the pins, the strike's longer and louder.
    public static float[] Callout(double[] notes, int pins)
    {
        // The strike's last note starts at 0.08 + 0.3 = 0.38 s and its buffer lasts 0.6 s, so it
        // ends at 0.98 s, inside the 1.3 s.
        var x = Dsp.Buffer(1.3);
        Dsp.MixInto(x, PinHit(pins), 0, 0.45f);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            Dsp.MixInto(x, Brass(notes[i], last ? 0.45 : 0.08, last ? 1.0 : 0.8), 0.08 + 0.1 * i, 0.5f);
            // Twelve semitones down: the closing note is doubled an octave lower.
            if (last) Dsp.MixInto(x, Brass(notes[i] - 12, 0.45, 0.5), 0.08 + 0.1 * i, 0.5f);
        }
        Dsp.FadeOut(x, 0.15);
        var y = Reverb.Apply(x, 0.18, 0.45);
        Dsp.FadeOut(y, 0.2);
        // Comes last, so the target level applies to the finished mix, whatever the layers and the
        // reverb added up to.
        Dsp.Normalise(y, 0.85f);
        return y;
    }

    // A rumble built in the frequency domain over exactly one period, so it loops with no seam at all.
    public static float[] Rolling()
    {
        const int N = 1 << 17; // 2.97 s
        var rng = new Rng(11);
        var bins = new Complex[N];
        // Starting at 1 leaves the constant term at zero and keeps f above 0 for the logarithms
        // below. Bins are about 0.34 Hz apart, one cycle per loop.
        for (int k = 1; k < N / 2; k++)
        {
            double f = k * (double)Rate / N;
            // Gentle band limits: low falls to 0.71 at 150 Hz, and high falls to 0.71 at 30 Hz on
            // the way down.
            double low = 1 / Math.Sqrt(1 + Math.Pow(f / 150, 4));
            double high = Math.Pow(f / 30, 2) / Math.Sqrt(1 + Math.Pow(f / 30, 4));
            // Bumps on a logarithmic frequency scale, centred at 330 Hz and 2400 Hz.
            double wood = 0.35 * Math.Exp(-Math.Pow(Math.Log(f / 330) / 0.35, 2));
            double hiss = 0.025 * Math.Exp(-Math.Pow(Math.Log(f / 2400) / 0.8, 2));
            double a = (low * high + wood + hiss) / Math.Sqrt(f / 40 + 1);
            var z = new Complex(rng.Gaussian(), rng.Gaussian()) * a;
            bins[k] = z;
            // The mirrored conjugate makes the inverse transform real, so taking only the real
            // part below loses nothing but rounding error.
            bins[N - k] = Complex.Conjugate(z);
        }
        Dsp.Fft(bins, inverse: true);
        var x = new float[N];
        for (int i = 0; i < N; i++)
        {
            // Turning ball (22 cycles per loop, about 7.4 Hz) and a slow swell (3 per loop), both whole periods.
            double t = i / (double)N;
            double m = 1 + 0.16 * Math.Sin(2 * Math.PI * 22 * t) + 0.08 * Math.Sin(2 * Math.PI * 3 * t + 1.3);
            x[i] = (float)(bins[i].Real * m);
        }
        // Must precede the search below, because which samples quantise alike depends on the final
        // level.
        Dsp.Normalise(x, 0.7f);
        // Start where two neighbouring samples quantise alike and near silence: the first and last sample match.
        int best = 1;
        float bestAbs = float.MaxValue;
        for (int i = 1; i < N; i++)
        {
            if (WavFile.Quantise(x[i]) == WavFile.Quantise(x[i - 1]) && MathF.Abs(x[i]) < bestAbs)
            {
                best = i;
                bestAbs = MathF.Abs(x[i]);
            }
        }
        var y = new float[N];
        for (int i = 0; i < N; i++)
        {
            // Rotation puts x[best] first and x[best - 1] last, the pair matched above. The signal
            // is periodic, so the old ends join cleanly in the middle.
            y[i] = x[(i + best) % N];
        }
        return y;
    }

    // One pin struck: a click, a short hollow "tok" and the ringing modes of the maple body.
    static float[] Clack(Rng r, float strength, bool ball)
    {
        var x = Dsp.Buffer(0.35);
        // The three arrays run in parallel, one entry per mode; higher modes die away sooner.
        double[] freq = [720, 1180, 1730, 2450, 3300, 4400, 5900];
        double[] tau = [0.060, 0.045, 0.034, 0.026, 0.018, 0.012, 0.008];
        double[] amp = [0.7, 1.0, 0.8, 0.6, 0.45, 0.3, 0.2];
        // One factor shifts the whole pin, then each mode is detuned by up to 4% on its own.
        double pitch = r.Range(0.9, 1.12);
        for (int m = 0; m < freq.Length; m++)
        {
            double f = freq[m] * pitch * r.Range(0.96, 1.04), d = tau[m] * r.Range(0.8, 1.25);
            double a = amp[m] * r.Range(0.6, 1.2), ph = r.Range(0, 2 * Math.PI);
            for (int i = 0; i < x.Length; i++)
            {
                double t = i / (double)Rate;
                x[i] += (float)(a * Math.Exp(-t / d) * Math.Sin(2 * Math.PI * f * t + ph));
            }
        }
        // The filter carries state from sample to sample, so it has to be stepped in time order.
        var hp = Biquad.HighPass(1500, 0.7);
        double tokF = r.Range(210, 280);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            float click = hp.Step((float)(r.Gaussian() * Math.Exp(-t / 0.0025)));
            x[i] += 1.2f * click;
            x[i] += (float)(0.6 * Math.Exp(-t / 0.03) * Math.Sin(2 * Math.PI * tokF * t));
            if (ball)
            {
                // The ball's heavier thud under the first contact.
                x[i] += (float)(1.1 * Math.Exp(-t / 0.05) * Math.Sin(2 * Math.PI * (95 + 40 * Math.Exp(-t / 0.02)) * t));
            }
            // The modes start at random phases, so this 0.5 ms ramp from zero prevents a jump at
            // the first sample.
            x[i] *= (float)Math.Min(1, t / 0.0005) * strength;
        }
        return x;
    }

    // The k-th distinct pin touched: more pins in the clatter, longer and louder as k grows.
    public static float[] PinHit(int k)
    {
        var r = new Rng(100 + (ulong)k);
        // Runs from 0.3 s for k = 1 to 1.0 s for k = 10.
        double length = 0.3 + 0.7 * (k - 1) / 9.0;
        var x = Dsp.Buffer(length);
        // Gives 1 clack for k = 1, 7 for k = 5 and 15 for k = 10.
        int count = 1 + (int)Math.Round((k - 1) * 1.6);
        var clack = Clack(r, 1f, true);
        // A clack lasts 0.35 s, longer than the whole buffer when k = 1, so this relies on MixInto
        // accepting a source that runs past the end.
        Dsp.MixInto(x, clack, 0.004, 1f);
        for (int j = 1; j < count; j++)
        {
            // The power of 1.5 crowds the hits towards the start. For k = 10 the last one, j = 14,
            // falls near 0.715 s before its random shift.
            double t = 0.012 + (length - 0.22) * Math.Pow(j / (double)count, 1.5) * r.Range(0.85, 1.15);
            float s = (float)(r.Range(0.3, 0.95) * (1 - 0.5 * t / length));
            Dsp.MixInto(x, Clack(r, s, false), t, 1f);
        }
        if (k >= 5)
        {
            // Pins falling over each other and onto the deck.
            var bp = Biquad.BandPass(2600, 0.6);
            // Rises from 0.03 at k = 5 to 0.18 at k = 10.
            float level = 0.18f * (k - 4) / 6f;
            double decay = 0.06 + 0.02 * k;
            for (int i = 0; i < x.Length; i++)
            {
                double t = i / (double)Rate;
                x[i] += level * bp.Step((float)r.Gaussian()) * (float)(Math.Min(1, t / 0.01) * Math.Exp(-t / decay));
            }
        }
        x = Biquad.HighPass(40, 0.7).Run(x);
        Dsp.FadeOut(x, 0.03);
        // Peak target grows from 0.5 for one pin to 0.92 for ten.
        Dsp.Normalise(x, 0.5f + 0.42f * (k - 1) / 9f);
        return x;
    }

    // Brass-like note: harmonics that open up with loudness, a small scoop into pitch and late vibrato.
    static float[] Brass(double note, double dur, double vel)
    {
        // The extra 0.15 s holds the release, which has dropped to about 2% by then.
        var x = Dsp.Buffer(dur + 0.15);
        double f0 = Dsp.MidiHz(note);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // Overshoots to 1.15 at 25 ms and settles to 1.0 at 70 ms; the pieces meet at both
            // joins, so the level does not jump.
            double env = t < 0.025 ? t / 0.025 * 1.15 : t < 0.07 ? 1.15 - 0.15 * (t - 0.025) / 0.045 : 1.0;
            if (t > dur)
            {
                env *= Math.Exp(-(t - dur) / 0.04);
            }
            double vib = t > 0.15 ? 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, (t - 0.15) / 0.2) : 0;
            double f = f0 * (1 - 0.02 * Math.Exp(-t / 0.015) + vib);
            // Phase is accumulated because f keeps changing; computing it as f times t would
            // distort the pitch during scoop and vibrato.
            phase += 2 * Math.PI * f / Rate;
            double s = 0;
            // Stops below 11 kHz to avoid aliasing; a steady 440 Hz gets 24 harmonics.
            for (int n = 1; n * f < 11000; n++)
            {
                // The envelope power leaves the fundamental alone and dims high harmonics when
                // quiet: at env 0.5 the ninth is cut to a quarter. The cap at 1 keeps the
                // overshoot from boosting them.
                s += Math.Pow(n, -1.2) * Math.Pow(Math.Min(1, env), 0.25 * (n - 1)) * Math.Sin(n * phase);
            }
            x[i] = (float)(s * env * vel);
        }
        Dsp.FadeOut(x, 0.02);
        return x;
    }

    public static float[] Turkey()
    {
        var x = Dsp.Buffer(1.6);
        (double t, double note, double dur, double vel)[] tune =
        [
            (0.00, 67, 0.09, 0.8), (0.11, 72, 0.09, 0.85), (0.22, 76, 0.09, 0.9), (0.33, 79, 0.20, 1.0),
            (0.56, 76, 0.09, 0.85), (0.67, 79, 0.75, 1.0),
            (0.67, 72, 0.75, 0.45), (0.67, 76, 0.75, 0.4), (0.67, 60, 0.75, 0.35),
        ];
        foreach (var n in tune)
        {
            Dsp.MixInto(x, Brass(n.note, n.dur, n.vel), n.t, 0.5f);
        }
        var rng = new Rng(7);
        var hp = Biquad.HighPass(6000, 0.7);
        // Must match the 0.67 s start of the held chord in the tune above.
        int start = (int)(0.67 * Rate);
        for (int i = start; i < x.Length; i++)
        {
            double t = (i - start) / (double)Rate;
            // Timpani under the last chord, and a cymbal shimmer.
            x[i] += (float)(0.5 * Math.Exp(-t / 0.25) * Math.Sin(2 * Math.PI * (98 + 20 * Math.Exp(-t / 0.05)) * t));
            x[i] += 0.25f * hp.Step((float)rng.Gaussian()) * (float)Math.Exp(-t / 0.35);
        }
        Dsp.FadeOut(x, 0.1);
        var y = Reverb.Apply(x, 0.22, 0.5);
        Dsp.FadeOut(y, 0.2);
        Dsp.Normalise(y, 0.89f);
        return y;
    }

    // Marimba-like mallet: three partials that die away faster the higher they sit.
    static float[] Mallet(double note, double vel)
    {
        double f = Dsp.MidiHz(note);
        // Low notes ring longer: 1.6 at note 60 and below, 0.8 at 84, never under 0.6.
        double lower = Math.Clamp(1.6 - (note - 60) / 30.0, 0.6, 1.6);
        // Five time constants of the slowest partial, by which point it is below 1%.
        var x = Dsp.Buffer(0.45 * lower * 5);
        (double ratio, double amp, double tau)[] partials = [(1, 1, 0.45 * lower), (3.93, 0.32, 0.10), (9.6, 0.08, 0.03)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            double s = 0;
            foreach (var p in partials)
            {
                s += p.amp * Math.Exp(-t / p.tau) * Math.Sin(2 * Math.PI * f * p.ratio * t);
            }
            x[i] = (float)(s * vel * Math.Min(1, t / 0.002));
        }
        Dsp.FadeOut(x, 0.05);
        return x;
    }

    // Soft pad chord tone with a slow swell.
    static float[] Pad(double note, double dur, double vel)
    {
        var x = Dsp.Buffer(dur + 1.3);
        double f = Dsp.MidiHz(note);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / 0.18) * (t > dur ? Math.Exp(-(t - dur) / 0.35) : 1);
            double s = 0;
            // Two copies 0.4% apart beat slowly against each other, about 1.8 times a second at
            // 440 Hz.
            foreach (double det in new[] { 0.998, 1.002 })
            {
                s += Math.Sin(2 * Math.PI * f * det * t) + 0.3 * Math.Sin(4 * Math.PI * f * det * t) + 0.1 * Math.Sin(6 * Math.PI * f * det * t);
            }
            x[i] = (float)(s * 0.5 * env * vel);
        }
        Dsp.FadeOut(x, 0.1);
        return x;
    }

    public static float[] Final()
    {
        var x = Dsp.Buffer(3.4);
        (double t, double note, double vel)[] melody =
        [
            (0.00, 72, 0.8), (0.15, 76, 0.8), (0.30, 79, 0.85), (0.45, 84, 1.0),
            (0.80, 83, 0.8), (0.95, 79, 0.75), (1.10, 81, 0.8), (1.25, 83, 0.85), (1.45, 84, 1.0), (1.45, 88, 0.6),
            (0.00, 48, 0.7), (0.80, 55, 0.65), (1.45, 48, 0.8),
        ];
        foreach (var n in melody)
        {
            Dsp.MixInto(x, Mallet(n.note, n.vel), n.t, 0.45f);
        }
        // Enters at 1.45 s together with the melody's closing notes.
        foreach (double note in new double[] { 60, 64, 67, 72 })
        {
            Dsp.MixInto(x, Pad(note, 1.0, 0.22), 1.45, 0.5f);
        }
        // Held until 1.3 s, so its release leads into the closing chord.
        foreach (double note in new double[] { 55, 59, 62 })
        {
            Dsp.MixInto(x, Pad(note, 0.5, 0.16), 0.8, 0.5f);
        }
        // The closing notes still ring at 3.4 s (note 48 alone renders 3.6 s), so this long fade
        // hides the cut.
        Dsp.FadeOut(x, 0.6);
        var y = Reverb.Apply(x, 0.25, 0.5);
        Dsp.FadeOut(y, 0.3);
        Dsp.Normalise(y, 0.89f);
        return y;
    }
}
