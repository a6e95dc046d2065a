namespace PinTrail.Platform.Runtime;

/// <summary>Draws a frame: the 3D scene from the camera, the GUI pass, the UI canvas, then overlays.</summary>
public interface IRenderer
{
    void Render(Engine engine);

    /// <summary>
    /// An engine that drew through this renderer is gone while the renderer lives on (an instant replay's engine):
    /// lets go of what it holds for these pictures of that engine.
    /// </summary>
    void Forget(IEnumerable<Rendering.Texture> textures) { }
}

/// <summary>The headless host's renderer: draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Render(Engine engine) { }
}
