/*
 * Builds .ico and .icns files in memory from the PNGs under assets/icon and walks the bytes field
 * by field. Both container tests follow the stored offsets or lengths to each picture and hand it
 * to PngHeader, which checks the signature and returns the size. They end by comparing the result
 * with the shipped icon file. The refusal theory passes one good picture plus one unfit picture
 * and expects an ArgumentException.
 */
using System.Buffers.Binary;
using System.Text;
using AssetGen;

namespace PinTrail.Tests.Packaging;

/// <summary>The .ico and .icns containers AssetGen writes, read back by their published layouts.</summary>
public sealed class IconFilesTests
{
    private static readonly string IconDir = Path.Combine(AppContext.BaseDirectory, "assets", "icon");

    private static byte[] Png(int size) => File.ReadAllBytes(Path.Combine(IconDir, $"pintrail-{size}.png"));

    /// <summary>
    /// Reads width and height straight from the PNG's leading bytes: an 8-byte signature, the chunk
    /// length, the IHDR tag at 12, then big-endian width at 16 and height at 20. The length check
    /// comes first because these reads reach up to byte 24 of the picture.
    /// </summary>
    private static (int W, int H) PngHeader(byte[] file, int offset, int length)
    {
        Assert.True(length > 24 && offset + length <= file.Length, $"image at {offset} of {length} bytes runs past the file");
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[offset..(offset + 8)]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(file, offset + 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset + 16)), BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset + 20)));
    }

    [Fact]
    public void An_ico_lists_each_png_with_its_size_and_they_tile_the_file()
    {
        int[] sizes = [16, 24, 32, 48, 64, 128, 256];
        var ico = IconFiles.Ico([.. sizes.Select(Png)]);

        var s = ico.AsSpan();
        Assert.Equal((0, 1, sizes.Length), (BinaryPrimitives.ReadUInt16LittleEndian(s), BinaryPrimitives.ReadUInt16LittleEndian(s[2..]), BinaryPrimitives.ReadUInt16LittleEndian(s[4..])));
        // The directory is 6 bytes plus 16 per entry, so with seven pictures the first starts at
        // 118. Adding each length in turn proves there is neither gap nor overlap.
        int expectedOffset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var e = s.Slice(6 + 16 * i, 16);
            // One byte cannot hold 256, so the directory stores that size as 0.
            int width = e[0] == 0 ? 256 : e[0], height = e[1] == 0 ? 256 : e[1];
            Assert.Equal((sizes[i], sizes[i]), (width, height));
            Assert.Equal((1, 32), (BinaryPrimitives.ReadUInt16LittleEndian(e[4..]), BinaryPrimitives.ReadUInt16LittleEndian(e[6..])));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            Assert.Equal(expectedOffset, offset);
            Assert.Equal((sizes[i], sizes[i]), PngHeader(ico, offset, length));
            expectedOffset += length;
        }
        Assert.Equal(ico.Length, expectedOffset);
        // The shipped file is what the writer makes of the shipped pictures, so neither went stale.
        Assert.Equal(ico, File.ReadAllBytes(Path.Combine(IconDir, "pintrail.ico")));
    }

    [Fact]
    public void An_icns_chains_typed_png_elements_to_its_stated_length()
    {
        var slots = new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512 };
        var icns = IconFiles.Icns([.. slots.Values.Select(Png)]);

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<string>();
        int at = 8;
        while (at < icns.Length)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // An element's length counts its own 8-byte header, hence the 8 added and taken off.
            // PngHeader also insists on more than 24 bytes, so the walk moves forward on each
            // turn.
            Assert.Equal((slots[type], slots[type]), PngHeader(icns, at + 8, length - 8));
            seen.Add(type);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        Assert.Equal(slots.Keys, seen);
        Assert.Equal(icns, File.ReadAllBytes(Path.Combine(IconDir, "pintrail.icns")));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "ico", "512" }, { "icns", "24" }, { "ico", "not-square" }, { "icns", "not-png" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Images_a_container_has_no_place_for_are_refused(string container, string image)
    {
        byte[] bytes = image switch
        {
            "not-png" => Encoding.ASCII.GetBytes("GIF89a and some more bytes to pass 24"),
            "not-square" => Png(64).ToArray(),
            _ => Png(int.Parse(image, System.Globalization.CultureInfo.InvariantCulture)),
        };
        // Changes the header's height in the loaded bytes, making the picture claim 64 x 32.
        if (image == "not-square") BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 32);
        Func<IReadOnlyList<byte[]>, byte[]> write = container == "ico" ? IconFiles.Ico : IconFiles.Icns;
        // The 16-pixel picture fits both containers, so the refusal has to come from the second
        // one.
        Assert.Throws<ArgumentException>(() => write([Png(16), bytes]));
    }
}
