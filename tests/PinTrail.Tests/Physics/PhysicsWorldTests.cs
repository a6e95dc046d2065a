/*
 * Runs the real physics world through small scenes and checks resting heights, velocities,
 * callbacks and body counts. Each scene starts from its own PhysicsFixture, and most advance with
 * Step, which skips the rest of the frame. The destruction test uses Host because removal happens
 * as a frame runs. Expected numbers follow from a step of 0.02 s, so 50 steps make one second.
 */
using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;

namespace PinTrail.Tests.Physics;

public sealed class PhysicsWorldTests
{
    [Theory]
    [InlineData(0.5f, 7f)]
    [InlineData(1.08f, 7f)]
    [InlineData(1.08f, 8f)]
    public void A_sphere_falls_and_rests_on_a_static_box(float radius, float mass)
    {
        var f = new PhysicsFixture();
        f.Ground();
        var (ball, rb) = f.Ball(new Vector3(0, 5, 0), radius, mass);
        f.Step(150);
        // The ground's top is at 0, so a resting centre sits one radius up. The range allows the
        // contact to sink by 0.02.
        Assert.InRange(ball.Transform.Position.Y, radius - 0.02f, radius + 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
    }

    [Fact]
    public void Offset_colliders_on_one_body_form_one_compound_shape()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var bar = new GameObject("Bar");
        bar.Transform.Position = new Vector3(3, 2, 0);
        bar.AddComponent(new Rigidbody { Mass = 4f });
        bar.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(-1.5f, 0.5f, 0) });
        bar.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(1.5f, 0.5f, 0) });
        f.Engine.Add(bar);
        // The ground is one body and the bar is the other: its two spheres do not add bodies of
        // their own.
        Assert.Equal(2, f.Engine.Physics.BodyCount);
        f.Step(150);
        // Both spheres touch the ground at the object's origin height, level and where they fell.
        Assert.Equal(0f, bar.Transform.Position.Y, 1);
        Assert.Equal(3f, bar.Transform.Position.X, 2);
        Assert.True(PhysicsFixture.TiltDegrees(bar.Transform) < 1f);
    }

    [Fact]
    public void AddForce_changes_the_velocity_by_force_times_step_over_mass()
    {
        var f = new PhysicsFixture();
        var (_, rb) = f.Ball(new Vector3(0, 5, 0), mass: 2f);
        rb.UseGravity = false;
        rb.AddForce(new Vector3(10f, 0, -4f));
        // 10 x 0.02 / 2 = 0.1 and -4 x 0.02 / 2 = -0.04. The change shows at once, before any
        // step. The same values after the step prove the force is not applied a second time.
        Assert.Equal(0.1f, rb.Velocity.X, 6);
        Assert.Equal(-0.04f, rb.Velocity.Z, 6);
        var before = rb.Position;
        f.Step();
        Assert.Equal(0.1f, rb.Velocity.X, 5);
        Assert.Equal(-0.04f, rb.Velocity.Z, 5);
        Assert.Equal(0.1f * PhysicsFixture.H, rb.Position.X - before.X, 5);
    }

    [Fact]
    public void Gravity_switched_off_keeps_a_body_floating_and_back_on_it_falls()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var (ball, rb) = f.Ball(new Vector3(0, 8, 0));
        rb.UseGravity = false;
        f.Step(100);
        Assert.Equal(8f, ball.Transform.Position.Y, 4);
        // The body has hung motionless for 100 steps by now, so the switch must also take effect
        // on a body at rest. It then settles at its radius, 1.08.
        rb.UseGravity = true;
        f.Step(100);
        Assert.InRange(ball.Transform.Position.Y, 1.0f, 1.1f);
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        var f = new PhysicsFixture();
        var (ball, rb) = f.Ball(new Vector3(0, 5, 0));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 5);
        f.Step(10);
        ball.Transform.Position = new Vector3(20, 3, -7);
        ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The body takes the new position at once, without waiting for a step.
        Assert.Equal(new Vector3(20, 3, -7), rb.Position);
        f.Step();
        // Velocity is in world space: turning the ball by one radian leaves it along Z. One step
        // then moves it from -7 to -6.9.
        Assert.Equal(5f, rb.Velocity.Z, 4);
        Assert.Equal(-7f + 5f * PhysicsFixture.H, ball.Transform.Position.Z, 4);
        Assert.Equal(20f, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void A_static_collider_follows_its_moving_parent()
    {
        var f = new PhysicsFixture();
        var root = new GameObject("Root");
        var deck = new GameObject("Deck");
        deck.Transform.SetParent(root.Transform, keepWorld: false);
        deck.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        deck.AddComponent(new BoxCollider { Size = new Vector3(10, 1, 10) });
        f.Engine.Add(root);
        // The root moves after the deck is already in the engine. The deck spans only 5 units
        // either side of its centre, so a ball dropped at x = 100 lands on it only if the collider
        // came along.
        root.Transform.Position = new Vector3(100, 0, 0);
        var (ball, _) = f.Ball(new Vector3(100, 4, 0));
        f.Step(100);
        Assert.InRange(ball.Transform.Position.Y, 1.0f, 1.1f);
    }

    /// <summary>
    /// A ball without gravity flies along Z at 20 units a second, 0.4 a step, towards a trigger
    /// whose near face is at 9.5. With a radius of 1.08 it first overlaps near step 22 and is clear
    /// of the far side past z = 11.58. The scene has no ground, so its two bodies are the trigger
    /// and the ball.
    /// </summary>
    private static (PhysicsFixture F, GameObject Trigger, GameObject Ball, Rigidbody Rb) TriggerScene()
    {
        var f = new PhysicsFixture();
        var trigger = new GameObject("Trigger");
        trigger.Transform.Position = new Vector3(0, 0, 10);
        trigger.AddComponent(new BoxCollider { Size = new Vector3(6, 6, 1), IsTrigger = true });
        f.Engine.Add(trigger);
        var (ball, rb) = f.Ball(new Vector3(0, 0, 0));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 20);
        return (f, trigger, ball, rb);
    }

    [Fact]
    public void A_trigger_reports_each_entry_once_and_never_pushes()
    {
        var (f, trigger, ball, rb) = TriggerScene();
        var rec = ball.GetComponent<Recorder>()!;
        for (int i = 0; i < 75; i++)
        {
            f.Step();
            Assert.Equal(new Vector3(0, 0, 20), rb.Velocity);
        }
        // The overlap lasts several steps but counts as one entry. After 75 steps the ball is at
        // 75 x 0.4 = 30, so nothing slowed it.
        Assert.Single(rec.Triggers);
        Assert.Same(trigger.GetComponent<BoxCollider>(), rec.Triggers[0]);
        Assert.Empty(rec.Collisions);
        Assert.Equal(30f, ball.Transform.Position.Z, 2);

        // The teleport keeps the velocity, so the ball flies through the trigger a second time and
        // makes a new entry.
        ball.Transform.Position = Vector3.Zero;
        f.Step(75);
        Assert.Equal(2, rec.Triggers.Count);
    }

    [Fact]
    public void A_trigger_on_a_deactivated_object_does_not_fire()
    {
        var (f, trigger, ball, _) = TriggerScene();
        trigger.SetActive(false);
        f.Step(75);
        Assert.Empty(ball.GetComponent<Recorder>()!.Triggers);
        // Deactivating the object also takes its body out of the world, leaving the ball's.
        Assert.Equal(1, f.Engine.Physics.BodyCount);
    }

    [Fact]
    public void Collision_enter_fires_once_per_new_pair_on_both_objects_with_contacts()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundRec = ground.AddComponent(new Recorder());
        var (ball, _) = f.Ball(new Vector3(0, 4, 0));
        var ballRec = ball.GetComponent<Recorder>()!;
        f.Step(150);

        // The ball lies on the ground for the rest of the 150 steps, yet the lasting contact
        // reports a single enter.
        var hit = Assert.Single(ballRec.Collisions);
        Assert.Same(ground, hit.GameObject);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        Assert.NotEmpty(hit.Contacts);
        foreach (var c in hit.Contacts)
        {
            // The contact normal points towards the object that receives the callback: up for the
            // ball here, down for the ground below.
            Assert.True(c.Normal.Y > 0.99f, $"normal towards the ball {c.Normal}");
            Assert.InRange(c.Point.Y, -0.5f, 0.1f);
            Assert.True(c.Separation <= 0.01f);
        }
        var back = Assert.Single(groundRec.Collisions);
        Assert.Same(ball, back.GameObject);
        Assert.True(back.Contacts[0].Normal.Y < -0.99f);

        // Bounce away and come back: a new touch.
        ball.Transform.Position = new Vector3(0, 6, 0);
        f.Step(150);
        Assert.Equal(2, ballRec.Collisions.Count);
    }

    [Fact]
    public void A_destroyed_body_leaves_at_the_end_of_the_frame_and_gets_no_more_callbacks()
    {
        var (f, _, ball, _) = TriggerScene();
        var rec = ball.GetComponent<Recorder>()!;
        // Five frames end well before the trigger, so the ball has entered nothing when it is
        // destroyed.
        f.Host.RunFrames(5);
        Assert.Equal(2, f.Engine.Physics.BodyCount);
        f.Engine.Destroy(ball);
        // Destroy only marks the object: the body count drops once the next frame has run. The 60
        // frames after that would have carried a living ball through the trigger.
        Assert.Equal(2, f.Engine.Physics.BodyCount);
        f.Host.RunFrame();
        Assert.Equal(1, f.Engine.Physics.BodyCount);
        f.Host.RunFrames(60);
        Assert.Empty(rec.Triggers);
    }

    [Fact]
    public void A_hull_pin_stands_still_untouched_and_topples_when_hit()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var (pin, _) = f.Pin(new Vector3(0, 0, 0));
        f.Step(500);
        // Ten seconds untouched must not make the pin creep or lean, since a hull resting on a
        // ring of points could slowly drift.
        Assert.True(Vector3.Distance(pin.Transform.Position, Vector3.Zero) < 0.01f, $"pin moved to {pin.Transform.Position}");
        Assert.True(PhysicsFixture.TiltDegrees(pin.Transform) < 0.5f);

        // The ball rolls in 0.3 off the pin's centre line, well inside the 1.685 at which their
        // widest radii would just touch.
        var (_, ball) = f.Ball(new Vector3(0.3f, 1.08f, -8));
        ball.Velocity = new Vector3(0, 0, 60);
        f.Step(100);
        Assert.True(PhysicsFixture.TiltDegrees(pin.Transform) > 60f, $"tilt {PhysicsFixture.TiltDegrees(pin.Transform)}");
        Assert.Contains(pin.GetComponent<Recorder>()!.Collisions, c => c.GameObject.Name == "Ball");
    }

    [Fact]
    public void A_fast_ball_with_continuous_detection_does_not_pass_through_a_pin()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var (pin, _) = f.Pin(new Vector3(0, 0, 0));
        var (ballGo, ball) = f.Ball(new Vector3(0, 1.08f, -20), ccd: true);
        // At 300 units a second the ball covers 6 a step, so from -20 its steps would end at -14,
        // -8, -2 and 4. At none of these does it touch the pin, whose widest radius is 0.605, so
        // only the sweep between steps can find the hit.
        ball.Velocity = new Vector3(0, 0, 300);
        f.Step(20);
        Assert.Contains(ballGo.GetComponent<Recorder>()!.Collisions, c => c.GameObject == pin);
        // Either outcome proves a real push: the pin was carried off or it was knocked over.
        Assert.True(pin.Transform.Position.Z > 2f || PhysicsFixture.TiltDegrees(pin.Transform) > 45f,
            $"pin at {pin.Transform.Position}, tilt {PhysicsFixture.TiltDegrees(pin.Transform)}");
    }

    /// <summary>
    /// Sets up six pins in rows of one, two and three under one parent, hits them with a ball and
    /// returns the final poses as text. The scene is built in the same order on each call, which
    /// the comparison of two runs depends on.
    /// </summary>
    private static string RunRack()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var rack = new GameObject("Rack");
        f.Engine.Add(rack);
        var pins = new List<GameObject>();
        for (int row = 0; row < 3; row++)
            for (int i = 0; i <= row; i++)
            {
                var (pin, _) = f.Pin(new Vector3((i - row / 2f) * 3.048f, 0, row * 2.64f), rack.Transform);
                pins.Add(pin);
            }
        // Pins created with a parent are not added by the fixture, so they are added here, in a
        // fixed order.
        f.Engine.Add(pins[0]);
        for (int i = 1; i < pins.Count; i++) f.Engine.Add(pins[i]);
        // Moving the rack carries the pins with it, after their bodies exist.
        rack.Transform.Position = new Vector3(0, 0, 30);
        var (ballGo, ball) = f.Ball(new Vector3(0.7f, 1.08f, 0));
        ball.Velocity = new Vector3(0, 0, 50);
        f.Step(150);
        // The R format writes enough digits to tell two different floats apart, so equal text
        // means equal positions and not merely close ones.
        return string.Join(";", pins.Append(ballGo).Select(p => $"{p.Transform.Position.X:R},{p.Transform.Position.Y:R},{p.Transform.Position.Z:R},{p.Transform.Rotation}"));
    }

    [Fact]
    public void The_same_scene_gives_identical_poses_twice()
    {
        var first = RunRack();
        var second = RunRack();
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_pair_table_starts_small_and_grows_when_a_crowd_fills_it()
    {
        var f = new PhysicsFixture();
        Assert.Equal((512, 0), f.Engine.Physics.PairTable);

        // 300 spheres in touching rows: several pairs each, past half of the small table.
        f.Ground();
        var balls = new List<GameObject>();
        for (int x = 0; x < 15; x++)
            for (int z = 0; z < 20; z++)
                balls.Add(f.Ball(new Vector3(x * 1.0f - 7f, 0.6f, z * 1.0f - 10f), radius: 0.5f).Go);
        f.Step(60);

        var (slots, pairs) = f.Engine.Physics.PairTable;
        Assert.True(pairs > 256, $"{pairs} pairs");
        // The table must stay at most half full, so more than 256 pairs cannot fit the first 512
        // slots and force it to grow.
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        // Every pair still came through: all of them rest on the ground, none sank or flew.
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));
    }
}
