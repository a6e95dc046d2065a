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

    /// <summary>
    /// How many frames to run in this frame of the window, given what the window's own devices did (a replay's
    /// controls: pause, speed, seeking). The last of them is drawn; 0 draws the frame before again.
    /// </summary>
    int FramesFor(in InputFrame live) => 1;
}

/// <summary>
/// The frames of the game in play, counted since the engine started. <see cref="Restart"/> (a game's scene has loaded)
/// drops what was kept and keeps from the next frame; <see cref="Cut"/> (the game has ended) hands the kept frames over
/// and keeps nothing more until the next restart, so a player idle on a menu or a dialog costs no memory there. A run
/// of identical frames is kept once with its length: idle frames of the headless host, all alike, cost nothing.
/// </summary>
public sealed class InputLog : IInputTap
{
    private readonly List<(RecordedFrame Frame, int Repeat)> _runs = new(1024);
    private bool _keeping = true;

    /// <summary>Frames recorded since the engine started.</summary>
    public long Count { get; private set; }
    /// <summary>Index of the first frame kept now.</summary>
    public long CutAt { get; private set; }
    /// <summary>Frames kept now.</summary>
    public long Kept { get; private set; }
    /// <summary>Entries held for them: one for each run of identical frames.</summary>
    public int Runs => _runs.Count;

    public void Record(float frameTime, in InputFrame input)
    {
        Count++;
        if (!_keeping) return;
        Kept++;
        if (_runs.Count > 0 && _runs[^1].Repeat < int.MaxValue && Same(_runs[^1].Frame, frameTime, input))
        {
            _runs[^1] = (_runs[^1].Frame, _runs[^1].Repeat + 1);
            return;
        }
        var copy = input;
        // A host may reuse its key arrays; the log must keep what this frame saw.
        if (input.KeysDown is { } keys) copy.KeysDown = (Key[])keys.Clone();
        if (input.KeysHeld is { } held) copy.KeysHeld = (Key[])held.Clone();
        _runs.Add((new RecordedFrame(frameTime, copy), 1));
    }

    /// <summary>Drops what is kept; the frames from the next one on are kept.</summary>
    public void Restart()
    {
        _runs.Clear();
        if (_runs.Capacity > 4096) _runs.Capacity = 1024;
        CutAt = Count;
        Kept = 0;
        _keeping = true;
    }

    /// <summary>The frames kept since the last restart, and where they start in the run; nothing is kept after them.</summary>
    public (long From, List<RecordedFrame> Frames) Cut()
    {
        var frames = new List<RecordedFrame>((int)Math.Min(Kept, 1 << 20));
        foreach (var (frame, repeat) in _runs)
            for (int i = 0; i < repeat; i++) frames.Add(frame);
        var piece = (CutAt, frames);
        _runs.Clear();
        Kept = 0;
        CutAt = Count;
        _keeping = false;
        return piece;
    }

    /// <summary>The frames kept since the last restart, and where they start in the run; the log keeps them and goes on.</summary>
    public (long From, List<RecordedFrame> Frames) Copy()
    {
        var frames = new List<RecordedFrame>((int)Math.Min(Kept, 1 << 20));
        foreach (var (frame, repeat) in _runs)
            for (int i = 0; i < repeat; i++) frames.Add(frame);
        return (CutAt, frames);
    }

    private static bool Same(in RecordedFrame kept, float frameTime, in InputFrame f)
    {
        var k = kept.Input;
        return BitConverter.SingleToInt32Bits(kept.FrameTime) == BitConverter.SingleToInt32Bits(frameTime)
            && Bits(k.PointerPosition) == Bits(f.PointerPosition) && k.PointerHeld == f.PointerHeld
            && k.PointerWentDown == f.PointerWentDown && k.PointerWentUp == f.PointerWentUp
            && k.CloseRequested == f.CloseRequested && k.PadConnected == f.PadConnected && Bits(k.PadStick) == Bits(f.PadStick)
            && k.PadHeld == f.PadHeld && k.PadWentDown == f.PadWentDown && k.Unfocused == f.Unfocused
            && SameKeys(k.KeysDown, f.KeysDown) && SameKeys(k.KeysHeld, f.KeysHeld) && string.IsNullOrEmpty(k.Typed) && string.IsNullOrEmpty(f.Typed);
    }

    private static (int, int) Bits(Vector2 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y));

    private static bool SameKeys(Key[]? a, Key[]? b) =>
        (a is not { Length: > 0 } && b is not { Length: > 0 }) || (a != null && b != null && a.AsSpan().SequenceEqual(b));
}

