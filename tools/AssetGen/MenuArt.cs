using System.Numerics;
using SkiaSharp;

namespace AssetGen;

// Menu, dialog and game-over pictures.
static class MenuArt
{
    const string Dir = HudArt.Dir;
    public const string TitleZh = "保龄球之路";

    static SKShader WarmFill(float top, float bottom) =>
        Art.Vertical(top, bottom, [Palette.Gold, Palette.Orange, Palette.Ember], [0.1f, 0.55f, 1f]);

    public static void Titles(Output o, FontSet f)
    {
        Title(o, "Title_EN.png", "PinTrail", f.Display, "TEN-PIN BOWLING", f.Heavy, 0f);
        Title(o, "Title_ZH.png", TitleZh, f.Cjk, "PINTRAIL", f.Heavy, 0.04f);
    }

    static void Title(Output o, string name, string title, SKTypeface face, string sub, SKTypeface subFace, float tracking)
    {
        const int W = 1024, H = 384;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var path = Art.FitText(title, face, W / 2f, 140, 900, 190, tracking);
        var b = path.TightBounds;
        Art.StyledText(c, path, WarmFill(b.Top, b.Bottom), Palette.Night, 16, 10, 8, Palette.Ivory);
        Art.Gloss(c, path, b.Top, b.MidY, 0.35f);

        // The trail: lane dots leading to a ball, under the lettering.
        float y = 300;
        for (int k = 0; k < 9; k++)
        {
            float x = 170 + k * 62;
            float r = 5 + k * 1.3f;
            using var p = Art.Fill(Palette.Gold.A(0.35f + 0.07f * k));
            c.DrawCircle(x, y, r, p);
        }
        using (var ball = Textures.BallSprite(96, Matrix4x4.CreateRotationY(-0.5f) * Matrix4x4.CreateRotationX(0.35f)))
        {
            using var sh = Art.Fill(SKColors.Black.A(0.45f));
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawOval(new SKRect(770, 330, 870, 352), sh);
            using var ring = Art.Stroke(Palette.Night, 8);
            c.DrawCircle(816, y - 4, 48, ring);
            c.DrawBitmap(ball, 768, y - 52);
        }
        using var subPath = Art.FitText(sub, subFace, W / 2f - 40, 358, 420, 30, 0.28f);
        Art.StyledText(c, subPath, Palette.Ivory, Palette.Night, 5, 3, 2);
        o.Png(Dir + name, pic);
    }

    // Rounded translucent panels the dialogs sit on.
    public static void Panels(Output o)
    {
        Panel(o, "MenuPanel.png", 1024, 1024);
        Panel(o, "DialogPanel.png", 1024, 1280);
    }

