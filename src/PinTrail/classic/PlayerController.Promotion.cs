using System.Collections;
using PinTrail.Net;

namespace PinTrail.Classic;

// The cross-promotion fetch of the classic controller; its own screen draws no tile.
public sealed partial class PlayerController
{
    /// <summary>Starts the fetch at scene start when a promotion server is set.</summary>
    internal void StartPromotion()
    {
        if (Promotion.IsConfigured(Engine)) Engine.StartRoutine(GetPhotos(), this);
    }

    internal IEnumerator GetPhotos() => Promotion.Fetch(Engine, Langauge,
        url => MyAdsUrl = url,
        picture =>
        {
            texture2DWeb = picture;
            gs99.Normal.Background = picture;
            // last: whoever draws the tile goes by this flag
            MyAdsLoadFlag = true;
        });
}
