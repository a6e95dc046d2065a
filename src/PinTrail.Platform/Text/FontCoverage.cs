using System.Buffers.Binary;

namespace PinTrail.Platform.Text;

/// <summary>
/// The characters a TrueType or OpenType file has glyphs for, read from its cmap table (formats 4 and 12), so that
/// a text can be drawn in a face that holds all of it instead of showing boxes for the characters it lacks.
/// </summary>
public sealed class FontCoverage
{
    private readonly HashSet<int> _codepoints;

    private FontCoverage(HashSet<int> codepoints) => _codepoints = codepoints;

    public int Count => _codepoints.Count;

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Whether every character of the text (controls and spaces aside) has a glyph.</summary>
    public bool Covers(string text) => FirstMissing(text) < 0;

    /// <summary>The first character of the text without a glyph, or -1.</summary>
    public int FirstMissing(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp < 0x20 || cp == ' ' || cp == 0xA0 || cp == 0x202F || cp == 0x200B) continue;
            if (!_codepoints.Contains(cp)) return cp;
        }
        return -1;
    }

    public static FontCoverage Read(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>Reads the cmap; a file that is not a font, or has no Unicode cmap, covers nothing.</summary>
    public static FontCoverage Parse(ReadOnlySpan<byte> font)
    {
        var set = new HashSet<int>();
        try
        {
            int tables = U16(font, 4);
            int cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                if (font[rec] == 'c' && font[rec + 1] == 'm' && font[rec + 2] == 'a' && font[rec + 3] == 'p') cmap = (int)U32(font, rec + 8);
            }
            if (cmap < 0) return new FontCoverage(set);
            int count = U16(font, cmap + 2);
            int best = -1, bestFormat = 0;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(font, rec), encoding = U16(font, rec + 2);
                int at = cmap + (int)U32(font, rec + 4);
                int format = U16(font, at);
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode || format is not (4 or 12)) continue;
                if (format > bestFormat) (best, bestFormat) = (at, format);
            }
            if (best < 0) return new FontCoverage(set);
            if (bestFormat == 12) ReadFormat12(font, best, set);
            else ReadFormat4(font, best, set);
        }
        catch (IndexOutOfRangeException)
        {
            // a cut-off file covers what was read of it
        }
        catch (ArgumentOutOfRangeException)
        {
        }
        return new FontCoverage(set);
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int at, HashSet<int> set)
    {
        long groups = U32(f, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)(12 * g);
            long start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            for (long c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int at, HashSet<int> set)
    {
        int segments = U16(f, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            short delta = (short)U16(f, deltas + 2 * s);
            int rangeOffset = U16(f, offsets + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int g = U16(f, offsets + 2 * s + rangeOffset + 2 * (c - start));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
    private static long U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f[at..]);
}