    static void Panel(Output o, string name, int w, int h)
    {
        using var pic = new Picture(w, h);
        var c = pic.Canvas;
        const float inset = 28, radius = 72;
        var rect = new SKRect(inset, inset, w - inset, h - inset);
        using var shape = Art.RoundRect(rect, radius);
        Art.Shadow(c, shape, 10, 14, 0.5f);
        using (var p = Art.Fill(Art.Vertical(rect.Top, rect.Bottom, Palette.Navy.A(0.93f), Palette.Night.A(0.93f))))
        {
            c.DrawPath(shape, p);
        }
        Art.Gloss(c, shape, rect.Top, rect.Top + h * 0.28f, 0.10f);
        using (var p = Art.Stroke(Palette.Ivory.A(0.55f), 6))
        {
            c.DrawPath(shape, p);
        }
        var innerRect = rect;
        innerRect.Inflate(-18, -18);
        using (var inner = Art.RoundRect(innerRect, radius - 16))
        using (var p = Art.Stroke(Palette.Gold.A(0.55f), 3))
        {
            c.DrawPath(inner, p);
        }
        // Accent bar along the top edge.
        using (var p = Art.Stroke(Palette.Orange, 8))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left + radius, 0), new SKPoint(rect.Right - radius, 0),
                [Palette.Orange.A(0), Palette.Orange, Palette.Gold, Palette.Orange, Palette.Orange.A(0)], null, SKShaderTileMode.Clamp);
            c.DrawLine(rect.Left + radius, rect.Top + 40, rect.Right - radius, rect.Top + 40, p);
        }
        o.Png(Dir + name, pic);
    }

    // Pin outline from base to crown: (height 0..1, half-width relative to the belly).
    static readonly (float h, float r)[] PinProfile =
    [
        (0.00f, 0.45f), (0.05f, 0.62f), (0.14f, 0.86f), (0.26f, 1.00f), (0.38f, 0.94f), (0.50f, 0.70f),
        (0.60f, 0.46f), (0.67f, 0.38f), (0.74f, 0.41f), (0.80f, 0.48f), (0.86f, 0.525f), (0.915f, 0.53f), (0.95f, 0.50f),
    ];

    static SKPath PinPath(float cx, float baseY, float height, float belly)
    {
        var pts = new List<SKPoint>();
        const int steps = 80;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            pts.Add(new SKPoint(cx + belly * ProfileAt(t), baseY - height * t));
        }
        var path = new SKPath();
        path.MoveTo(cx - belly * PinProfile[0].r, baseY);
        foreach (var p in pts)
        {
            path.LineTo(p);
        }
        for (int i = pts.Count - 1; i >= 0; i--)
        {
            path.LineTo(2 * cx - pts[i].X, pts[i].Y);
        }
        path.Close();
        return path;
    }

    // Smooth interpolation through the profile points (Catmull-Rom); the crown is a half ellipse.
    static float ProfileAt(float t)
    {
        if (t >= 0.915f)
        {
            float k = (t - 0.915f) / 0.085f;
            return 0.53f * MathF.Sqrt(MathF.Max(0, 1 - k * k));
        }
        int i = 0;
        while (i < PinProfile.Length - 2 && PinProfile[i + 1].h < t)
        {
            i++;
        }
        var p0 = PinProfile[Math.Max(0, i - 1)];
        var p1 = PinProfile[i];
        var p2 = PinProfile[i + 1];
        var p3 = PinProfile[Math.Min(PinProfile.Length - 1, i + 2)];
        float u = (t - p1.h) / (p2.h - p1.h);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1.r + (-p0.r + p2.r) * u + (2 * p0.r - 5 * p1.r + 4 * p2.r - p3.r) * u2 +
            (-p0.r + 3 * p1.r - 3 * p2.r + p3.r) * u3);
    }

    internal static void DrawPin(SKCanvas c, float cx, float baseY, float height)
    {
        float belly = height * 0.16f;
        using var path = PinPath(cx, baseY, height, belly);
        Art.Shadow(c, path, 4, 6, 0.35f);
        using (var p = Art.Fill(SKShader.CreateLinearGradient(new SKPoint(cx - belly, 0), new SKPoint(cx + belly, 0),
            [Palette.Mix(Palette.Ivory, Palette.Slate, 0.55f), SKColors.White, Palette.Ivory, Palette.Mix(Palette.Ivory, Palette.Slate, 0.7f)],
            [0f, 0.38f, 0.62f, 1f], SKShaderTileMode.Clamp)))
        {
            c.DrawPath(path, p);
        }
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        foreach (var (h0, h1) in new[] { (0.655f, 0.69f), (0.715f, 0.75f) })
        {
            using var band = new SKPath();
            float y0 = baseY - height * h0, y1 = baseY - height * h1, sag = belly * 0.18f;
            band.MoveTo(cx - belly, y0);
            band.QuadTo(cx, y0 + sag, cx + belly, y0);
            band.LineTo(cx + belly, y1);
            band.QuadTo(cx, y1 + sag, cx - belly, y1);
            band.Close();
            using var p = Art.Fill(SKShader.CreateLinearGradient(new SKPoint(cx - belly * 0.5f, 0), new SKPoint(cx + belly * 0.5f, 0),
                [Palette.RedDark, Palette.Red, Palette.RedDark], null, SKShaderTileMode.Clamp));
            c.DrawPath(band, p);
        }
        c.Restore();
        using (var p = Art.Stroke(Palette.Night, 4))
        {
            c.DrawPath(path, p);
        }
        using (var p = Art.Stroke(SKColors.White.A(0.8f), 5))
        {
            float x = cx - belly * 0.42f;
            c.DrawLine(x, baseY - height * 0.18f, x + belly * 0.02f, baseY - height * 0.36f, p);
        }
    }

    public static void Illustration(Output o)
    {
        const int S = 512;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using (var glow = Art.Fill(Art.Radial(256, 250, 250, [Palette.Gold.A(0.55f), Palette.Orange.A(0.22f), Palette.Orange.A(0)], [0f, 0.55f, 1f])))
        {
            c.DrawCircle(256, 250, 250, glow);
        }
        // Floor ellipse the scene stands on.
        using (var floor = Art.Fill(Art.Radial(256, 450, 240, [Palette.Night.A(0.7f), Palette.Night.A(0)], [0.5f, 1f])))
        {
            c.Save();
            c.Scale(1, 0.2f, 256, 450);
            c.DrawCircle(256, 450, 240, floor);
            c.Restore();
        }
        DrawPin(c, 200, 420, 330);
        DrawPin(c, 352, 420, 330);
        DrawPin(c, 276, 452, 380);
        using (var ball = Textures.BallSprite(236, Matrix4x4.CreateRotationY(0.35f) * Matrix4x4.CreateRotationX(0.25f)))
        {
            using var sh = Art.Fill(SKColors.Black.A(0.55f));
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            c.DrawOval(new SKRect(40, 462, 290, 500), sh);
            using var ring = Art.Stroke(Palette.Night, 8);
            c.DrawCircle(158, 366, 117, ring);
            c.DrawBitmap(ball, 40, 248);
        }
        // A couple of sparkles for the strike.
        foreach (var (x, y, r) in new[] { (430f, 96f, 28f), (96f, 130f, 20f), (462f, 250f, 15f) })
        {
            using var star = Art.Star(x, y, r, r * 0.28f, 4, 0);
            using var p = Art.Fill(Palette.Ivory);
            c.DrawPath(star, p);
        }
        o.Png(Dir + "Image1.png", pic);
    }

    // The fall-off ending: a ball tipping over the lane's edge under the words.
    public static void GameOver(Output o, FontSet f)
    {
        GameOver(o, f, "GameOver.png", true);
        // the lane and the ball alone: the game writes the words above them in the player's language
        GameOver(o, f, "GameOver_Blank.png", false);
    }

    static void GameOver(Output o, FontSet f, string name, bool words)
    {
        const int W = 1024, H = 512;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        if (words)
        {
            using (var path = Art.FitText("GAME OVER", f.Display, W / 2f, 150, 930, 170))
            {
                var b = path.TightBounds;
                Art.StyledText(c, path, Art.Vertical(b.Top, b.Bottom, [Palette.Mix(Palette.Red, Palette.Gold, 0.35f), Palette.Red, Palette.RedDark], [0f, 0.5f, 1f]),
                    Palette.Night, 14, 9, 7, Palette.Ivory);
                Art.Gloss(c, path, b.Top, b.MidY, 0.3f);
            }
            using (var sub = Art.FitText("THE BALL LEFT THE LANE", f.Heavy, W / 2f, 292, 640, 44, 0.12f))
            {
                Art.StyledText(c, sub, Palette.Ivory, Palette.Night, 7, 4, 3);
            }
        }
        // Lane edge with boards, and the ball dropping off it.
        using (var lane = new SKPath())
        {
            lane.MoveTo(250, 392);
            lane.LineTo(640, 392);
            lane.LineTo(640, 416);
            lane.LineTo(250, 416);
            lane.Close();
            Art.Shadow(c, lane, 6, 6, 0.4f);
            using var p = Art.Fill(Art.Vertical(392, 416, Palette.Maple, Palette.MapleDark));
            c.DrawPath(lane, p);
            using var s = Art.Stroke(Palette.Night, 5);
            c.DrawPath(lane, s);
            using var seams = Art.Stroke(Palette.MapleDark, 2);
            for (float x = 290; x < 640; x += 44)
            {
                c.DrawLine(x, 396, x, 412, seams);
            }
        }
        using (var trail = Art.Stroke(Palette.Gold.A(0.8f), 6))
        {
            trail.PathEffect = SKPathEffect.CreateDash([2, 18], 0);
            using var arc = new SKPath();
            arc.MoveTo(420, 372);
            arc.QuadTo(640, 350, 700, 430);
            c.DrawPath(arc, trail);
        }
        using (var ball = Textures.BallSprite(92, Matrix4x4.CreateRotationZ(0.9f) * Matrix4x4.CreateRotationY(0.6f)))
        {
            using var ring = Art.Stroke(Palette.Night, 7);
            c.DrawCircle(732, 446, 46, ring);
            c.DrawBitmap(ball, 686, 400);
        }
        using (var p = Art.Stroke(Palette.Ivory.A(0.8f), 5))
        {
            c.DrawLine(788, 396, 804, 374, p);
            c.DrawLine(800, 420, 826, 410, p);
        }
        o.Png(Dir + name, pic);
    }

    // Classic screen's game-over banner, 4:1.
    public static void TextGameOver(Output o, FontSet f)
    {
        const int W = 1024, H = 256;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var path = Art.FitText("GAME OVER", f.Display, W / 2f, H / 2f, 940, 160);
        var b = path.TightBounds;
        Art.StyledText(c, path, Art.Vertical(b.Top, b.Bottom, [Palette.Mix(Palette.Red, Palette.Gold, 0.35f), Palette.Red, Palette.RedDark], [0f, 0.5f, 1f]),
            Palette.Night, 12, 8, 6, Palette.Ivory);
        Art.Gloss(c, path, b.Top, b.MidY, 0.3f);
        o.Png(Dir + "Text_GameOver.png", pic);
    }

    // Light rays and glow behind the final score; fades to nothing before the edges.
    public static void FinalLight(Output o)
    {
        const int S = 512;
        const float cx = S / 2f, cy = S / 2f;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using var rays = new SKPath();
        const int count = 16;
        for (int i = 0; i < count; i++)
        {
            float a0 = i * 2 * MathF.PI / count, a1 = a0 + MathF.PI / count * 1.1f;
            rays.MoveTo(cx, cy);
            rays.LineTo(cx + 300 * MathF.Cos(a0), cy + 300 * MathF.Sin(a0));
            rays.LineTo(cx + 300 * MathF.Cos(a1), cy + 300 * MathF.Sin(a1));
            rays.Close();
        }
        using (var p = Art.Fill(Art.Radial(cx, cy, 252, [Palette.Gold.A(0.95f), Palette.Gold.A(0.55f), Palette.Orange.A(0)], [0f, 0.45f, 1f])))
        {
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawPath(rays, p);
        }
        using (var p = Art.Fill(Art.Radial(cx, cy, 220, [SKColors.White, Palette.Ivory.A(0.85f), Palette.Gold.A(0.45f), Palette.Gold.A(0)], [0f, 0.2f, 0.5f, 1f])))
        {
            c.DrawCircle(cx, cy, 220, p);
        }
        o.Png(Dir + "GameFinalLight.png", pic);
    }

    // Plaque the final score is printed on; the number itself is live text.
    public static void ScorePanel(Output o, FontSet f)
    {
        const int W = 1024, H = 384;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        var rect = new SKRect(24, 24, W - 24, H - 24);
        using var shape = Art.RoundRect(rect, 60);
        Art.Shadow(c, shape, 8, 10, 0.5f);
        using (var p = Art.Fill(Art.Vertical(rect.Top, rect.Bottom, Palette.Steel.A(0.95f), Palette.Night.A(0.95f))))
        {
            c.DrawPath(shape, p);
        }
        Art.Gloss(c, shape, rect.Top, rect.MidY, 0.12f);
        using (var p = Art.Stroke(Palette.Gold, 7))
        {
            c.DrawPath(shape, p);
        }
        var tab = new SKRect(W / 2f - 220, 0, W / 2f + 220, 84);
        using var tabShape = Art.RoundRect(tab, 42);
        Art.Shadow(c, tabShape, 4, 5, 0.45f);
        using (var p = Art.Fill(Art.Vertical(tab.Top, tab.Bottom, Palette.Orange, Palette.Ember)))
        {
            c.DrawPath(tabShape, p);
        }
        using (var p = Art.Stroke(Palette.Night, 5))
        {
            c.DrawPath(tabShape, p);
        }
        using var label = Art.FitText("FINAL SCORE", f.Display, W / 2f, tab.MidY + 2, 360, 40, 0.08f);
        Art.StyledText(c, label, Palette.Ivory, Palette.Night, 4, 2, 1);
        o.Png(Dir + "ScorePanel.png", pic);
    }
}
