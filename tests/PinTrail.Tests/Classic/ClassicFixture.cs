using PinTrail.Classic;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Tests.Support;
using PinTrail.Game;

namespace PinTrail.Tests.Classic;

/// <summary>The classic scene on a headless host, with handles on the ball and its controller.</summary>
internal sealed class ClassicFixture
{
    public ClassicFixture(int seed = 1234, int width = 720, int height = 1280, Action<Engine>? beforeStart = null)
    {
        Game = new TestGame(new LaunchConfig { Seed = seed, ScreenWidth = width, ScreenHeight = height }).Load("MiniGame");
        Ball = Game.Engine.Find("Ball")!;
        Controller = Ball.GetComponent<PlayerController>()!;
        beforeStart?.Invoke(Game.Engine);
        // scene start runs in the first frame
        Frames(1);
    }

    public TestGame Game { get; }
    public GameObject Ball { get; }
    public PlayerController Controller { get; }
    public Engine Engine => Game.Engine;
    public ScriptedInput Input => Game.Host.Input;
    public Rigidbody Body => Ball.GetComponent<Rigidbody>()!;

    public void Frames(int n) => Game.Host.RunFrames(n);

    /// <summary>A click on the start button's rectangle: press, then release over it.</summary>
    public void ClickStart()
    {
        var r = Controller.PbStartRect;
        Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
        Frames(1);
        Input.Release();
        Frames(1);
    }

    /// <summary>Clicks start and runs until steering is live (StartGameFlag 2).</summary>
    public void StartPlay()
    {
        ClickStart();
        Assert.True(Game.Host.RunUntil(() => Controller.StartGameFlag == StartCodes.Started, 200));
    }

    public List<GuiCommand> Buttons => Game.Host.Gui.Where(g => g.Kind == GuiCommandKind.Button).ToList();

    public bool Draws(string picture) => Game.Host.Gui.Any(g => g.Background?.Name == picture);

    public void Enter(GameObject go) => Controller.OnTriggerEnter(go.GetComponent<BoxCollider>()!);
}
