namespace PinTrail.Platform.Audio;

/// <summary>A sound file known by its resource path; the audio backend loads it on first play.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }
    public string FilePath { get; }
    internal object? BackendData;

    public override string ToString() => Name;
}
