using System.Buffers.Binary;

namespace AssetGen;

// The two icon containers that hold PNG images as they are: Windows' .ico and macOS' .icns.
static class IconFiles
{
    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // macOS names each PNG slot by its pixel size (the 1x slots; the retina ones repeat the same sizes).
    static readonly Dictionary<int, string> IcnsTypes = new()
    {
        [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10",
    };

    /// <summary>Width and height from a PNG's header chunk; throws when the bytes are no PNG.</summary>
    public static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new ArgumentException("not a PNG image");
        return (BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4)), BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4)));
    }

    static int SquareSize(byte[] png)
    {
        var (w, h) = PngSize(png);
        if (w != h) throw new ArgumentException($"icon images are square, not {w}x{h}");
        return w;
    }

    /// <summary>An .ico of PNG entries (Windows Vista on), 16 to 256 pixels.</summary>
    public static byte[] Ico(IReadOnlyList<byte[]> pngs)
    {
        const int header = 6, entry = 16;
        var sizes = pngs.Select(SquareSize).ToArray();
        if (sizes.Any(s => s is < 1 or > 256)) throw new ArgumentException("an .ico holds images of 1 to 256 pixels");
        var bytes = new byte[header + entry * pngs.Count + pngs.Sum(p => p.Length)];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pngs.Count);
        int offset = header + entry * pngs.Count;
        for (int i = 0; i < pngs.Count; i++)
        {
            var e = span.Slice(header + entry * i, entry);
            e[0] = e[1] = (byte)(sizes[i] & 0xFF); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            pngs[i].CopyTo(span[offset..]);
            offset += pngs[i].Length;
        }
        return bytes;
    }

    /// <summary>An .icns of PNG elements; every size must be one macOS has a slot for.</summary>
    public static byte[] Icns(IReadOnlyList<byte[]> pngs)
    {
        var types = pngs.Select(p => SquareSize(p) is var s && IcnsTypes.TryGetValue(s, out var t)
            ? t : throw new ArgumentException($"an .icns has no slot for {s} pixels")).ToArray();
        var bytes = new byte[8 + pngs.Sum(p => 8 + p.Length)];
        var span = bytes.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)bytes.Length);
        int offset = 8;
        for (int i = 0; i < pngs.Count; i++)
        {
            System.Text.Encoding.ASCII.GetBytes(types[i]).CopyTo(span[offset..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(offset + 4)..], (uint)(8 + pngs[i].Length));
            pngs[i].CopyTo(span[(offset + 8)..]);
            offset += 8 + pngs[i].Length;
        }
        return bytes;
    }
}
