namespace PinTrail.Ads;

/// <summary>When the stand-in network has an ad for a request (the "Ads" setting).</summary>
public enum AdFill
{
    /// <summary>An interstitial at most once every <see cref="MobileAds.CapGames"/> games and <see cref="MobileAds.CapPlaySeconds"/> of play; banners always.</summary>
    Capped,
    /// <summary>Every request.</summary>
    Every,
    /// <summary>No request: nothing is ever shown.</summary>
    None,
}

public static class AdFills
{
    /// <summary>The setting's text ("capped", "every", "none") as a fill; anything else is refused.</summary>
    public static AdFill Parse(string text) => text switch
    {
        "capped" => AdFill.Capped,
        "every" => AdFill.Every,
        "none" => AdFill.None,
        _ => throw new ArgumentException($"no ad fill named '{text}'", nameof(text)),
    };
}
