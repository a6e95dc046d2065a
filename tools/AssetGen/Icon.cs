using System.Numerics;
using SkiaSharp;

namespace AssetGen;

// The application icon: a pin and the ball on a night tile, drawn afresh at each size so small ones stay crisp.
static class Icon
{
    public const string Dir = "icon/";
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];
    static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    static readonly int[] IcnsSizes = [16, 32, 64, 128, 256, 512];

    public static void All(Output o)
    {
        var pngs = new Dictionary<int, byte[]>();
        foreach (int s in Sizes)
        {
            using var pic = Draw(s);
            pngs[s] = o.Png($"{Dir}pintrail-{s}.png", pic.Bitmap);
        }
        o.Bytes(Dir + "pintrail.ico", IconFiles.Ico([.. IcoSizes.Select(s => pngs[s])]), $"{IcoSizes.Length} images");
        o.Bytes(Dir + "pintrail.icns", IconFiles.Icns([.. IcnsSizes.Select(s => pngs[s])]), $"{IcnsSizes.Length} images");
    }

    static Picture Draw(int size)
    {
        const float S = 512;
        var pic = new Picture(size, size);
        var c = pic.Canvas;
        c.Scale(size / S);
        using (var tile = Art.RoundRect(new SKRect(16, 16, S - 16, S - 16), 96))
        {
            using var p = Art.Fill(Art.Vertical(16, S - 16, Palette.Steel, Palette.Navy, Palette.Night));
            c.DrawPath(tile, p);
            // The lane running away behind the pin.
            c.Save();
            c.ClipPath(tile, SKClipOperation.Intersect, true);
            using var lane = new SKPath();
            lane.MoveTo(206, 60);
            lane.LineTo(306, 60);
            lane.LineTo(470, S);
            lane.LineTo(42, S);
            lane.Close();
            using var lp = Art.Fill(Art.Vertical(60, S, Palette.MapleDark.A(0.35f), Palette.Maple));
            c.DrawPath(lane, lp);
            c.Restore();
            using var rim = Art.Stroke(Palette.Night, 10);
            c.DrawPath(tile, rim);
        }
        using (var glow = Art.Fill(Art.Radial(300, 200, 200, [Palette.Gold.A(0.5f), Palette.Gold.A(0)])))
        {
            c.DrawCircle(300, 200, 200, glow);
        }
        MenuArt.DrawPin(c, 316, 430, 370);
        int ballPx = Math.Max(4, (int)MathF.Round(230 * size / S));
        using var ball = Textures.BallSprite(ballPx, Matrix4x4.CreateRotationY(0.35f) * Matrix4x4.CreateRotationX(0.25f));
        using var ring = Art.Stroke(Palette.Night, 10);
        c.DrawCircle(176, 352, 114, ring);
        c.DrawBitmap(ball, new SKRect(61, 237, 291, 467));
        return pic;
    }
}
