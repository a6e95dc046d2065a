using PinTrail.Platform.Hosting;
using PinTrail.Platform.Runtime;

namespace PinTrail.Platform.Raylib;

// Frames run by a script (the attract mode) but drawn into the real window.
public static partial class WindowHost
{
    private static int Driven(WindowHostOptions o, GameLog log, RaylibWindow window, Engine engine, Func<HeadlessHost, int> drive)
    {
        var host = new HeadlessHost(engine, 1f / 60f);
        long frames = 0;
        host.BeforeFrame = _ => window.BeginFrame();
        host.AfterFrame = _ =>
        {
            frames++;
            bool last = window.CloseRequested || (o.Frames is { } max && frames >= max);
            SaveListed(o, log, window, frames);
            if (last && o.ScreenshotPath != null) Save(window, log, o.ScreenshotPath);
            window.EndFrame();
            // the script sees the quit and stops at its next check
            if (last) engine.Quit();
        };
        int rc = drive(host);
        log.Write($"{frames} frames driven by the script");
        // stopped by the frame limit or the window: an ending the player asked for, not a failure
        return engine.QuitRequested ? 0 : rc;
    }
}
