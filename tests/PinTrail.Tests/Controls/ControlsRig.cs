using PinTrail.Game;
using PinTrail.Config;
using PinTrail.Platform.Input;
using PinTrail.Platform.Storage;
using PinTrail.Platform.Ui;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Controls;

/// <summary>The game scene on the menu page, with the keys, the pad and the pointer of the headless host.</summary>
internal sealed class ControlsRig
{
    public ControlsRig(int seed = 1, GameSettings? settings = null, string? settingsFile = null, IPreferences? prefs = null, Platform.Runtime.IRenderer? renderer = null)
    {
        Game = new TestGame(new LaunchConfig { Seed = seed, Settings = settings ?? new(), SettingsFile = settingsFile }, prefs, renderer: renderer).Load("MainGame");
        Ctl = Game.Engine.ComponentsOf<MainGameScript>().Single();
        Frames(1);
        WaitForMenu();
    }

    public TestGame Game { get; }
    public MainGameScript Ctl { get; }
    public Platform.Hosting.ScriptedInput Input => Game.Host.Input;

    public void Frames(int n) => Game.Host.RunFrames(n);

    /// <summary>Runs until the menu takes its buttons (it refuses them for a moment after a page change).</summary>
    public void WaitForMenu() => Assert.True(Game.Host.RunUntil(() => Ctl.MainPage == Pages.Menu && Ctl.PressKeyDelayTime <= 0, 120));

    public void Key(Key key)
    {
        Input.PressKey(key);
        Frames(1);
    }

    public UiButton Button(string name) =>
        Game.Engine.ComponentsOf<UiButton>().Single(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);

    public string? Focused => Game.Engine.Ui.Focused?.GameObject.Name;

    /// <summary>Presses in the middle of the button as it is on screen, holds a frame, releases.</summary>
    public void Tap(string name)
    {
        var r = Button(name).ScreenRect;
        Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        Frames(2);
        Input.Release();
        Frames(1);
    }

    /// <summary>Start from the menu with Enter, then the first press of play with Space.</summary>
    /// <param name="heading">Replaces the drawn heading before the first press, when given.</param>
    public void StartWithKeys(float? heading = null)
    {
        Key(Platform.Input.Key.Enter);
        Assert.Equal(1, Ctl.MainPage);
        Assert.True(Game.Host.RunUntil(() => Ctl.RunStep == 1004 && Ctl.MenuWaitKeyTime <= 0, 240));
        if (heading is { } h) Ctl.Angel = h;
        Key(Platform.Input.Key.Space);
        Assert.Equal(10, Ctl.MainPage);
    }
}
