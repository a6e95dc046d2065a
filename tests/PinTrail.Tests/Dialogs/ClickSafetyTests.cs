using PinTrail.Game;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Dialogs;

/// <summary>A press that changes the screen must not also click what the change brings up under the pointer.</summary>
public sealed class ClickSafetyTests
{
    private static (TestGame Game, MainGameScript Ctl) Menu()
    {
        var g = new TestGame(new LaunchConfig { Seed = 1 }).Load("MainGame");
        g.Host.RunFrames(40);
        return (g, g.Engine.ComponentsOf<MainGameScript>().Single());
    }

    private static Rect RectOf(MainGameScript c, string name) =>
        c.MenuDialogObject!.Transform.Find("Canvas/" + name)!.GameObject.GetComponent<UiButton>()!.ScreenRect;

    private static void Tap(TestGame g, Rect r, int holdFrames = 2)
    {
        g.Host.Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        g.Host.RunFrames(holdFrames);
        g.Host.Input.Release();
        g.Host.RunFrame();
    }

    [Theory]
    [InlineData("PB_Achievements", 20)]
    [InlineData("PB_Help", 30)]
    public void The_press_that_closes_a_sub_dialog_clicks_no_menu_button_under_it(string opener, int page)
    {
        var (g, c) = Menu();
        var soundOn = RectOf(c, "PB_SoundOn");
        Tap(g, RectOf(c, opener));
        Assert.Equal(page, c.MainPage);

        // Tap exactly where the sound switch sits behind the dialog, and hold past the 0.5 s button delay.
        Tap(g, soundOn, holdFrames: 40);
        Assert.Equal(0, c.MainPage);
        Assert.True(c.SelSound);

        Tap(g, soundOn);
        Assert.False(c.SelSound); // a fresh tap on the visible switch still works
    }

    [Fact]
    public void Again_pressed_before_the_records_are_due_still_writes_them_once()
    {
        var (g, c) = Menu();
        c.ScoreTotal = 150;
        c.RunStep = 10001;
        c.RunStepTime = 0.4f;
        c.OnButtonAgain();
        Assert.Equal(1, g.Preferences.GetInt("AchTextT_Wins"));
        Assert.Equal(150, g.Preferences.GetInt("AchTextT_Best"));
        g.Host.RunFrames(60);
        Assert.Equal(1, g.Preferences.GetInt("AchTextT_Wins"));
        Assert.Equal(1, g.LogCount("OnButtonAgain"));
    }

    private sealed class LateButton : Behaviour
    {
        public bool Show;
        public int Clicks;
        public override void OnGUI()
        {
            if (Show && Engine.Gui.Button(new Rect(0, 0, 200, 200), "late")) Clicks++;
        }
    }

    [Fact]
    public void A_gui_button_that_appears_during_a_press_is_not_clicked_by_its_release()
    {
        var g = new TestGame();
        var b = g.Engine.Add(new GameObject("gui")).AddComponent(new LateButton());
        g.Host.Input.Press(100, 100);
        g.Host.RunFrame();
        b.Show = true;
        g.Host.RunFrames(3);
        g.Host.Input.Release();
        g.Host.RunFrame();
        Assert.Equal(0, b.Clicks);

        g.Host.Input.Press(100, 100);
        g.Host.RunFrame();
        g.Host.Input.Release();
        g.Host.RunFrame();
        Assert.Equal(1, b.Clicks);
    }
}
