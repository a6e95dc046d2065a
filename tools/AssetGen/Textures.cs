/*
 * Computes the images for a 3D scene from noise and simple geometry. Ball, Lane, Pin and Backdrop
 * each build one picture and hand it to the Output they are given, as a PNG under Dir; they don't
 * depend on one another and can run in any order. BallSprite returns its bitmap instead, and
 * disposing of it is left to the caller. Ball and BallSprite both take their colours from
 * BallSurface, which reads the fixed grip, hole and stripe directions, so a change there shows in
 * the texture and in the sprite.
 */
using System.Numerics;
using SkiaSharp;

namespace AssetGen;

// Textures of the 3D scene.
static class Textures
{
    public const string Dir = "Resources/Textures/";

    static Vector3 Col(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f);

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 and stays flat outside. The edges may be given in falling
    /// order, which reverses the ramp, but they must differ or the division is by zero.
    /// </summary>
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    // Grip of the ball: two finger holes and a thumb hole around +Z, the logo star around -Z.
    static readonly Vector3 Grip = Vector3.UnitZ;
    /// <summary>
    /// Static fields initialise in textual order, so Grip has to stay above this. The first hole
    /// becomes (0.2, 0.24, 1) normalised, about (0.19, 0.23, 0.95).
    /// </summary>
    static readonly Vector3[] Holes =
    [
        OnSphere(Grip, 0.2f, 0.24f),
        OnSphere(Grip, -0.2f, 0.24f),
        OnSphere(Grip, 0f, -0.44f),
    ];
    /// <summary>
    /// Angles in radians seen from the ball's centre, paired by index with Holes.
    /// </summary>
    static readonly float[] HoleRadius = [0.115f, 0.115f, 0.135f];
    static readonly Vector3 StripeNormal = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.52f));

    /// <summary>
    /// Steps east and north on the tangent plane at centre, then projects back onto the unit
    /// sphere. The centre must be a unit vector and not point along Y, where the cross product
    /// vanishes and east is undefined.
    /// </summary>
    static Vector3 OnSphere(Vector3 centre, float east, float north)
    {
        var e = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, centre));
        var n = Vector3.Cross(centre, e);
        return Vector3.Normalize(centre + e * east + n * north);
    }

    // Colour of the ball's surface in the direction d from its centre, and how glossy it is there.
    public static (Vector3 colour, float gloss) BallSurface(Vector3 d)
    {
        const uint seed = 1201;
        // Domain-warped clouds with a few soft veins: a reactive-resin look.
        float w = Noise.Fbm(d.X * 1.3f + 5, d.Y * 1.3f, d.Z * 1.3f, seed, 4);
        // The first noise value w shifts the point at which q is sampled, which bends the clouds
        // into swirls.
        float q = Noise.Fbm(d.X * 1.7f + 3 * w, d.Y * 1.7f - 2 * w, d.Z * 1.7f + w, seed + 3, 5);
        // Peaks at 1 where the bracketed sum is a whole number; the fifth power keeps the line
        // thin. A quarter of the way to the next peak it is already down to about 0.002.
        float vein = MathF.Pow(1 - MathF.Abs(MathF.Sin((d.Y * 1.6f + d.X * 0.7f + 3.2f * q) * MathF.PI)), 5);
        float cloud = Smooth(-0.35f, 0.45f, q);
        var baseCol = Vector3.Lerp(Col(Palette.Indigo) * 0.7f, Vector3.Lerp(Col(Palette.Steel), Col(Palette.Teal), 0.35f), cloud * 0.8f);
        var c = Vector3.Lerp(baseCol, Col(Palette.Teal) * 1.1f, vein * 0.6f);
        c = Vector3.Lerp(c, Col(Palette.Night) * 0.8f, Smooth(0.1f, 0.6f, -w) * 0.6f);

        // Bright stripe on a tilted great circle, edged in gold.
        float s = MathF.Abs(Vector3.Dot(d, StripeNormal));
        float band = 1 - Smooth(0.070f, 0.078f, s);
        // Gold is left only between about 0.078 and 0.100, because the factor 1 - band removes it
        // under the orange.
        float edge = (1 - Smooth(0.100f, 0.108f, s)) * (1 - band);
        c = Vector3.Lerp(c, Col(Palette.Gold), edge);
        c = Vector3.Lerp(c, Col(Palette.Orange), band);

        // Logo: a gold star in a ring, opposite the grip.
        var logo = -Grip;
        float cosL = Vector3.Dot(d, logo);
        // Keeps to the cap around the logo, so the division by cosL below is never near zero or
        // negative. The cap reaches a plane radius of 0.75, well beyond the ring's outer 0.32, so
        // the cut-off leaves no visible border.
        if (cosL > 0.8f)
        {
            var e = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, logo));
            var up = Vector3.Cross(logo, e);
            // Extends d until it meets the plane touching the sphere at the logo, so the star and
            // ring can be measured in flat coordinates.
            var p = d / cosL - logo;
            float px = Vector3.Dot(p, e), py = Vector3.Dot(p, up);
            float r = MathF.Sqrt(px * px + py * py);
            float ring = 1 - Smooth(0.012f, 0.02f, MathF.Abs(r - 0.30f));
            float star = StarInside(px, py, 0.24f, 0.10f);
            c = Vector3.Lerp(c, Col(Palette.Gold), MathF.Max(ring, star));
        }

        float gloss = 1;
        for (int h = 0; h < Holes.Length; h++)
        {
            // Rounding can push the dot product slightly past 1, where Acos would return NaN.
            float ang = MathF.Acos(Math.Clamp(Vector3.Dot(d, Holes[h]), -1f, 1f));
            float rad = HoleRadius[h];
            // Light bevel ring, then a dark bore that gets darker towards the middle.
            float rim = 1 - Smooth(0f, 0.02f, MathF.Abs(ang - rad - 0.012f));
            c = Vector3.Lerp(c, Col(Palette.Slate) * 1.1f, rim * 0.9f);
            if (ang < rad)
            {
                // Falling edges: 0 at the hole's border, 1 from 35% of the radius inwards.
                float depth = Smooth(rad, rad * 0.35f, ang);
                // Replaces the colour outright, so the part of the rim that falls inside the hole
                // is lost.
                c = Vector3.Lerp(new Vector3(0.10f, 0.11f, 0.16f), new Vector3(0.01f, 0.01f, 0.02f), depth);
                gloss = 0.1f;
            }
        }
        return (c, gloss);
    }

    /// <summary>
    /// Returns 1 inside a five-pointed star and 0 outside, with a soft border. It compares the
    /// point's radius with the distance at which a ray in the same direction crosses the star's
    /// outline.
    /// </summary>
    static float StarInside(float x, float y, float outer, float inner)
    {
        const float seg = MathF.PI / 5;
        // The swapped arguments measure the angle from +y, which puts one tip straight up.
        float a = MathF.Atan2(x, y);
        float r = MathF.Sqrt(x * x + y * y);
        // Fold the angle onto one tip-to-notch edge; theta is measured from the tip.
        float m = ((a % (2 * seg)) + 2 * seg) % (2 * seg);
        // With seg at 36 degrees, an angle of 60 gives m = 60 and theta = 12, its distance from
        // the tip at 72. The double remainder above brings negative angles into range first: -60
        // also ends at 12.
        float theta = seg - MathF.Abs(m - seg);
        var tip = new Vector2(0, outer);
        var notch = new Vector2(inner * MathF.Sin(seg), inner * MathF.Cos(seg));
        var dir = new Vector2(MathF.Sin(theta), MathF.Cos(theta));
        var edge = notch - tip;
        // Ray and edge intersection by cross products; t runs from outer at the tip to inner at
        // the notch.
        float t = (tip.X * edge.Y - tip.Y * edge.X) / (dir.X * edge.Y - dir.Y * edge.X);
        return 1 - Smooth(t - 0.008f, t + 0.008f, r);
    }

    // Equirectangular: u is longitude around +Y, v runs from the north pole (top row) to the south pole.
    public static void Ball(Output o)
    {
        const int W = 512, H = 256, SS = 3;
        using var bmp = Picture.FromPixels(W, H, (x, y) =>
        {
            var acc = Vector3.Zero;
            for (int j = 0; j < SS; j++)
            {
                for (int i = 0; i < SS; i++)
                {
                    float u = (x + (i + 0.5f) / SS) / W, v = (y + (j + 0.5f) / SS) / H;
                    float lon = u * 2 * MathF.PI, lat = MathF.PI / 2 - v * MathF.PI;
                    // Longitude 0 is +X and a quarter turn is +Z, so the grip lies at u = 0.25 and
                    // the logo at u = 0.75.
                    var d = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    acc += BallSurface(d).colour;
                }
            }
            acc /= SS * SS;
            return (acc.X, acc.Y, acc.Z, 1f);
        });
        o.Png(Dir + "Ball.png", bmp);
    }

    // A shaded ball for the illustrations, turned so that the grip and stripe face the viewer.
    public static SKBitmap BallSprite(int size, Matrix4x4 turn)
    {
        const int SS = 3;
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.65f));
        var half = Vector3.Normalize(light + Vector3.UnitZ);
        Matrix4x4.Invert(turn, out var inv);
        return Picture.FromPixels(size, size, (x, y) =>
        {
            var acc = Vector3.Zero;
            float cover = 0;
            for (int j = 0; j < SS; j++)
            {
                for (int i = 0; i < SS; i++)
                {
                    float nx = (x + (i + 0.5f) / SS) / size * 2 - 1;
                    float ny = 1 - (y + (j + 0.5f) / SS) / size * 2;
                    float r2 = nx * nx + ny * ny;
                    // Samples outside the disc add neither colour nor cover, and the square root
                    // below never sees a negative number.
                    if (r2 > 1)
                    {
                        continue;
                    }
                    var n = new Vector3(nx, ny, MathF.Sqrt(1 - r2));
                    var (colour, gloss) = BallSurface(Vector3.Normalize(Vector3.Transform(n, inv)));
                    float diffuse = MathF.Max(0, Vector3.Dot(n, light));
                    float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), 48) * 0.75f * gloss;
                    float rim = MathF.Pow(1 - n.Z, 3) * 0.35f;
                    var lit = colour * (0.28f + 0.85f * diffuse) + new Vector3(shine) + Col(Palette.Teal) * rim;
                    acc += lit;
                    cover += 1;
                }
            }
            if (cover == 0)
            {
                return (0, 0, 0, 0);
            }
            // Averages over covered samples only, so the outline doesn't darken; alpha carries the
            // coverage instead. Five hits out of nine give an alpha of 0.56.
            acc /= cover;
            return (acc.X, acc.Y, acc.Z, cover / (SS * SS));
        });
    }

    // Maple boards running along v; the grain tiles in v so the texture can repeat down the lane.
    public static void Lane(Output o)
    {
        const int W = 256, H = 1024, Boards = 16, BoardW = W / Boards, SS = 2;
        var maple = Col(Palette.Maple);
        var dark = Col(Palette.MapleDark);
        var seam = new Vector3(0.42f, 0.27f, 0.14f);
        using var wood = Picture.FromPixels(W, H, (x, y) =>
        {
            var acc = Vector3.Zero;
            for (int j = 0; j < SS; j++)
            {
                for (int i = 0; i < SS; i++)
                {
                    float fx = x + (i + 0.5f) / SS, fy = y + (j + 0.5f) / SS;
                    int b = Math.Min(Boards - 1, (int)(fx / BoardW));
                    float local = fx - b * BoardW;
                    float tone = Noise.Random01(b, 3, 77);
                    var c = Vector3.Lerp(maple, dark, 0.12f + 0.38f * tone);
                    // gy spans 8 over the height, matching the 8 passed to Fbm below, as the
                    // streak pairs 64 with 64. Change both numbers of a pair together or the grain
                    // stops tiling. The b terms give boards different grain.
                    float gy = fy / H * 8, gx = local / BoardW * 1.7f + b * 5.3f;
                    float warp = Noise.Fbm(gx * 0.6f, gy, b * 1.7f, 91, 4, 0, 8, 0);
                    float grain = MathF.Sin((gx * 7 + warp * 5) * MathF.PI);
                    float streak = Noise.Fbm(gx * 3, fy / H * 64, b * 2.3f, 93, 3, 0, 64, 0);
                    c *= 1 - 0.07f * MathF.Pow(0.5f + 0.5f * grain, 3) - 0.05f * streak;
                    float edge = MathF.Min(local, BoardW - local);
                    // edge is the distance in pixels to the nearer side of the board, so
                    // neighbouring boards each draw half of the seam.
                    c = Vector3.Lerp(c, seam, 0.45f * (1 - Smooth(0.2f, 1.1f, edge)));
                    acc += c;
                }
            }
            acc /= SS * SS;
            return (acc.X, acc.Y, acc.Z, 1f);
        });
        using var pic = new Picture(W, H);
        var cv = pic.Canvas;
        cv.DrawBitmap(wood, 0, 0);
        // Targeting arrows in a V (the middle one furthest up the lane), and a row of guide dots.
        float[] xs = [40, 84, 128, 172, 216];
        for (int k = 0; k < xs.Length; k++)
        {
            // Tips lie at y = 338, 294, 250, 294 and 338. The markings keep clear of the top and
            // bottom rows, so no shape is cut where the texture repeats.
            float tipY = 250 + MathF.Abs(k - 2) * 44;
            using var arrow = new SKPath();
            arrow.MoveTo(xs[k], tipY);
            arrow.LineTo(xs[k] + 8, tipY + 74);
            arrow.LineTo(xs[k], tipY + 64);
            arrow.LineTo(xs[k] - 8, tipY + 74);
            arrow.Close();
            using var p = Art.Fill(Art.Vertical(tipY, tipY + 74, Palette.Ember, Palette.RedDark));
            cv.DrawPath(arrow, p);
            using var s = Art.Stroke(Palette.Night.A(0.6f), 1.5f);
            cv.DrawPath(arrow, s);
        }
        foreach (float dx in new float[] { 24, 64, 104 })
        {
            foreach (int side in new[] { -1, 1 })
            {
                using var p = Art.Fill(Palette.Night.A(0.8f));
                cv.DrawCircle(128 + side * dx, 780, 4.5f, p);
            }
        }
        o.Png(Dir + "Lane.png", pic);
    }

    // For a lathe mesh whose v runs along the height: v = 0 at the crown, v = 1 at the base.
    public static void Pin(Output o)
    {
        // Colour depends on v alone, so the extra samples are taken only vertically.
        const int W = 128, H = 512, SS = 4;
        var white = Col(Palette.Ivory) * 0.35f + new Vector3(0.65f);
        var red = Col(Palette.Red);
        using var bmp = Picture.FromPixels(W, H, (x, y) =>
        {
            var acc = Vector3.Zero;
            for (int j = 0; j < SS; j++)
            {
                float v = (y + (j + 0.5f) / SS) / H;
                float stripe = Band(v, 0.272f, 0.302f) + Band(v, 0.330f, 0.360f);
                var c = Vector3.Lerp(white, red, Math.Clamp(stripe, 0f, 1f));
                // The base is scuffed a little by the pin deck.
                c *= 1 - 0.10f * Smooth(0.955f, 1f, v);
                acc += c;
            }
            acc /= SS;
            return (acc.X, acc.Y, acc.Z, 1f);
        });
        o.Png(Dir + "Pin.png", bmp);
    }

    /// <summary>
    /// Is 1 between a and b with ramps 0.004 wide centred on both limits, about two rows of the pin
    /// texture.
    /// </summary>
    static float Band(float v, float a, float b) => Smooth(a - 0.002f, a + 0.002f, v) * (1 - Smooth(b - 0.002f, b + 0.002f, v));

    // Night sky behind the lanes, tiling left to right.
    public static void Backdrop(Output o)
    {
        const int W = 1024, H = 512;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using (var p = Art.Fill(Art.Vertical(0, H, [Palette.Night, Palette.Navy, Palette.Steel], [0f, 0.65f, 1f])))
        {
            c.DrawRect(new SKRect(0, 0, W, H), p);
        }
        for (int i = 0; i < 220; i++)
        {
            // The exponent crowds stars towards the top: a random 0.5 lands at y = 118 rather than
            // 179. Distinct second arguments keep position, size and opacity from sharing one
            // random value.
            float x = Noise.Random01(i, 1, 5) * W, y = MathF.Pow(Noise.Random01(i, 2, 5), 1.6f) * H * 0.7f;
            float r = 0.6f + 1.4f * Noise.Random01(i, 3, 5);
            using var p = Art.Fill(Palette.Ivory.A(0.25f + 0.6f * Noise.Random01(i, 4, 5)));
            // Drawing copies one width to either side lets a circle cut off at one border continue
            // at the other, which makes the picture tile.
            foreach (float ox in new float[] { -W, 0, W })
            {
                c.DrawCircle(x + ox, y, r, p);
            }
        }
        // Blurred city-like lights low on the horizon.
        for (int i = 0; i < 46; i++)
        {
            float x = Noise.Random01(i, 6, 9) * W, y = H * (0.72f + 0.22f * Noise.Random01(i, 7, 9));
            float r = 10 + 26 * Noise.Random01(i, 8, 9);
            var col = Noise.Random01(i, 9, 9) > 0.5f ? Palette.Orange : Palette.Teal;
            using var p = Art.Fill(col.A(0.10f + 0.16f * Noise.Random01(i, 10, 9)));
            // Blur grows with the radius, so small and large lights look equally soft.
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.35f);
            foreach (float ox in new float[] { -W, 0, W })
            {
                c.DrawCircle(x + ox, y, r, p);
            }
        }
        o.Png(Dir + "Backdrop.png", pic);
    }
}
