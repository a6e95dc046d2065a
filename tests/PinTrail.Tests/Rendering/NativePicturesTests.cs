using PinTrail.Platform.Raylib;
using PinTrail.Platform.Rendering;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Rendering;

public sealed class NativePicturesTests : IDisposable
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
            var native = NativePictures.Decode(file);
            Assert.True(native.HasValue, file);
            Assert.Equal((managed.Width, managed.Height), (native.Value.Width, native.Value.Height));
            Assert.True(managed.Pixels.AsSpan().SequenceEqual(native.Value.Rgba), file);
        }
    }

    [Fact]
    public void A_file_raylib_cannot_read_or_a_jpeg_is_left_to_the_managed_decoder()
    {
        var broken = Path.Combine(_dir, "broken.png");
        File.WriteAllBytes(broken, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        var jpeg = Path.Combine(_dir, "photo.jpg");
        File.WriteAllBytes(jpeg, TestPng.Solid(2, 2, 1, 2, 3));
        Assert.Null(NativePictures.Decode(broken));
        Assert.Null(NativePictures.Decode(jpeg));
        Assert.Null(NativePictures.Decode(Path.Combine(_dir, "missing.png")));
    }

    [Fact]
    public void A_picture_file_decoded_by_the_native_decoder_is_still_refused_when_it_changed_size()
    {
        var path = Path.Combine(_dir, "grown.png");
        File.WriteAllBytes(path, TestPng.Solid(2, 2, 9, 8, 7));
        var t = Texture.FromFile("grown", path);
        File.WriteAllBytes(path, TestPng.Solid(3, 2, 9, 8, 7));
        var was = Texture.FileDecoder;
        Texture.FileDecoder = NativePictures.Decode;
        try
        {
            Assert.Throws<InvalidDataException>(() => t.Pixels);
        }
        finally
        {
            Texture.FileDecoder = was;
        }
    }
}
