using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Ui;

public sealed class ClickProbe : Behaviour
{
    public readonly List<string> Hits = new();
    public void HitA() => Hits.Add("A");
    public void HitB() => Hits.Add("B");
}

public sealed class UiCanvasTests : IDisposable
{
    // Two overlapping buttons ("B" is drawn later, so it is on top where they overlap), a scaled image with a
    // text child, and a second canvas built after the first.
    private const string Probe = """
    { "root": { "name": "Ui", "children": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
        { "name": "Back", "components": [ { "type": "UiImage", "Size": [720, 1280], "Color": "#102030" } ] },
        { "name": "A", "position": [-100, 200, 0], "components": [
            { "type": "UiText", "Text": "A", "FontSize": 33, "Size": [200, 100] },
            { "type": "UiButton", "Size": [200, 100], "OnClick": { "Target": "Probe", "Component": "ClickProbe", "Method": "HitA" } } ] },
        { "name": "B", "position": [0, 200, 0], "components": [
            { "type": "UiButton", "Size": [200, 100], "OnClick": { "Component": "ClickProbe", "Method": "HitB" } } ] },
        { "name": "Scaled", "position": [100, -300, 0], "scale": [2, 0.5, 1], "components": [
            { "type": "UiImage", "Size": [100, 100] } ],
          "children": [ { "name": "Inner", "components": [ { "type": "UiText", "Text": "in", "Size": [10, 10] } ] } ] }
    ] } ] } }
    """;

    private const string Second = """
    { "root": { "name": "Ui2", "components": [ { "type": "Canvas" } ], "children": [
        { "name": "Top", "components": [ { "type": "UiImage", "Size": [10, 10] } ] } ] } }
    """;

