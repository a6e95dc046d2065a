using PinTrail.Classic;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Classic;

/// <summary>The classic scene on a headless host, with handles on the ball and its controller.</summary>
internal sealed class ClassicFixture
{
    public ClassicFixture(int seed = 1234, int width = 720, int height = 1280)
    {
        Game = new TestGame(new GameOptions { Seed = seed, ScreenWidth = width, ScreenHeight = height }).Load("MiniGame");
        Ball = Game.Engine.Find("Ball")!;
        Controller = Ball.GetComponent<PlayerController>()!;
        // scene start runs in the first frame
        Frames(1);
    }

    public TestGame Game { get; }
    public GameObject Ball { get; }
    public PlayerController Controller { get; }
    public Engine Engine => Game.Engine;

    public void Frames(int n) => Game.Host.RunFrames(n);

    /// <summary>A click on the start button's rectangle: press, then release over it.</summary>
    public void ClickStart()
    {
        var r = Controller.PbStartRect;
        Game.Host.Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        Frames(1);
        Game.Host.Input.Release();
        Frames(1);
    }

    public GameObject Group(int slot) => Engine.Find("BowlingGroup" + slot)!;

    public void EnterTrigger(GameObject go) => Controller.OnTriggerEnter(go.GetComponent<BoxCollider>()!);
}
