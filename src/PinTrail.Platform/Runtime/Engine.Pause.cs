namespace PinTrail.Platform.Runtime;

/// <summary>The pause: it holds from the start of the frame after it was asked for.</summary>
public sealed partial class Engine
{
    /// <summary>
    /// This frame is paused: no physics, fixed steps, routines, timers or sounds; only behaviours that run while
    /// paused get their Update, LateUpdate and OnGUI. Input and the UI canvas' buttons work as ever.
    /// </summary>
    public bool Paused { get; private set; }

    /// <summary>What <see cref="SetPaused"/> asked for; it holds from the start of the next frame.</summary>
    public bool PauseRequested { get; private set; }

    /// <summary>
    /// Pauses or resumes from the next frame on, so that a frame is always whole: after a pause the game goes on
    /// exactly as if there had been none.
    /// </summary>
    public void SetPaused(bool paused) => PauseRequested = paused;

    /// <summary>Takes up the pause or the resume asked for; the frame time of a paused frame is 0.</summary>
    private float BeginPause(float frameTime)
    {
        if (PauseRequested != Paused)
        {
            Paused = PauseRequested;
            Audio.SetPaused(Paused);
        }
        return Paused ? 0 : frameTime;
    }

    private bool Runs(Behaviour b) => b.Started && b.IsActiveAndEnabled && (!Paused || b.RunsWhilePaused);
}
