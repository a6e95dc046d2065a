using PinTrail.Platform.Audio;
using PinTrail.Platform.Input;
using PinTrail.Platform.Storage;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Controls;

public sealed class KeyboardAndPadTests
{
    [Fact]
    public void Enter_starts_Space_rolls_and_a_held_key_or_stick_turns_the_heading_at_its_rate()
    {
        var r = new ControlsRig();
        r.StartWithKeys();
        Assert.Contains(r.Game.Host.Audio!.Events, e => e is { Kind: "play", Loop: true });

        float before = r.Ctl.Angel;
        r.Input.HoldKey(Key.Right);
        r.Frames(15);
        r.Input.ReleaseKey(Key.Right);
        r.Frames(1);
        // a quarter of a second at the key turn rate, 60° a second by default
        Assert.InRange(r.Ctl.Angel - before, 14.99f, 15.01f);

        before = r.Ctl.Angel;
        r.Input.PadConnected = true;
        r.Input.PadStick = new System.Numerics.Vector2(-1, 0);
        r.Frames(30);
        r.Input.PadStick = default;
        r.Frames(1);
        Assert.InRange(r.Ctl.Angel - before, -30.01f, -29.99f);
        Assert.Equal(0, r.Ctl.GameOverType);

        // up pushes as hard as the steepest upward drag, and no harder
        r.Input.HoldKey(Key.Up);
        r.Frames(1);
        Assert.Equal(4.4f + 0.7f, r.Ctl.moveVertical);
        r.Input.ReleaseKey(Key.Up);
        r.Frames(1);
        Assert.Equal(4.4f, r.Ctl.moveVertical);
    }

    [Fact]
    public void Tab_walks_the_menu_in_reading_order_with_a_mark_and_the_pointer_puts_the_mark_away()
    {
        var r = new ControlsRig();
        var seen = new List<string?>();
        for (int i = 0; i < 10; i++)
        {
            r.Key(Key.Tab);
            seen.Add(r.Focused);
        }
        Assert.Equal(["PB_Start", "PB_Classic", "PB_Leaderboards", "PB_Achievements", "PB_Help", "PB_Settings", "PB_Stats", "PB_Players", "PB_SoundOn", "PB_TenPin"], seen);
        r.Input.HoldKey(Key.Shift);
        r.Key(Key.Tab);
        r.Input.ReleaseKey(Key.Shift);
        Assert.Equal("PB_SoundOn", r.Focused);
        // Space switches the sound off; the switch that takes its place keeps the focus, so Space switches it back
        r.Key(Key.Space);
        Assert.False(r.Ctl.SelSound);
        r.WaitForMenu();
        r.Key(Key.Space);
        Assert.True(r.Ctl.SelSound);
        Assert.Equal("PB_SoundOn", r.Focused);

        var mark = r.Game.Engine.UiCommands.Where(c => c.Background?.Name == "UiFocus").ToList();
        Assert.Equal(4, mark.Count);
        var button = r.Button("PB_SoundOn").ScreenRect;
        // the frame lies round the button, outside it
        Assert.True(mark.Min(c => c.Rect.X) < button.X && mark.Max(c => c.Rect.X + c.Rect.Width) > button.X + button.Width);
        Assert.True(mark.Min(c => c.Rect.Y) < button.Y && mark.Max(c => c.Rect.Y + c.Rect.Height) > button.Y + button.Height);

        r.Input.Press(20, 20);
        r.Frames(1);
        r.Input.Release();
        r.Frames(1);
        Assert.Null(r.Focused);
        Assert.DoesNotContain(r.Game.Engine.UiCommands, c => c.Background?.Name == "UiFocus");
    }

    [Fact]
    public void Keys_and_the_pad_press_the_focused_button_and_close_help_and_back_leaves_the_settings_before_it_quits()
    {
        var r = new ControlsRig();
        r.Input.PadConnected = true;
        // pad: d-pad to Help, A presses it, A again closes the dialog as a tap would
        for (int i = 0; i < 5; i++)
        {
            r.Input.PressPad(PadButton.DpadDown);
            r.Frames(1);
        }
        Assert.Equal("PB_Help", r.Focused);
        r.Input.PressPad(PadButton.A);
        r.Frames(1);
        Assert.Equal(30, r.Ctl.MainPage);
        r.Input.PressPad(PadButton.A);
        r.Frames(1);
        Assert.Equal(0, r.Ctl.MainPage);
        r.WaitForMenu();

        // the focus is back where it was before the dialog
        Assert.Equal("PB_Help", r.Focused);
        r.Key(Key.Up);
        Assert.Equal("PB_Achievements", r.Focused);
        r.Key(Key.Down);
        r.Key(Key.Down);
        Assert.Equal("PB_Settings", r.Focused);
        r.Key(Key.Enter);
        Assert.Equal(PinTrail.Game.MainGameScript.SettingsPage, r.Ctl.MainPage);
        Assert.True(r.Ctl.SettingsDialog!.IsOpen);

        // back closes the dialog only, and the menu does not take that press as a quit; the focus is back on its button
        r.Key(Key.Escape);
        Assert.False(r.Ctl.SettingsDialog.IsOpen);
        Assert.Equal("PB_Settings", r.Focused);
        Assert.Equal(0, r.Ctl.MainPage);
        Assert.False(r.Game.Engine.QuitRequested);
        r.WaitForMenu();
        r.Input.PressPad(PadButton.B);
        r.Frames(1);
        Assert.True(r.Game.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_menu_saves_a_sound_change_made_there_before_it_quits()
    {
        var prefs = new MemoryPreferences();
        var r = new ControlsRig(prefs: prefs);
        r.Tap("PB_SoundOn");
        Assert.False(prefs.HasKey("SelSound"));
        r.Key(Key.Escape);
        Assert.True(r.Game.Engine.QuitRequested);
        Assert.Equal(1, prefs.GetInt("SelSound"));
    }

    [Fact]
    public void A_full_screen_ad_takes_the_keys_and_the_back_key_closes_it()
    {
        var s = new PinTrail.Tests.Ads.AdShell(0.04f);
        s.Shared.InterstitialReloadFlag = true;
        Assert.True(s.StepUntil(() => s.Logged("HandleInterstitialLoaded event received"), 30));
        s.Shared.InterstitialShowFlag = true;
        s.Step();
        Assert.NotNull(s.Sdk.Cover);

        var seen = new List<string>();
        s.Game.Host.AfterFrame = h =>
        {
            foreach (var b in new[] { "Submit", "Pause", "FocusNext" })
                if (h.Engine.Input.GetButtonDown(b)) seen.Add(b);
        };
        foreach (var key in new[] { Key.Enter, Key.P, Key.Tab })
        {
            s.Game.Host.Input.PressKey(key);
            s.Step();
        }
        Assert.Empty(seen);
        Assert.NotNull(s.Sdk.Cover);

        s.Game.Host.Input.PressKey(Key.Escape);
        Assert.Equal(["HandleInterstitialClosed event received", "sdk: InterstitialAd close inter-unit"], s.Step());
        Assert.Null(s.Sdk.Cover);
    }
}
