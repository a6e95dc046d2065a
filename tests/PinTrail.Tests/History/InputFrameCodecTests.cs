using System.Numerics;
using System.Reflection;
using PinTrail.Platform.Input;

namespace PinTrail.Tests.History;

public class InputFrameCodecTests
{
    [Fact]
    public void Every_field_of_a_frame_comes_back_bit_for_bit()
    {
        var frames = new List<RecordedFrame>
        {
            new(1f / 60, new InputFrame { PointerPosition = new(360.25f, 999.875f), PointerHeld = true, PointerWentDown = true }),
            new(0.0071234567f, new InputFrame { PointerPosition = new(-3.4e-7f, 1e9f), PointerWentUp = true, KeysDown = [Key.Escape, Key.F12] }),
            new(0, new InputFrame { CloseRequested = true, KeysDown = [] }),
            new(0.25f, default),
            new(0.02f, new InputFrame
            {
                KeysHeld = [Key.Left, Key.Shift], Unfocused = true, PadConnected = true, PadStick = new(-0.75f, 0.125f),
                PadHeld = PadButton.A | PadButton.DpadLeft, PadWentDown = PadButton.Start,
            }),
            new(0.03f, new InputFrame { PadStick = new(0.5f, 0) }),
            new(0.04f, new InputFrame { Typed = "Zoë 日本\u0301", KeysDown = [Key.Space] }),
            new(0.05f, new InputFrame { Typed = "x" }),
        };
        // as this build writes them (packed with brotli) and as the builds before did (deflated)
        foreach (var (bytes, version) in new[] { (InputFrameCodec.Encode(frames), 5), (InputFrameCodec.EncodeDeflated(frames), 4) })
        {
            Assert.Equal(version, bytes[0]);
            Assert.Equal(frames.Count, InputFrameCodec.CountOf(bytes));
            var back = InputFrameCodec.Decode(bytes);
            Assert.Equal(frames.Count, back.Count);
            for (int i = 0; i < frames.Count; i++)
            {
                var (a, b) = (frames[i], back[i]);
                Assert.Equal(BitConverter.SingleToInt32Bits(a.FrameTime), BitConverter.SingleToInt32Bits(b.FrameTime));
                Assert.Equal(a.Input.PointerPosition, b.Input.PointerPosition);
                Assert.Equal((a.Input.PointerHeld, a.Input.PointerWentDown, a.Input.PointerWentUp, a.Input.CloseRequested),
                    (b.Input.PointerHeld, b.Input.PointerWentDown, b.Input.PointerWentUp, b.Input.CloseRequested));
                Assert.Equal(a.Input.KeysDown is { Length: > 0 } k ? k : null, b.Input.KeysDown);
                Assert.Equal(a.Input.KeysHeld is { Length: > 0 } h ? h : null, b.Input.KeysHeld);
                Assert.Equal((a.Input.Unfocused, a.Input.PadConnected, a.Input.PadStick, a.Input.PadHeld, a.Input.PadWentDown),
                    (b.Input.Unfocused, b.Input.PadConnected, b.Input.PadStick, b.Input.PadHeld, b.Input.PadWentDown));
                Assert.Equal(a.Input.Typed, b.Input.Typed);
            }
        }
    }

    [Fact]
    public void A_deflated_recording_with_nothing_typed_is_version_3_and_a_damaged_typing_index_is_refused()
    {
        var frames = new List<RecordedFrame> { new(0.5f, new InputFrame { PointerHeld = true, KeysDown = [Key.P] }), new(0.5f, default) };
        var bytes = InputFrameCodec.EncodeDeflated(frames);
        Assert.Equal(3, bytes[0]);
        Assert.Equal(2, InputFrameCodec.Decode(bytes).Count);
        Assert.Equal(5, InputFrameCodec.Encode(frames)[0]);
        Assert.Equal(2, InputFrameCodec.Decode(InputFrameCodec.Encode(frames)).Count);

        // one frame of zeros in columns, then typing said to be in its eighth frame
        using var buffer = new MemoryStream();
        buffer.WriteByte(4);
        using (var deflate = new System.IO.Compression.DeflateStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(deflate))
        {
            w.Write(1);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(0);
            w.Write((byte)0);
            w.Write(1);
            w.Write(7);
            w.Write("a");
        }
        Assert.Throws<InvalidDataException>(() => InputFrameCodec.Decode(buffer.ToArray()));
    }

