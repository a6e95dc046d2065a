using SkiaSharp;

namespace AssetGen;

// Pill buttons (4:1) and the round sound switches.
static class Buttons
{
    const string Dir = HudArt.Dir;

    public static void All(Output o, FontSet f)
    {
        var warm = (Palette.Gold, Palette.Orange, Palette.Ember);
        var cool = (Palette.Mix(Palette.Teal, Palette.Ivory, 0.35f), Palette.Teal, Palette.TealDark);
        var red = (Palette.Mix(Palette.Red, Palette.Ivory, 0.3f), Palette.Red, Palette.RedDark);
        Pill(o, f, "Pb_Start.png", "START", warm);
        Pill(o, f, "Pb_Again.png", "AGAIN", warm);
        Pill(o, f, "Pb_Classic.png", "CLASSIC", cool);
        Pill(o, f, "Pb_Achievements.png", "RECORDS", cool);
        Pill(o, f, "Pb_Help.png", "HELP", cool);
        Pill(o, f, "Pb_Exit.png", "EXIT", red);
        Sound(o, "Pb_SoundOn.png", true);
        Sound(o, "Pb_SoundOff.png", false);
        // the controls: settings, pause and the settings rows' arrows
        Pill(o, f, "Pb_Resume.png", "RESUME", warm);
        Pill(o, f, "Pb_Done.png", "DONE", warm);
        Pill(o, f, "Pb_PauseSettings.png", "SETTINGS", cool);
        Pill(o, f, "Pb_Menu.png", "MENU", red);
        Round(o, "Pb_Settings.png", CoolFace, Gear);
        Round(o, "Pb_Less.png", WarmFace, c => Chevron(c, -1));
        Round(o, "Pb_More.png", WarmFace, c => Chevron(c, 1));
        // faces without a word: the game writes the label on them in the player's language
        Pill(o, f, "Pb_BlankWarm.png", null, warm);
        Pill(o, f, "Pb_BlankCool.png", null, cool);
        Pill(o, f, "Pb_BlankRed.png", null, red);
        Round(o, "Pb_Stats.png", (Palette.Mix(Palette.Gold, Palette.Ivory, 0.3f), Palette.Orange, Palette.Ember), Chart);
    }

    static readonly (SKColor, SKColor, SKColor) CoolFace = (Palette.Mix(Palette.Teal, Palette.Ivory, 0.35f), Palette.Teal, Palette.TealDark);
    static readonly (SKColor, SKColor, SKColor) WarmFace = (Palette.Gold, Palette.Orange, Palette.Ember);

    static void Pill(Output o, FontSet f, string name, string? text, (SKColor light, SKColor mid, SKColor dark) tone)
    {
        const int W = 512, H = 128;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        var body = new SKRect(8, 6, W - 8, H - 14);
        var lip = new SKRect(8, 14, W - 8, H - 6);
        float r = body.Height / 2;
        using var lipShape = Art.RoundRect(lip, r);
        using var bodyShape = Art.RoundRect(body, r);
        Art.Shadow(c, lipShape, 2, 3, 0.45f);
        using (var p = Art.Fill(tone.dark))
        {
            c.DrawPath(lipShape, p);
        }
        using (var p = Art.Fill(Art.Vertical(body.Top, body.Bottom, [tone.light, tone.mid, Palette.Mix(tone.mid, tone.dark, 0.5f)], [0f, 0.55f, 1f])))
        {
            c.DrawPath(bodyShape, p);
        }
        Art.Gloss(c, bodyShape, body.Top, body.MidY, 0.35f);
        using (var p = Art.Stroke(Palette.Night, 5))
        {
            using var outline = new SKPath();
            outline.AddRoundRect(new SKRect(body.Left, body.Top, body.Right, lip.Bottom), r, r);
            c.DrawPath(outline, p);
        }
        using (var p = Art.Stroke(SKColors.White.A(0.5f), 2.5f))
        {
            var inner = body;
            inner.Inflate(-7, -7);
            c.DrawRoundRect(inner, r - 7, r - 7, p);
        }
        if (text is not null)
        {
            using var label = Art.FitText(text, f.Display, W / 2f, body.MidY + 2, 380, 50, 0.08f);
            Art.StyledText(c, label, Palette.Ivory, Palette.Night, 5, 4, 2);
        }
        o.Png(Dir + name, pic);
    }

    static void Sound(Output o, string name, bool on)
    {
        var face = on ? CoolFace : (Palette.Mix(Palette.Slate, Palette.Ivory, 0.3f), Palette.Steel, Palette.Navy);
        Round(o, name, face, c => Speaker(c, on));
    }

    const float cx = 128, cy = 124;

