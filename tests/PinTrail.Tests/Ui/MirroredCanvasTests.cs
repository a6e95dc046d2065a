using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Ui;

public sealed class MirroredCanvasTests : IDisposable
{
    // A dialog that mirrors for right-to-left languages beside a HUD that never does.
    private const string Dialog = """
    { "root": { "name": "Dialog", "components": [ { "type": "Canvas", "MirrorRightToLeft": true } ], "children": [
        { "name": "Label", "position": [-120, 100, 0], "components": [
            { "type": "UiText", "Text": "x", "Alignment": "MiddleLeft", "Size": [340, 60] } ] },
        { "name": "Less", "position": [115, 100, 0], "components": [
            { "type": "UiImage", "Size": [64, 64], "Pointing": true },
            { "type": "UiButton", "Size": [64, 64], "OnClick": { "Component": "ClickProbe", "Method": "HitA" } } ] },
        { "name": "Panel", "position": [200, 0, 0], "components": [ { "type": "UiImage", "Size": [100, 100] } ] },
        { "name": "Title", "position": [0, 300, 0], "components": [
            { "type": "UiText", "Text": "t", "Alignment": "UpperCenter", "Size": [600, 80] } ] }
    ] } }
    """;

    private const string Hud = """
    { "root": { "name": "Hud", "components": [ { "type": "Canvas" } ], "children": [
        { "name": "Score", "position": [-200, 500, 0], "components": [
            { "type": "UiText", "Text": "s", "Alignment": "MiddleLeft", "Size": [200, 50] } ] } ] } }
    """;

    private readonly string _assets = Directory.CreateTempSubdirectory("pintrail-mirror-").FullName;

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    [Theory]
    [InlineData("English", false)]
    [InlineData("Japanese", false)]
    [InlineData("Arabic", true)]
    [InlineData("Hebrew", true)]
    public void A_dialog_is_seen_in_a_mirror_in_a_right_to_left_language_and_the_hud_is_not(string language, bool mirrored)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Resources"));
        File.WriteAllText(Path.Combine(_assets, "Resources", "Dialog.json"), Dialog);
        File.WriteAllText(Path.Combine(_assets, "Resources", "Hud.json"), Hud);
        // the language is the catalogue's: without one the game plays in English
        Directory.CreateDirectory(Path.Combine(_assets, "i18n"));
        foreach (var po in Directory.EnumerateFiles(Path.Combine(Text.CatalogueTests.Assets, "i18n")))
            File.Copy(po, Path.Combine(_assets, "i18n", Path.GetFileName(po)));
        var g = new TestGame(new LaunchConfig { AssetsRoot = _assets, ScreenWidth = 720, ScreenHeight = 1280, Seed = 1, TextLanguage = language });
        g.Engine.Registry.Register<ClickProbe>();
        var probe = g.Engine.Add(new GameObject("Probe")).AddComponent<ClickProbe>();
        g.Engine.Instantiate(g.Engine.Resources.Load<Template>("Dialog")!, Vector3.Zero);
        g.Engine.Instantiate(g.Engine.Resources.Load<Template>("Hud")!, Vector3.Zero);
        g.Host.RunFrame();
        var cmds = g.Engine.UiCommands;
        var label = cmds.Single(c => c.Text == "x");
        var less = cmds[cmds.IndexOf(label) + 1];
        var panel = cmds[cmds.IndexOf(label) + 2];
        var title = cmds.Single(c => c.Text == "t");
        var score = cmds.Single(c => c.Text == "s");

        // English places: the label's box 70..410, the arrow 443..507, the panel 510..610
        Assert.Equal(mirrored ? new Rect(310, 510, 340, 60) : new Rect(70, 510, 340, 60), label.Rect);
        Assert.Equal(mirrored ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, label.Style.Alignment);
        Assert.Equal(mirrored ? new Rect(213, 508, 64, 64) : new Rect(443, 508, 64, 64), less.Rect);
        Assert.Equal(mirrored, less.Style.MirrorBackground);
        Assert.Equal(mirrored ? new Rect(110, 590, 100, 100) : new Rect(510, 590, 100, 100), panel.Rect);
        Assert.False(panel.Style.MirrorBackground);
        Assert.Equal((new Rect(60, 300, 600, 80), TextAnchor.UpperCenter), (title.Rect, title.Style.Alignment));
        Assert.Equal((new Rect(60, 115, 200, 50), TextAnchor.MiddleLeft), (score.Rect, score.Style.Alignment));

        // the button takes its clicks where it is drawn
        var button = g.Engine.Find("Dialog/Less")!.GetComponent<UiButton>()!;
        Assert.Equal(less.Rect, button.ScreenRect);
        g.Host.Input.Press(less.Rect.X + 32, less.Rect.Y + 32);
        g.Host.RunFrames(2);
        g.Host.Input.Release();
        g.Host.RunFrame();
        Assert.Equal("A", string.Concat(probe.Hits));
    }
}
