using PinTrail.Game;
using PinTrail.Platform.Physics;

namespace PinTrail.Classic;

// The lane ring, the roll check, the pinsetter and the pick-ups.
public sealed partial class PlayerController
{
    private Bowling.Lift Lift => new(PinsMoveTime, PinsMovePos, PinsMoveObject, PinsMoveObjectChild, PinsMoveObjectChildPos);

    internal void AddNextObject() => LaneRing.AddNext(Engine, "Component/RoadGroup", MastRoadLength, 70, ref MastRoadPosition, ref MastObjectAddIndex,
        MastRoadObject, MastBowlingObject);

    internal void DelObject() => LaneRing.RemovePassed(Engine, StrikingGroup, MastRoadObject);

    internal void CheckStrike(float dtime) => RollCheck.Run(this, ref CheckStrikeStep, ref CheckStrikeTime, dtime, 0.55f, StrikingChild);

    void RollCheck.IController.CountRoll() => CountRoll();
    void RollCheck.IController.AddNextAlley() => AddNextObject();
    void RollCheck.IController.RemovePassed() => DelObject();
    void RollCheck.IController.ShowPins() => ChangeCircleStatus();
    void RollCheck.IController.RaisePinsetter() => PinspottingMoveToUp();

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
            RollCheck.EndGame(ref GameOverType, ref CheckStrikeStep, ref RunStep);
            return;
        }
        RollCheck.NextRack(this, r, ref OneStrikeCount, OneStrikeTable, ref CheckStrikeStep);
    }

    internal void PinspottingMoveToUp() => Bowling.RaiseNextPinsetter(ref MastObjectPresentIndex, MastBowlingObject, OneStrikeTable, Lift);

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
        countText?.SetText(Engine.Texts.Format("classic.count", Engine.Texts.Numbers.Number(count)));
        if (count >= numberOfGameObjects) winText?.SetText(Engine.Texts.Get("classic.win"));
    }
}