    // A round button: a disk on its lip with the glyph drawn on top.
    static void Round(Output o, string name, (SKColor, SKColor, SKColor) face, Action<SKCanvas> glyph)
    {
        const int S = 256;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using (var lip = new SKPath())
        {
            lip.AddCircle(cx, cy + 8, 112);
            Art.Shadow(c, lip, 3, 4, 0.45f);
            using var p = Art.Fill(face.Item3);
            c.DrawPath(lip, p);
        }
        using var disk = new SKPath();
        disk.AddCircle(cx, cy, 112);
        using (var p = Art.Fill(Art.Vertical(cy - 112, cy + 112, [face.Item1, face.Item2, Palette.Mix(face.Item2, face.Item3, 0.5f)], [0f, 0.55f, 1f])))
        {
            c.DrawPath(disk, p);
        }
        Art.Gloss(c, disk, cy - 112, cy, 0.3f);
        using (var p = Art.Stroke(Palette.Night, 6))
        {
            using var outline = new SKPath();
            outline.AddCircle(cx, cy + 4, 114);
            c.DrawPath(outline, p);
        }
        glyph(c);
        o.Png(Dir + name, pic);
    }

    // A cog: eight teeth round a ring, a hole in the middle.
    static void Gear(SKCanvas c)
    {
        using var cog = new SKPath();
        const int Teeth = 8;
        for (int i = 0; i < Teeth * 4; i++)
        {
            float a = (i - 0.5f) * MathF.PI * 2 / (Teeth * 4);
            float r = (i % 4) is 0 or 1 ? 74 : 54;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) cog.MoveTo(pt);
            else cog.LineTo(pt);
        }
        cog.Close();
        cog.AddCircle(cx, cy, 22, SKPathDirection.CounterClockwise);
        cog.FillType = SKPathFillType.EvenOdd;
        using (var p = Art.Stroke(Palette.Night, 12))
        {
            c.DrawPath(cog, p);
        }
        using (var p = Art.Fill(Palette.Ivory))
        {
            c.DrawPath(cog, p);
        }
    }

    // An arrow head pointing left (-1) or right (1).
    static void Chevron(SKCanvas c, int dir)
    {
        float tip = cx + dir * 30, back = cx - dir * 22;
        foreach (var (color, width) in new[] { (Palette.Night, 40f), (Palette.Ivory, 22f) })
        {
            using var p = Art.Stroke(color, width);
            using var line = new SKPath();
            line.MoveTo(back, cy - 46);
            line.LineTo(tip, cy);
            line.LineTo(back, cy + 46);
            c.DrawPath(line, p);
        }
    }

    static void Speaker(SKCanvas c, bool on)
    {
        // Speaker: a box and a cone.
        float sx = cx - 34;
        using var speaker = new SKPath();
        speaker.MoveTo(sx - 38, cy - 22);
        speaker.LineTo(sx - 12, cy - 22);
        speaker.LineTo(sx + 22, cy - 52);
        speaker.LineTo(sx + 22, cy + 52);
        speaker.LineTo(sx - 12, cy + 22);
        speaker.LineTo(sx - 38, cy + 22);
        speaker.Close();
        using (var p = Art.Stroke(Palette.Night, 12))
        {
            p.Style = SKPaintStyle.StrokeAndFill;
            c.DrawPath(speaker, p);
        }
        using (var p = Art.Fill(Palette.Ivory))
        {
            c.DrawPath(speaker, p);
        }
        if (on)
        {
            foreach (float r in new float[] { 34, 62 })
            {
                using var arc = new SKPath();
                arc.AddArc(new SKRect(sx + 10 - r, cy - r, sx + 10 + r, cy + r), -48, 96);
                using var op = Art.Stroke(Palette.Night, 22);
                c.DrawPath(arc, op);
                using var p = Art.Stroke(Palette.Ivory, 11);
                c.DrawPath(arc, p);
            }
        }
        else
        {
            float x0 = sx + 44, x1 = sx + 92;
            foreach (var (a, b) in new[] { ((x0, cy - 24f), (x1, cy + 24f)), ((x1, cy - 24f), (x0, cy + 24f)) })
            {
                using var op = Art.Stroke(Palette.Night, 24);
                c.DrawLine(a.Item1, a.Item2, b.Item1, b.Item2, op);
                using var p = Art.Stroke(Palette.Red, 13);
                c.DrawLine(a.Item1, a.Item2, b.Item1, b.Item2, p);
            }
        }
    }

    // The statistics button: a bar chart with a trend line.
    static void Chart(SKCanvas c)
    {
        float[] heights = [40, 70, 55, 95];
        for (int i = 0; i < heights.Length; i++)
        {
            float x = 64 + i * 36, bottom = cy + 52;
            var bar = new SKRect(x, bottom - heights[i], x + 24, bottom);
            using (var op = Art.Stroke(Palette.Night, 10))
            {
                op.Style = SKPaintStyle.StrokeAndFill;
                c.DrawRect(bar, op);
            }
            using var p = Art.Fill(Palette.Ivory);
            c.DrawRect(bar, p);
        }
        using var trend = new SKPath();
        trend.MoveTo(60, cy - 10);
        trend.LineTo(112, cy - 36);
        trend.LineTo(148, cy - 22);
        trend.LineTo(196, cy - 62);
        using (var op = Art.Stroke(Palette.Night, 18))
        {
            c.DrawPath(trend, op);
        }
        using var tp = Art.Stroke(Palette.Red, 8);
        c.DrawPath(trend, tp);
    }
}
