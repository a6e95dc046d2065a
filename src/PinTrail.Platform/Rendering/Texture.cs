using StbImageSharp;

namespace PinTrail.Platform.Rendering;

/// <summary>A decoded picture (RGBA, 8 bits per channel). The window renderer uploads it on first use.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Whatever the renderer keeps for this picture (a GPU texture); owned by the renderer.</summary>
    internal object? RendererData;

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes. Throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static Texture Decode(string name, byte[] encoded)
    {
        try
        {
            var img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return new Texture(name, img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: not a picture ({e.Message})", e);
        }
    }

    /// <summary>Reads a picture's pixel size from its header without decoding it; null when it is no picture.</summary>
    public static (int Width, int Height)? PeekSize(byte[] encoded)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false));
            return info is { } i ? (i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    public static Texture Solid(string name, int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(name, width, height, px);
    }

    public override string ToString() => Name;
}
