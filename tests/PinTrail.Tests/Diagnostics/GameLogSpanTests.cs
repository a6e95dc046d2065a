/*
 * Checks GameLog.Write for text that lives in a caller's buffer. One test formats values into a
 * reused stack buffer and demands that writing to an open file allocates nothing; the other writes
 * before the file is open, where the log has to keep the text itself. Both read the file back only
 * after the log is disposed.
 */
using System.Globalization;
using PinTrail.Platform.Diagnostics;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.Diagnostics;

public class GameLogSpanTests
{
    /// <summary>
    /// Returns a slice of the caller's buffer, so the next call overwrites the earlier line. The
    /// label is 14 characters long with its two spaces, which is where the number starts.
    /// </summary>
    private static ReadOnlySpan<char> Steering(Span<char> buffer, float value)
    {
        "moveVertical  ".CopyTo(buffer);
        value.TryFormat(buffer[14..], out int n, provider: CultureInfo.InvariantCulture);
        return buffer[..(14 + n)];
    }

    [Fact]
    public void A_line_from_a_buffer_reads_as_the_joined_string_and_allocates_nothing_once_the_file_is_open()
    {
        using var dir = new TempFolder();
        float[] values = [3.5f, -0.125f, 4.4f, 1e-7f, 12345.678f];
        using (var log = new GameLog())
        {
            log.OpenFile(dir.Path);
            Span<char> buffer = stackalloc char[40];
            // A first line goes out before the measurement, so one-time allocations are not
            // counted; Skip(1) drops it again below.
            log.Write(Steering(buffer, 0f));
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var v in values) log.Write(Steering(buffer, v));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var expected = values.Select(v => "moveVertical  " + v.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(expected, File.ReadAllLines(dir["pintrail.log"]).Skip(1));
    }

    [Fact]
    public void A_captured_or_held_line_from_a_buffer_is_kept_like_any_other()
    {
        using var dir = new TempFolder();
        using (var log = new GameLog(capture: true))
        {
            log.Write("moveVertical  1.5".AsSpan());
            log.OpenFile(dir.Path);
            Assert.Equal(["moveVertical  1.5"], log.Lines);
        }
        Assert.Equal(["moveVertical  1.5"], File.ReadAllLines(dir["pintrail.log"]));
    }
}
