/*
 * Turns coordinates and a seed into repeatable values, and runs a stateful generator beside that.
 * Fbm sums octaves of Perlin, which hashes the eight lattice corners around a point and blends the
 * gradients those hashes pick. The noise side keeps no state, so its calls may come in any order
 * or in parallel. Rng moves its two state words on with each draw, so its results depend on call
 * order.
 */
namespace AssetGen;

// Seeded gradient noise with its own integer hash, so every run and every machine draws the same grain.
static class Noise
{
    static uint Hash(int x, int y, int z, uint seed)
    {
        uint h = seed ^ 0x9E3779B9u;
        h ^= (uint)x * 0x8DA6B343u;
        h ^= (uint)y * 0xD8163841u;
        h ^= (uint)z * 0xCB1AB31Fu;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    static float Grad(uint h, float x, float y, float z)
    {
        // The hash picks one of twelve cube-edge directions; the result is its dot product with
        // the offset. A hash of 14 gives case 2, x - y.
        switch (h % 12)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x + z;
            case 5: return -x + z;
            case 6: return x - z;
            case 7: return -x - z;
            case 8: return y + z;
            case 9: return -y + z;
            case 10: return y - z;
            default: return -y - z;
        }
    }

    /// <summary>
    /// Runs from 0 to 1 with zero slope at both ends, which hides the cell borders; 0.5 gives 0.5.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The second modulo lifts negative remainders: -1 with period 4 goes to 3.
    /// </summary>
    static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;

    // Perlin noise in about -1..1; a lattice period > 0 on an axis makes it tile along that axis.
    public static float Perlin(float x, float y, float z, uint seed, int px = 0, int py = 0, int pz = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fy = y - y0, fz = z - z0;
        float u = Fade(fx), v = Fade(fy), w = Fade(fz);
        // With px = 4, the cell at x0 = 3 takes lattice column 0 as its right side, which closes
        // the tile.
        int xa = Wrap(x0, px), xb = Wrap(x0 + 1, px);
        int ya = Wrap(y0, py), yb = Wrap(y0 + 1, py);
        int za = Wrap(z0, pz), zb = Wrap(z0 + 1, pz);
        float n000 = Grad(Hash(xa, ya, za, seed), fx, fy, fz);
        float n100 = Grad(Hash(xb, ya, za, seed), fx - 1, fy, fz);
        float n010 = Grad(Hash(xa, yb, za, seed), fx, fy - 1, fz);
        float n110 = Grad(Hash(xb, yb, za, seed), fx - 1, fy - 1, fz);
        float n001 = Grad(Hash(xa, ya, zb, seed), fx, fy, fz - 1);
        float n101 = Grad(Hash(xb, ya, zb, seed), fx - 1, fy, fz - 1);
        float n011 = Grad(Hash(xa, yb, zb, seed), fx, fy - 1, fz - 1);
        float n111 = Grad(Hash(xb, yb, zb, seed), fx - 1, fy - 1, fz - 1);
        return Lerp(
            Lerp(Lerp(n000, n100, u), Lerp(n010, n110, u), v),
            Lerp(Lerp(n001, n101, u), Lerp(n011, n111, u), v), w);
    }

    public static float Fbm(float x, float y, float z, uint seed, int octaves, int px = 0, int py = 0, int pz = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Perlin(x, y, z, seed + (uint)o * 101u, px, py, pz);
            norm += amp;
            amp *= 0.5f;
            // Periods must double along with the coordinates, or the higher octaves would not tile
            // over the same span.
            x *= 2;
            y *= 2;
            z *= 2;
            px *= 2;
            py *= 2;
            pz *= 2;
        }
        // Dividing by the summed weights (0.875 for three octaves) keeps Perlin's range; octaves
        // must be at least 1.
        return sum / norm;
    }

    // A value in 0..1 from integer coordinates, for per-board tones and scattered stars.
    public static float Random01(int a, int b, uint seed) => (Hash(a, b, 7, seed) & 0xFFFFFF) / 16777215f;
}

// Small deterministic generator for sound synthesis (xorshift128+).
sealed class Rng(ulong seed)
{
    ulong s0 = seed ^ 0x9E3779B97F4A7C15ul, s1 = (seed * 0xBF58476D1CE4E5B9ul) ^ 0x94D049BB133111EBul;

    public ulong Next()
    {
        ulong x = s0, y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    /// <summary>
    /// The top 53 bits fill a double's precision, giving 0 up to but not including 1.
    /// </summary>
    public double Uniform() => (Next() >> 11) * (1.0 / (1ul << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * Uniform();

    public double Gaussian()
    {
        // Flipping the first draw to above 0 keeps the logarithm finite.
        double u1 = 1.0 - Uniform(), u2 = Uniform();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
