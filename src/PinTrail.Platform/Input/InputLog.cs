using System.IO.Compression;
using System.Numerics;

namespace PinTrail.Platform.Input;

/// <summary>One frame as the engine received it: its time and what every input device gave.</summary>
public readonly record struct RecordedFrame(float FrameTime, InputFrame Input);

/// <summary>Sees each frame's time and input on its way into the engine.</summary>
public interface IInputTap
{
    void Record(float frameTime, in InputFrame input);
}

/// <summary>Frames to feed an engine in place of a host's own clock and devices.</summary>
public interface IFramePlayback
{
    /// <summary>True while the next frames come before the part worth watching: a window runs them undrawn.</summary>
    bool Skipping { get; }
    /// <summary>The next frame; false when there is none.</summary>
    bool Next(out RecordedFrame frame);
}

/// <summary>
/// Every frame since the engine started, kept in pieces: <see cref="Cut"/> hands over the frames since the last cut,
/// so a game's piece together with all pieces before it replays the run from its first frame.
/// </summary>
public sealed class InputLog : IInputTap
{
    private List<RecordedFrame> _frames = new(4096);

    /// <summary>Frames recorded since the engine started.</summary>
    public long Count { get; private set; }
    /// <summary>Index of the first frame not yet handed over.</summary>
    public long CutAt { get; private set; }

    public void Record(float frameTime, in InputFrame input)
    {
        var copy = input;
        // A host may reuse its key array; the log must keep what this frame saw.
        if (input.KeysDown is { } keys) copy.KeysDown = (Key[])keys.Clone();
        _frames.Add(new RecordedFrame(frameTime, copy));
        Count++;
    }

    /// <summary>The frames since the last cut, and where they start in the run.</summary>
    public (long From, List<RecordedFrame> Frames) Cut()
    {
        var piece = (CutAt, _frames);
        _frames = new List<RecordedFrame>(4096);
        CutAt = Count;
        return piece;
    }
}

/// <summary>
/// Recorded frames as bytes: exact float bits, every field of <see cref="InputFrame"/>, deflated. A version byte
/// leads so that older recordings keep reading when the frame gains fields.
/// </summary>
public static class InputFrameCodec
{
    private const byte Version = 1;
    private const byte Held = 1, Down = 2, Up = 4, Close = 8, HasKeys = 16;

    public static byte[] Encode(IReadOnlyList<RecordedFrame> frames)
    {
        using var buffer = new MemoryStream();
        buffer.WriteByte(Version);
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(deflate))
        {
            w.Write(frames.Count);
            foreach (var (dt, f) in frames)
            {
                w.Write(dt);
                w.Write(f.PointerPosition.X);
                w.Write(f.PointerPosition.Y);
                int flags = (f.PointerHeld ? Held : 0) | (f.PointerWentDown ? Down : 0) | (f.PointerWentUp ? Up : 0)
                    | (f.CloseRequested ? Close : 0) | (f.KeysDown is { Length: > 0 } ? HasKeys : 0);
                w.Write((byte)flags);
                if (f.KeysDown is { Length: > 0 } keys)
                {
                    w.Write((byte)Math.Min(keys.Length, 255));
                    for (int i = 0; i < keys.Length && i < 255; i++) w.Write((byte)keys[i]);
                }
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Throws <see cref="InvalidDataException"/> on bytes that are no recording of a known version.</summary>
    public static List<RecordedFrame> Decode(byte[] data)
    {
        if (data.Length < 1 || data[0] != Version) throw new InvalidDataException("not a frame recording of a known version");
        try
        {
            using var r = new BinaryReader(new DeflateStream(new MemoryStream(data, 1, data.Length - 1), CompressionMode.Decompress));
            int n = r.ReadInt32();
            if (n < 0) throw new InvalidDataException("negative frame count");
            var frames = new List<RecordedFrame>(Math.Min(n, 1 << 20));
            for (int i = 0; i < n; i++)
            {
                float dt = r.ReadSingle();
                var p = new Vector2(r.ReadSingle(), r.ReadSingle());
                int flags = r.ReadByte();
                Key[]? keys = null;
                if ((flags & HasKeys) != 0)
                {
                    keys = new Key[r.ReadByte()];
                    for (int k = 0; k < keys.Length; k++) keys[k] = (Key)r.ReadByte();
                }
                frames.Add(new RecordedFrame(dt, new InputFrame
                {
                    PointerPosition = p,
                    PointerHeld = (flags & Held) != 0,
                    PointerWentDown = (flags & Down) != 0,
                    PointerWentUp = (flags & Up) != 0,
                    CloseRequested = (flags & Close) != 0,
                    KeysDown = keys,
                }));
            }
            return frames;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("frame recording ends early", e);
        }
    }
}
