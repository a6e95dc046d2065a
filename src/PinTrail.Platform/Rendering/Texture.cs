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
        _pixels = rgba;
    }

    private Texture(string name, int width, int height, string file)
    {
        Name = name;
        Width = width;
        Height = height;
        _file = file;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The RGBA pixels. A picture read from a file is decoded here, on first use: the headless host never draws
    /// and so never decodes, and the window renderer lets go of them once they are on the GPU.
    /// </summary>
    public byte[] Pixels => _pixels ??= DecodeFile();

    private byte[]? _pixels;
    private readonly string? _file;

    /// <summary>True while the decoded pixels are held in memory.</summary>
    public bool PixelsLoaded => _pixels != null;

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

    /// <summary>
    /// A picture file, of which only the header is read now. Throws <see cref="InvalidDataException"/> when the
    /// file is no picture; a file that changes into one of another size by the time it is decoded is refused then.
    /// </summary>
    public static Texture FromFile(string name, string file)
    {
        (int Width, int Height)? size;
        try
        {
            using var stream = File.OpenRead(file);
            size = ImageInfo.FromStream(stream) is { } i ? (i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException and not IOException and not UnauthorizedAccessException)
        {
            size = null;
        }
        if (size is not { Width: > 0, Height: > 0 } s) throw new InvalidDataException($"{name}: not a picture");
        return new Texture(name, s.Width, s.Height, file);
    }

    /// <summary>Drops the decoded pixels of a picture that can be read again from its file.</summary>
    internal void ReleasePixels()
    {
        if (_file != null) _pixels = null;
    }

    /// <summary>The file a picture is read from; null for one made in code.</summary>
    public string? SourceFile => _file;

    private byte[] DecodeFile()
    {
        var decoded = Decode(Name, File.ReadAllBytes(_file!));
        if (decoded.Width != Width || decoded.Height != Height)
            throw new InvalidDataException($"{Name}: the picture changed size from {Width}x{Height} to {decoded.Width}x{decoded.Height}");
        return decoded._pixels!;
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

    /// <summary>
    /// The pixels followed by every smaller level down to 1×1, each texel the mean of the 2×2 texels above it (of
    /// the 2×1 once a side is 1), the same bytes as the GL driver's own mipmaps; null when a side is no power of two.
    /// Made here because the software GL driver takes longer to make them than the whole rest of the first frame.
    /// </summary>
    public static byte[]? MipmapChain(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        long total = MipmapChainLength(width, height, out levels);
        if (total == 0 || rgba.Length != width * height * 4)
        {
            levels = 0;
            return null;
        }
        var chain = new byte[total];
        rgba.CopyTo(chain);
        FillMipmaps(chain, width, height);
        return chain;
    }

    /// <summary>Bytes of the whole chain of <see cref="MipmapChain"/>; 0 (and no levels) when a side is no power of two.</summary>
    public static long MipmapChainLength(int width, int height, out int levels)
    {
        levels = 0;
        if (width <= 0 || height <= 0 || !int.IsPow2(width) || !int.IsPow2(height)) return 0;
        levels = 1 + int.Log2(Math.Max(width, height));
        long total = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        return total;
    }

    /// <summary>Fills the smaller levels of a chain whose first level holds the picture (see <see cref="MipmapChain"/>).</summary>
    public static void FillMipmaps(Span<byte> chain, int width, int height)
    {
        long total = MipmapChainLength(width, height, out int levels);
        if (total == 0 || chain.Length != total) throw new ArgumentException($"a chain of {width}x{height} takes {total} bytes, not {chain.Length}");
        int src = 0, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * 4;
            int dx1 = sw > 1 ? 4 : 0, dy1 = sh > 1 ? sw * 4 : 0;
            for (int y = 0; y < dh; y++)
            {
                int row = src + (sh > 1 ? 2 * y : y) * sw * 4;
                int o = dst + y * dw * 4;
                for (int x = 0; x < dw; x++, o += 4)
                {
                    int a = row + (sw > 1 ? 2 * x : x) * 4;
                    for (int c = 0; c < 4; c++)
                    {
                        // rounded as the software GL driver's own filter rounds: each row's pair, then the two rows
                        int top = (chain[a + c] + chain[a + dx1 + c] + 1) >> 1;
                        int bottom = (chain[a + dy1 + c] + chain[a + dx1 + dy1 + c] + 1) >> 1;
                        chain[o + c] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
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
