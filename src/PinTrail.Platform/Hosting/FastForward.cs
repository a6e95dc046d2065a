using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;

namespace PinTrail.Platform.Hosting;

/// <summary>How a host runs the frames it does not draw when the game asks for more than one a drawn frame.</summary>
public static class FastForward
{
    /// <summary>
    /// Runs all but the last of this drawn frame's <see cref="Engine.FramesPerDraw"/> frames undrawn, the first with
    /// the devices' frame; <paramref name="input"/> comes back as what the devices still hold for the frame to draw
    /// (a press or a key seen once is not seen again).
    /// </summary>
    public static void RunUndrawn(Engine engine, float frameTime, ref InputFrame input)
    {
        int extra = engine.FramesPerDraw - 1;
        if (extra <= 0) return;
        var renderer = engine.Renderer;
        engine.Renderer = new NullRenderer();
        try
        {
            for (int i = 0; i < extra && !engine.QuitRequested; i++)
            {
                engine.RunFrame(frameTime, input);
                input = Held(input);
            }
        }
        finally
        {
            engine.Renderer = renderer;
        }
    }

    /// <summary>The same devices a frame later with nothing new on them: what is held stays held.</summary>
    public static InputFrame Held(in InputFrame f) => f with
    {
        PointerWentDown = false,
        PointerWentUp = false,
        KeysDown = null,
        PadWentDown = PadButton.None,
        Typed = null,
    };
}
