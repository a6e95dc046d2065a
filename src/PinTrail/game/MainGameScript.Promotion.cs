using System.Collections;
using PinTrail.Net;

namespace PinTrail.Game;

// The cross-promotion tile's data: the controller fetches it for itself at scene start.
public sealed partial class MainGameScript
{
    /// <summary>Scene start's part for the tile: its scale, and the fetch when a promotion server is set.</summary>
    internal void StartPromotion()
    {
        DevScale = Engine.Device.ScreenWidth / 720f;
        if (Promotion.IsConfigured(Engine)) Engine.StartRoutine(GetPhotos(), this);
    }

    internal IEnumerator GetPhotos() => Promotion.Fetch(Engine, Langauge,
        url => MyAdsUrl = url,
        picture =>
        {
            texture2DWeb = picture;
            gs99.Normal.Background = picture;
            // last: the GUI pass shows the tile as soon as this is set
            MyAdsLoadFlag = true;
        });
}
