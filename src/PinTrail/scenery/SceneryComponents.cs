using PinTrail.Platform.Scene;

namespace PinTrail.Scenery;

public static class SceneryComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<CameraController>();
    }
}