/// <summary>
/// Recorded frames as bytes: exact float bits, every field of <see cref="InputFrame"/>, packed. A version byte
/// leads so that older recordings keep reading when the frame gains fields. Since version 3 the frames go column by
/// column (frame times, pointer x, pointer y, flags, then each frame's keys and pad), each float as the difference of
/// its bits from the one before, a zigzag varint: a pointer that moves a little a frame costs a byte or two, not four.
/// </summary>
public static class InputFrameCodec
{
    /// <summary>
    /// 1: pointer, keys down, close. 2: also keys held, the gamepad and the window's focus. 3: the same in columns.
    /// 4: version 3, then the characters typed (a count, then each typing frame's index and text). 1 to 4 are
    /// deflated. 5: version 4 (its typing count always there) packed with brotli, 8 % smaller on an autopilot's game.
    /// </summary>
    private const byte Version = 5;
    private const byte Held = 1, Down = 2, Up = 4, Close = 8, HasKeys = 16, HasHeldKeys = 32, HasPad = 64, Unfocused = 128;

    public static byte[] Encode(IReadOnlyList<RecordedFrame> frames)
    {
        var raw = Raw(frames, alwaysTyping: true);
        return Brotli.Pack(Version, raw.GetBuffer().AsSpan(0, (int)raw.Length));
    }

    /// <summary>The deflated versions 3 and 4 as the builds before wrote them (4 when something was typed).</summary>
    internal static byte[] EncodeDeflated(IReadOnlyList<RecordedFrame> frames)
    {
        var raw = Raw(frames, alwaysTyping: false);
        bool typed = frames.Any(f => !string.IsNullOrEmpty(f.Input.Typed));
        using var buffer = new MemoryStream();
        buffer.WriteByte(typed ? (byte)4 : (byte)3);
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(raw.GetBuffer(), 0, (int)raw.Length);
        return buffer.ToArray();
    }

