using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Audio;

/// <summary>
/// The player's volumes, as an engine service: one for the sources' own clips (the looping sounds, such as the
/// rolling ball) and one for the one-shots (the effects). Sources multiply their volumes by these as they play.
/// </summary>
public sealed class AudioMix
{
    public float ClipVolume { get; private set; } = 1f;
    public float OneShotVolume { get; private set; } = 1f;

    /// <summary>Takes new volumes and gives them at once to what is sounding now.</summary>
    public void Set(IEngine engine, float clipVolume, float oneShotVolume)
    {
        ClipVolume = Math.Clamp(clipVolume, 0f, 1f);
        OneShotVolume = Math.Clamp(oneShotVolume, 0f, 1f);
        foreach (var source in engine.ComponentsOf<AudioSource>())
            if (source.IsPlaying) engine.GetService<IAudioBackend>()?.SetVolume(source, source.Volume * ClipVolume);
    }
}
