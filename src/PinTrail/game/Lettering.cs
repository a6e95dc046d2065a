using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;

namespace PinTrail.Game;

/// <summary>
/// The words the game's pictures once had painted in (STRIKE!, the turkey badge, the hints, the classic buttons),
/// now written over the same pictures without them, in the player's language: the button labels' face, outlined
/// in the pictures' night blue and shadowed, made smaller where a translation is long.
/// </summary>
internal static class Lettering
{
    internal static readonly Color Night = Color.FromHex("#0B1630");
    internal static readonly Color Ivory = Color.FromHex("#F6F1E3");
    internal static readonly Color Gold = Color.FromHex("#FFC93C");
    internal static readonly Color Teal = Color.FromHex("#7FD9CF");
    internal static readonly Color Red = Color.FromHex("#E63946");

    /// <summary>
    /// A word's style at a size in game-screen pixels, the outline and shadow growing with it; <paramref name="reuse"/>,
    /// when given, is set and returned (styles drawn every frame are kept, not made anew).
    /// </summary>
    internal static GuiStyle Style(Color fill, float size, GuiStyle? reuse = null, float outline = 0.07f, float shadow = 0.05f)
    {
        var s = reuse ?? new GuiStyle();
        s.Normal.TextColor = fill;
        s.FontSize = Math.Max(1, (int)size);
        s.Alignment = TextAnchor.MiddleCenter;
        s.Font = "fonts/Lato-Black.ttf";
        s.Outline = size * outline;
        s.Shadow = new Vector2(0, size * shadow);
        s.OutlineColor = Night;
        s.ShrinkToFit = true;
        return s;
    }

    /// <summary>
    /// A blank button face under the name of the word button it replaces: the classic mode's autopilot and its
    /// tests find the buttons by their picture's name.
    /// </summary>
    internal static Texture? Face(Resources resources, string blank, string name)
    {
        // made once per engine, as its pictures are: a scene loaded again draws the same texture
        var faces = Faces.GetOrCreateValue(resources);
        if (faces.TryGetValue(name, out var face)) return face;
        if (resources.Load<Texture>(blank) is not { } picture) return null;
        face = new Texture(name, picture.Width, picture.Height, picture.Pixels);
        faces[name] = face;
        return face;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Resources, Dictionary<string, Texture>> Faces = new();

    // Where each word stands in its picture, as AssetGen draws the pictures.
    internal static Rect CalloutBox(Rect callout) => In(callout, 1024, 320, 512, 160, 700, 190);
    internal static Rect TurkeyRibbon(Rect badge) => In(badge, 256, 256, 128, 131, 180, 40);

    /// <summary>The hint's two word blocks either side of the ball: the first on the left, or the right when read from right to left.</summary>
    internal static (Rect First, Rect Second) HintBoxes(Rect hint, bool rightToLeft)
    {
        Rect left = In(hint, 1024, 256, 198, 128, 254, 200), right = In(hint, 1024, 256, 829, 128, 248, 200);
        return rightToLeft ? (right, left) : (left, right);
    }

    /// <summary>A word button's label in the face's middle, clear of its rounded ends (as the dialogs' word buttons).</summary>
    internal static Rect ButtonBox(Rect r) => new(r.X + r.Width * 0.125f, r.Y + r.Height * 0.1f, r.Width * 0.75f, r.Height * 0.72f);

    // the sizes of the words in their boxes
    internal static GuiStyle CalloutStyle(Rect box, Color fill, GuiStyle? reuse = null) => Style(fill, box.Height * 0.72f, reuse);
    internal static GuiStyle RibbonStyle(Rect ribbon, GuiStyle? reuse = null) => Style(Ivory, ribbon.Height * 0.8f, reuse, 0.06f, 0.03f);
    internal static GuiStyle HintStyle(Rect hint, GuiStyle? reuse = null)
    {
        var s = Style(Ivory, hint.Height * 0.26f, reuse);
        s.WordWrap = true;
        return s;
    }
    internal static GuiStyle ButtonStyle(Rect button, GuiStyle? reuse = null) => Style(Ivory, button.Height * 0.5f, reuse, 0.07f, 0.055f);
    internal static GuiStyle BannerStyle(Rect banner, GuiStyle? reuse = null) => Style(Red, banner.Height * 0.62f, reuse);

    /// <summary>
    /// The box a word takes in a picture drawn at <paramref name="r"/>, from its place in the picture as drawn by
    /// AssetGen (<paramref name="designWidth"/> × <paramref name="designHeight"/> pixels).
    /// </summary>
    internal static Rect In(Rect r, float designWidth, float designHeight, float cx, float cy, float width, float height)
    {
        float sx = r.Width / designWidth, sy = r.Height / designHeight;
        return new Rect(r.X + (cx - width / 2) * sx, r.Y + (cy - height / 2) * sy, width * sx, height * sy);
    }
}
