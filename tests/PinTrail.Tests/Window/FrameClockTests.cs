using System.Numerics;
using PinTrail.Platform.Input;
using PinTrail.Platform.Raylib;

namespace PinTrail.Tests.Window;

public sealed class FrameClockTests
{
    public static TheoryData<string> Paces => ["steady", "jittery", "stalls"];

    private static float[] Measured(string pace)
    {
        var r = new Random(7);
        return Enumerable.Range(0, 3000).Select(i => pace switch
        {
            "steady" => i == 0 ? 0f : 1f / 60f,
            // a loaded X server's frames: 16.7 to 35 ms, each a new number to the nanosecond
            "jittery" => i == 0 ? 0f : 0.0166667f + (float)(r.NextDouble() * r.NextDouble()) * 0.018f,
            // frames much shorter than the grid, then a stall
            _ => i == 0 ? 0f : i % 100 < 10 ? 0.00001f : i % 500 == 0 ? 0.5f : 0.004f + (float)r.NextDouble() * 0.01f,
        }).ToArray();
    }

    [Theory]
    [MemberData(nameof(Paces))]
    public void Frame_times_go_on_the_grid_without_drifting_from_the_measured_clock_and_none_is_zero(string pace)
    {
        var clock = new FrameClock();
        var measured = Measured(pace);
        double sumMeasured = 0, sumTaken = 0, step = 1.0 / FrameClock.Grid;
        for (int i = 0; i < measured.Length; i++)
        {
            float taken = clock.Take(measured[i]);
            sumMeasured += measured[i];
            sumTaken += taken;
            if (i == 0)
            {
                Assert.Equal(0f, taken);
                continue;
            }
            Assert.True(taken > 0, $"frame {i} has no time");
            double steps = taken / step;
            Assert.Equal(Math.Round(steps), steps, 9);
            // never behind by more than half a step; ahead only while frames shorter than the grid get a step each,
            // and back within half a step at the next frame of a millisecond
            Assert.True(sumTaken - sumMeasured > -step / 2 - 1e-9, $"frame {i}: {sumTaken - sumMeasured} s behind");
            if (measured[i] > 0.001f) Assert.True(sumTaken - sumMeasured < step / 2 + 1e-9, $"frame {i}: {sumTaken - sumMeasured} s ahead");
        }
        Assert.InRange(sumTaken - sumMeasured, -step / 2, step / 2);
    }

    [Fact]
    public void A_recording_of_the_window_s_frames_takes_about_half_the_bytes_on_the_grid()
    {
        var clock = new FrameClock();
        var measured = Measured("jittery");
        List<RecordedFrame> Frames(Func<float, float> time) => [.. measured.Select((t, i) =>
            new RecordedFrame(time(t), new InputFrame { PointerPosition = new Vector2(300 + i % 40 * 4 / 3f, 998.6667f), PointerHeld = true }))];
        int raw = InputFrameCodec.Encode(Frames(t => t)).Length;
        int grid = InputFrameCodec.Encode(Frames(clock.Take)).Length;
        Assert.True(grid * 10 < raw * 6, $"{grid} bytes on the grid, {raw} as measured");
    }
}