    [Fact]
    public void Frames_that_type_are_never_folded_into_a_run_of_like_frames()
    {
        var log = new InputLog();
        log.Restart();
        log.Record(0.1f, new InputFrame { Typed = "a" });
        log.Record(0.1f, new InputFrame { Typed = "a" });
        log.Record(0.1f, default);
        var (_, frames) = log.Cut();
        Assert.Equal(["a", "a", null], frames.Select(f => f.Input.Typed));
    }

    [Fact]
    public void A_recording_of_the_first_version_still_reads()
    {
        using var buffer = new MemoryStream();
        buffer.WriteByte(1);
        using (var deflate = new System.IO.Compression.DeflateStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(deflate))
        {
            w.Write(1);
            w.Write(0.5f);
            w.Write(10f);
            w.Write(20f);
            w.Write((byte)(1 | 16));
            w.Write((byte)1);
            w.Write((byte)Key.Escape);
        }
        var f = Assert.Single(InputFrameCodec.Decode(buffer.ToArray()));
        Assert.Equal((0.5f, new System.Numerics.Vector2(10, 20), true, false), (f.FrameTime, f.Input.PointerPosition, f.Input.PointerHeld, f.Input.Unfocused));
        Assert.Equal([Key.Escape], f.Input.KeysDown);
    }

    [Fact]
    public void A_recording_of_the_second_version_frame_by_frame_still_reads_and_the_columns_take_less_room()
    {
        // an autopilot-like drag: the pointer moves a little each frame, a key now and then, a pad once
        var frames = Enumerable.Range(0, 600).Select(i => new RecordedFrame(1f / 60, new InputFrame
        {
            PointerPosition = new(360 + MathF.Sin(i * 0.01f) * 200, 1000), PointerHeld = i > 10,
            KeysDown = i % 97 == 0 ? [Key.Left] : null, PadConnected = i == 300, PadStick = i == 300 ? new(0.25f, -0.5f) : default,
        })).ToList();
        using var buffer = new MemoryStream();
        buffer.WriteByte(2);
        using (var deflate = new System.IO.Compression.DeflateStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(deflate))
        {
            w.Write(frames.Count);
            foreach (var (dt, f) in frames)
            {
                w.Write(dt);
                w.Write(f.PointerPosition.X);
                w.Write(f.PointerPosition.Y);
                bool pad = f.PadConnected;
                w.Write((byte)((f.PointerHeld ? 1 : 0) | (f.KeysDown != null ? 16 : 0) | (pad ? 64 : 0)));
                if (f.KeysDown is { } keys)
                {
                    w.Write((byte)keys.Length);
                    foreach (var k in keys) w.Write((byte)k);
                }
                if (!pad) continue;
                w.Write(true);
                w.Write(f.PadStick.X);
                w.Write(f.PadStick.Y);
                w.Write(0);
                w.Write(0);
            }
        }
        var second = buffer.ToArray();
        var now = InputFrameCodec.Encode(frames);
        var deflated = InputFrameCodec.EncodeDeflated(frames);
        foreach (var bytes in new[] { second, deflated, now })
        {
            var back = InputFrameCodec.Decode(bytes);
            Assert.Equal(frames.Count, back.Count);
            for (int i = 0; i < frames.Count; i++)
            {
                Assert.Equal(BitConverter.SingleToInt32Bits(frames[i].Input.PointerPosition.X), BitConverter.SingleToInt32Bits(back[i].Input.PointerPosition.X));
                Assert.Equal((frames[i].FrameTime, frames[i].Input.PointerHeld, frames[i].Input.PadStick), (back[i].FrameTime, back[i].Input.PointerHeld, back[i].Input.PadStick));
                Assert.Equal(frames[i].Input.KeysDown, back[i].Input.KeysDown);
            }
        }
        Assert.True(deflated.Length * 3 < second.Length * 2, $"{deflated.Length} bytes in columns, {second.Length} frame by frame");
        Assert.True(now.Length < deflated.Length, $"{now.Length} bytes packed with brotli, {deflated.Length} deflated");
        // cut short or claiming more frames than it holds: refused, never read past
        Assert.Throws<InvalidDataException>(() => InputFrameCodec.Decode(now[..(now.Length / 2)]));
        Assert.Throws<InvalidDataException>(() => InputFrameCodec.Decode(deflated[..(deflated.Length / 2)]));
    }

