using PinTrail.Platform.Hosting;
using PinTrail.Platform.Runtime;

namespace PinTrail.Platform.Raylib;

// An interlude the game asked for (the instant replay), drawn into the window in the game's place until it is done.
public static partial class WindowHost
{
    /// <summary>
    /// Makes the interlude and runs it in the window's frames until it is finished; the game's engine runs none of them.
    /// False when the window was closed meanwhile.
    /// </summary>
    private static bool ShowInterlude(WindowHostOptions o, GameLog log, RaylibWindow window, Func<IInterlude?> make, ref long frames, HashSet<Input.Key> heldKeys)
    {
        IInterlude? interlude;
        try
        {
            interlude = make();
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            log.Write("interlude could not be made: " + e.Message);
            return true;
        }
        if (interlude is null) return true;
        using (interlude)
        {
            var engine = interlude.Engine;
            while (!interlude.Finished)
            {
                var input = window.ReadInput();
                var keysRead = (input.KeysDown, input.KeysHeld);
                if (input.CloseRequested) return false;
                bool snap = false;
                if (input.KeysDown is { } keys)
                {
                    if (Array.IndexOf(keys, Input.Key.F11) >= 0) window.ToggleFullscreen();
                    snap = Array.IndexOf(keys, Input.Key.F12) >= 0;
                }
                float frameTime = window.TakeFrameTime();
                bool run = Playback.Advance(interlude.Playback, engine, ref frameTime, ref input);
                window.BeginFrame();
                if (run) engine.RunFrame(frameTime, input);
                else engine.Redraw();
                frames++;
                if (o.LogInput) TraceKeys(log, engine, keysRead, heldKeys);
                bool last = o.Frames is { } max && frames >= max;
                if (snap)
                {
                    var name = "pintrail-" + engine.Device.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
                    Save(window, log, Path.Combine(o.ScreenshotsFolder, name));
                }
                SaveListed(o, log, window, frames);
                if (last && o.ScreenshotPath != null) Save(window, log, o.ScreenshotPath);
                window.EndFrame();
                if (last) return false;
            }
        }
        return true;
    }
}
