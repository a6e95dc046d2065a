using System.Buffers.Binary;

namespace PinTrail.Platform.Text;

/// <summary>
/// The faces of the scripts whose letters join or combine (Arabic, Hebrew, Thai, Devanagari): a text in them is
/// shaped into glyphs (<see cref="TextShaper"/>) and drawn glyph by glyph. Whatever the game's language, such a
/// character is drawn in its script's face, so a language's own name shows in every language's settings.
/// </summary>
public static class ScriptFaces
{
    public const string Arabic = "fonts/NotoSansArabic-Bold.shaped.ttf";
    public const string Hebrew = "fonts/NotoSansHebrew-Bold.shaped.ttf";
    public const string Thai = "fonts/NotoSansThai-Bold.shaped.ttf";
    public const string Devanagari = "fonts/NotoSansDevanagari-Bold.shaped.ttf";

    /// <summary>
    /// The character at which the shipped script faces map their glyphs: glyph g is also character GlyphBase + g
    /// (a private-use plane, added by tools/fonts/subset.py), so an atlas made from characters holds shaped glyphs.
    /// </summary>
    public const int GlyphBase = 0x100000;

    /// <summary>The face a character is shaped in; none for the scripts drawn character by character.</summary>
    public static string? FaceFor(int cp) => cp switch
    {
        >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F => Hebrew,
        >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF
            or >= 0xFE70 and <= 0xFEFF => Arabic,
        >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF or >= 0x1CD0 and <= 0x1CFF => Devanagari,
        >= 0x0E00 and <= 0x0E7F => Thai,
        _ => null,
    };

    /// <summary>Whether a text holds a character that is shaped (or, with the reordering, read right to left).</summary>
    public static bool NeedsShaping(string text)
    {
        foreach (var c in text)
            if (c >= 0x0590 && (FaceFor(c) is not null || Bidi.ClassOf(c) is BidiClass.R or BidiClass.AL)) return true;
        return false;
    }
}

/// <summary>A face's vertical metrics from its hhea table, in font units: raylib sizes a face by ascent − descent.</summary>
public readonly record struct FaceMetrics(int UnitsPerEm, int Ascent, int Descent)
{
    public int Height => Math.Max(1, Ascent - Descent);

    /// <summary>The share of raylib's size that is the em: faces drawn side by side match their ems by it.</summary>
    public float EmShare => (float)UnitsPerEm / Height;

    public static FaceMetrics? Read(ReadOnlySpan<byte> font)
    {
        try
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                var tag = font.Slice(rec, 4);
                int at = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
                if (tag.SequenceEqual("head"u8)) head = at;
                else if (tag.SequenceEqual("hhea"u8)) hhea = at;
            }
            if (head < 0 || hhea < 0) return null;
            return new FaceMetrics(BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]),
                BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]), BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]));
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
