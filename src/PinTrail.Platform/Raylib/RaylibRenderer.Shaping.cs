using System.Numerics;
using PinTrail.Platform.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

// Lines with letters of a shaped script (Arabic, Hebrew, Thai, Devanagari) or read right to left: the line is cut
// into runs of one face and one direction, put in the order they are seen (the bidi rules), the script runs shaped
// by HarfBuzz into glyphs and each glyph drawn where the shaper put it. Every other line is drawn as before, one
// character after another, so Latin and CJK texts look exactly as they did.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>One glyph of a laid-out line: the atlas it is in (none: the line's own font), its character there.</summary>
    private readonly record struct PlacedGlyph(FontAtlas? Atlas, int Codepoint, Vector2 Offset, float Size);

    private sealed class PlacedLine
    {
        public required PlacedGlyph[] Glyphs;
        public float Width;
    }

    private readonly Dictionary<(string, uint, float, float), PlacedLine> _placed = new();
    private readonly Dictionary<string, TextShaper?> _shapers = new();
    private readonly Dictionary<string, FaceMetrics?> _metrics = new();
    private float _guiScale = 1;

    private static bool IsShapedFace(string full) =>
        full.EndsWith(Path.GetFileName(ScriptFaces.Arabic), StringComparison.Ordinal)
        || full.EndsWith(Path.GetFileName(ScriptFaces.Hebrew), StringComparison.Ordinal)
        || full.EndsWith(Path.GetFileName(ScriptFaces.Thai), StringComparison.Ordinal)
        || full.EndsWith(Path.GetFileName(ScriptFaces.Devanagari), StringComparison.Ordinal);

    /// <summary>The text without the characters a script face draws.</summary>
    private static string UnshapedPart(string text)
    {
        var faces = Faces(text);
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
            if (faces[i] is null) sb.Append(text[i]);
        return sb.ToString();
    }

    private float MeasureLine(Font font, string line, float size, float spacing)
    {
        if (!ScriptFaces.NeedsShaping(line) || Placed(font, line, size) is not { } placed) return RL.MeasureTextEx(font, line, size, spacing).X;
        return placed.Width;
    }

    private void DrawLine(Font font, string line, Vector2 at, float size, float spacing, RColor color)
    {
        if (!ScriptFaces.NeedsShaping(line) || Placed(font, line, size) is not { } placed)
        {
            RL.DrawTextEx(font, line, at, size, spacing, color);
            return;
        }
        foreach (var g in placed.Glyphs)
            RL.DrawTextCodepoint(g.Atlas?.Font ?? font, g.Codepoint, at + g.Offset, g.Size, color);
    }

    /// <summary>The face of each unit of the text: a script face, or none for the line's own font.</summary>
    private static string?[] Faces(string text)
    {
        var faces = new string?[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            faces[i] = ScriptFaces.FaceFor(c);
            // joiners and marks go with the letter before them
            if (faces[i] is null && i > 0 && (c is '\u200C' or '\u200D' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark))
                faces[i] = faces[i - 1];
        }
        // a space between two words of one script stays in their run, so they are shaped as one
        for (int i = 1; i < text.Length; i++)
        {
            if (text[i] != ' ' || faces[i - 1] is not { } before) continue;
            int next = i;
            while (next < text.Length && text[next] == ' ') next++;
            if (next < text.Length && faces[next] == before)
                for (int k = i; k < next; k++) faces[k] = before;
        }
        return faces;
    }

    private PlacedLine? Placed(Font font, string line, float size)
    {
        var key = (line, font.Texture.Id, size, _guiScale);
        if (_placed.TryGetValue(key, out var placed)) return placed;
        var baseAtlas = AtlasOf(font);
        if (baseAtlas is null || Metrics(baseAtlas.Path) is not { } baseMetrics) return null;
        placed = Place(font, baseMetrics, line, size);
        if (_placed.Count > 1024) _placed.Clear();
        _placed[key] = placed;
        return placed;
    }

    private FontAtlas? AtlasOf(Font font)
    {
        foreach (var a in _fonts.Values)
            if (a.Font.Texture.Id == font.Texture.Id) return a;
        return null;
    }

    private PlacedLine Place(Font font, FaceMetrics baseMetrics, string line, float size)
    {
        var faces = Faces(line);
        int paragraph = Bidi.ParagraphLevel(line, _texts?.Language.RightToLeft ?? false);
        var levels = Bidi.Levels(line, paragraph);
        // runs of one face and one level, in the line's order, then in the order they are seen
        var runs = new List<(int Start, int Length, string? Face, byte Level)>();
        for (int i = 0; i < line.Length;)
        {
            int end = i + 1;
            while (end < line.Length && faces[end] == faces[i] && levels[end] == levels[i]) end++;
            runs.Add((i, end - i, faces[i], levels[i]));
            i = end;
        }
        var order = Bidi.VisualOrder(runs.Select(r => r.Level).ToArray());

        var glyphs = new List<PlacedGlyph>();
        float baseline = size * baseMetrics.Ascent / baseMetrics.Height;
        float pen = 0;
        foreach (int index in order)
        {
            var run = runs[index];
            bool rtl = run.Level % 2 == 1;
            var shaper = run.Face is null ? null : Shaper(run.Face);
            if (run.Face is not null && shaper is not null)
            {
                // the face drawn at the size that gives it the line font's em, its baseline on the line's
                float faceSize = size * baseMetrics.EmShare / shaper.Metrics.EmShare;
                float k = faceSize / shaper.Metrics.Height;
                float dy = baseline - faceSize * shaper.Metrics.Ascent / shaper.Metrics.Height;
                var shaped = shaper.Shape(line, run.Start, run.Length, rtl);
                var atlas = Atlas(FullPath(run.Face)!, (int)MathF.Max(1, MathF.Round(faceSize * _guiScale)),
                    shaped.Where(g => g.Glyph != 0).Select(g => ScriptFaces.GlyphBase + g.Glyph));
                foreach (var g in shaped)
                {
                    if (g.Glyph == 0) NoteMissing(line, run.Face, line[Math.Clamp(g.Cluster, 0, line.Length - 1)]);
                    else if (atlas is not null)
                        glyphs.Add(new PlacedGlyph(atlas, ScriptFaces.GlyphBase + g.Glyph, new Vector2(pen + g.OffsetX * k, dy - g.OffsetY * k), faceSize));
                    pen += g.Advance * k;
                }
                continue;
            }
            // the line's own font, or a script face HarfBuzz could not open: one character after another
            var face = run.Face is null ? null : Atlas(FullPath(run.Face)!, (int)MathF.Max(1, MathF.Round(size * _guiScale)), Units(line, run.Start, run.Length));
            if (run.Face is not null && face is null) NoteMissing(line, run.Face, line[run.Start]);
            var drawn = face?.Font ?? font;
            float scale = size / drawn.BaseSize;
            var units = Units(line, run.Start, run.Length).ToList();
            if (rtl) units.Reverse();
            foreach (var unit in units)
            {
                int cp = rtl ? Bidi.Mirror(unit) : unit;
                var info = RL.GetGlyphInfo(drawn, cp);
                glyphs.Add(new PlacedGlyph(face, cp, new Vector2(pen, 0), size));
                pen += (info.AdvanceX == 0 ? RL.GetGlyphAtlasRec(drawn, cp).Width : info.AdvanceX) * scale;
            }
        }
        return new PlacedLine { Glyphs = [.. glyphs], Width = pen };
    }

    private void NoteMissing(string line, string face, int cp)
    {
        NoteProblem($"no glyph for U+{cp:X4}", line);
        if (_reportedMissing.Add(cp))
            _log.Write($"text: no glyph for U+{cp:X4} in {Path.GetFileName(face)} (\"{(line.Length > 40 ? line[..40] + "…" : line)}\")");
    }

    private static IEnumerable<int> Units(string text, int start, int length)
    {
        for (int i = start; i < start + length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 0x20) yield return cp;
        }
    }

    private FaceMetrics? Metrics(string full)
    {
        if (_metrics.TryGetValue(full, out var m)) return m;
        m = FileBytes(full) is { } bytes ? FaceMetrics.Read(bytes) : null;
        _metrics[full] = m;
        return m;
    }

    private TextShaper? Shaper(string relative)
    {
        var full = FullPath(relative)!;
        if (_shapers.TryGetValue(full, out var shaper)) return shaper;
        var bytes = Usable(full) ? FileBytes(full) : null;
        string? error = null;
        shaper = bytes is null ? null : TextShaper.Create(bytes, out error);
        if (bytes is not null && shaper is null)
            _log.Write($"text: cannot shape with {Path.GetFileName(full)} ({error}); its letters are drawn one by one");
        _shapers[full] = shaper;
        return shaper;
    }

    private const int GlyphPadding = 4;

    /// <summary>
    /// A script face's atlas, packed here: raylib sizes its atlas from the glyphs' widths and the font size, which a
    /// handful of tall shaped glyphs (a line of Arabic or Devanagari) outgrow, and its packer then writes past it.
    /// Rows are as tall as their tallest glyph and the atlas as tall as its rows.
    /// </summary>
    private Font? Packed(string full, byte[] bytes, int pixels, int[] list)
    {
        if (list.Length == 0) list = [ScriptFaces.GlyphBase];
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = list)
            glyphs = RL.LoadFontData(data, bytes.Length, pixels, cps, list.Length, FontType.Default);
        if (glyphs == null)
        {
            _log.Write($"font could not be loaded: {full}");
            return null;
        }
        int n = list.Length;
        const int pad = GlyphPadding;
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * pad) * (glyphs[i].Image.Height + 2 * pad);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * pad);
        }
        int width = (int)Math.Max(widest, Math.Sqrt(area * 1.2) + 1);
        int x = 0, y = 0, row = 0;
        var places = new (int X, int Y)[n];
        for (int i = 0; i < n; i++)
        {
            int w = glyphs[i].Image.Width + 2 * pad, h = glyphs[i].Image.Height + 2 * pad;
            if (x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            places[i] = (x + pad, y + pad);
            x += w;
            row = Math.Max(row, h);
        }
        int height = Math.Max(1, y + row);
        var atlas = (byte*)RL.MemAlloc((uint)(width * height * 2));
        new Span<byte>(atlas, width * height * 2).Clear();
        var recs = (Rectangle*)RL.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            var image = glyphs[i].Image;
            var (gx, gy) = places[i];
            recs[i] = new Rectangle(gx, gy, image.Width, image.Height);
            // a glyph is an 8-bit coverage picture; the atlas is white with that coverage as its alpha, as raylib's
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)image.Data;
            for (int py = 0; py < image.Height; py++)
                for (int px = 0; px < image.Width; px++)
                {
                    int at = ((gy + py) * width + gx + px) * 2;
                    atlas[at] = 255;
                    atlas[at + 1] = src[py * image.Width + px];
                }
        }
        var picture = new Image { Data = atlas, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = RL.LoadTextureFromImage(picture);
        RL.UnloadImage(picture);
        var font = new Font { BaseSize = pixels, GlyphCount = n, GlyphPadding = pad, Texture = texture, Recs = recs, Glyphs = glyphs };
        if (texture.Id == 0)
        {
            RL.UnloadFont(font);
            _log.Write($"font could not be loaded: {full}");
            return null;
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return font;
    }

    private void DisposeShapers()
    {
        foreach (var s in _shapers.Values) s?.Dispose();
        _shapers.Clear();
        _placed.Clear();
    }
}
