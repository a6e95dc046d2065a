namespace PinTrail.Platform.Raylib;

/// <summary>
/// The window's frame times on a grid of 1/16,384 s (61 µs), told from the sum of the measured ones so that the
/// rounding never adds up and no frame after the first gets 0. A game's recording keeps every frame's time to the
/// bit: raylib's own, to the nanosecond, took 3.1 bytes a frame in the history, more than the pointer and all else.
/// </summary>
internal sealed class FrameClock
{
    public const int Grid = 16384;
    private double _measured;
    private long _at;

    /// <summary>The frame time to run for a frame measured as <paramref name="measured"/> seconds.</summary>
    public float Take(float measured)
    {
        // the first frame has none, and a clock that went wrong is passed on as it is
        if (!(measured > 0) || !float.IsFinite(measured)) return measured;
        _measured += measured;
        long at = Math.Max((long)Math.Round(_measured * Grid), _at + 1);
        float frameTime = (float)((at - _at) / (double)Grid);
        _at = at;
        return frameTime;
    }
}
