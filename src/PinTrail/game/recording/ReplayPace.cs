namespace PinTrail.Game;

/// <summary>
/// A scene whose ball takes long to reach the pins paces its instant replay itself: recorded frames per window
/// frame, slow where the ball meets the pins and faster elsewhere.
/// </summary>
internal interface IReplayPace
{
    /// <summary>The instant replay's slow motion: a quarter of the speed.</summary>
    const float Slow = 0.25f;

    float ReplaySpeed { get; }
}
