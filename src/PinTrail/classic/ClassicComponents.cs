/*
 * Makes the classic scene's controller type known to the component registry.
 */
using PinTrail.Platform.Scene;

namespace PinTrail.Classic;

public static class ClassicComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<PlayerController>();
    }
}
