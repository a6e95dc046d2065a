/*
 * Checks the ring of eight slots that keeps alleys and their racks coming towards the ball. Slot n
 * holds RoadGroup n and BowlingGroup n, and each new pair stands 191.83 further along Z than the
 * last. Entering a rack's trigger starts the roll check, whose steps count the pins, add the next
 * alley and later remove the passed one. Most tests call the trigger handler through
 * GameFixture.EnterTrigger instead of rolling a ball, then run frames to let the check advance.
 */
using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;
using PinTrail.Shell;

namespace PinTrail.Tests.Game;

public sealed class LaneRingTests
{
    private static float LaneLength(GameObject road) => road.GetComponentInChildren<BoxCollider>()!.Size.Z;

    [Fact]
    public void Scene_start_places_the_first_two_alleys_with_their_racks()
    {
        var f = new GameFixture();
        var c = f.Controller;
        // A rack stands 100 beyond its alley's root (115.53 - 15.53), and the second pair 191.83
        // beyond the first (207.36 - 15.53).
        Assert.Equal(15.53f, f.Engine.Find("RoadGroup0")!.Transform.Position.Z, 3);
        Assert.Equal(115.53f, f.Group(0).Transform.Position.Z, 3);
        Assert.Equal(207.36f, f.Engine.Find("RoadGroup1")!.Transform.Position.Z, 3);
        Assert.Equal(307.36f, f.Group(1).Transform.Position.Z, 3);
        Assert.Equal(2, c.MastObjectAddIndex);
        // the first alley is the long one with the run-up under the ball
        var first = f.Engine.Find("RoadGroup0")!;
        Assert.True(LaneLength(first) > LaneLength(f.Engine.Find("RoadGroup1")!));
        // Centre minus half the length is the near end of the lane, which must lie more than 12
        // units behind the ball's starting place.
        Assert.True(first.Transform.GetChild(0).Position.Z - LaneLength(first) / 2 + 12 < c.BallPosition.Z);
    }

    [Fact]
    public void Alleys_wrap_after_eight_slots_and_later_calls_use_the_short_alley()
    {
        var f = new GameFixture();
        var c = f.Controller;
        // Scene start filled slots 0 and 1, so seven calls fill 2 to 7 and then 0 again, leaving
        // the index at (2 + 7) mod 8 = 1.
        for (int i = 0; i < 7; i++) c.AddNextObject(1);
        Assert.Equal(1, c.MastObjectAddIndex);
        var ninth = c.MastRoadObject[0]!;
        Assert.Equal("RoadGroup0", ninth.Name);
        Assert.Equal("BowlingGroup0", c.MastBowlingObject[0]!.Name);
        // Seven alleys beyond slot 1, near 1550.17; one decimal leaves room for float rounding
        // over the repeated additions.
        Assert.Equal(207.36f + 7 * 191.83f, ninth.Transform.Position.Z, 1);
        Assert.Equal(LaneLength(c.MastRoadObject[1]!), LaneLength(ninth));
    }

    [Fact]
    public void A_trigger_of_an_alley_root_captures_it_but_starts_no_roll_check()
    {
        var f = new GameFixture();
        var c = f.Controller;
        var road = f.Engine.Find("RoadGroup0")!;
        // Alley roots get a trigger here only to show that capturing a group and starting a check
        // are separate: the step stays 0.
        var box = road.AddComponent(new BoxCollider { IsTrigger = true });
        c.OnTriggerEnter(box);
        Assert.Same(road, c.StrikingGroup);
        Assert.Contains(road, c.StrikingChild);
        Assert.Equal(0, c.CheckStrikeStep);
    }

    [Fact]
    public void A_rack_entered_during_a_roll_check_restarts_it_for_the_new_group()
    {
        var f = new GameFixture();
        var c = f.Controller;
        f.StartPlay();
        f.EnterTrigger(f.Group(0));
        Assert.Equal(1000, c.CheckStrikeStep);
        // the group, its ten pins and its pinsetter, and the housing's parts beside them
        Assert.Equal(10, c.StrikingChild.Count(o => o.Name.StartsWith("BowlingPin", StringComparison.Ordinal)));
        Assert.Contains(f.Group(0), c.StrikingChild);
        Assert.Contains(c.StrikingChild, o => o.Name == "Pinsetter");
        f.Frames(10);
        f.EnterTrigger(f.Group(1));
        Assert.Equal(1000, c.CheckStrikeStep);
        Assert.Same(f.Group(1), c.StrikingGroup);
    }

    [Fact]
    public void A_rack_entered_again_is_still_one_ball()
    {
        var f = new GameFixture();
        var c = f.Controller;
        f.StartPlay();
        (int present0, int add0) = (c.MastObjectPresentIndex, c.MastObjectAddIndex);
        f.EnterTrigger(f.Group(0));
        f.Frames(10);
        f.EnterTrigger(f.Group(0));    // during the settle
        Assert.True(f.Game.Host.RunUntil(() => c.RunBallOneCount[0] == 1, 60));
        f.Frames(2);
        (int present, int add) = (c.MastObjectPresentIndex, c.MastObjectAddIndex);
        f.EnterTrigger(f.Group(0));    // after the count, before the rack is removed
        f.Frames(60);

        Assert.Equal(1, c.RunBallOneCount[0]);
        // The rack is untouched, so the ball counts 0 pins and the frame stays open for a second
        // one.
        Assert.Equal(0, c.RunFrameCount);
        // one ball moves the pinsetter and the ring on by one slot each
        Assert.Equal((present0 + 1, add0 + 1), (present, add));
        // The third entry came after the count; a second count would have moved both indices
        // again.
        Assert.Equal((present, add), (c.MastObjectPresentIndex, c.MastObjectAddIndex));
    }

    [Theory]
    [InlineData("Short")]
    [InlineData("BowlingGroupX")]
    public void DelObject_with_a_name_not_ending_in_a_slot_removes_nothing(string name)
    {
        var f = new GameFixture();
        var c = f.Controller;
        var decoy = f.Engine.Add(new GameObject(name));
        c.StrikingGroup = decoy;
        c.DelObject();
        // A removal that takes effect only with the next frame would show after this one.
        f.Frames(1);
        Assert.False(decoy.IsDestroyed);
        foreach (var n in new[] { "RoadGroup0", "RoadGroup1", "BowlingGroup0", "BowlingGroup1" })
            Assert.NotNull(f.Engine.Find(n));
    }

    [Fact]
    public void A_roll_adds_the_next_alley_and_removes_the_passed_one_1_75_s_later()
    {
        var f = new GameFixture();
        var c = f.Controller;
        var passed = f.Group(0);
        // Play was not started: the trigger alone is enough to run the check.
        f.EnterTrigger(passed);
        Assert.True(f.Game.Host.RunUntil(() => c.CheckStrikeStep == 1004, 60));
        // The passed alley, the one ahead and the newly added one exist together until the
        // removal.
        Assert.Equal(3, f.CountRoots("RoadGroup"));
        Assert.Equal(207.36f + 191.83f, f.Engine.Find("RoadGroup2")!.Transform.Position.Z, 2);
        int frames = 0;
        // 1.75 s is 105 frames. The cap of 200 turns a removal that never comes into a failure
        // instead of an endless loop.
        while (!passed.IsDestroyed && frames < 200) { f.Frames(1); frames++; }
        Assert.InRange(frames * (1f / 60f), 1.70f, 1.80f);
        Assert.Null(f.Engine.Find("RoadGroup0"));
        Assert.Equal(0, c.CheckStrikeStep);
    }
}
