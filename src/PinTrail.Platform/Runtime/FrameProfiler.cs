using System.Diagnostics;

namespace PinTrail.Platform.Runtime;

/// <summary>Where a frame's time goes, for the benchmarks. Off by default; off it reads no clock.</summary>
public sealed class FrameProfiler
{
    public enum Phase
    {
        /// <summary>Overlays' and the UI canvas' input handling.</summary>
        Input,
        /// <summary>Behaviour hooks: Start, FixedUpdate, Update, routines, LateUpdate, OnGUI, overlays' Update.</summary>
        Scripts,
        /// <summary>Physics steps and their collision and trigger events (the game's handlers included).</summary>
        Physics,
        /// <summary>The retained UI's and overlays' draw lists.</summary>
        UiDraw,
        /// <summary>The renderer: draw calls and, in a window, presenting the frame.</summary>
        Render,
        /// <summary>Deferred destroys and scene loads.</summary>
        EndOfFrame,
    }

    public const int PhaseCount = 6;

    private readonly long[] _totals = new long[PhaseCount];
    private readonly long[] _last = new long[PhaseCount];
    private readonly long[] _allocTotals = new long[PhaseCount];
    private readonly long[] _allocLast = new long[PhaseCount];
    private long _allocMark;

    public bool Enabled { get; set; }
    public long Frames { get; private set; }

    /// <summary>Ticks (Stopwatch) per phase in the last profiled frame.</summary>
    public ReadOnlySpan<long> LastFrame => _last;
    public ReadOnlySpan<long> Totals => _totals;
    /// <summary>Managed bytes this thread allocated per phase in the last profiled frame.</summary>
    public ReadOnlySpan<long> LastFrameAllocated => _allocLast;
    public ReadOnlySpan<long> TotalAllocated => _allocTotals;

    public void Reset()
    {
        Array.Clear(_totals);
        Array.Clear(_last);
        Array.Clear(_allocTotals);
        Array.Clear(_allocLast);
        Frames = 0;
    }

    internal long Mark() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Charges the time since <paramref name="mark"/> to the phase and moves the mark on.</summary>
    internal void Charge(Phase phase, ref long mark)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        _last[(int)phase] += now - mark;
        mark = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _allocLast[(int)phase] += bytes - _allocMark;
        _allocMark = bytes;
    }

    internal void BeginFrame()
    {
        if (!Enabled) return;
        Array.Clear(_last);
        Array.Clear(_allocLast);
        _allocMark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void EndFrame()
    {
        if (!Enabled) return;
        for (int i = 0; i < PhaseCount; i++)
        {
            _totals[i] += _last[i];
            _allocTotals[i] += _allocLast[i];
        }
        Frames++;
    }
}
