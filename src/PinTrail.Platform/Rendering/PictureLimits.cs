using System.Buffers.Binary;
using System.IO.Compression;

namespace PinTrail.Platform.Rendering;

/// <summary>
/// Checks a picture from outside before it is decoded: its header's size against the caps, and for a PNG that its
/// image data inflates to no more than that size needs. The decoder trusts the data rather than the header, so a
/// small file declaring 1 × 1 pixels could otherwise inflate to gigabytes.
/// </summary>
public static class PictureLimits
{
    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Null when the picture may be decoded; else why not. Nothing larger than a small buffer is allocated.</summary>
    public static string? Check(byte[] encoded, int maxSide, long maxDecodedBytes)
    {
        if (Texture.PeekSize(encoded) is not { } size) return "not a picture";
        var (w, h) = size;
        if (w <= 0 || h <= 0 || w > maxSide || h > maxSide) return $"{w} x {h} pixels is beyond {maxSide} x {maxSide}";
        if ((long)w * h * 4 > maxDecodedBytes) return $"{w} x {h} pixels decode to more than {maxDecodedBytes} bytes";
        return encoded.AsSpan().StartsWith(PngSignature) ? CheckPng(encoded, w, h) : null;
    }

    private static string? CheckPng(byte[] png, int peekW, int peekH)
    {
        int at = PngSignature.Length;
        long raw = -1;
        var idat = new List<(int Offset, int Length)>();
        bool idatEnded = false;
        while (at + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (length > png.Length - at - 12) return "PNG chunk runs past the end of the file";
            var type = png.AsSpan(at + 4, 4);
            int data = at + 8;
            if (raw < 0)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "PNG does not start with its header";
                int w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(data));
                int h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(data + 4));
                if (w != peekW || h != peekH) return "PNG header disagrees with itself";
                raw = RawSize(w, h, png[data + 8], png[data + 9], png[data + 12]);
                if (raw < 0) return "PNG header names no known pixel format";
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (idatEnded) return "PNG image data is split";
                idat.Add((data, (int)length));
            }
            else if (idat.Count > 0) idatEnded = true;
            if (type.SequenceEqual("IEND"u8)) break;
            at = data + (int)length + 4;
        }
        if (idat.Count == 0) return "PNG has no image data";
        return InflatesWithin(png, idat, raw) ? null : $"PNG image data inflates past the {raw} bytes its header gives";
    }

    /// <summary>The filtered scanlines' size for the header's fields; −1 for a format PNG does not have.</summary>
    internal static long RawSize(int w, int h, int depth, int colourType, int interlace)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthOk || interlace > 1 || w <= 0 || h <= 0) return -1;
        long bits = (long)channels * depth;
        long Rows(long pw, long ph) => pw <= 0 || ph <= 0 ? 0 : ph * (1 + (pw * bits + 7) / 8);
        if (interlace == 0) return Rows(w, h);
        // Adam7: seven passes, each a smaller picture of its own.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++) total += Rows((w - x0[p] + dx[p] - 1) / dx[p], (h - y0[p] + dy[p] - 1) / dy[p]);
        return total;
    }

    // Inflates into a small scratch buffer, counting, and stops one byte past the limit.
    private static bool InflatesWithin(byte[] png, List<(int Offset, int Length)> idat, long limit)
    {
        var scratch = new byte[64 * 1024];
        long total = 0;
        try
        {
            using var z = new ZLibStream(new Segments(png, idat), CompressionMode.Decompress);
            int n;
            while ((n = z.Read(scratch, 0, (int)Math.Min(scratch.Length, limit - total + 1))) > 0)
            {
                total += n;
                if (total > limit) return false;
            }
        }
        catch (InvalidDataException)
        {
            // damaged data: the decoder refuses it with its own reason
        }
        return true;
    }

    /// <summary>The image data chunks read as one stream, in place.</summary>
    private sealed class Segments(byte[] buffer, List<(int Offset, int Length)> parts) : Stream
    {
        private int _part, _within;

        public override int Read(byte[] into, int offset, int count)
        {
            while (_part < parts.Count && _within == parts[_part].Length) (_part, _within) = (_part + 1, 0);
            if (_part == parts.Count) return 0;
            int n = Math.Min(count, parts[_part].Length - _within);
            Array.Copy(buffer, parts[_part].Offset + _within, into, offset, n);
            _within += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] b, int offset, int count) => throw new NotSupportedException();
    }
}
