using System.Collections;
using PinTrail.Platform.Input;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Runtime;

/// <summary>The frame loop, in the engine's fixed order.</summary>
public sealed partial class Engine
{
    public void StartRoutine(IEnumerator routine, Behaviour? owner = null) => Routines.Start(routine, owner);

    /// <summary>One rendered frame, in the engine's fixed order.</summary>
    public void RunFrame(float frameTime, in InputFrame input)
    {
        EnterRules();
        if (frameTime < 0) frameTime = 0;
        InputTap?.Record(frameTime, input);
        frameTime = BeginPause(frameTime);
        Time.DeltaTime = frameTime;
        Time.Time += frameTime;
        Time.FrameCount++;
        var prof = Profiler;
        prof.BeginFrame();
        long mark = prof.Mark();

        // 1. input: overlays first (a covering ad takes the pointer), then the UI canvas' buttons
        if (InputStandIn is { } standIn) Input.BeginFrame(standIn.StandIn(input));
        else Input.BeginFrame(input);
        if (input.CloseRequested) QuitRequested = true;
        OverlaysHandleInput();
        Ui.ProcessInput();
        prof.Charge(FrameProfiler.Phase.Input, ref mark);

        // 2. start what has not started
        if (!Paused) StartPending();
        prof.Charge(FrameProfiler.Phase.Scripts, ref mark);

        // 3. fixed steps
        Time.Accumulator += MathF.Min(frameTime, GameTime.MaxPhysicsFrame);
        while (Time.Accumulator >= GameTime.FixedStep - 1e-6f)
        {
            Time.Accumulator -= GameTime.FixedStep;
            if (Time.Accumulator < 0) Time.Accumulator = 0;
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.IsActiveAndEnabled) b.FixedUpdate();
            }
            prof.Charge(FrameProfiler.Phase.Scripts, ref mark);
            Physics.Step(GameTime.FixedStep);
            Time.FixedTime += GameTime.FixedStep;
            Physics.DispatchEvents();
            prof.Charge(FrameProfiler.Phase.Physics, ref mark);
        }

        // 4. update, then routines
        {
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (Runs(b)) b.Update();
            }
        }
        if (!Paused) Routines.Advance();

        // 5. late update
        {
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (Runs(b)) b.LateUpdate();
            }
        }
        UpdateOverlays(frameTime);
        if (!Paused) Audio.Update();

        // 6. GUI pass, then drawing
        Gui.BeginPass();
        {
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (Runs(b)) b.OnGUI();
            }
        }
        prof.Charge(FrameProfiler.Phase.Scripts, ref mark);
        UiCommands.Clear();
        Ui.Draw(UiCommands);
        DrawOverlays();
        prof.Charge(FrameProfiler.Phase.UiDraw, ref mark);
        Renderer.Render(this);
        prof.Charge(FrameProfiler.Phase.Render, ref mark);

        // 7. end of frame
        EndOfFrame();
        prof.Charge(FrameProfiler.Phase.EndOfFrame, ref mark);
        prof.EndFrame();
    }

    /// <summary>
    /// Draws the world as the last frame left it, with nothing run (a paused or slowed replay); the overlays draw
    /// afresh, as they may show what changed about the replay itself.
    /// </summary>
    public void Redraw()
    {
        DrawOverlays();
        Renderer.Render(this);
    }

    private void StartPending()
    {
        // Start may create objects whose own Start must wait for the next frame, as in any component engine.
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started || !b.IsActiveAndEnabled) continue;
            // Register skips Awake on inactive objects; one activated later gets it here, just
            // before its Start.
            if (!b.Awoken)
            {
                b.Awoken = true;
                b.Awake();
            }
            b.Started = true;
            b.Start();
        }
    }

    private void EndOfFrame()
    {
        DestroyPending();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            // Cleared before loading, so a LoadScene call from an OnDestroy or Awake during the
            // load survives until the next frame's end.
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }
}
