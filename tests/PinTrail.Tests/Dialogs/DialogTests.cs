using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Dialogs;

public sealed class DialogTests
{
    private sealed record Menu(TestGame Game, MainGameScript Ctl);

    private static Menu LoadMenu(int width = 720, int height = 1280, string language = "English")
    {
        var g = new TestGame(new LaunchConfig { ScreenWidth = width, ScreenHeight = height, Language = language, Seed = 1 });
        ShellState.Of(g.Engine).Langauge = language;
        g.Load("MainGame");
        var ctl = g.Engine.ComponentsOf<MainGameScript>().Single();
        g.Host.RunFrame();
        // scene start sets the dialogs up
        Assert.NotNull(ctl.MenuDialogObject);
        return new Menu(g, ctl);
    }

    private static GameObject? Child(Menu m, string dialog, string name) =>
        (dialog == "MenuDialog" ? m.Ctl.MenuDialogObject : dialog == "FinalDialog" ? m.Ctl.FinalDialogObject
            : dialog == "AchDialog" ? m.Ctl.AchDialogObject : m.Ctl.HelpDialogObject)!.Transform.Find("Canvas/" + name)?.GameObject;

    private static bool Visible(Menu m, string dialog, string name) => Child(m, dialog, name)!.ActiveInHierarchy;

    /// <summary>Presses in the middle of the button as it is on screen, holds a frame, releases.</summary>
    private static void Tap(Menu m, string button)
    {
        var b = Child(m, "MenuDialog", button)?.GetComponent<UiButton>() ?? Child(m, "FinalDialog", button)!.GetComponent<UiButton>()!;
        var r = b.ScreenRect;
        m.Game.Host.Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        m.Game.Host.RunFrames(2);
        m.Game.Host.Input.Release();
        m.Game.Host.RunFrame();
    }

    /// <summary>A press on an empty spot closes the achievements or help dialog.</summary>
    private static void CloseSubDialog(Menu m)
    {
        var c = m.Ctl;
        m.Game.Host.Input.Press(40, 40);
        m.Game.Host.RunFrames(2);
        // the press itself closes it
        Assert.Equal(0, c.MainPage);
        m.Game.Host.Input.Release();
        m.Game.Host.RunFrame();
    }

    /// <summary>Opens help and closes it again: the menu refuses its buttons for the half second after.</summary>
    private static void BackFromHelp(Menu m)
    {
        Tap(m, "PB_Help");
        CloseSubDialog(m);
    }

    /// <summary>Runs past the menu's half-second button delay, counted in frames of the fixed 1/60 s frame time.</summary>
    private static void WaitOutButtonDelay(Menu m) => m.Game.Host.RunFrames(31);

    private static string[] VisibleMenuChildren(Menu m) =>
        m.Ctl.MenuButtonObject.Take(m.Ctl.MenuButtonCount).Where(o => o!.ActiveInHierarchy).Select(o => o!.Name).ToArray();

