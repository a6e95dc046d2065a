using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PinTrail.Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

/// <summary>
/// Sound through raylib. Each audio source plays its clip on an alias of the clip's sound, so one clip can sound
/// from several sources at once; one-shots take a free alias from a small pool per clip. Without a sound device
/// everything is silent and the game says so once in its log.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int OneShotVoices = 4;

    private sealed class ClipData
    {
        public Sound Sound;
        public bool Valid;
        public readonly List<Sound> Voices = new();
    }

    private sealed class Playing
    {
        public required Sound Voice;
        public required bool Loop;
    }

    private readonly GameLog _log;
    private readonly Dictionary<AudioSource, Playing> _playing = new();
    private readonly List<AudioClip> _loaded = new();
    private readonly List<AudioSource> _ended = new();
    private bool _open;

    public RaylibAudio(GameLog log)
    {
        _log = log;
        SilenceAlsa();
        RL.InitAudioDevice();
        _open = RL.IsAudioDeviceReady();
        if (!_open) log.Write("no sound device: the game runs silent");
    }

    public bool IsAvailable => _open;

    // Without a sound card ALSA prints a few dozen lines of its own to stderr while raylib looks for a device; the
    // log's one line says all of it. The library stays loaded, so raylib's audio opens this same instance.
    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // ALSA's handler takes printf-style arguments after these; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    private ClipData? Data(AudioClip clip)
    {
        if (!_open) return null;
        if (clip.BackendData is ClipData d) return d.Valid ? d : null;
        d = new ClipData();
        clip.BackendData = d;
        _loaded.Add(clip);
        if (File.Exists(clip.FilePath))
        {
            d.Sound = RL.LoadSound(clip.FilePath);
            d.Valid = RL.IsSoundValid(d.Sound);
        }
        if (!d.Valid) _log.Write($"sound could not be loaded: {clip.FilePath}");
        return d.Valid ? d : null;
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        Stop(source);
        var d = Data(clip);
        if (d is null) return;
        var voice = RL.LoadSoundAlias(d.Sound);
        RL.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(voice);
        _playing[source] = new Playing { Voice = voice, Loop = loop };
    }

    public void Stop(AudioSource source)
    {
        if (!_playing.Remove(source, out var p)) return;
        _held.Remove(p.Voice);
        RL.StopSound(p.Voice);
        RL.UnloadSoundAlias(p.Voice);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var d = Data(clip);
        if (d is null) return;
        Sound? free = null;
        foreach (var v in d.Voices)
            if (!RL.IsSoundPlaying(v)) { free = v; break; }
        if (free is null)
        {
            if (d.Voices.Count >= OneShotVoices) free = d.Voices[0];
            else
            {
                free = RL.LoadSoundAlias(d.Sound);
                d.Voices.Add(free.Value);
            }
        }
        RL.SetSoundVolume(free.Value, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(free.Value);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_playing.TryGetValue(source, out var p)) RL.SetSoundVolume(p.Voice, Math.Clamp(volume, 0f, 1f));
    }

    private bool _paused;
    private readonly List<Sound> _held = new();

    /// <summary>Paused sounds keep their place; the one-shots that were sounding go on from where they were too.</summary>
    public void SetPaused(bool paused)
    {
        if (!_open || paused == _paused) return;
        _paused = paused;
        if (paused)
        {
            _held.Clear();
            foreach (var p in _playing.Values)
                if (RL.IsSoundPlaying(p.Voice)) _held.Add(p.Voice);
            foreach (var clip in _loaded)
                if (clip.BackendData is ClipData d && d.Valid)
                    foreach (var v in d.Voices)
                        if (RL.IsSoundPlaying(v)) _held.Add(v);
            foreach (var v in _held) RL.PauseSound(v);
        }
        else
        {
            foreach (var v in _held) RL.ResumeSound(v);
            _held.Clear();
        }
    }

    public void Update()
    {
        // a paused sound is not playing: it must not be restarted as a loop that ended
        if (!_open || _paused) return;
        _ended.Clear();
        foreach (var (source, p) in _playing)
        {
            if (RL.IsSoundPlaying(p.Voice)) continue;
            if (p.Loop) RL.PlaySound(p.Voice);
            else _ended.Add(source);
        }
        foreach (var s in _ended) Stop(s);
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var s in _playing.Keys.ToList()) Stop(s);
        foreach (var clip in _loaded)
        {
            if (clip.BackendData is ClipData d && d.Valid)
            {
                foreach (var v in d.Voices) RL.UnloadSoundAlias(v);
                RL.UnloadSound(d.Sound);
            }
            clip.BackendData = null;
        }
        _loaded.Clear();
        RL.CloseAudioDevice();
        _open = false;
    }
}
