using SkiaSharp;

namespace AssetGen;

// One palette for every picture and texture, so the HUD, dialogs and the 3D scene read as one game:
//   Night  #0B1630  deepest background, text outlines      Navy   #14264A  panels
//   Steel  #2A3F6B  box fills, muted buttons                Slate  #8A9BBF  dim lines, "off" states
//   Ivory  #F6F1E3  text, pins, "on" states                 Orange #FF8A1F  primary accent (start, again)
//   Gold   #FFC93C  highlights, glow, frame numbers         Ember  #D9501C  dark end of warm gradients
//   Teal   #22B3A6  secondary buttons, ball veins           Red    #E63946  pin stripes, exit, warnings
//   Maple  #E3B77A  lane boards (MapleDark #B9844A)         Indigo #1C2470  bowling ball base
static class Palette
{
    public static readonly SKColor Night = new(0x0B, 0x16, 0x30);
    public static readonly SKColor Navy = new(0x14, 0x26, 0x4A);
    public static readonly SKColor Steel = new(0x2A, 0x3F, 0x6B);
    public static readonly SKColor Slate = new(0x8A, 0x9B, 0xBF);
    public static readonly SKColor Ivory = new(0xF6, 0xF1, 0xE3);
    public static readonly SKColor Orange = new(0xFF, 0x8A, 0x1F);
    public static readonly SKColor Gold = new(0xFF, 0xC9, 0x3C);
    public static readonly SKColor Ember = new(0xD9, 0x50, 0x1C);
    public static readonly SKColor Teal = new(0x22, 0xB3, 0xA6);
    public static readonly SKColor TealDark = new(0x12, 0x72, 0x6B);
    public static readonly SKColor Red = new(0xE6, 0x39, 0x46);
    public static readonly SKColor RedDark = new(0x9E, 0x1B, 0x26);
    public static readonly SKColor Maple = new(0xE3, 0xB7, 0x7A);
    public static readonly SKColor MapleDark = new(0xB9, 0x84, 0x4A);
    public static readonly SKColor Indigo = new(0x1C, 0x24, 0x70);

    public static SKColor A(this SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255));

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }
}
