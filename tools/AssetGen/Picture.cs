/*
 * Offers two routes to an RGBA bitmap: drawing on a canvas over premultiplied pixels, or computing
 * each pixel with a function through FromPixels. A Picture owns its bitmap and canvas until
 * Dispose, while the caller owns what FromPixels returns.
 */
using SkiaSharp;

namespace AssetGen;

// A transparent raster picture with a canvas on it.
sealed class Picture : IDisposable
{
    public SKBitmap Bitmap { get; }
    public SKCanvas Canvas { get; }
    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;

    public Picture(int width, int height)
    {
        Bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Canvas = new SKCanvas(Bitmap);
        Canvas.Clear(SKColors.Transparent);
    }

    public void Dispose()
    {
        Canvas.Dispose();
        Bitmap.Dispose();
    }

    // Fills the whole bitmap from straight (unpremultiplied) RGBA floats in 0..1.
    public static SKBitmap FromPixels(int width, int height, Func<int, int, (float r, float g, float b, float a)> pixel)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var bytes = new byte[width * height * 4];
        // Rows run in parallel and each writes its own slice of the array, so no lock is needed,
        // but pixel must tolerate concurrent calls in any order.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                int i = (y * width + x) * 4;
                bytes[i] = ToByte(r);
                bytes[i + 1] = ToByte(g);
                bytes[i + 2] = ToByte(b);
                bytes[i + 3] = ToByte(a);
            }
        });
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        bmp.NotifyPixelsChanged();
        return bmp;
    }

    /// <summary>
    /// Out-of-range values saturate: 1.2 becomes 306, then 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
