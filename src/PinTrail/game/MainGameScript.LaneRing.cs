using PinTrail.Platform.Physics;

namespace PinTrail.Game;

// The lane ring: alleys and pin groups placed ahead of the ball and removed once passed.
public sealed partial class MainGameScript
{
    internal void AddNextObject(int type) => Ring.AddNext(Engine, type != 0 ? "Component/AlleyGroup1" : "Component/AlleyGroup",
        type != 0 ? MastRoadLength1 : MastRoadLength, 100);

    private protected override void AddNextAlley() => AddNextObject(1);

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        // Back into the group just bowled (a bounce off the pit, a wobble across the trigger's edge): no new ball.
        if (ReferenceEquals(go, RolledGroup)) return;
        Check.Capture(go);
        if (Bowling.IsPinGroupName(go.Name)) Check.Arm(go);
    }
}
