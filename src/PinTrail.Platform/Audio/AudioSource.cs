using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Audio;

/// <summary>Plays clips for its object: one current clip (play, stop, loop) and any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;

    public bool IsPlaying { get; private set; }

    private IAudioBackend? Backend => GameObject?.Engine?.GetService<IAudioBackend>();
    private AudioMix? Mix => GameObject?.Engine?.GetService<AudioMix>();

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        Backend?.Play(this, Clip, Loop, Volume * (Mix?.ClipVolume ?? 1f));
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Backend?.Stop(this);
    }

    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        Backend?.PlayOneShot(this, clip, volume * (Mix?.OneShotVolume ?? 1f));
    }

    internal override void OnDetached() => Stop();
}

public interface IAudioBackend
{
    /// <summary>False when no sound device could be opened: the game runs silent.</summary>
    bool IsAvailable { get; }
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Once per frame: keeps looping sounds going.</summary>
    void Update();
    /// <summary>A new volume for what the source is playing now.</summary>
    void SetVolume(AudioSource source, float volume) { }
    /// <summary>Holds every sound where it is (the game is paused), or lets them go on.</summary>
    void SetPaused(bool paused) { }
}

public readonly record struct AudioEvent(string Kind, string Clip, float Volume, bool Loop);

/// <summary>Plays nothing and remembers what it was asked to play; the headless host and tests use it.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = new();
    public bool IsAvailable => false;
    public IReadOnlyList<AudioEvent> Events => _events;
    public bool Recording { get; set; } = true;
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) { if (Recording) _events.Add(new("play", clip.Name, volume, loop)); }
    public void Stop(AudioSource source) { if (Recording) _events.Add(new("stop", source.Clip?.Name ?? "", 0, false)); }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { if (Recording) _events.Add(new("oneshot", clip.Name, volume, false)); }
    public void Update() { }
    public void SetVolume(AudioSource source, float volume) { if (Recording) _events.Add(new("volume", source.Clip?.Name ?? "", volume, false)); }
    public void SetPaused(bool paused) { if (Recording) _events.Add(new(paused ? "pause" : "resume", "", 0, false)); }
    public void Clear() => _events.Clear();
}
