using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;

namespace PinTrail.Platform.Hosting;

/// <summary>How a host feeds recorded frames to an engine in place of its own clock and devices.</summary>
public static class Playback
{
    /// <summary>
    /// Runs the frames a playback passes over undrawn (what it skips, and all but the last of a fast frame's), then
    /// swaps in the frame to draw for the host's own; false when this host frame only draws the last one again
    /// (paused, or slowed). <paramref name="input"/> comes in as the host's devices saw the frame.
    /// </summary>
    public static bool Advance(IFramePlayback playback, Engine engine, ref float frameTime, ref InputFrame input)
    {
        int frames = playback.FramesFor(input);
        if (playback.Skipping || frames > 1)
        {
            var renderer = engine.Renderer;
            engine.Renderer = new NullRenderer();
            while (playback.Skipping && playback.Next(out var skipped)) engine.RunFrame(skipped.FrameTime, skipped.Input);
            for (int i = 1; i < frames && playback.Next(out var fast); i++) engine.RunFrame(fast.FrameTime, fast.Input);
            engine.Renderer = renderer;
        }
        if (frames == 0 || !playback.Next(out var frame)) return false;
        frameTime = frame.FrameTime;
        input = frame.Input with { CloseRequested = input.CloseRequested };
        return true;
    }

    /// <summary>One host frame of a playback on a headless engine: advanced as a window would, then run or drawn again.</summary>
    public static void Frame(IFramePlayback playback, Engine engine, InputFrame live)
    {
        float frameTime = 1f / 60f;
        if (Advance(playback, engine, ref frameTime, ref live)) engine.RunFrame(frameTime, live);
        else engine.Redraw();
    }
}