    [Fact]
    public void Scene_load_shows_only_the_menu_and_holds_its_parts()
    {
        var m = LoadMenu();
        Assert.True(m.Ctl.MenuDialogObject!.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 0, -10), m.Ctl.MenuDialogObject.Transform.Position);
        Assert.False(m.Ctl.FinalDialogObject!.ActiveSelf);
        Assert.False(m.Ctl.AchDialogObject!.ActiveSelf);
        Assert.False(m.Ctl.HelpDialogObject!.ActiveSelf);
        var canvas = m.Ctl.MenuDialogObject.Transform.Find("Canvas")!;
        Assert.Equal(canvas.ChildCount, m.Ctl.MenuButtonCount);
        Assert.Equal(canvas.Children.Select(t => t.GameObject), m.Ctl.MenuButtonObject.Take(m.Ctl.MenuButtonCount));
        Assert.Equal(m.Ctl.FinalDialogObject.Transform.Find("Canvas")!.ChildCount, m.Ctl.FinalButtonCount);
        Assert.Equal(["MenuPanel", "Title_EN", "Image1", "PB_SoundOn", "PB_Start", "PB_Achievements", "PB_Help", "PB_Classic", "PB_Leaderboards", "PB_TenPin", "PB_Settings", "PB_Players", "PB_Stats"], VisibleMenuChildren(m));
    }

    [Theory]
    [InlineData("English", "ChineseTraditional", true)]
    [InlineData("Chinese", "English", false)]
    [InlineData("Japanese", "ChineseSimplified", true)]
    public void The_title_follows_the_language_setting_when_it_changes(string device, string chosen, bool chinese)
    {
        var m = LoadMenu(language: device);
        Assert.Equal(!chinese, Visible(m, "MenuDialog", "Title_ZH"));
        // the sign behind the menu carries its English word only in English
        var sign = m.Game.Engine.Find("TurkeySign")!.GetComponent<Platform.Rendering.MeshRenderer>()!;
        Platform.Rendering.Texture? Picture(string name) => m.Game.Engine.Resources.Load<Platform.Rendering.Texture>(name);
        Assert.Same(Picture(device == "English" ? "GuiTexture2D/Turkey" : "GuiTexture2D/Turkey_Blank"), sign.Texture);
        m.Game.Engine.SetLanguage(chosen);
        m.Game.Host.RunFrame();
        Assert.Equal(chinese, Visible(m, "MenuDialog", "Title_ZH"));
        Assert.Equal(!chinese, Visible(m, "MenuDialog", "Title_EN"));
        Assert.Same(Picture(chosen == "English" ? "GuiTexture2D/Turkey" : "GuiTexture2D/Turkey_Blank"), sign.Texture);
    }

    [Theory]
    [InlineData("Chinese", 720, 1280, true, false)]
    [InlineData("English", 720, 1280, false, false)]
    [InlineData("Japanese", 768, 1024, false, true)]
    [InlineData("Chinese", 768, 1024, true, true)]
    public void Title_follows_the_language_and_wide_screens_shrink_and_lower_it(string language, int w, int h, bool chinese, bool shrunk)
    {
        var m = LoadMenu(w, h, language);
        Assert.Equal(chinese, Visible(m, "MenuDialog", "Title_ZH"));
        Assert.Equal(!chinese, Visible(m, "MenuDialog", "Title_EN"));

        // The template as authored, against what the set-up made of it.
        var authored = m.Game.Engine.Instantiate(m.Game.Engine.Resources.Load<Template>("Dialogs/MenuDialog")!, Vector3.Zero).Transform;
        foreach (var (name, drop) in new[] { ("Title_ZH", 30f), ("Title_EN", 30f), ("Image1", 10f) })
        {
            var a = authored.Find("Canvas/" + name)!;
            var t = Child(m, "MenuDialog", name)!.Transform;
            float f = shrunk ? 0.8f : 1f;
            Assert.Equal(a.LocalScale * f, t.LocalScale);
            Assert.Equal(a.Position.Y - (shrunk ? drop : 0), t.Position.Y, 3);
            Assert.Equal(a.Position.X, t.Position.X, 3);
        }
    }

    [Fact]
    public void Sound_button_twice_turns_sound_off_then_on_and_saves_only_at_start()
    {
        var m = LoadMenu();
        Assert.True(m.Ctl.SelSound);
        Tap(m, "PB_SoundOn");
        Assert.False(m.Ctl.SelSound);
        Assert.False(Visible(m, "MenuDialog", "PB_SoundOn"));
        Assert.True(Visible(m, "MenuDialog", "PB_SoundOff"));
        Tap(m, "PB_SoundOff");
        Assert.True(m.Ctl.SelSound);
        Assert.True(Visible(m, "MenuDialog", "PB_SoundOn"));
        Assert.False(Visible(m, "MenuDialog", "PB_SoundOff"));
        Assert.True(m.Ctl.SettingChangeFlag);
        Assert.False(m.Game.Preferences.HasKey("SelSound"));

        Tap(m, "PB_Start");
        Assert.False(m.Ctl.SettingChangeFlag);
        Assert.True(m.Game.Preferences.HasKey("SelSound"));
        Assert.Equal(0, m.Game.Preferences.GetInt("SelSound")); // 0 is sound on
        Assert.False(m.Ctl.MenuDialogObject!.ActiveSelf);
        Assert.Equal((1, 1), (m.Ctl.MainPage, m.Ctl.StartGameFlag));
        Assert.Equal(0.73f, m.Ctl.KeyMoveTime, 0.05f);
    }

    [Theory]
    [InlineData("PB_Achievements", 20, "AchDialog")]
    [InlineData("PB_Help", 30, "HelpDialog")]
    public void Start_is_refused_for_half_a_second_after_a_sub_dialog_closes_but_sound_off_is_not(string opener, int page, string dialog)
    {
        var m = LoadMenu();
        Tap(m, opener);
        Assert.Equal(page, m.Ctl.MainPage);
        var sub = dialog == "AchDialog" ? m.Ctl.AchDialogObject! : m.Ctl.HelpDialogObject!;
        Assert.True(sub.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 0, -10), sub.Transform.Position);
        Assert.DoesNotContain(VisibleMenuChildren(m), n => n.StartsWith("PB", StringComparison.Ordinal));
        CloseSubDialog(m);
        Assert.Equal(0, m.Ctl.MainPage);
        Assert.False(sub.ActiveSelf);
        Tap(m, "PB_Start");
        Assert.Equal((0, 0), (m.Ctl.MainPage, m.Ctl.StartGameFlag));
        Tap(m, "PB_SoundOn");
        Assert.False(m.Ctl.SelSound);
        Tap(m, "PB_SoundOff");
        Assert.False(m.Ctl.SelSound);

        WaitOutButtonDelay(m);
        Tap(m, "PB_Start");
        Assert.Equal((1, 1), (m.Ctl.MainPage, m.Ctl.StartGameFlag));
    }

    [Fact]
    public void Help_with_sound_off_brings_back_only_the_sound_off_button()
    {
        var m = LoadMenu();
        Tap(m, "PB_SoundOn");
        Tap(m, "PB_Help");
        CloseSubDialog(m);
        var sound = VisibleMenuChildren(m).Where(n => n.StartsWith("PB_Sound", StringComparison.Ordinal));
        Assert.Equal(["PB_SoundOff"], sound);
        Assert.Contains("PB_Start", VisibleMenuChildren(m));
    }

    [Fact]
    public void Achievements_show_each_record_or_a_dash_for_none()
    {
        var m = LoadMenu();
        for (int s = 0; s < 7; s++)
        {
            m.Ctl.RecordMonth[s] = s * 6;        // 0, 6, 12, …
            m.Ctl.RecordTotal[s] = 300 - s;
        }
        Tap(m, "PB_Achievements");
        for (int s = 0; s < 7; s++)
        {
            Assert.Equal(s == 0 ? "-" : (s * 6).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(m, "AchDialog", m.Ctl.StrMonth[s]));
            Assert.Equal((300 - s).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(m, "AchDialog", m.Ctl.StrTotal[s]));
        }
        Assert.Equal("12", Text(m, "AchDialog", "AchTextM_Turkeys"));
    }

    private static string Text(Menu m, string dialog, string name) => Child(m, dialog, name)!.GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData(true, "145")]
    [InlineData(true, "")]
    [InlineData(false, "")]
    public void Final_dialog_forms(bool completed, string score)
    {
        var m = LoadMenu();
        Tap(m, "PB_Start");
        m.Ctl.ScoreTotalString = score;
        m.Ctl.FinalDialogSetType(completed);
        Assert.True(m.Ctl.FinalDialogObject!.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 0, -10), m.Ctl.FinalDialogObject.Transform.Position);
        Assert.Equal(!completed, Visible(m, "FinalDialog", "GameOverImage"));
        foreach (var name in new[] { "ScoreText", "ScoreText1", "GameFinalLight" })
            Assert.Equal(completed, Visible(m, "FinalDialog", name));
        if (completed)
        {
            Assert.Equal(score, Text(m, "FinalDialog", "ScoreText"));
            Assert.Equal(score, Text(m, "FinalDialog", "ScoreText1"));
        }
        Assert.True(Visible(m, "FinalDialog", "PB_Again"));
        m.Game.Host.RunFrame();
        Assert.Equal(completed && score.Length > 0, m.Game.Engine.UiCommands.Any(c => c.Text.Length > 0 && c.Text == score));
    }

    [Fact]
    public void Again_asks_for_an_interstitial_and_reloads_the_game_on_the_menu()
    {
        var m = LoadMenu();
        Tap(m, "PB_Start");
        m.Ctl.FinalDialogSetType(false);
        int loads = m.Game.Engine.SceneLoadCount;
        Tap(m, "PB_Again");
        Assert.True(ShellState.Of(m.Game.Engine).InterstitialShowFlag);
        Assert.Equal(1, m.Game.LogCount("OnButtonAgain"));
        Assert.Equal(loads + 1, m.Game.Engine.SceneLoadCount);
        Assert.Equal("MainGame", m.Game.Engine.ActiveSceneName);
        Assert.True(m.Ctl.GameObject.IsDestroyed);
    }

    [Fact]
    public void Classic_opens_the_classic_scene_from_the_menu_only()
    {
        var m = LoadMenu();
        BackFromHelp(m);
        Tap(m, "PB_Classic");
        m.Game.Host.RunFrame();
        Assert.Equal(0, m.Game.Log.Count(l => l.Contains("MiniGame", StringComparison.Ordinal)));
        Assert.Equal("MainGame", m.Game.Engine.ActiveSceneName);
        WaitOutButtonDelay(m);
        Tap(m, "PB_Classic");
        m.Game.Host.RunFrame();
        Assert.Equal("MiniGame", m.Game.Engine.ActiveSceneName);
        Assert.Single(m.Game.Engine.ComponentsOf<PinTrail.Classic.PlayerController>());
        Assert.False(m.Game.Logged(l => l.StartsWith("Scene not found", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ten_pin_opens_the_ten_pin_lane_from_the_menu_only()
    {
        var m = LoadMenu();
        BackFromHelp(m);
        Tap(m, "PB_TenPin");
        m.Game.Host.RunFrame();
        Assert.Equal("MainGame", m.Game.Engine.ActiveSceneName);
        WaitOutButtonDelay(m);
        Tap(m, "PB_TenPin");
        m.Game.Host.RunFrame();
        Assert.Equal("TenPin", m.Game.Engine.ActiveSceneName);
        Assert.True(m.Game.Host.RunUntil(() => m.Game.Engine.ComponentsOf<PinTrail.TenPin.TenPinScript>().FirstOrDefault() is { Started: true }, 10));
    }
}
