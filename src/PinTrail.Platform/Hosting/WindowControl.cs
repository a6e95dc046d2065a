namespace PinTrail.Platform.Hosting;

/// <summary>What the game may change of its window at run time; the window host offers it as an engine service.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }
    void SetFullscreen(bool on);
}
