using PinTrail.Platform.Audio;

namespace PinTrail.Game;

// The turkey badge: raised for every new run of three strikes.
public sealed partial class MainGameScript
{
    /// <summary>Raises the turkey badge for every new run of three strikes.</summary>
    internal void CheckTurkey()
    {
        if (!Sheet.TakeNewTurkey()) return;
        ShowTurkeyTime = 3f;
        ShowTurkeyOnTime = 0.5f;
        if (SelSound) GameObject.GetComponent<AudioSource>()?.PlayOneShot(AudioTurkey, 0.8f);
    }
}
