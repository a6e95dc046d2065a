using PinTrail.Platform.Rendering;

namespace PinTrail.Tests.Rendering;

public sealed class MipmapChainTests
{
    [Fact]
    public void The_levels_are_the_bytes_the_software_gl_driver_makes()
    {
        // A 4×2 picture and its two smaller levels as llvmpipe's glGenerateMipmap made them (read back with
        // glGetTexImage). A plain rounded mean of the four texels gives 107 for the first byte, not 108.
        byte[] pixels =
        [
            231, 238, 231, 97, 94, 243, 95, 48, 228, 155, 72, 46, 21, 202, 231, 80,
            7, 32, 30, 18, 97, 123, 15, 237, 167, 225, 100, 119, 150, 255, 2, 43,
        ];
        var chain = Texture.MipmapChain(pixels, 4, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.NotNull(chain);
        Assert.Equal(pixels, chain[..32]);
        Assert.Equal([108, 160, 93, 101, 142, 210, 102, 72], chain[32..40]);
        Assert.Equal([125, 185, 98, 87], chain[40..]);
    }

    [Fact]
    public void A_side_of_one_texel_averages_along_the_other_side_only()
    {
        // a 1×4 column, grey: 10, 20, 30, 41 → 15, 36 → 26
        byte[] column = [.. new byte[] { 10, 20, 30, 41 }.SelectMany(v => new[] { v, v, v, (byte)255 })];
        var chain = Texture.MipmapChain(column, 1, 4, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal([15, 15, 15, 255, 36, 36, 36, 255, 26, 26, 26, 255], chain![16..]);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 2, 3)]
    [InlineData(128, 512, 10)]
    [InlineData(1024, 512, 11)]
    public void Every_level_down_to_one_texel_follows_the_picture(int width, int height, int expectedLevels)
    {
        // black and white stripes become an even grey from the first smaller level on
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            byte v = (byte)(i % 2 == 0 ? 0 : 255);
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = v;
            pixels[i * 4 + 3] = 255;
        }
        var chain = Texture.MipmapChain(pixels, width, height, out int levels);
        Assert.Equal(expectedLevels, levels);
        long size = 0;
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) size += w * h * 4L;
        Assert.Equal(size, chain!.LongLength);
        Assert.Equal(pixels, chain[..pixels.Length]);
        if (width > 1)
            for (int i = pixels.Length; i < chain.Length; i += 4) Assert.Equal([128, 128, 128, 255], chain[i..(i + 4)]);
    }

    [Theory]
    [InlineData(3, 2, 24)]
    [InlineData(1920, 265, 1920 * 265 * 4)]
    [InlineData(4, 4, 63)]
    [InlineData(0, 4, 0)]
    public void A_side_that_is_no_power_of_two_or_pixels_of_another_size_make_no_chain(int width, int height, int bytes)
    {
        Assert.Null(Texture.MipmapChain(new byte[bytes], width, height, out int levels));
        Assert.Equal(0, levels);
    }

    [Fact]
    public void Filling_a_chain_of_the_wrong_length_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Texture.FillMipmaps(new byte[4 * 4 * 4], 4, 4));
        Assert.Throws<ArgumentException>(() => Texture.FillMipmaps(new byte[100], 3, 2));
    }
}
