using PinTrail.Platform.Rendering;

namespace PinTrail.Platform.Gui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight }

public sealed class GuiStyleState
{
    /// <summary>Stretched over the whole rectangle; none draws no background.</summary>
    public Texture? Background;
    public Color TextColor = Color.Black;
    /// <summary>Multiplies the background picture (white leaves it as it is).</summary>
    public Color Tint = Color.White;
}

/// <summary>How a label or button looks. Styles are made in code.</summary>
public sealed class GuiStyle
{
    public GuiStyleState Normal = new();
    /// <summary>Pixels; 0 takes the skin's size. Whole numbers only, as fonts are rasterised at whole sizes.</summary>
    public int FontSize;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks text into lines that fit the rectangle's width.</summary>
    public bool WordWrap;
    /// <summary>Font file relative to the assets folder; empty takes the skin's.</summary>
    public string Font = "";
    /// <summary>Moves the text within its rectangle, in game-screen pixels (the rectangle itself stays).</summary>
    public System.Numerics.Vector2 ContentOffset;
    /// <summary>Width of an outline round the letters, in game-screen pixels; 0 draws none.</summary>
    public float Outline;
    /// <summary>Offset of a shadow of the letters (and their outline), in game-screen pixels; zero draws none.</summary>
    public System.Numerics.Vector2 Shadow;
    /// <summary>Colour of the outline and the shadow.</summary>
    public Color OutlineColor = Color.Black;
    /// <summary>A text wider than the rectangle is drawn smaller (down to 60 %), then on two lines at that size.</summary>
    public bool ShrinkToFit;

    /// <summary>The background picture drawn mirrored left to right (a pointing arrow in a right-to-left dialog).</summary>
    public bool MirrorBackground;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Normal = new GuiStyleState { Background = other.Normal.Background, TextColor = other.Normal.TextColor, Tint = other.Normal.Tint };
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Font = other.Font;
        ContentOffset = other.ContentOffset;
        Outline = other.Outline;
        Shadow = other.Shadow;
        OutlineColor = other.OutlineColor;
        ShrinkToFit = other.ShrinkToFit;
    }
}

/// <summary>The defaults for GUI drawing: font file, size and text colour. Loaded from a JSON resource.</summary>
public sealed class GuiSkin
{
    public string Name = "default";
    /// <summary>Font file relative to the assets folder (e.g. "fonts/DejaVuSans-Bold.ttf").</summary>
    public string Font = "";
    public int FontSize = 24;
    public Color TextColor = Color.White;
    public GuiStyle Label = new();
    public GuiStyle Button = new();
}
