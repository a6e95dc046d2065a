using PinTrail.Game;
using PinTrail.Platform.Physics;

namespace PinTrail.Classic;

// The lane ring, the roll check, the pinsetter and the pick-ups.
public sealed partial class PlayerController
{
    internal void AddNextObject() => Ring.AddNext(Engine, "Component/RoadGroup", MastRoadLength, 70);

    private protected override void AddNextAlley() => AddNextObject();

    private protected override void CountRoll()
    {
        Check.CountKnocked();
        int r = ScoreBall();

        if (RunFrameCount == RunFrameCountMax)
        {
            Engine.Log.Write("> RunFrameCount End ");
            EndGame();
            return;
        }
        NextRack(r);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        // Only a pin group's trigger is a roll: a pick-up counted as one would record a ball never bowled and,
        // captured mid-check, would leave the entered group uncounted and its alley in place.
        // Back into the group just bowled (a bounce off the pit, a wobble across the trigger's edge): no new ball.
        if (Bowling.IsPinGroupName(go.Name) && !ReferenceEquals(go, RolledGroup))
        {
            Check.Arm(go);
            Check.Capture(go);
        }

        if (go.Tag == "PickUp")
        {
            go.SetActive(false);
            count++;
            SetCountText();
        }
    }

    internal void SetCountText()
    {
        countText?.SetText(Engine.Texts.Format("classic.count", Engine.Texts.Numbers.Number(count)));
        if (count >= numberOfGameObjects) winText?.SetText(Engine.Texts.Get("classic.win"));
    }
}
