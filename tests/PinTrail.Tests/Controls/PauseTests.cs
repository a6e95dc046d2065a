using System.Numerics;
using PinTrail.Config;
using PinTrail.Platform.Input;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Storage;
using PinTrail.Shell;
using PinTrail.Game;

namespace PinTrail.Tests.Controls;

public sealed class PauseTests
{
    /// <summary>Everything of a game that must be where it was after a pause, compared exactly.</summary>
    private sealed record State(
        Vector3 Position, Vector3 Velocity, Vector3 Spin, Quaternion Rotation, float Heading, float RunStepTime, int RunStep,
        float CheckStrikeTime, int CheckStrikeStep, float PressKeyDelayTime, float KeyMoveTime, float SwipeToStartShowTime,
        int ScoreTotal, int RunFrameCount, int GameOverType, double Time, double FixedTime, float Accumulator, string Pins);

    private static State Snapshot(ControlsRig r)
    {
        var c = r.Ctl;
        var body = c.GameObject.GetComponent<Rigidbody>()!;
        var pins = string.Join(";", r.Game.Engine.Objects.Where(o => o.Name.StartsWith("BowlingPin", StringComparison.Ordinal))
            .Select(o => $"{o.Transform.Position}{o.Transform.Rotation}"));
        var t = r.Game.Engine.Time;
        return new State(c.Transform.Position, body.Velocity, body.AngularVelocity, c.Transform.Rotation, c.Angel, c.RunStepTime, c.RunStep,
            c.CheckStrikeTime, c.CheckStrikeStep, c.PressKeyDelayTime, c.KeyMoveTime, c.SwipeToStartShowTime, c.ScoreTotal, c.RunFrameCount, c.GameOverType,
            t.Time, t.FixedTime, t.Accumulator, pins);
    }

    /// <summary>
    /// A game steered with a held key into its first rack; with <paramref name="pauseFrames"/> it is paused with P
    /// half way through the roll for that many frames and resumed with P.
    /// </summary>
    private static (State After, State? Held, State? HeldLater, ControlsRig Rig) Play(int pauseFrames)
    {
        var r = new ControlsRig(seed: 21);
        r.StartWithKeys(heading: 0);
        r.Input.HoldKey(Key.Left);
        r.Frames(3);
        r.Input.ReleaseKey(Key.Left);
        r.Frames(60);
        r.Input.HoldKey(Key.Right);
        r.Frames(1);
        State? held = null, later = null;
        if (pauseFrames > 0)
        {
            r.Key(Key.P);
            Assert.True(r.Game.Engine.PauseRequested);
            r.Frames(1);
            Assert.True(r.Game.Engine.Paused);
            held = Snapshot(r);
            r.Frames(pauseFrames - 1);
            later = Snapshot(r);
            r.Key(Key.P);
            Assert.False(r.Game.Engine.PauseRequested);
        }
        else r.Frames(1);
        r.Frames(1);
        r.Input.ReleaseKey(Key.Right);
        r.Game.Host.RunUntil(() => r.Ctl.CheckStrikeStep != 0, 600);
        r.Frames(30);
        return (Snapshot(r), held, later, r);
    }

    [Fact]
    public void Ten_seconds_of_pause_in_mid_roll_hold_everything_and_the_game_goes_on_exactly_as_without_them()
    {
        var plain = Play(0);
        var paused = Play(600);
        Assert.Equal(paused.Held, paused.HeldLater);
        Assert.NotEqual(Vector3.Zero, paused.Held!.Velocity);
        Assert.Equal(plain.After, paused.After);
        // the pause was in mid-roll: the ball went on into the rack, which is being counted
        Assert.True(plain.After is { GameOverType: Endings.None, CheckStrikeStep: not RollCheckSteps.Idle }, $"the ball should be at the rack: {plain.After}");

        var audio = paused.Rig.Game.Host.Audio!.Events.Select(e => e.Kind).ToList();
        int pause = audio.IndexOf("pause"), resume = audio.IndexOf("resume");
        Assert.True(pause >= 0 && resume > pause, string.Join(",", audio));
        Assert.Equal(["Paused", "Resumed"], paused.Rig.Game.Log.Lines.Where(l => l is "Paused" or "Resumed"));
    }

