/*
 * Exercises the checks that stand between a downloaded PNG and a texture. Decode runs the
 * promotion's decoder and measures what it allocates, so a refusal can be shown to come before the
 * memory is spent. RawSize is tested by itself against sizes worked out from the PNG header. The
 * last test holds a decode back with events to show that frames keep running meanwhile.
 */
using PinTrail.Platform.Net;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Tests.Support;
using static PinTrail.Tests.Promotion.PromotionRig;

namespace PinTrail.Tests.Promotion;

/// <summary>The promotion picture's limits: the header's size, the inflated data, and the decode off the main thread.</summary>
public sealed class PictureLimitsTests
{
    /// <summary>
    /// The counter covers the calling thread alone, so the figure is complete only for work the
    /// decoder does on that thread. Callers build the PNG beforehand to keep it out of the count.
    /// </summary>
    private static (Texture? Texture, string Error, long Allocated) Decode(byte[] body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = PinTrail.Net.Promotion.DecodePicture(body, out var error);
        return (t, error, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each row gives a header size and the bytes its data really inflates to. For 2048 x 2048 the
    /// header allows 2048 rows of 1 + 8192 bytes, 16,779,264 in total, and the row goes one past
    /// that.
    /// </summary>
    public static TheoryData<string, int, int, long> Bombs => new()
    {
        // 1 × 1 RGBA is 5 bytes of image data
        { "1 x 1 inflating to 256 MiB", 1, 1, 256L << 20 },
        { "1 x 1 with one byte too many", 1, 1, 6 },
        { "2048 x 2048 inflating past its 16 MiB", 2048, 2048, 2048L * (1 + 2048 * 4) + 1 },
    };

    [Theory, MemberData(nameof(Bombs))]
    public void Image_data_that_inflates_past_its_header_is_refused_before_any_large_allocation(string what, int w, int h, long raw)
    {
        var png = TestPng.WithRawSize(w, h, raw);
        var (texture, error, allocated) = Decode(png);
        Assert.Null(texture);
        Assert.Contains("inflates past", error);
        Assert.True(allocated < 1 << 20, $"{what}: {allocated} bytes allocated to refuse it");
    }

    [Fact]
    public void Image_data_of_exactly_the_header_size_decodes()
    {
        // Two rows of one filter byte and three 4-byte pixels make 26 bytes: the limit itself is
        // accepted.
        var (texture, error, _) = Decode(TestPng.WithRawSize(3, 2, 2 * (1 + 3 * 4)));
        Assert.True(texture is { Width: 3, Height: 2 }, error);
    }

    [Fact]
    public void Every_picture_the_game_ships_passes_the_checks()
    {
        // real encoders' output: palettes, grey with alpha, several image data chunks
        var files = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "assets"), "*.png", SearchOption.AllDirectories).ToList();
        // Without this, a missing set of pictures would let the loop pass without checking
        // anything.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var why = PictureLimits.Check(File.ReadAllBytes(f), 8192, long.MaxValue);
            Assert.True(why is null, f + ": " + why);
        }
    }

    /// <summary>
    /// Each row of pixels takes its bits rounded up to bytes, plus one filter byte: five 16-bit RGB
    /// pixels give 5 x 6 + 1 = 31. For 8 x 8 interlaced RGBA, the passes share 256 pixel bytes and
    /// have 15 rows between them, hence 271. A header with an invalid combination gives -1 instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 8, 6, 0, 5)]
    [InlineData(3, 2, 1, 0, 0, 4)]           // one bit a pixel: 3 bits round up to a byte, plus the filter byte
    [InlineData(5, 1, 16, 2, 0, 31)]
    [InlineData(8, 8, 8, 6, 1, 271)]         // Adam7: seven passes of their own sizes
    [InlineData(1, 1, 8, 6, 1, 5)]           // passes with no pixels take no bytes
    [InlineData(4, 4, 3, 3, 0, -1)]          // no palette depth of 3
    [InlineData(4, 4, 8, 5, 0, -1)]          // no colour type 5
    [InlineData(4, 4, 8, 6, 2, -1)]          // no interlace method 2
    public void The_image_data_size_follows_the_header(int w, int h, int depth, int colourType, int interlace, long expected) =>
        Assert.Equal(expected, PictureLimits.RawSize(w, h, depth, colourType, interlace));

    [Fact]
    public void The_fetch_decodes_the_picture_on_a_pool_thread_while_frames_go_on()
    {
        using var rig = new PromotionRig();
        rig.Reply(ReplyJson(1));
        rig.Picture("tile.png", Png(8, 4));
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        int mainThread = Environment.CurrentManagedThreadId, decodeThread = 0;
        Texture? stored = null;
        rig.Engine.StartRoutine(PinTrail.Net.Promotion.Fetch(rig.Engine, "English", _ => { }, t => stored = t, body =>
        {
            decodeThread = Environment.CurrentManagedThreadId;
            started.Set();
            // Holds the decode until the test opens the gate. Were it run on the main thread, the
            // test would hang here, because that same thread has to open it.
            gate.Wait();
            return (PinTrail.Net.Promotion.DecodePicture(body, out var e), e);
        }));
        var host = rig.Game.Host;
        // the two requests, frame by frame, until the decode has begun
        Assert.True(host.RunUntil(() =>
        {
            // Waits for each pending request in real time, so the frame limit is not used up while
            // the server answers.
            foreach (var fetch in rig.Engine.Routines.Waiting.OfType<WebFetch>().ToList()) fetch.Wait(TimeSpan.FromSeconds(60));
            return rig.Engine.Routines.Waiting.OfType<BackgroundWork>().Any();
        }, 5000), "the routine never waited on a decode");
        Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the decode did not begin");
        long frame = rig.Engine.Time.FrameCount;
        host.RunFrames(5);
        Assert.Equal(frame + 5, rig.Engine.Time.FrameCount);
        // Five frames have passed with the decode still held, so no texture may have been handed
        // over yet.
        Assert.Null(stored);
        gate.Set();
        rig.RunUntilFetched();

        Assert.NotNull(stored);
        Assert.NotEqual(mainThread, decodeThread);
    }
}
