using System.Runtime.InteropServices;
using HB = HarfBuzzSharp;

namespace PinTrail.Platform.Text;

/// <summary>One glyph of a shaped run: its index in the face, the text unit it came from, where it goes (font units).</summary>
public readonly record struct ShapedGlyph(int Glyph, int Cluster, int Advance, int OffsetX, int OffsetY);

/// <summary>
/// HarfBuzz over one face: turns a run of text in one script and direction into the face's glyphs and their places,
/// so Arabic letters join and the marks of Devanagari and Thai sit where they belong. The glyphs come out in the
/// order they are seen (a right-to-left run's last letter first).
/// </summary>
public sealed class TextShaper : IDisposable
{
    private readonly GCHandle _pin;
    private readonly HB.Blob _blob;
    private readonly HB.Face _face;
    private readonly HB.Font _font;
    private readonly HB.Buffer _buffer = new();

    public FaceMetrics Metrics { get; }

    private TextShaper(byte[] file, FaceMetrics metrics)
    {
        Metrics = metrics;
        // HarfBuzz reads the file in place: it stays pinned for the shaper's life
        _pin = GCHandle.Alloc(file, GCHandleType.Pinned);
        _blob = new HB.Blob(_pin.AddrOfPinnedObject(), file.Length, HB.MemoryMode.ReadOnly);
        _face = new HB.Face(_blob, 0);
        _font = new HB.Font(_face);
        _font.SetFunctionsOpenType();
        _font.SetScale(metrics.UnitsPerEm, metrics.UnitsPerEm);
    }

    /// <summary>A shaper for a font file; none for a file that is not a font, or where HarfBuzz's library is missing.</summary>
    public static TextShaper? Create(byte[] file, out string? error)
    {
        error = null;
        if (FaceMetrics.Read(file) is not { } metrics)
        {
            error = "not a font";
            return null;
        }
        try
        {
            return new TextShaper(file, metrics);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            error = e.GetType().Name + ": " + e.Message;
            return null;
        }
    }

    /// <summary>Shapes text[start..start+length] as one run; clusters are indexes into the whole text.</summary>
    public ShapedGlyph[] Shape(string text, int start, int length, bool rightToLeft, string? language = null)
    {
        _buffer.ClearContents();
        _buffer.AddUtf16(text, start, length);
        // the context on both sides lets a letter join the one beyond the run
        _buffer.GuessSegmentProperties();
        _buffer.Direction = rightToLeft ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        if (language is not null) _buffer.Language = new HB.Language(language);
        _font.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var places = _buffer.GetGlyphPositionSpan();
        var result = new ShapedGlyph[infos.Length];
        for (int i = 0; i < infos.Length; i++)
            result[i] = new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster, places[i].XAdvance, places[i].XOffset, places[i].YOffset);
        return result;
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        if (_pin.IsAllocated) _pin.Free();
    }
}
