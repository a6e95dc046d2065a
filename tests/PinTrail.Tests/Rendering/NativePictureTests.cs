using PinTrail.Platform.Raylib;
using PinTrail.Platform.Rendering;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Rendering;

public sealed class NativePictureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pintrail-native-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Every_shipped_picture_decodes_to_the_same_bytes_as_the_managed_decoder()
    {
        var files = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "assets"), "*.png", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var managed = Texture.Decode(file, File.ReadAllBytes(file));
            using var native = NativePicture.Load(file);
            Assert.True(native != null, file);
            Assert.Equal((managed.Width, managed.Height), (native.Width, native.Height));
            Assert.True(managed.Pixels.AsSpan().SequenceEqual(native.Pixels), file);
        }
    }

    [Fact]
    public void A_file_raylib_cannot_read_or_a_jpeg_is_left_to_the_managed_decoder()
    {
        var broken = Path.Combine(_dir, "broken.png");
        File.WriteAllBytes(broken, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        var jpeg = Path.Combine(_dir, "photo.jpg");
        File.WriteAllBytes(jpeg, TestPng.Solid(2, 2, 1, 2, 3));
        Assert.Null(NativePicture.Load(broken));
        Assert.Null(NativePicture.Load(jpeg));
        Assert.Null(NativePicture.Load(Path.Combine(_dir, "missing.png")));
    }

    [Fact]
    public void Its_pixels_are_gone_once_disposed()
    {
        var path = Path.Combine(_dir, "red.png");
        File.WriteAllBytes(path, TestPng.Solid(3, 2, 200, 10, 20));
        var p = NativePicture.Load(path)!;
        Assert.Equal([200, 10, 20, 255], p.Pixels[..4].ToArray());
        p.Dispose();
        Assert.Throws<ObjectDisposedException>(() => p.Pixels.Length);
        p.Dispose();
    }
}
