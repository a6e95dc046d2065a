using PinTrail.Platform.Hosting;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Physics;

/// <summary>The rigid-body world of one engine.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly GameLog _log;

    internal PhysicsWorld(Engine engine, GameLog log)
    {
        _engine = engine;
        _log = log;
    }

    /// <summary>One fixed step of length h.</summary>
    internal void Step(float h) { }

    /// <summary>Trigger-enter and collision-enter callbacks of the last step.</summary>
    internal void DispatchEvents() { }
}
