using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

/// <summary>
/// A picture file decoded by raylib's own decoder into native RGBA bytes, the same bytes as the managed decoder's.
/// At start-up, before the managed decoder is compiled to fast code, it takes a third of the time, and the pixels
/// never reach the managed heap, where a large array outlives its use until a full collection.
/// </summary>
public sealed unsafe class NativePicture : IDisposable
{
    private Image _image;
    private byte* _spread;

    private NativePicture(Image image, byte* spread)
    {
        _image = image;
        _spread = spread;
        Width = image.Width;
        Height = image.Height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, 8 bits per channel, rows from the top; valid until disposed.</summary>
    public ReadOnlySpan<byte> Pixels
    {
        get
        {
            ObjectDisposedException.ThrowIf(_image.Data == null, this);
            return new(_spread != null ? _spread : (byte*)_image.Data, Width * Height * 4);
        }
    }

    /// <summary>A PNG, BMP, TGA or GIF file; null when raylib cannot read it (the managed decoder is then left to try).</summary>
    public static NativePicture? Load(string file)
    {
        // JPEG is left to the managed decoder: the two decoders' IDCTs may round differently.
        var ext = Path.GetExtension(file);
        if (!(ext.Equals(".png", StringComparison.OrdinalIgnoreCase) || ext.Equals(".bmp", StringComparison.OrdinalIgnoreCase)
              || ext.Equals(".tga", StringComparison.OrdinalIgnoreCase) || ext.Equals(".gif", StringComparison.OrdinalIgnoreCase)))
            return null;
        var image = RL.LoadImage(file);
        if (image.Data == null) return null;
        // raylib's own conversion goes through floats; the channels are spread here as the managed decoder does
        int channels = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0 || image.Width <= 0 || image.Height <= 0 || image.Mipmaps != 1)
        {
            RL.UnloadImage(image);
            return null;
        }
        if (channels == 4) return new NativePicture(image, null);
        int n = image.Width * image.Height;
        var rgba = (byte*)NativeMemory.Alloc((nuint)n * 4);
        var src = (byte*)image.Data;
        bool grey = channels < 3;
        for (int i = 0, s = 0; i < n * 4; i += 4, s += channels)
        {
            rgba[i] = src[s];
            rgba[i + 1] = grey ? src[s] : src[s + 1];
            rgba[i + 2] = grey ? src[s] : src[s + 2];
            rgba[i + 3] = channels == 2 ? src[s + 1] : (byte)255;
        }
        return new NativePicture(image, rgba);
    }

    public void Dispose()
    {
        if (_image.Data == null) return;
        RL.UnloadImage(_image);
        _image.Data = null;
        if (_spread != null) NativeMemory.Free(_spread);
        _spread = null;
    }
}
