using System.Numerics;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.EngineCore;

public sealed class FrameLoopTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        public int Fixed;
        public override void Awake() => Calls.Add("Awake");
        public override void Start() => Calls.Add("Start");
        public override void FixedUpdate() { Fixed++; Calls.Add("Fixed"); }
        public override void Update() => Calls.Add("Update");
        public override void LateUpdate() => Calls.Add("Late");
        public override void OnGUI() => Calls.Add("GUI");
        public override void OnDestroy() => Calls.Add("Destroy");
    }

    private static (TestGame Game, Probe Probe, GameObject Go) NewProbe(float frameTime)
    {
        var g = new TestGame(frameTime: frameTime);
        var go = new GameObject("probe");
        var p = go.AddComponent(new Probe());
        g.Engine.Add(go);
        return (g, p, go);
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_start_once_before_the_first_update()
    {
        var (g, p, _) = NewProbe(0.02f);
        g.Host.RunFrames(2);
        Assert.Equal(
            ["Awake", "Start", "Fixed", "Update", "Late", "GUI", "Fixed", "Update", "Late", "GUI"],
            p.Calls);
    }

    [Theory]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f, 0.01f }, 2)]
    [InlineData(new[] { 0.035f, 0.005f }, 2)]
    [InlineData(new[] { 0.019f }, 0)]
    [InlineData(new[] { 1.0f }, 16)] // clamped to 1/3 s: 16 whole steps
    [InlineData(new[] { 5.0f, 5.0f }, 33)]
    public void Fixed_steps_come_from_an_accumulator_of_clamped_frame_time(float[] frames, int expectedSteps)
    {
        var (g, p, _) = NewProbe(0f);
        foreach (var dt in frames)
        {
            g.Host.FrameTime = dt;
            g.Host.RunFrame();
        }
        Assert.Equal(expectedSteps, p.Fixed);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var (g, p, go) = NewProbe(1 / 60f);
        g.Host.RunFrame();
        g.Engine.Destroy(go);
        Assert.Same(go, g.Engine.Find("probe"));
        g.Host.RunFrame();
        Assert.Null(g.Engine.Find("probe"));
        Assert.True(go.IsDestroyed);
        Assert.Equal("Destroy", p.Calls[^1]);
        int before = p.Calls.Count;
        g.Host.RunFrames(3);
        Assert.Equal(before, p.Calls.Count);
    }

    [Fact]
    public void Find_by_name_or_path_sees_active_objects_only()
    {
        var g = new TestGame();
        var root = new GameObject("MenuDialog");
        var canvas = new GameObject("Canvas");
        var button = new GameObject("PB_Start");
        canvas.Transform.SetParent(root.Transform);
        button.Transform.SetParent(canvas.Transform);
        g.Engine.Add(root);

        Assert.Same(canvas, g.Engine.Find("MenuDialog/Canvas"));
        Assert.Same(button, g.Engine.Find("MenuDialog/Canvas/PB_Start"));
        Assert.Same(button, g.Engine.Find("PB_Start"));
        canvas.SetActive(false);
        Assert.Null(g.Engine.Find("MenuDialog/Canvas"));
        Assert.Null(g.Engine.Find("PB_Start"));
        canvas.SetActive(true);
        root.SetActive(false);
        Assert.Null(g.Engine.Find("MenuDialog"));
        Assert.Null(g.Engine.Find("MenuDialog/Canvas"));
        Assert.Null(g.Engine.Find("Nothing/Here"));
    }

    [Fact]
    public void Scene_load_replaces_everything_but_survivors_at_the_end_of_the_frame()
    {
        var g = new TestGame().Load("MainGame");
        var keeper = new GameObject("keeper");
        g.Engine.Add(keeper);
        g.Engine.DontDestroyOnLoad(keeper);
        var lane = g.Engine.Find("Sun");
        Assert.NotNull(lane);

        g.Engine.LoadScene("MainGame");
        Assert.Same(lane, g.Engine.Find("Sun"));
        g.Host.RunFrame();
        Assert.True(lane!.IsDestroyed);
        Assert.NotNull(g.Engine.Find("Sun"));
        Assert.NotSame(lane, g.Engine.Find("Sun"));
        Assert.Same(keeper, g.Engine.Find("keeper"));
        Assert.Equal(2, g.Engine.SceneLoadCount);
    }

    [Fact]
    public void Count_by_tag_counts_active_objects()
    {
        var g = new TestGame();
        for (int i = 0; i < 3; i++) g.Engine.Add(new GameObject($"p{i}") { Tag = "PickUp" });
        Assert.Equal(3, g.Engine.CountWithTag("PickUp"));
        g.Engine.Find("p1")!.SetActive(false);
        Assert.Equal(2, g.Engine.CountWithTag("PickUp"));
    }

    [Fact]
    public void A_press_and_its_release_land_in_different_frames()
    {
        var g = new TestGame();
        var seen = new List<(bool Down, bool Up, bool Held)>();
        g.Host.AfterFrame = h => seen.Add((h.Engine.Input.PointerWentDown, h.Engine.Input.PointerWentUp, h.Engine.Input.PointerHeld));
        g.Host.Input.Press(10, 10);
        g.Host.RunFrame();
        g.Host.Input.Release();
        g.Host.RunFrame();
        g.Host.RunFrame();
        Assert.Equal([(true, false, true), (false, true, false), (false, false, false)], seen);
    }

    [Fact]
    public void Pointer_axes_are_motion_times_sensitivity_with_y_up()
    {
        var g = new TestGame();
        g.Host.Input.MoveTo(100, 100);
        g.Host.RunFrame();
        g.Host.Input.MoveTo(130, 80);
        g.Host.RunFrame();
        Assert.Equal(3f, g.Engine.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, g.Engine.Input.GetAxis("Mouse Y"), 4);
        g.Host.Input.PressKey(Key.Escape);
        g.Host.RunFrame();
        Assert.True(g.Engine.Input.GetKeyDown(Key.Escape));
        g.Host.RunFrame();
        Assert.False(g.Engine.Input.GetKeyDown(Key.Escape));
    }
}
