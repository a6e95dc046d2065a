using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

/// <summary>Picture files decoded by raylib's own decoder, into the same RGBA bytes as the managed one.</summary>
public static unsafe class NativePictures
{
    /// <summary>RGBA pixels of a PNG, BMP, TGA or GIF file; null when raylib cannot read it (the managed decoder then tries).</summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(string file)
    {
        // JPEG is left to the managed decoder: the two decoders' IDCTs may round differently.
        var ext = Path.GetExtension(file);
        if (!(ext.Equals(".png", StringComparison.OrdinalIgnoreCase) || ext.Equals(".bmp", StringComparison.OrdinalIgnoreCase)
              || ext.Equals(".tga", StringComparison.OrdinalIgnoreCase) || ext.Equals(".gif", StringComparison.OrdinalIgnoreCase)))
            return null;
        var image = RL.LoadImage(file);
        if (image.Data == null) return null;
        try
        {
            // raylib's own conversion goes through floats; the channels are spread here as the managed decoder does
            int channels = image.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedR8G8B8 => 3,
                PixelFormat.UncompressedR8G8B8A8 => 4,
                _ => 0,
            };
            if (channels == 0 || image.Width <= 0 || image.Height <= 0 || image.Mipmaps != 1) return null;
            int n = image.Width * image.Height;
            var rgba = new byte[n * 4];
            var src = new ReadOnlySpan<byte>(image.Data, n * channels);
            if (channels == 4) src.CopyTo(rgba);
            else
                for (int i = 0, s = 0; i < rgba.Length; i += 4, s += channels)
                {
                    bool grey = channels < 3;
                    rgba[i] = src[s];
                    rgba[i + 1] = grey ? src[s] : src[s + 1];
                    rgba[i + 2] = grey ? src[s] : src[s + 2];
                    rgba[i + 3] = channels == 2 ? src[s + 1] : (byte)255;
                }
            return (image.Width, image.Height, rgba);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
