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
        };
        var back = InputFrameCodec.Decode(InputFrameCodec.Encode(frames));
        Assert.Equal(frames.Count, back.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var (a, b) = (frames[i], back[i]);
            Assert.Equal(BitConverter.SingleToInt32Bits(a.FrameTime), BitConverter.SingleToInt32Bits(b.FrameTime));
            Assert.Equal(a.Input.PointerPosition, b.Input.PointerPosition);
            Assert.Equal((a.Input.PointerHeld, a.Input.PointerWentDown, a.Input.PointerWentUp, a.Input.CloseRequested),
                (b.Input.PointerHeld, b.Input.PointerWentDown, b.Input.PointerWentUp, b.Input.CloseRequested));
            Assert.Equal(a.Input.KeysDown is { Length: > 0 } k ? k : null, b.Input.KeysDown);
        }
    }

    // A replay is exact only if the recording holds everything a host can give the engine: a field added to the
    // frame must be added to the codec too (and this list).
    [Fact]
    public void The_codec_knows_every_field_a_host_can_set()
    {
        var fields = typeof(InputFrame).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(f => f.Name).Order();
        Assert.Equal(["CloseRequested", "KeysDown", "PointerHeld", "PointerPosition", "PointerWentDown", "PointerWentUp"], fields);
    }

    [Fact]
    public void The_log_hands_each_frame_over_once_and_keeps_its_own_copy_of_the_keys()
    {
        var log = new InputLog();
        var keys = new[] { Key.Space };
        log.Record(0.1f, new InputFrame { KeysDown = keys });
        log.Record(0.2f, default);
        keys[0] = Key.Enter;
        var (from, first) = log.Cut();
        log.Record(0.3f, default);
        var (next, second) = log.Cut();
        Assert.Equal((0L, 2, 2L, 1), (from, first.Count, next, second.Count));
        Assert.Equal([Key.Space], first[0].Input.KeysDown);
        Assert.Equal(3, log.Count);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 99, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 0x63, 0x60 })]
    public void Bytes_that_are_no_recording_are_refused(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => InputFrameCodec.Decode(data));
}
