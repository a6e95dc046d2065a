using PinTrail.Platform.Rendering;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Rendering;

public sealed class TextureLoadingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pintrail-texture-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_picture_file_is_sized_from_its_header_decoded_on_first_use_and_again_after_release()
    {
        var path = Write("red.png", TestPng.Solid(3, 2, 200, 10, 20));
        var t = Texture.FromFile("red", path);
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.False(t.PixelsLoaded);

        Assert.Equal([200, 10, 20, 255], t.Pixels[..4]);
        Assert.True(t.PixelsLoaded);
        t.ReleasePixels();
        Assert.False(t.PixelsLoaded);
        Assert.Equal(3 * 2 * 4, t.Pixels.Length);
    }

    [Fact]
    public void Pixels_made_in_code_stay_when_released()
    {
        var t = Texture.Solid("white", 1, 1, 255, 255, 255);
        t.ReleasePixels();
        Assert.True(t.PixelsLoaded);
        Assert.Equal([255, 255, 255, 255], t.Pixels);
    }

    [Fact]
    public void A_file_that_is_no_picture_or_changes_size_before_decoding_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => Texture.FromFile("text", Write("text.png", "not a picture"u8.ToArray())));

        var path = Write("grows.png", TestPng.Solid(2, 2, 1, 2, 3));
        var t = Texture.FromFile("grows", path);
        File.WriteAllBytes(path, TestPng.Solid(4, 4, 1, 2, 3));
        var e = Assert.Throws<InvalidDataException>(() => t.Pixels);
        Assert.Contains("2x2", e.Message);
    }
}

public sealed class HeadlessPictureTests
{
    [Fact]
    public void The_headless_game_decodes_none_of_the_pictures_it_would_draw()
    {
        var game = new TestGame().Load(PinTrail.GameSetup.StartScene);
        game.Host.RunFrames(30);
        var pictures = new List<Texture>();
        foreach (var go in game.Engine.Objects)
            foreach (var c in go.Components)
                if (c is MeshRenderer { Texture: { } t }) pictures.Add(t);
        foreach (var cmd in game.Engine.Gui.Commands)
            if (cmd.Background is { } bg) pictures.Add(bg);
        Assert.NotEmpty(pictures);
        Assert.DoesNotContain(pictures, t => t.PixelsLoaded && t.Width * t.Height > 1);
    }
}
