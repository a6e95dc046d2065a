using PinTrail.Platform.Scene;

namespace PinTrail.Scenery;

public static class SceneryComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<AutoFreeRotateScript>()
            .Register<AutoMoveScript>()
            .Register<AutoMoveSyncScript>()
            .Register<AutoRotateScript>()
            .Register<Rotator>()
            .Register<CameraController>()
            .Register<LandscapeView>();
    }
}