    [Fact]
    public void Menu_from_the_pause_leaves_the_game_without_counting_it_and_writes_no_records()
    {
        var prefs = new MemoryPreferences();
        var r = new ControlsRig(prefs: prefs);
        r.StartWithKeys();
        r.Frames(30);
        int writes = prefs.Writes, loads = r.Game.Engine.SceneLoadCount;
        r.Input.PadConnected = true;
        r.Input.PressPad(PadButton.Start);
        r.Frames(2);
        Assert.True(r.Game.Engine.Paused);
        Assert.True(r.Ctl.PauseDialogObject!.ActiveSelf);
        r.Tap("PB_PauseMenu");
        Assert.Equal(loads + 1, r.Game.Engine.SceneLoadCount);
        r.Frames(2);
        Assert.False(r.Game.Engine.Paused);
        var fresh = r.Game.Engine.ComponentsOf<PinTrail.Game.MainGameScript>().Single();
        Assert.Equal(0, fresh.MainPage);
        Assert.Equal(writes, prefs.Writes);
    }

    [Fact]
    public void Losing_the_focus_pauses_only_when_the_setting_says_so_and_Settings_in_the_pause_comes_back_to_it()
    {
        foreach (bool setting in new[] { true, false })
        {
            var r = new ControlsRig(settings: new GameSettings { PauseOnFocusLoss = setting });
            r.StartWithKeys();
            r.Input.Focused = false;
            r.Frames(2);
            Assert.Equal(setting, r.Game.Engine.Paused);
            r.Input.Focused = true;
            if (!setting) continue;

            r.Tap("PB_PauseSettings");
            Assert.True(r.Ctl.SettingsDialog!.IsOpen);
            Assert.False(r.Ctl.PauseDialogObject!.ActiveSelf);
            r.Key(Key.Escape);
            Assert.False(r.Ctl.SettingsDialog.IsOpen);
            Assert.True(r.Ctl.PauseDialogObject.ActiveSelf);
            Assert.True(r.Game.Engine.Paused);
            // Enter with nothing focused takes the overlay's own choice, Resume
            r.Key(Key.Enter);
            r.Frames(1);
            Assert.False(r.Game.Engine.Paused);
            Assert.False(r.Ctl.PauseDialogObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_classic_game_starts_with_Enter_steers_with_the_keys_and_pauses_and_resumes_the_same_way()
    {
        var f = new PinTrail.Tests.Classic.ClassicFixture(seed: 4);
        f.Input.PressKey(Key.Enter);
        f.Frames(1);
        Assert.True(f.Game.Host.RunUntil(() => f.Controller.StartGameFlag == StartCodes.Started, 200));
        float before = f.Controller.Angel;
        f.Input.HoldKey(Key.Right);
        f.Frames(15);
        // a quarter of a second at the default 60° a second
        Assert.InRange(f.Controller.Angel - before, 14.99f, 15.01f);

        f.Input.PressKey(Key.Escape);
        f.Frames(2);
        Assert.True(f.Engine.Paused);
        var where = (f.Ball.Transform.Position, f.Body.Velocity, f.Controller.Angel);
        f.Frames(120);
        Assert.Equal(where, (f.Ball.Transform.Position, f.Body.Velocity, f.Controller.Angel));
        Assert.True(f.Controller.Pause!.GameObject.ActiveSelf);

        f.Input.PressPad(PadButton.Start);
        f.Input.PadConnected = true;
        f.Frames(2);
        Assert.False(f.Engine.Paused);
        Assert.NotEqual(where.Position, f.Ball.Transform.Position);
    }
}
