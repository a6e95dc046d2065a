using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;
using PinTrail.Shell;

namespace PinTrail.Tests.Game;

public sealed class RollCheckTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 90f, 0f, false)]   // turned about the vertical only
    [InlineData(6f, 0f, 0f, true)]     // leaning beyond the threshold, not fallen
    [InlineData(5f, 0f, 0f, false)]
    [InlineData(0f, 45f, -7f, true)]
    [InlineData(90f, 30f, 0f, true)]   // lying on the lane
    public void A_pin_counts_as_knocked_by_its_tilt(float x, float y, float z, bool knocked)
    {
        var f = new GameFixture();
        var c = f.Controller;
        f.Pin(0, 5).Transform.EulerAngles = new Vector3(x, y, z);
        f.EnterTrigger(f.Group(0));
        c.CountKnockedPins();
        Assert.Equal(knocked ? 1 : 0, c.OneStrikeCount);
        Assert.Equal(knocked, c.OneStrikeTable[4]);
        Assert.Equal(1, c.OneStrikeTable.Count(t => t) + (knocked ? 0 : 1));
    }

    [Fact]
    public void The_lift_takes_exactly_the_knocked_pins_8_units_up_with_gravity_off()
    {
        var f = new GameFixture();
        var c = f.Controller;
        c.MastObjectPresentIndex = 1;        // the ball has passed the first rack
        int[] knocked = [1, 2, 4, 7];
        foreach (var n in knocked) c.OneStrikeTable[n - 1] = true;
        var start = Enumerable.Range(1, 10).ToDictionary(n => n, n => f.Pin(1, n).Transform.Position);
        var deck = f.Group(1).Transform.Find("Pinsetter")!;
        var deckStart = deck.Position;
        c.PinspottingMoveToUp();
        Assert.Equal(2, c.MastObjectPresentIndex);
        Assert.Equal(2.75f, c.PinsMoveTime[1]);
        f.Frames(170);
        for (int n = 1; n <= 10; n++)
        {
            var pin = f.Pin(1, n);
            bool lifted = knocked.Contains(n);
            Assert.Equal(lifted ? 8f : 0f, pin.Transform.Position.Y - start[n].Y, 2);
            Assert.Equal(!lifted, pin.GetComponent<Rigidbody>()!.UseGravity);
        }
        Assert.Equal(deckStart + new Vector3(0, 8, 0), deck.Position);
        Assert.True(c.PinsMoveTime[1] <= 0);
        // lifted pins stay upright: the next count of that rack sees none of them
        f.EnterTrigger(f.Group(1));
        c.CountKnockedPins();
        Assert.Equal(0, c.OneStrikeCount);
    }

    [Fact]
    public void The_lift_climbs_at_8_units_per_second()
    {
        // the start of a game lifts the first rack's deck: the same lift a passed rack gets
        var f = new GameFixture();
        var deck = f.Group(0).Transform.Find("Pinsetter")!;
        float y0 = deck.Position.Y;
        f.TapStart();
        Assert.True(f.Game.Host.RunUntil(() => deck.Position.Y > y0, 120), "the deck never rose");
        float y1 = deck.Position.Y;
        f.Frames(30);
        Assert.Equal(4f, deck.Position.Y - y1, 2);
    }

    private static Collision Touch(GameObject o) => new(o, null, [new ContactPoint(o.Transform.Position, Vector3.UnitY, 0)]);

    [Fact]
    public void Contacts_play_the_kth_pin_sound_and_nudge_the_heading_from_the_third_pin_on()
    {
        var f = new GameFixture();
        var c = f.Controller;
        var audio = f.Game.Host.Audio!;
        c.AudioPin = Enumerable.Range(1, 10).Select(i => new PinTrail.Platform.Audio.AudioClip($"Pin{i:00}", "")).ToArray();
        c.Angel = 0;
        audio.Clear();

        c.OnCollisionEnter(Touch(f.Pin(0, 1)));
        c.OnCollisionEnter(Touch(f.Pin(0, 3)));
        Assert.Equal(0f, c.Angel);
        Assert.Equal(2, c.OneStrikeCountr);

        c.OnCollisionEnter(Touch(f.Pin(0, 5)));
        float a3 = c.Angel;
        Assert.InRange(MathF.Abs(a3), 0.2f, 2.5f);
        c.OnCollisionEnter(Touch(f.Pin(0, 5)));   // a pin already touched still nudges
        Assert.InRange(MathF.Abs(c.Angel - a3), 0.2f, 2.5f);
        Assert.Equal(3, c.OneStrikeCountr);

        c.OnCollisionEnter(Touch(f.Engine.Find("RoadGroup0")!.Transform.GetChild(0).GameObject));
        Assert.Equal(3, c.OneStrikeCountr);

        Assert.Equal(["Pin01", "Pin02", "Pin03", "Pin03"], audio.Events.Where(e => e.Kind == "oneshot").Select(e => e.Clip));
        var arrow = f.Engine.Find("ChkArrow")!;
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(new Vector3(0, c.Angel, 0)), arrow.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void With_sound_off_contacts_play_nothing()
    {
        var f = new GameFixture();
        var c = f.Controller;
        c.SelSound = false;
        c.AudioPin = [new PinTrail.Platform.Audio.AudioClip("Pin01", "")];
        f.Game.Host.Audio!.Clear();
        c.OnCollisionEnter(Touch(f.Pin(0, 1)));
        Assert.Empty(f.Game.Host.Audio!.Events);
        Assert.Equal(1, c.OneStrikeCountr);
    }

    [Fact]
    public void More_pins_touched_than_pin_sounds_loaded_plays_what_there_is()
    {
        var f = new GameFixture();
        var c = f.Controller;
        c.SelSound = true;
        c.AudioPin = [new PinTrail.Platform.Audio.AudioClip("Pin01", "")];
        f.Game.Host.Audio!.Clear();
        c.OnCollisionEnter(Touch(f.Pin(0, 1)));
        c.OnCollisionEnter(Touch(f.Pin(0, 2)));
        c.AudioPin = [];
        c.OnCollisionEnter(Touch(f.Pin(0, 3)));
        Assert.Equal(3, c.OneStrikeCountr);
        Assert.Equal(["Pin01"], f.Game.Host.Audio!.Events.Where(e => e.Kind == "oneshot").Select(e => e.Clip));
    }
}
