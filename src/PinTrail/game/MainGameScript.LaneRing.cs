using PinTrail.Platform.Physics;

namespace PinTrail.Game;

// The lane ring: alleys and pin groups placed ahead of the ball and removed once passed.
public sealed partial class MainGameScript
{
    internal void AddNextObject(int type)
    {
        MastRoadPosition.Z += type != 0 ? MastRoadLength1 : MastRoadLength;
        int slot = MastObjectAddIndex & 7;
        Bowling.PlaceAlley(Engine, type != 0 ? "Component/AlleyGroup1" : "Component/AlleyGroup", MastRoadPosition, 100, slot,
            MastRoadObject, MastBowlingObject);
        MastObjectAddIndex = (slot + 1) % 8;
    }

    internal void DelObject()
    {
        int slot = Bowling.RingSlot(StrikingGroup?.Name);
        if (slot < 0) return;
        Engine.Destroy(StrikingGroup);
        Engine.Destroy(MastRoadObject[slot]);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        // Back into the group just bowled (a bounce off the pit, a wobble across the trigger's edge): no new ball.
        if (ReferenceEquals(go, RolledGroup)) return;
        StrikingGroup = go;
        StrikingChild.Clear();
        go.CollectActiveDescendants(StrikingChild);
        if (Bowling.IsPinGroupName(go.Name))
        {
            RolledGroup = go;
            CheckStrikeStep = RollCheckSteps.Triggered;
        }
    }
}