    private static MemoryStream Raw(IReadOnlyList<RecordedFrame> frames, bool alwaysTyping)
    {
        int typing = 0;
        foreach (var (_, f) in frames)
            if (!string.IsNullOrEmpty(f.Typed)) typing++;
        var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // the count leads as it always has: a reader checks it before decoding anything
            w.Write(frames.Count);
            Column(w, frames, f => f.FrameTime);
            Column(w, frames, f => f.Input.PointerPosition.X);
            Column(w, frames, f => f.Input.PointerPosition.Y);
            foreach (var (_, f) in frames) w.Write((byte)Flags(f));
            foreach (var (_, f) in frames)
            {
                WriteKeys(w, f.KeysDown);
                WriteKeys(w, f.KeysHeld);
                if ((Flags(f) & HasPad) == 0) continue;
                w.Write(f.PadConnected);
                w.Write(f.PadStick.X);
                w.Write(f.PadStick.Y);
                w.Write((int)f.PadHeld);
                w.Write((int)f.PadWentDown);
            }
            if (typing > 0 || alwaysTyping)
            {
                w.Write(typing);
                for (int i = 0; i < frames.Count; i++)
                {
                    if (string.IsNullOrEmpty(frames[i].Input.Typed)) continue;
                    w.Write(i);
                    w.Write(frames[i].Input.Typed!);
                }
            }
        }
        return raw;
    }

    private static int Flags(in InputFrame f)
    {
        bool pad = f.PadConnected || f.PadStick != Vector2.Zero || f.PadHeld != 0 || f.PadWentDown != 0;
        return (f.PointerHeld ? Held : 0) | (f.PointerWentDown ? Down : 0) | (f.PointerWentUp ? Up : 0)
            | (f.CloseRequested ? Close : 0) | (f.KeysDown is { Length: > 0 } ? HasKeys : 0)
            | (f.KeysHeld is { Length: > 0 } ? HasHeldKeys : 0) | (pad ? HasPad : 0) | (f.Unfocused ? Unfocused : 0);
    }

    private static void Column(BinaryWriter w, IReadOnlyList<RecordedFrame> frames, Func<RecordedFrame, float> value)
    {
        int previous = 0;
        foreach (var f in frames)
        {
            int bits = BitConverter.SingleToInt32Bits(value(f));
            int step = unchecked(bits - previous);
            w.Write7BitEncodedInt((step << 1) ^ (step >> 31));
            previous = bits;
        }
    }

    private static void ReadColumn(BinaryReader r, float[] into)
    {
        int previous = 0;
        for (int i = 0; i < into.Length; i++)
        {
            int zigzag = r.Read7BitEncodedInt();
            previous = unchecked(previous + ((int)((uint)zigzag >> 1) ^ -(zigzag & 1)));
            into[i] = BitConverter.Int32BitsToSingle(previous);
        }
    }

    private static void WriteKeys(BinaryWriter w, Key[]? keys)
    {
        if (keys is not { Length: > 0 }) return;
        w.Write((byte)Math.Min(keys.Length, 255));
        for (int i = 0; i < keys.Length && i < 255; i++) w.Write((byte)keys[i]);
    }

    private static Key[]? ReadKeys(BinaryReader r, bool present)
    {
        if (!present) return null;
        var keys = new Key[r.ReadByte()];
        for (int k = 0; k < keys.Length; k++) keys[k] = (Key)r.ReadByte();
        return keys;
    }

    /// <summary>Frames one recording may say it holds: three hours at 60 a second.</summary>
    private const int MaxFrames = 60 * 60 * 60 * 3;

    /// <summary>Throws <see cref="InvalidDataException"/> on bytes that are no recording of a known version.</summary>
    public static List<RecordedFrame> Decode(byte[] data)
    {
        if (data.Length < 1 || data[0] is < 1 or > Version) throw new InvalidDataException("not a frame recording of a known version");
        int version = data[0];
        try
        {
            var packed = new MemoryStream(data, 1, data.Length - 1);
            using var r = new BinaryReader(new BufferedStream(version >= 5
                ? new BrotliStream(packed, CompressionMode.Decompress)
                : new DeflateStream(packed, CompressionMode.Decompress)));
            int n = r.ReadInt32();
            if (n < 0) throw new InvalidDataException("negative frame count");
            var frames = version >= 3 ? DecodeColumns(r, n) : DecodeRows(r, n, version);
            if (version >= 4) ReadTyping(r, frames);
            return frames;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("frame recording ends early", e);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("frame recording with a number too long", e);
        }
        // brotli tells damaged bytes with an InvalidOperationException
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            throw new InvalidDataException("frame recording that cannot be unpacked", e);
        }
    }

    /// <summary>The frame count at the head of a recording, read without decoding the frames.</summary>
    public static int CountOf(byte[] data)
    {
        if (data.Length < 2 || data[0] is < 1 or > Version) throw new InvalidDataException("not a frame recording of a known version");
        try
        {
            var packed = new MemoryStream(data, 1, data.Length - 1);
            using Stream s = data[0] >= 5 ? new BrotliStream(packed, CompressionMode.Decompress) : new DeflateStream(packed, CompressionMode.Decompress);
            Span<byte> head = stackalloc byte[4];
            s.ReadExactly(head);
            return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(head);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            throw new InvalidDataException("frame recording that cannot be unpacked", e);
        }
    }

    private static List<RecordedFrame> DecodeColumns(BinaryReader r, int n)
    {
        // the columns are read whole before the frames are made: a count that the bytes cannot hold is refused first
        if (n > MaxFrames) throw new InvalidDataException($"a recording of {n} frames");
        var times = new float[n];
        var xs = new float[n];
        var ys = new float[n];
        ReadColumn(r, times);
        ReadColumn(r, xs);
        ReadColumn(r, ys);
        var flags = r.ReadBytes(n);
        if (flags.Length != n) throw new EndOfStreamException();
        var frames = new List<RecordedFrame>(n);
        for (int i = 0; i < n; i++)
        {
            int fl = flags[i];
            var f = Frame(new Vector2(xs[i], ys[i]), fl);
            f.KeysDown = ReadKeys(r, (fl & HasKeys) != 0);
            f.KeysHeld = ReadKeys(r, (fl & HasHeldKeys) != 0);
            if ((fl & HasPad) != 0) ReadPad(r, ref f);
            frames.Add(new RecordedFrame(times[i], f));
        }
        return frames;
    }

    private static void ReadTyping(BinaryReader r, List<RecordedFrame> frames)
    {
        int typing = r.ReadInt32();
        if (typing < 0 || typing > frames.Count) throw new InvalidDataException("more typing frames than frames");
        for (int t = 0; t < typing; t++)
        {
            int at = r.ReadInt32();
            if (at < 0 || at >= frames.Count) throw new InvalidDataException("typing in a frame the recording does not hold");
            var (dt, f) = frames[at];
            f.Typed = r.ReadString();
            frames[at] = new RecordedFrame(dt, f);
        }
    }

    private static InputFrame Frame(Vector2 pointer, int flags) => new()
    {
        PointerPosition = pointer,
        PointerHeld = (flags & Held) != 0,
        PointerWentDown = (flags & Down) != 0,
        PointerWentUp = (flags & Up) != 0,
        CloseRequested = (flags & Close) != 0,
        Unfocused = (flags & Unfocused) != 0,
    };

    private static void ReadPad(BinaryReader r, ref InputFrame f)
    {
        f.PadConnected = r.ReadBoolean();
        f.PadStick = new Vector2(r.ReadSingle(), r.ReadSingle());
        f.PadHeld = (PadButton)r.ReadInt32();
        f.PadWentDown = (PadButton)r.ReadInt32();
    }

    /// <summary>Versions 1 and 2: each frame whole, one after the other.</summary>
    private static List<RecordedFrame> DecodeRows(BinaryReader r, int n, int version)
    {
        var frames = new List<RecordedFrame>(Math.Min(n, 1 << 20));
        for (int i = 0; i < n; i++)
        {
            float dt = r.ReadSingle();
            var p = new Vector2(r.ReadSingle(), r.ReadSingle());
            int flags = r.ReadByte();
            if (version == 1) flags &= Held | Down | Up | Close | HasKeys;
            var f = Frame(p, flags);
            f.KeysDown = ReadKeys(r, (flags & HasKeys) != 0);
            f.KeysHeld = ReadKeys(r, (flags & HasHeldKeys) != 0);
            if ((flags & HasPad) != 0) ReadPad(r, ref f);
            frames.Add(new RecordedFrame(dt, f));
        }
        return frames;
    }
}
