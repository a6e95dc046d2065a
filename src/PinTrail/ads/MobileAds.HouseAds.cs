using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Ads;

// How the house ads look: a tinted panel, the game's own pictures when they are there, and a short line of text.
public sealed partial class MobileAds
{
    public const string BannerText = "PinTrail \u2014 Classic mode inside!";
    public const string CloseText = "\u00D7";
    public const string TitlePicture = "GuiTexture2D/Title_EN";
    public const string BannerPicture = "GuiTexture2D/Image1";

    // one per SDK: a renderer keeps its GPU copy on the texture
    private readonly Texture _blank = Texture.Solid("ads/blank", 1, 1, 255, 255, 255);
    private readonly Dictionary<string, Texture?> _pictures = new();
    private readonly Dictionary<Texture, GuiStyle> _pictureStyles = new();
    private readonly Dictionary<int, GuiStyle> _textStyles = new();

    private GuiStyle? _bannerPanel, _coverPanel, _closeButton;

    private GuiStyle BannerPanel => _bannerPanel ??= Panel(new Color(0.12f, 0.33f, 0.72f));
    private GuiStyle CoverPanel => _coverPanel ??= Panel(new Color(0.04f, 0.06f, 0.14f));
    private GuiStyle CloseButton => _closeButton ??= new GuiStyle
    {
        Normal = new GuiStyleState { Background = _blank, Tint = new Color(1f, 0.54f, 0.12f), TextColor = Color.White },
        FontSize = (int)(34 * PixelsPerDp),
        Alignment = TextAnchor.MiddleCenter,
    };

    private GuiStyle Panel(Color tint) => new() { Normal = new GuiStyleState { Background = _blank, Tint = tint } };

    private GuiStyle TextStyle(int fontSize)
    {
        if (!_textStyles.TryGetValue(fontSize, out var style))
        {
            style = new GuiStyle
            {
                Normal = new GuiStyleState { TextColor = Color.White },
                FontSize = fontSize,
                Alignment = TextAnchor.MiddleCenter,
                WordWrap = true,
            };
            _textStyles[fontSize] = style;
        }
        return style;
    }

    /// <summary>A picture of the game's resources, or none when it is not there (then only panel and text are drawn).</summary>
    private Texture? Picture(string path)
    {
        if (_pictures.TryGetValue(path, out var tex)) return tex;
        // look first so that a missing picture does not leave a line in the log every session
        tex = _resources?.Locate(typeof(Texture), path) is null ? null : _resources.Load<Texture>(path);
        _pictures[path] = tex;
        return tex;
    }

    private GuiStyle PictureStyle(Texture tex)
    {
        if (!_pictureStyles.TryGetValue(tex, out var style))
            _pictureStyles[tex] = style = new GuiStyle { Normal = new GuiStyleState { Background = tex } };
        return style;
    }

    private void DrawBanner(BannerView banner, List<GuiCommand> into)
    {
        var r = banner.ScreenRect();
        into.Add(new GuiCommand(GuiCommandKind.Label, r, "", BannerPanel, null));
        var textRect = r;
        if (Picture(BannerPicture) is { } pic && r.Height > 0)
        {
            float side = r.Height;
            into.Add(new GuiCommand(GuiCommandKind.Label, new Rect(r.X, r.Y, side, side), "", PictureStyle(pic), null));
            textRect = new Rect(r.X + side, r.Y, MathF.Max(0, r.Width - side), r.Height);
        }
        int font = Math.Max(8, (int)(MathF.Min(r.Height * 0.36f, 22f * PixelsPerDp)));
        into.Add(new GuiCommand(GuiCommandKind.Label, textRect, BannerText, TextStyle(font), null));
    }

    private void DrawCover(FullScreenAd ad, List<GuiCommand> into)
    {
        float w = ScreenWidth, h = ScreenHeight, dp = PixelsPerDp;
        // a landscape screen lays the ad out in a column of its own width, so its pictures are not blown up past its height
        float lw = w > h ? MathF.Min(w, 0.75f * h) : w;
        into.Add(new GuiCommand(GuiCommandKind.Label, CoverRect(), "", CoverPanel, null));
        float y = h * 0.12f;
        if (Picture(TitlePicture) is { } title && title.Width > 0)
        {
            float tw = lw * 0.8f, th = tw * title.Height / title.Width;
            into.Add(new GuiCommand(GuiCommandKind.Label, new Rect((w - tw) * 0.5f, y, tw, th), "", PictureStyle(title), null));
            y += th + 16 * dp;
        }
        if (Picture(BannerPicture) is { } pic && pic.Width > 0)
        {
            float pw = lw * 0.6f, ph = pw * pic.Height / pic.Width;
            into.Add(new GuiCommand(GuiCommandKind.Label, new Rect((w - pw) * 0.5f, y, pw, ph), "", PictureStyle(pic), null));
            y += ph + 16 * dp;
        }
        float textHeight = 80 * dp;
        if (y + textHeight > h) y = h - textHeight;
        into.Add(new GuiCommand(GuiCommandKind.Label, new Rect(w > h ? (w - lw * 0.84f) * 0.5f : w * 0.08f, y, lw * 0.84f, textHeight), ad.Caption,
            TextStyle(Math.Max(10, (int)(26 * dp))), null));
        into.Add(new GuiCommand(GuiCommandKind.Button, CloseRect(), CloseText, CloseButton, null));
    }
}