    // A replay is exact only if the recording holds everything a host can give the engine: a field added to the
    // frame must be added to the codec too (and this list).
    [Fact]
    public void The_codec_knows_every_field_a_host_can_set()
    {
        var fields = typeof(InputFrame).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(f => f.Name).Order();
        Assert.Equal(["CloseRequested", "KeysDown", "KeysHeld", "PadConnected", "PadHeld", "PadStick", "PadWentDown", "PointerHeld",
            "PointerPosition", "PointerWentDown", "PointerWentUp", "Typed", "Unfocused"], fields);
    }

    [Fact]
    public void The_log_keeps_a_game_from_its_restart_to_its_cut_with_its_own_copy_of_the_keys()
    {
        var log = new InputLog();
        log.Record(0.5f, default);
        log.Restart();
        var keys = new[] { Key.Space };
        log.Record(0.1f, new InputFrame { KeysDown = keys });
        log.Record(0.2f, default);
        keys[0] = Key.Enter;
        var (from, first) = log.Cut();
        // after the game's end nothing is kept until the next game's scene loads
        log.Record(0.3f, default);
        Assert.Equal(0, log.Kept);
        log.Restart();
        log.Record(0.4f, new InputFrame { KeysDown = [Key.Enter] });
        var (next, second) = log.Cut();
        Assert.Equal((1L, 2, 4L, 1), (from, first.Count, next, second.Count));
        Assert.Equal([Key.Space], first[0].Input.KeysDown);
        Assert.Equal([0.1f, 0.2f], first.Select(f => f.FrameTime));
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void An_hour_of_idle_headless_frames_is_one_entry_and_comes_back_frame_by_frame()
    {
        var log = new InputLog();
        var idle = new InputFrame { PointerPosition = new Vector2(10, 20), KeysHeld = [] };
        const int hour = 60 * 60 * 60;
        for (int i = 0; i < hour; i++) log.Record(1f / 60f, i == 0 ? idle : idle with { KeysHeld = null });
        Assert.Equal((1, (long)hour), (log.Runs, log.Kept));
        // anything that differs, a frame time's last bit included, starts a new entry
        log.Record(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(1f / 60f) + 1), idle);
        log.Record(1f / 60f, idle with { PointerPosition = new Vector2(10, 20.5f) });
        log.Record(1f / 60f, idle with { KeysHeld = [Key.Left] });
        Assert.Equal(4, log.Runs);
        var (_, frames) = log.Cut();
        Assert.Equal(hour + 3, frames.Count);
        Assert.Equal(idle.PointerPosition, frames[hour - 1].Input.PointerPosition);
        Assert.Equal([Key.Left], frames[^1].Input.KeysHeld);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 99, 1, 2, 3 })]
    [InlineData(new byte[] { 3, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 0x63, 0x60 })]
    [InlineData(new byte[] { 5, 1, 2, 3 })]
    [InlineData(new byte[] { 5 })]
    [InlineData(new byte[] { 6, 0x0b, 0x00, 0x80 })]
    public void Bytes_that_are_no_recording_are_refused(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => InputFrameCodec.Decode(data));
        Assert.Throws<InvalidDataException>(() => InputFrameCodec.CountOf(data));
    }
}
