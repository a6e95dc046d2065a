using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Rendering;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Game;

public sealed class PinViewTests
{
    private static (GameFixture F, PinViewDirector View, InsetCamera Camera) Rolling(bool pinView = true, string pinCam = "inset")
    {
        var f = new GameFixture(new LaunchConfig { Seed = 7, Settings = new() { PinView = pinView, PinCam = pinCam } });
        var view = f.Ball.GetComponent<PinViewDirector>()!;
        var camera = f.Engine.ComponentsOf<InsetCamera>().Single();
        f.StartPlay(heading: 0);
        return (f, view, camera);
    }

    [Fact]
    public void The_inset_follows_the_rack_the_ball_reaches_until_its_pins_settle_then_fades_out()
    {
        var (f, view, camera) = Rolling();
        Assert.Equal(0, camera.Alpha);
        Assert.True(f.Game.Host.RunUntil(() => view.State == PinViewDirector.Phase.Showing, 60 * 20), "the ball reached a rack");
        var group = view.Group!;
        Assert.Equal(1, camera.Alpha);
        Assert.Equal(group.Transform.Position + PinViewDirector.CameraOffset, camera.Transform.Position);
        Assert.Equal(10, view.StandingAtEntry);

        long start = f.Engine.Time.FrameCount;
        Assert.True(f.Game.Host.RunUntil(() => view.State == PinViewDirector.Phase.Fading, 60 * 3));
        float shown = (f.Engine.Time.FrameCount - start) / 60f;
        Assert.InRange(shown, PinViewDirector.MinShowSeconds - 0.02f, PinViewDirector.MaxShowSeconds + 0.02f);
        Assert.False(group.IsDestroyed, "the fade starts while the rack is still there");

        Assert.True(f.Game.Host.RunUntil(() => camera.Alpha < 1, 2));
        Assert.True(f.Game.Host.RunUntil(() => view.State == PinViewDirector.Phase.Hidden, (int)(60 * PinViewDirector.FadeSeconds) + 2));
        Assert.Equal(0, camera.Alpha);
        Assert.Equal(1, f.Game.Log.Count(l => l.StartsWith("pin view shown: " + group.Name + " at frame ", StringComparison.Ordinal)));

        // the count of that roll gave its callout: a full rack down is a strike
        Assert.True(f.Game.Host.RunUntil(() => f.Controller.CheckStrikeStep is not (1000 or 1001 or 1002), 60));
        Assert.Equal(PinViewDirector.Kind(10, f.Controller.RunPinOneCount[0, 0]), view.CalloutTime > 0 ? view.Callout : null);
    }

    [Fact]
    public void A_strike_is_called_out_with_its_picture_and_sound_in_the_frame_it_is_counted()
    {
        // the autopilot's first ball with this seed is a strike
        var g = new TestGame(new LaunchConfig { Seed = 1 });
        g.Engine.LoadSceneNow("Start");
        var audio = (PinTrail.Platform.Audio.RecordingAudioBackend)g.Engine.Audio;
        string? called = null;
        bool drawn = false, sounded = false;
        g.Host.AfterFrame = h =>
        {
            var c = h.Engine.ComponentsOf<MainGameScript>().FirstOrDefault();
            if (c is null || c.RunFrameCount == 0) return;
            var v = c.GameObject.GetComponent<PinViewDirector>()!;
            called = v.Callout;
            // the light and stars, and the word from the catalogue on them
            drawn = h.Gui.Any(x => x.Background?.Name == "GuiTexture2D/Callout_StrikeBlank") && h.Gui.Any(x => x.Text == "STRIKE!");
            sounded = audio.Events.Any(e => e.Kind == "oneshot" && e.Clip == "Sounds/Strike");
            h.Engine.Quit();
        };
        PinTrail.Autopilot.Autoplay.Run(g.Host, 1, 1, TextWriter.Null);
        Assert.Equal("Strike", called);
        Assert.True(drawn, "the callout picture is drawn");
        Assert.True(sounded, "its sound is played");
    }

