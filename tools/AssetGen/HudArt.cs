using SkiaSharp;

namespace AssetGen;

// The in-game HUD pictures.
static class HudArt
{
    public const string Dir = "Resources/GuiTexture2D/";
    public const string StartZh = "按住并拖动开始";
    public const string ControlZh = "左右拖动控制方向";

    // The board is stretched to W x (W / 580 * 80), so on the 1920-wide reference it maps 1:1 onto this picture.
    // The HUD prints its marks with the text's top-left at: box 0 x = 160 i + 17.28, box 1 x = 160 i + 96,
    // frame score x = 160 i + 11.52, marks y = 84.7, frame scores y = 164.2; the tenth frame's three balls at
    // 1457.28, 1537.28 and 1617.28; the total at (1724.5, 125.8). Fonts 72 / 78 / 90 px put the digits' ink about
    // 0.2 to 0.7 of the font size below that top, so the boxes below are drawn around those bands.
    public static void ScoreBoard(Output o, FontSet f)
    {
        const int W = 1920, H = 265;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;

        using var panel = new SKPath();
        var rr = new SKRoundRect();
        rr.SetRectRadii(new SKRect(0, 0, W, H), [new SKPoint(0, 0), new SKPoint(0, 0), new SKPoint(34, 34), new SKPoint(34, 34)]);
        panel.AddRoundRect(rr);
        // opaque: the lane's signs and lights behind the board must not show through its cells
        using (var p = Art.Fill(Art.Vertical(0, H, Palette.Night, Palette.Navy)))
        {
            c.DrawPath(panel, p);
        }
        // Warm accent along the bottom edge, fading out at the rounded corners.
        using (var p = Art.Stroke(SKColors.White, 5))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, 0),
                [Palette.Orange.A(0), Palette.Orange, Palette.Gold, Palette.Orange, Palette.Orange.A(0)],
                [0f, 0.06f, 0.5f, 0.94f, 1f], SKShaderTileMode.Clamp);
            c.DrawLine(20, H - 3.5f, W - 20, H - 3.5f, p);
        }

        const float top = 8, bottom = 252, header = 56, boxTop = 68, boxBottom = 158;
        for (int i = 0; i < 9; i++)
        {
            float x = 160 * i;
            Column(c, f, x + 4, x + 156, top, bottom, header, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Box(c, x + 9, boxTop, x + 77, boxBottom);
            Box(c, x + 85, boxTop, x + 151, boxBottom);
        }
        Column(c, f, 1444, 1686, top, bottom, header, "10");
        for (int k = 0; k < 3; k++)
        {
            Box(c, 1449 + 80 * k, boxTop, 1519 + 80 * k, boxBottom);
        }
        Column(c, f, 1694, 1913, top, bottom, header, "TOTAL");
        // The total sits alone in a taller well.
        using (var well = Art.RoundRect(new SKRect(1704, boxTop, 1903, bottom - 10), 16))
        {
            using var p = Art.Fill(Palette.Night.A(0.55f));
            c.DrawPath(well, p);
            using var s = Art.Stroke(Palette.Gold.A(0.75f), 4);
            c.DrawPath(well, s);
        }
        o.Png(Dir + "ScoreBoard.png", pic);
    }

    static void Column(SKCanvas c, FontSet f, float x0, float x1, float top, float bottom, float header, string label)
    {
        using var shape = Art.RoundRect(new SKRect(x0, top, x1, bottom), 16);
        using (var p = Art.Fill(Art.Vertical(top, bottom, SKColors.White.A(0.10f), SKColors.White.A(0.04f))))
        {
            c.DrawPath(shape, p);
        }
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using (var p = Art.Fill(Art.Vertical(top, header, Palette.Steel.A(0.95f), Palette.Steel.A(0.75f))))
        {
            c.DrawRect(new SKRect(x0, top, x1, header), p);
        }
        c.Restore();
        using (var p = Art.Stroke(Palette.Ivory.A(0.45f), 3))
        {
            c.DrawLine(x0 + 2, header, x1 - 2, header, p);
        }
        using (var p = Art.Stroke(Palette.Ivory.A(0.55f), 3.5f))
        {
            c.DrawPath(shape, p);
        }
        float size = label.Length > 2 ? 30 : 36;
        using var text = Art.TextAt(label, f.Heavy, size, (x0 + x1) / 2, 0, label.Length > 2 ? 0.12f : 0f);
        var b = text.TightBounds;
        text.Offset(0, (top + header) / 2 - b.MidY);
        using var tp = Art.Fill(Palette.Gold);
        c.DrawPath(text, tp);
    }

    static void Box(SKCanvas c, float x0, float y0, float x1, float y1)
    {
        using var shape = Art.RoundRect(new SKRect(x0, y0, x1, y1), 10);
        using var p = Art.Fill(Palette.Night.A(0.50f));
        c.DrawPath(shape, p);
        using var s = Art.Stroke(Palette.Ivory.A(0.70f), 4);
        c.DrawPath(shape, s);
    }

    // Pin diagram circles: drawn at 64 px on the reference screen, 24 px on a 720-wide one, so the rings are thick.
    public static void Circles(Output o)
    {
        using (var pic = new Picture(256, 256))
        {
            var c = pic.Canvas;
            using (var glow = Art.Fill(Art.Radial(128, 128, 128, [Palette.Gold.A(0.55f), Palette.Gold.A(0.18f), Palette.Gold.A(0)], [0.62f, 0.82f, 1f])))
            {
                c.DrawCircle(128, 128, 128, glow);
            }
            using (var disk = Art.Fill(Art.Radial(104, 96, 130, [SKColors.White, Palette.Ivory, Palette.Mix(Palette.Ivory, Palette.Gold, 0.35f)], [0f, 0.55f, 1f])))
            {
                c.DrawCircle(128, 128, 92, disk);
            }
            using (var ring = Art.Stroke(Palette.Orange, 18))
            {
                c.DrawCircle(128, 128, 92, ring);
            }
            using (var inner = Art.Stroke(Palette.Ember.A(0.5f), 3))
            {
                c.DrawCircle(128, 128, 82, inner);
            }
            using (var shine = Art.Fill(SKColors.White.A(0.9f)))
            {
                c.DrawOval(new SKRect(86, 72, 130, 98), shine);
            }
            o.Png(Dir + "Circle1.png", pic);
        }
        using (var pic = new Picture(256, 256))
        {
            var c = pic.Canvas;
            using (var disk = Art.Fill(Palette.Night.A(0.55f)))
            {
                c.DrawCircle(128, 128, 100, disk);
            }
            using (var ring = Art.Stroke(Palette.Slate.A(0.85f), 14))
            {
                c.DrawCircle(128, 128, 92, ring);
            }
            using (var inner = Art.Stroke(Palette.Slate.A(0.35f), 4))
            {
                c.DrawCircle(128, 128, 70, inner);
            }
            o.Png(Dir + "Circle0.png", pic);
        }
    }

    public static void Turkey(Output o, FontSet f)
    {
        Badge(o, f, "Turkey.png", "TURKEY!");
        // the badge with an empty ribbon: the game writes the word on it in the player's language
        Badge(o, f, "Turkey_Blank.png", null);
    }

    static void Badge(Output o, FontSet f, string name, string? word)
    {
        using var pic = new Picture(256, 256);
        var c = pic.Canvas;
        const float cx = 128, cy = 124;
        using var burst = Art.Star(cx, cy, 118, 98, 18, -MathF.PI / 2);
        Art.Shadow(c, burst, 4, 5, 0.45f);
        using (var p = Art.Fill(Art.Radial(cx, cy - 20, 130, [Palette.Gold, Palette.Orange, Palette.Ember], [0.2f, 0.7f, 1f])))
        {
            c.DrawPath(burst, p);
        }
        using (var p = Art.Stroke(Palette.Night, 5))
        {
            c.DrawPath(burst, p);
        }
        using (var p = Art.Fill(Art.Radial(cx, cy - 30, 110, [Palette.Steel, Palette.Navy, Palette.Night], [0f, 0.6f, 1f])))
        {
            c.DrawCircle(cx, cy, 86, p);
        }
        using (var p = Art.Stroke(Palette.Gold, 5))
        {
            c.DrawCircle(cx, cy, 86, p);
        }

        // Three strikes make a turkey: three stars over the ribbon.
        for (int k = -1; k <= 1; k++)
        {
            using var s = Art.Star(cx + k * 40, cy - 44 + MathF.Abs(k) * 8, k == 0 ? 19 : 15, k == 0 ? 8 : 6.5f, 5);
            using var sp = Art.Stroke(Palette.Night, 4);
            sp.Style = SKPaintStyle.StrokeAndFill;
            c.DrawPath(s, sp);
            using var fp = Art.Fill(Palette.Gold);
            c.DrawPath(s, fp);
        }

        // Ribbon with folded tails.
        const float ry0 = cy - 14, ry1 = cy + 34;
        using (var tails = new SKPath())
        {
            foreach (int side in new[] { -1, 1 })
            {
                float xo = cx + side * 104, xi = cx + side * 126;
                tails.MoveTo(xo, ry0 + 12);
                tails.LineTo(xi, ry0 + 12);
                tails.LineTo(xi - side * 12, (ry0 + ry1) / 2 + 12);
                tails.LineTo(xi, ry1 + 12);
                tails.LineTo(xo, ry1 + 12);
                tails.Close();
            }
            using var tp = Art.Fill(Palette.RedDark);
            c.DrawPath(tails, tp);
            using var ts = Art.Stroke(Palette.Night, 4);
            c.DrawPath(tails, ts);
        }
        using (var band = new SKPath())
        {
            band.MoveTo(cx - 108, ry0);
            band.QuadTo(cx, ry0 - 10, cx + 108, ry0);
            band.LineTo(cx + 108, ry1);
            band.QuadTo(cx, ry1 - 10, cx - 108, ry1);
            band.Close();
            Art.Shadow(c, band, 3, 3, 0.4f);
            using var bp = Art.Fill(Art.Vertical(ry0 - 8, ry1, Palette.Red, Palette.RedDark));
            c.DrawPath(band, bp);
            using var bs = Art.Stroke(Palette.Night, 4);
            c.DrawPath(band, bs);
        }
        if (word is not null)
        {
            using var text = Art.FitText(word, f.Display, cx, (ry0 + ry1) / 2 - 3, 186, 32);
            Art.StyledText(c, text, Palette.Ivory, Palette.Night, 2.5f, 0, 0);
        }
        // Strike marks under the ribbon.
        for (int k = -1; k <= 1; k++)
        {
            float bx = cx + k * 30, by = cy + 58;
            using var box = Art.RoundRect(new SKRect(bx - 12, by - 12, bx + 12, by + 12), 4);
            using var bp = Art.Fill(Palette.Ivory);
            c.DrawPath(box, bp);
            using var bs = Art.Stroke(Palette.Night, 3);
            c.DrawPath(box, bs);
            using var xp = Art.Stroke(Palette.Red, 4);
            c.DrawLine(bx - 6, by - 6, bx + 6, by + 6, xp);
            c.DrawLine(bx + 6, by - 6, bx - 6, by + 6, xp);
        }
        o.Png(Dir + name, pic);
    }

    public static void Hints(Output o, FontSet f)
    {
        // The hint's rectangle lies across the waiting ball: the words stand either side of it, the middle stays clear.
        Hint(o, "Text_SwipeToStart.png", ["Press", "and drag"], ["to start"], f.Heavy);
        Hint(o, "Text_SwipeToControl.png", ["Drag left", "or right"], ["to steer"], f.Heavy);
        Hint(o, "Text_SwipeToStartZh.png", [StartZh[..3]], [StartZh[3..]], f.Cjk);
        Hint(o, "Text_SwipeToControlZh.png", [ControlZh[..4]], [ControlZh[4..]], f.Cjk);
        // the arrows alone: the game writes the words beside the ball in the player's language
        Hint(o, "Text_SwipeBlank.png", [], [], f.Heavy);
    }

    // Where the ball covers the picture when it is shown over it (x from about 0.35 to 0.65 of the width).
    const float ClearLeft = 330, ClearRight = 700;

    static void Hint(Output o, string name, string[] left, string[] right, SKTypeface face)
    {
        using var pic = new Picture(1024, 256);
        var c = pic.Canvas;
        // the arrow heads sit in the outer margins, outside the words
        const float margin = 66;
        Block(c, left, face, (margin + ClearLeft) / 2, ClearLeft - margin - 10);
        Block(c, right, face, (ClearRight + 1024 - margin) / 2, 1024 - margin - ClearRight - 10);
        Pointer(c, 14, -1);
        Pointer(c, 1010, 1);
        o.Png(Dir + name, pic);
    }

    static void Block(SKCanvas c, string[] lines, SKTypeface face, float cx, float maxWidth)
    {
        float lineH = 86, top = 128 - lines.Length * lineH / 2;
        for (int i = 0; i < lines.Length; i++)
        {
            float cy = top + lineH * (i + 0.5f);
            using var path = Art.FitText(lines[i], face, cx, cy, maxWidth, 66);
            Art.StyledText(c, path, Art.Vertical(cy - 33, cy + 33, Palette.Ivory, Palette.Mix(Palette.Ivory, Palette.Gold, 0.45f)),
                Palette.Night, 9, 5, 4);
        }
    }

    // An arrow head at the picture's edge, pointing out: the way to drag.
    static void Pointer(SKCanvas c, float tipX, int side)
    {
        using var head = new SKPath();
        head.MoveTo(tipX, 128);
        head.LineTo(tipX - side * 40, 90);
        head.LineTo(tipX - side * 40, 166);
        head.Close();
        using var outline = Art.Stroke(Palette.Night, 9);
        outline.Style = SKPaintStyle.StrokeAndFill;
        c.DrawPath(head, outline);
        using var fill = Art.Fill(Palette.Gold);
        c.DrawPath(head, fill);
    }

    /// <summary>The strike and spare callouts: a word on a burst of light, read at a glance over the lane.</summary>
    public static void Callouts(Output o, FontSet f)
    {
        Callout(o, "Callout_Strike.png", "STRIKE!", [Palette.Ivory, Palette.Gold, Palette.Orange], Palette.Gold);
        Callout(o, "Callout_Spare.png", "SPARE!", [Palette.Ivory, Palette.Teal, Palette.TealDark], Palette.Teal);
        // the light and the stars alone: the game writes the word on them in the player's language
        Callout(o, "Callout_StrikeBlank.png", null, [Palette.Ivory, Palette.Gold, Palette.Orange], Palette.Gold);
        Callout(o, "Callout_SpareBlank.png", null, [Palette.Ivory, Palette.Teal, Palette.TealDark], Palette.Teal);

        void Callout(Output o, string name, string? word, SKColor[] fill, SKColor glow)
        {
            using var pic = new Picture(1024, 320);
            var c = pic.Canvas;
            using (var p = Art.Fill(Art.Radial(512, 160, 480, [glow.A(0.55f), glow.A(0.18f), glow.A(0)], [0f, 0.55f, 1f])))
            {
                c.DrawOval(512, 160, 500, 150, p);
            }
            foreach (int side in new[] { -1, 1 })
            {
                using var star = Art.Star(512 + side * 420, 150, 46, 19, 5);
                using var sp = Art.Stroke(Palette.Night, 7);
                sp.Style = SKPaintStyle.StrokeAndFill;
                c.DrawPath(star, sp);
                using var fp = Art.Fill(fill[1]);
                c.DrawPath(star, fp);
            }
            if (word is not null)
            {
                using var path = Art.FitText(word, f.Display, 512, 160, 700, 190, 0.04f);
                Art.StyledText(c, path, Art.Vertical(70, 250, fill), Palette.Night, 16, 8, 6);
            }
            o.Png(Dir + name, pic);
        }
    }
}