    private readonly string _assets = Directory.CreateTempSubdirectory("pintrail-ui-").FullName;

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    private (TestGame Game, ClickProbe Probe) Build(int width = 720, int height = 1280, bool probeFirst = true)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Resources"));
        File.WriteAllText(Path.Combine(_assets, "Resources", "Probe.json"), Probe);
        File.WriteAllText(Path.Combine(_assets, "Resources", "Second.json"), Second);
        var g = new TestGame(new LaunchConfig { AssetsRoot = _assets, ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        g.Engine.Registry.Register<ClickProbe>();
        ClickProbe? probe = probeFirst ? g.Engine.Add(new GameObject("Probe")).AddComponent<ClickProbe>() : null;
        g.Engine.Instantiate(g.Engine.Resources.Load<Template>("Probe")!, Vector3.Zero);
        probe ??= g.Engine.Add(new GameObject("Probe")).AddComponent<ClickProbe>();
        g.Engine.Instantiate(g.Engine.Resources.Load<Template>("Second")!, Vector3.Zero);
        return (g, probe);
    }

    private static void Click(TestGame g, float x, float y, float releaseX, float releaseY)
    {
        g.Host.Input.Press(x, y);
        g.Host.RunFrames(2);
        g.Host.Input.MoveTo(releaseX, releaseY);
        g.Host.Input.Release();
        g.Host.RunFrame();
    }

    // At 720 × 1280 "A" covers x 160..360, "B" 260..460, both y 390..490.
    [Theory]
    [InlineData(200, 440, 200, 440, "", "A")]          // only A under the pointer
    [InlineData(300, 440, 300, 440, "", "B")]          // overlap: the later button is on top
    [InlineData(420, 440, 420, 440, "", "B")]
    [InlineData(200, 440, 200, 600, "", "")]           // released off the button
    [InlineData(200, 600, 200, 440, "", "")]           // pressed off the button
    [InlineData(300, 440, 300, 440, "B", "A")]         // a hidden button takes nothing: the one under it does
    [InlineData(420, 440, 420, 440, "B", "")]
    [InlineData(200, 440, 200, 440, "Canvas", "")]     // the whole canvas hidden
    public void Release_over_the_pressed_button_calls_its_handler(float px, float py, float rx, float ry, string hide, string expected)
    {
        var (g, probe) = Build();
        if (hide.Length > 0) g.Engine.Find("Ui/" + (hide == "Canvas" ? "Canvas" : "Canvas/" + hide))!.SetActive(false);
        Click(g, px, py, rx, ry);
        Assert.Equal(expected, string.Concat(probe.Hits));
    }

    [Fact]
    public void A_button_built_before_its_handler_object_binds_at_the_click()
    {
        var (g, probe) = Build(probeFirst: false);
        Click(g, 200, 440, 200, 440);
        Click(g, 420, 440, 420, 440);
        Assert.Equal("AB", string.Concat(probe.Hits));
    }

    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1440, 2560, 2f)]
    [InlineData(768, 1024, 0.8f)]   // height-bound: the reference canvas is letterboxed left and right
    public void Draws_in_hierarchy_order_in_game_screen_pixels(int width, int height, float scale)
    {
        var (g, _) = Build(width, height);
        g.Host.RunFrame();
        var cmds = g.Engine.UiCommands;
        Assert.Equal(["", "A", "", "in", ""], cmds.Select(c => c.Text));

        float cx = width / 2f, cy = height / 2f;
        Assert.Equal(new Rect(cx - 360 * scale, cy - 640 * scale, 720 * scale, 1280 * scale), cmds[0].Rect);
        Assert.Equal(new Rect(cx - 200 * scale, cy - 250 * scale, 200 * scale, 100 * scale), cmds[1].Rect);
        Assert.Equal((int)(33 * scale), cmds[1].Style.FontSize);
        // (100, -300) scaled 2 × 0.5: 200 × 50 units centred 300 units below the centre
        Assert.Equal(new Rect(cx + 0 * scale, cy + 275 * scale, 200 * scale, 50 * scale), cmds[2].Rect);
        Assert.Equal(new Rect(cx + 90 * scale, cy + 297.5f * scale, 20 * scale, 5 * scale), cmds[3].Rect);
        Assert.Equal(Rendering.ColorOf("#102030"), cmds[0].Style.Normal.Tint);

        var a = g.Engine.Find("Ui/Canvas/A")!.GetComponent<UiButton>()!;
        Assert.Equal(cmds[1].Rect, a.ScreenRect);
    }

    [Fact]
    public void Hidden_elements_draw_nothing()
    {
        var (g, _) = Build();
        g.Engine.Find("Ui/Canvas/Scaled")!.SetActive(false);
        g.Engine.Find("Ui2")!.SetActive(false);
        g.Host.RunFrame();
        Assert.Equal(["", "A"], g.Engine.UiCommands.Select(c => c.Text));
    }

    [Theory]
    [InlineData("Nobody", "ClickProbe", "HitA", "no ClickProbe on an object at \"Nobody\"")]
    [InlineData("", "NoSuchType", "HitA", "no component type \"NoSuchType\"")]
    [InlineData("", "ClickProbe", "Missing", "ClickProbe has no public parameterless method \"Missing\"")]
    public void A_binding_that_does_not_resolve_says_why_and_the_click_only_logs(string target, string component, string method, string error)
    {
        var (g, probe) = Build();
        var b = g.Engine.Find("Ui/Canvas/B")!.GetComponent<UiButton>()!;
        b.OnClick = new UiBinding { Target = target, Component = component, Method = method };
        Assert.False(b.TryResolve(out var why));
        Assert.Equal(error, why);
        Click(g, 420, 440, 420, 440);
        Assert.Empty(probe.Hits);
        Assert.True(g.Logged(l => l.StartsWith("Button B: ", StringComparison.Ordinal) && l.Contains(error, StringComparison.Ordinal)));
    }
}

internal static class Rendering
{
    public static PinTrail.Platform.Rendering.Color ColorOf(string hex) => PinTrail.Platform.Rendering.Color.FromHex(hex);
}
