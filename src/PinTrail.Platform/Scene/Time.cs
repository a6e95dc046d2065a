namespace PinTrail.Platform.Scene;

public sealed class GameTime
{
    /// <summary>Physics step length in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>At most this much frame time feeds the physics accumulator, so a long frame never blows physics up.</summary>
    public const float MaxPhysicsFrame = 1f / 3f;

    /// <summary>Seconds since the previous rendered frame, as the host measured it.</summary>
    public float DeltaTime { get; internal set; }
    public float FixedDeltaTime => FixedStep;
    /// <summary>Total frame time since the engine started.</summary>
    public double Time { get; internal set; }
    /// <summary>Simulated physics time (whole steps).</summary>
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    internal float Accumulator;
}