    [Theory]
    [InlineData(false, "inset")]
    [InlineData(false, "cut")]
    [InlineData(true, "off")]
    public void With_the_pin_view_setting_off_or_the_pin_camera_off_nothing_shows(bool pinView, string pinCam)
    {
        var (f, view, camera) = Rolling(pinView, pinCam);
        var main = f.Engine.ComponentsOf<Camera>().First(c => c.GameObject.Name == "Main Camera");
        float fov = main.FieldOfView;
        Assert.True(f.Game.Host.RunUntil(() => f.Controller.CheckStrikeStep != 0, 60 * 20), "the ball reached a rack");
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            Assert.Equal(PinViewDirector.Phase.Hidden, view.State);
            Assert.Equal(0, camera.Alpha);
            Assert.Equal(fov, main.FieldOfView);
        }
    }

    [Fact]
    public void The_cut_puts_the_main_camera_on_the_rack_until_its_pins_settle_and_brings_it_back_before_the_rack_goes()
    {
        var (f, view, inset) = Rolling(pinCam: "cut");
        var main = f.Engine.ComponentsOf<Camera>().First(c => c.GameObject.Name == "Main Camera");
        var chaseRotation = main.Transform.Rotation;
        float chaseFov = main.FieldOfView;
        Assert.True(f.Game.Host.RunUntil(() => view.State == PinViewDirector.Phase.Showing, 60 * 20), "the ball reached a rack");
        var group = view.Group!;
        // a cut: the very frame of the entry is on the rack
        var (at, facing, fov) = PinCamera.Shot(group.Transform.Position, 720f / 1280f);
        Assert.Equal(at, main.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(facing, main.Transform.Rotation)) > 0.9999f);
        Assert.Equal(fov, main.FieldOfView, 3);
        Assert.Equal(0, inset.Alpha);

        long start = f.Engine.Time.FrameCount;
        Assert.True(f.Game.Host.RunUntil(() => view.State == PinViewDirector.Phase.Fading, 60 * 3));
        Assert.InRange((f.Engine.Time.FrameCount - start) / 60f, PinViewDirector.MinShowSeconds - 0.02f, PinViewDirector.CutHoldSeconds + 0.02f);
        // on the way back the view eases from the rack to the chase, never jumping
        var last = main.Transform.Position;
        float lastWeight = 1;
        Assert.True(f.Game.Host.RunUntil(() =>
        {
            Assert.True(view.ShotWeight <= lastWeight);
            Assert.True(Vector3.Distance(last, main.Transform.Position) < 6f, $"the camera glides back ({Vector3.Distance(last, main.Transform.Position)} at weight {view.ShotWeight}, ball {f.Ball.Transform.Position}, rack {group.Transform.Position})");
            last = main.Transform.Position;
            lastWeight = view.ShotWeight;
            return view.State == PinViewDirector.Phase.Hidden;
        }, (int)(60 * PinViewDirector.ReturnSeconds) + 2));
        Assert.False(group.IsDestroyed, "back on the chase before the rack is taken away");
        Assert.Equal(chaseRotation, main.Transform.Rotation);
        Assert.Equal(chaseFov, main.FieldOfView);
        Assert.Equal(f.Ball.Transform.Position + new Vector3(0, 7, -16), main.Transform.Position);
    }

    [Theory]
    [InlineData(10, 10, "Strike")]
    [InlineData(10, 9, null)]
    [InlineData(4, 4, "Spare")]
    [InlineData(4, 3, null)]
    [InlineData(1, 1, "Spare")]
    [InlineData(0, 0, null)]
    public void A_rack_cleared_by_one_ball_is_a_strike_when_it_was_full_and_a_spare_otherwise(int standing, int knocked, string? kind) =>
        Assert.Equal(kind, PinViewDirector.Kind(standing, knocked));
}
