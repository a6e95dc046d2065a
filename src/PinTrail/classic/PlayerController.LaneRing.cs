using PinTrail.Game;
using PinTrail.Platform.Physics;

namespace PinTrail.Classic;

// The lane ring, the roll check, the pinsetter and the pick-ups.
public sealed partial class PlayerController
{
    private Bowling.Lift Lift => new(PinsMoveTime, PinsMovePos, PinsMoveObject, PinsMoveObjectChild, PinsMoveObjectChildPos);

    internal void AddNextObject()
    {
        MastRoadPosition.Z += MastRoadLength;
        MastObjectAddIndex &= 7;
        int slot = MastObjectAddIndex;
        Bowling.PlaceAlley(Engine, "Component/RoadGroup", MastRoadPosition, 70, slot, MastRoadObject, MastBowlingObject);
        MastObjectAddIndex = (slot + 1) % 8;
    }

    internal void DelObject()
    {
        // A name that does not end in a ring slot digit has no alley to go with it.
        int slot = Bowling.RingSlot(StrikingGroup?.Name);
        if (slot < 0) return;
        Engine.Destroy(StrikingGroup);
        Engine.Destroy(MastRoadObject[slot]);
    }

    internal void CheckStrike(float dtime)
    {
        switch (Bowling.RollCheckDue(ref CheckStrikeStep, ref CheckStrikeTime, dtime, 0.55f, StrikingChild.Count > 0))
        {
            case RollCheckSteps.Count:
                CountRoll();
                break;
            case RollCheckSteps.AddAlley:
                StrikingChild.Clear();
                AddNextObject();
                break;
            case RollCheckSteps.RemovePassed:
                DelObject();
                break;
        }
    }

    private void CountRoll()
    {
        Array.Clear(OneStrikeTable);
        OneStrikeCount = Bowling.CountKnocked(StrikingChild, OneStrikeTable);
        RecordBall();
        int r = CaleToNextFrame();
        FrameScoreToStringA();
        CaleScore();

        if (RunFrameCount == RunFrameCountMax)
        {
            Engine.Log.Write("> RunFrameCount End ");
            GameOverType = 1;
            CheckStrikeStep = RollCheckSteps.Idle;
            RunStep = RunSteps.Completed;
            return;
        }

        if (r == 1 || r == -1)
        {
            OneStrikeCount = 0;
            Array.Clear(OneStrikeTable);
            ChangeCircleStatus();
        }
        PinspottingMoveToUp();
        ChangeCircleStatus();
        CheckStrikeStep = RollCheckSteps.AddAlley;
    }

    internal void PinspottingMoveToUp()
    {
        int slot = MastObjectPresentIndex % 8;
        Bowling.RaisePinsetter(MastBowlingObject[slot], slot, OneStrikeTable, Lift);
        MastObjectPresentIndex = (MastObjectPresentIndex + 1) % 8;
    }

    internal void UpdatePinspottingMoveToUp(float dtime) => Bowling.UpdateLift(dtime, OneStrikeTable, Lift);

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        // Only a pin group's trigger is a roll: a pick-up counted as one would record a ball never bowled and,
        // captured mid-check, would leave the entered group uncounted and its alley in place.
        // Back into the group just bowled (a bounce off the pit, a wobble across the trigger's edge): no new ball.
        if (Bowling.IsPinGroupName(go.Name) && !ReferenceEquals(go, RolledGroup))
        {
            RolledGroup = go;
            StrikingGroup = go;
            StrikingChild.Clear();
            go.CollectActiveDescendants(StrikingChild);
            CheckStrikeStep = RollCheckSteps.Triggered;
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
        countText?.SetText("Count: " + count);
        if (count >= numberOfGameObjects) winText?.SetText("YOU WIN!");
    }
}
