namespace PinTrail.Ads;

/// <summary>Where a banner made without x, y sits on the game screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>A banner size in density-independent units (1/160 inch); the smart banner spans the screen's width.</summary>
public sealed class AdSize
{
    /// <summary>Height of the smart banner in density-independent units.</summary>
    public const int SmartBannerHeight = 50;

    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize SmartBanner = new(0, SmartBannerHeight, smart: true);

    public AdSize(int width, int height) : this(width, height, smart: false) { }

    private AdSize(int width, int height, bool smart)
    {
        Width = width;
        Height = height;
        IsSmartBanner = smart;
    }

    /// <summary>Width in density-independent units; 0 for the smart banner (it takes the screen width).</summary>
    public int Width { get; }
    public int Height { get; }
    public bool IsSmartBanner { get; }

    public override string ToString() => IsSmartBanner ? "SmartBanner" : $"{Width}x{Height}";
}
