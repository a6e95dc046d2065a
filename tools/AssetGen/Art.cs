/*
 * Builds the paints, gradients and outlines that pictures are made of, and draws the effects that
 * combine them. The factory methods return new Skia objects that the caller must dispose, while
 * the drawing methods dispose the paints they make and leave the caller's paths and shaders alone.
 * Lettering runs in two stages: TextPath turns a string into an outline, FitText or TextAt places
 * it, and StyledText paints it in layers. Methods that move or clip the canvas restore it before
 * they return. Y grows downwards throughout.
 */
using System.Text;
using SkiaSharp;

namespace AssetGen;

// Drawing helpers shared by all pictures.
static class Art
{
    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };

    /// <summary>
    /// The stroke is centred on the path, so half of the width falls on each side of it. Callers
    /// that want a border of a given width outside a shape pass twice that width.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = color,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Without stops the colours are spread evenly from top to bottom; beyond either end the end
    /// colour continues.
    /// </summary>
    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Vertical(float top, float bottom, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, stops, SKShaderTileMode.Clamp);

    // Outline of a text line as a path with its origin on the baseline; tracking is extra space between letters.
    public static SKPath TextPath(string text, SKTypeface face, float size, float tracking = 0f)
    {
        // Hinting is off so that outlines keep their proportions at any size, which FitText relies
        // on when it scales from a probe.
        using var font = new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        var glyphs = font.GetGlyphs(text);
        var widths = font.GetGlyphWidths(glyphs);
        var path = new SKPath();
        float x = 0;
        int i = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // GetGlyphs gives one glyph per code point, so the index advances per rune; counting
            // chars would slip after a surrogate pair.
            var g = glyphs[i];
            // Glyph 0 is the font's missing-glyph mark. Stopping here keeps empty boxes out of the
            // pictures; white space has no ink, so it may pass.
            if (g == 0 && !Rune.IsWhiteSpace(rune))
            {
                throw new FontMissingException($"font '{face.FamilyName}' has no glyph for '{rune}' in \"{text}\"");
            }
            using var gp = font.GetGlyphPath(g);
            if (gp != null)
            {
                path.AddPath(gp, x, 0);
            }
            // Tracking is added after the last letter as well, but that moves no ink and so does
            // not affect the bounds used for centring.
            x += widths[i] + tracking;
            i++;
        }
        return path;
    }

    // A text line scaled to fit inside maxWidth x maxHeight (ink bounds) and centred on (cx, cy).
    public static SKPath FitText(string text, SKTypeface face, float cx, float cy, float maxWidth, float maxHeight,
        float trackingEm = 0f)
    {
        const float probe = 100f;
        using var p = TextPath(text, face, probe, trackingEm * probe);
        var b = p.TightBounds;
        // The tighter side decides: ink of 200 x 50 at the probe size, fitted into 380 x 50, gives
        // min(1.9, 1) and stays at size 100. The text needs visible ink, since its bounds are the
        // divisors.
        float size = probe * MathF.Min(maxWidth / b.Width, maxHeight / b.Height);
        // The outline is built again at the final size, with tracking scaled alike, and centred by
        // its own measured bounds.
        var path = TextPath(text, face, size, trackingEm * size);
        var tb = path.TightBounds;
        path.Offset(cx - tb.MidX, cy - tb.MidY);
        return path;
    }

    // A text line at a fixed size, centred horizontally on cx, with its baseline at y.
    public static SKPath TextAt(string text, SKTypeface face, float size, float cx, float baseline, float trackingEm = 0f)
    {
        var path = TextPath(text, face, size, trackingEm * size);
        var tb = path.TightBounds;
        // Only x uses the ink bounds. The baseline stays exactly where asked, so lines with and
        // without descenders align.
        path.Offset(cx - tb.MidX, baseline);
        return path;
    }

    // Game-style lettering: soft drop shadow, a thick dark outline, then the fill.
    public static void StyledText(SKCanvas c, SKPath path, SKShader fill, SKColor outline, float outlineWidth,
        float shadowOffset, float shadowBlur, SKColor? innerLine = null)
    {
        if (shadowBlur > 0 || shadowOffset > 0)
        {
            // The shadow has the width of the outlined letter, not of the bare fill, so it shows
            // beyond the outline.
            using var sp = Stroke(SKColors.Black.A(0.55f), outlineWidth * 2);
            sp.Style = SKPaintStyle.StrokeAndFill;
            if (shadowBlur > 0)
            {
                sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shadowBlur);
            }
            c.Save();
            c.Translate(0, shadowOffset);
            c.DrawPath(path, sp);
            c.Restore();
        }
        if (outlineWidth > 0)
        {
            // Doubled because the inner half lies under the fill: an outlineWidth of 5 strokes 10
            // and leaves 5 showing.
            using var op = Stroke(outline, outlineWidth * 2);
            op.Style = SKPaintStyle.StrokeAndFill;
            c.DrawPath(path, op);
        }
        if (innerLine is SKColor line)
        {
            // The fill drawn next hides the inner half of this line too. With an outlineWidth of 5
            // it is 3.5 wide and 1.75 stays visible as a rim.
            using var ip = Stroke(line, outlineWidth * 0.7f);
            c.DrawPath(path, ip);
        }
        using var fp = Fill(fill);
        c.DrawPath(path, fp);
    }

    public static void StyledText(SKCanvas c, SKPath path, SKColor fill, SKColor outline, float outlineWidth,
        float shadowOffset, float shadowBlur)
    {
        using var shader = SKShader.CreateColor(fill);
        StyledText(c, path, shader, outline, outlineWidth, shadowOffset, shadowBlur);
    }

    // Glossy top half inside a shape: a white wash that fades out towards the middle.
    public static void Gloss(SKCanvas c, SKPath clip, float top, float bottom, float alpha)
    {
        c.Save();
        // The clip gives the wash its shape, so the rectangle below only has to be wider than any
        // picture. Restore must follow, or later drawing would stay clipped.
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var p = Fill(Vertical(top, bottom, SKColors.White.A(alpha), SKColors.White.A(0)));
        c.DrawRect(new SKRect(-10000, top, 10000, bottom), p);
        c.Restore();
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotation = -MathF.PI / 2)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Outer and inner corners alternate at equal angles: 5 points give 10 corners, 36
            // degrees apart. The default rotation of -90 degrees puts the first outer corner at
            // the top.
            float a = rotation + i * MathF.PI / points;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0)
            {
                p.MoveTo(pt);
            }
            else
            {
                p.LineTo(pt);
            }
        }
        p.Close();
        return p;
    }

    // A soft shadow under a shape, drawn before it.
    public static void Shadow(SKCanvas c, SKPath shape, float dy, float blur, float alpha)
    {
        using var p = Fill(SKColors.Black.A(alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(shape, p);
        c.Restore();
    }

    // Horizontal double arrow with a fingertip dot in the middle: "drag sideways".
    public static void DragGlyph(SKCanvas c, float cx, float cy, float halfWidth, float scale)
    {
        using var arrow = new SKPath();
        float shaft = 7 * scale, head = 22 * scale, headLen = 26 * scale;
        float gap = 34 * scale;
        foreach (int side in new[] { -1, 1 })
        {
            // At scale 1 and halfWidth 100 the right shaft runs from cx + 34 to cx + 74 and its
            // tip is at cx + 100. The halfWidth must exceed 60 * scale, or no shaft is left
            // between gap and head.
            float x0 = cx + side * gap, x1 = cx + side * (halfWidth - headLen);
            // On the left side x0 is the larger value, so the two are sorted to give the rectangle
            // its left and right edges.
            float l = MathF.Min(x0, x1), r = MathF.Max(x0, x1);
            arrow.AddRoundRect(new SKRect(l, cy - shaft, r + (side > 0 ? 2 : -2) * 0, cy + shaft), shaft, shaft);
            var tip = new SKPoint(cx + side * halfWidth, cy);
            arrow.MoveTo(tip);
            arrow.LineTo(cx + side * (halfWidth - headLen - 2), cy - head);
            arrow.LineTo(cx + side * (halfWidth - headLen - 2), cy + head);
            arrow.Close();
        }
        using var outline = Stroke(Palette.Night, 10 * scale);
        outline.Style = SKPaintStyle.StrokeAndFill;
        c.DrawPath(arrow, outline);
        using var fill = Fill(Palette.Gold);
        c.DrawPath(arrow, fill);

        using var ring = Stroke(Palette.Night, 8 * scale);
        c.DrawCircle(cx, cy, 22 * scale, ring);
        using var dotFill = Fill(Radial(cx - 6 * scale, cy - 6 * scale, 26 * scale, [Palette.Ivory, Palette.Gold]));
        c.DrawCircle(cx, cy, 22 * scale, dotFill);
        // The halo covers radii 28 to 32 at scale 1, outside the ring's edge at 26 and short of
        // the shafts at 34.
        using var halo = Stroke(Palette.Ivory.A(0.55f), 4 * scale);
        c.DrawCircle(cx, cy, 30 * scale, halo);
    }
}
