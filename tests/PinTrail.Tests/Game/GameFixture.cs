using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Game;

/// <summary>The game scene on a headless host, with handles on the controller and the lane ring.</summary>
internal sealed class GameFixture
{
    /// <param name="langauge">What the app shell would have published from the device before the scene starts.</param>
    public GameFixture(int seed = 1234, float frameTime = 1f / 60f, string? langauge = null)
        : this(new LaunchConfig { Seed = seed }, frameTime, langauge) { }

    public GameFixture(LaunchConfig options, float frameTime = 1f / 60f, string? langauge = null)
    {
        Game = new TestGame(options, frameTime: frameTime);
        ShellState.Of(Game.Engine).Langauge = langauge;
        Game.Load("MainGame");
        Ball = Game.Engine.Find("Ball")!;
        Controller = Ball.GetComponent<MainGameScript>()!;
        // scene start runs in the first frame
        Frames(1);
    }

    public TestGame Game { get; }
    public GameObject Ball { get; }
    public MainGameScript Controller { get; }
    public Engine Engine => Game.Engine;

    public void Frames(int n) => Game.Host.RunFrames(n);

    /// <summary>Taps a button of the menu (by its object name) as a player does, once the menu takes buttons.</summary>
    public void TapMenu(string button)
    {
        var c = Controller;
        Assert.True(Game.Host.RunUntil(() => c.MainPage == Pages.Menu && c.PressKeyDelayTime <= 0, 240), "the menu never took its buttons");
        var r = Engine.ComponentsOf<UiButton>().Single(b => b.GameObject.Name == button && b.GameObject.ActiveInHierarchy).ScreenRect;
        Game.Host.Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        Frames(2);
        Game.Host.Input.Release();
        Frames(1);
    }

    /// <summary>Taps the menu's Start button as a player does, once the menu takes it: the swipe-to-start page follows.</summary>
    public void TapStart()
    {
        TapMenu("PB_Start");
        Assert.Equal(Pages.SwipeToStart, Controller.MainPage);
    }

    /// <summary>Taps the menu's Start button, and runs until play is reached with the first press.</summary>
    /// <param name="heading">Replaces the drawn heading before the first push, when given.</param>
    public void StartPlay(float? heading = null)
    {
        var c = Controller;
        TapStart();
        Game.Host.Input.MoveTo(360, 900);
        Assert.True(Game.Host.RunUntil(() => c.RunStep == 1003 && c.MenuWaitKeyTime <= 0, 120));
        if (heading is { } h) c.Angel = h;
        Game.Host.Input.Press(360, 900);
        Frames(1);
        Game.Host.Input.Release();
        Frames(1);
        Assert.Equal(10, c.MainPage);
    }

    public GameObject Group(int slot) => Engine.Find("BowlingGroup" + slot)!;
    public GameObject Pin(int slot, int number) => Group(slot).Transform.Find($"BowlingPin{number:00}")!.GameObject;

    /// <summary>The ball entering a pin group's trigger volume, as the physics step reports it.</summary>
    public void EnterTrigger(GameObject go) => Controller.OnTriggerEnter(go.GetComponent<BoxCollider>() ?? go.GetComponentInChildren<BoxCollider>()!);

    public int CountRoots(string prefix) => Engine.Objects.Count(o => o.Transform.Parent is null && o.Name.StartsWith(prefix, StringComparison.Ordinal));
}
