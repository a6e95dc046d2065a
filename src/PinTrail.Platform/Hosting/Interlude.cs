using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;

namespace PinTrail.Platform.Hosting;

/// <summary>
/// What the game asks its window to show in its own place for a while (the instant replay): an engine of its own, fed
/// by a playback, drawn into the same window. The game's engine runs no frame meanwhile, so nothing of it changes.
/// </summary>
public interface IInterlude : IDisposable
{
    Engine Engine { get; }
    IFramePlayback Playback { get; }
    /// <summary>Seen after each window frame: the window goes back to the game.</summary>
    bool Finished { get; }
}

/// <summary>
/// A window host's offer to show interludes: an engine service. The game leaves a request in it during its frame; the
/// host makes the interlude after the frame (not inside the game's own frame) and shows it. A host without one (the
/// headless host, a replay's window) shows none.
/// </summary>
public sealed class InterludeSlot
{
    private Func<IInterlude?>? _pending;

    /// <summary>Asks for <paramref name="make"/>'s interlude after this frame; a later ask in the same frame wins.</summary>
    public void Ask(Func<IInterlude?> make) => _pending = make;

    /// <summary>The request left since the last take, if any.</summary>
    public Func<IInterlude?>? Take()
    {
        var p = _pending;
        _pending = null;
        return p;
    }
}
