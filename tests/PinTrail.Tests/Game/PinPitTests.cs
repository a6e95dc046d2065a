using System.Numerics;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Game;

/// <summary>The pit behind and beside each deck, with the game scene's real physics.</summary>
public sealed class PinPitTests
{
    // How far past its deck's back edge (10.5 from the head pin's spot) a pin of a group is ever seen in play:
    // a step's travel at most, never the next alley.
    private const float Past = 10.5f + 1.5f;

    [Theory]
    [InlineData(7, 0f, 14f, "back, off the deck's back edge")]
    [InlineData(10, 3f, 12f, "back and right")]
    [InlineData(4, -12f, 1f, "sideways into the left gutter beside the deck")]
    [InlineData(6, 12f, 1f, "sideways into the right gutter beside the deck")]
    public void A_pin_knocked_off_the_deck_drops_into_the_pit_is_gone_and_counts_as_knocked(int number, float vx, float vz, string how)
    {
        var f = new GameFixture();
        var group = f.Group(0);
        var pin = f.Pin(0, number);
        var stand = group.Transform.Find($"DeckPit/FallingPin{number:00}")!.GameObject;
        Assert.False(stand.ActiveSelf);
        f.EnterTrigger(group);
        pin.GetComponent<Rigidbody>()!.Velocity = new Vector3(vx, 2f, vz);

        Assert.True(f.Game.Host.RunUntil(() => !pin.ActiveSelf, 120), $"pin {number} sent {how} is still in play at {pin.Transform.Position}");
        // counted by its tilt, it is one knocked pin; the rest of the rack stands
        f.Controller.CountKnockedPins();
        Assert.Equal(1, f.Controller.OneStrikeCount);
        Assert.True(f.Controller.OneStrikeTable[number - 1]);

        // its stand-in falls from where it left the deck, below the deck, and is gone too
        Assert.True(stand.ActiveSelf, "the stand-in falls in its place");
        var left = stand.Transform.Position - group.Transform.Position;
        Assert.True(left.Z > 10.5f || MathF.Abs(left.X) > 5.6f, $"dropped at {left}, on the deck");
        float top = stand.Transform.Position.Y;
        f.Frames(10);
        Assert.True(stand.Transform.Position.Y < top, "the stand-in falls");
        Assert.True(f.Game.Host.RunUntil(() => !stand.ActiveSelf, 120), "the stand-in is gone below the deck");
        Assert.True(stand.Transform.Position.Y < group.Transform.Position.Y - 4, "it fell below the deck");
        Assert.False(pin.ActiveSelf, "the pin never comes back into play");
    }

    [Fact]
    public void In_whole_games_no_pin_rides_on_past_its_deck_and_those_that_leave_it_fall_into_the_pit()
    {
        var g = new TestGame(new LaunchConfig { Seed = 7 });
        int dropped = 0;
        string? rode = null;
        var seen = new HashSet<GameObject>();
        g.Host.AfterFrame = h =>
        {
            foreach (var root in h.Engine.Objects)
            {
                if (root.Transform.Parent is not null || !root.ActiveInHierarchy || !Bowling.IsPinGroupName(root.Name)) continue;
                var origin = root.Transform.Position;
                foreach (var t in root.Transform.Children)
                {
                    var go = t.GameObject;
                    if (go.Name.StartsWith("BowlingPin", StringComparison.Ordinal) && go.ActiveSelf && t.Position.Z - origin.Z > Past)
                        rode ??= $"{root.Name}/{go.Name} at {t.Position - origin} frame {h.Engine.Time.FrameCount}";
                }
                if (root.Transform.Find("DeckPit") is { } pit)
                    foreach (var t in pit.Children)
                        if (t.GameObject.ActiveSelf && seen.Add(t.GameObject)) dropped++;
            }
        };
        var lines = new StringWriter();
        Assert.Equal(0, Autoplay.Run(g.Host, 3, 7, lines));
        Assert.True(rode is null, "a pin rode on past its deck: " + rode);
        Assert.True(dropped >= 5, $"only {dropped} pins fell into the pit in three games");
        Assert.Equal(3, lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
