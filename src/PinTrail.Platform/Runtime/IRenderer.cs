namespace PinTrail.Platform.Runtime;

/// <summary>Draws a frame: the 3D scene from the camera, the GUI pass, the UI canvas, then overlays.</summary>
public interface IRenderer
{
    void Render(Engine engine);
}

/// <summary>The headless host's renderer: draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Render(Engine engine) { }
}
