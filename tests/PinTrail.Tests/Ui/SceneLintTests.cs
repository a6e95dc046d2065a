using System.Numerics;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Ui;

/// <summary>Every scene and template file builds with the game's registry, and every button reaches its handler.</summary>
public sealed class SceneLintTests
{
    private static string Assets => LaunchConfig.DefaultAssetsRoot;

    public static TheoryData<string> Scenes() =>
        new(Directory.GetFiles(Path.Combine(Assets, "Scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!);

    /// <summary>JSON resources with a "root" are templates; the others are GUI skins.</summary>
    public static TheoryData<string, bool> Resources()
    {
        var root = Path.Combine(Assets, "Resources");
        var data = new TheoryData<string, bool>();
        foreach (var f in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order())
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(f), new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            data.Add(Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace('\\', '/'), doc.RootElement.TryGetProperty("root", out _));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Scene_builds_and_its_buttons_resolve(string scene)
    {
        var g = new TestGame(new LaunchConfig { Seed = 1 }).Load(scene);
        var unresolved = new List<string>();
        foreach (var b in g.Engine.ComponentsOf<UiButton>())
            if (!b.TryResolve(out var why)) unresolved.Add($"{b.GameObject.Name}: {b.OnClick} ({why})");
        Assert.True(unresolved.Count == 0, $"{scene}: unresolved buttons:\n" + string.Join("\n", unresolved));
    }

    [Theory]
    [MemberData(nameof(Resources))]
    public void Resource_file_builds_and_its_button_handlers_exist(string path, bool isTemplate)
    {
        var g = new TestGame(new LaunchConfig { Seed = 1 });
        if (!isTemplate)
        {
            Assert.NotNull(g.Engine.Resources.Load<PinTrail.Platform.Gui.GuiSkin>(path));
            return;
        }
        var template = g.Engine.Resources.Load<Template>(path);
        Assert.NotNull(template);
        g.Engine.Instantiate(template, Vector3.Zero);
        // Alone, a template has no handler object to bind to; its bindings must still name a real method.
        var bad = new List<string>();
        foreach (var b in g.Engine.ComponentsOf<UiButton>())
            if (b.OnClick?.FindMethod(g.Engine.Registry, out var why) is null) bad.Add($"{b.GameObject.Name}: {b.OnClick}");
        Assert.True(bad.Count == 0, $"{path}: buttons without a handler method:\n" + string.Join("\n", bad));
    }

    [Theory]
    [InlineData("Dialogs/MenuDialog", "Title_ZH Title_EN Image1 PB_SoundOn PB_SoundOff PB_Start PB_Achievements PB_Help PB_Classic")]
    [InlineData("Dialogs/FinalDialog", "GameOverImage ScoreText1 ScoreText GameFinalLight PB_Again")]
    [InlineData("Dialogs/AchDialog", "AchTextM_Wins AchTextM_Best AchTextM_Turkeys AchTextM_Doubles AchTextM_300 AchTextM_250 AchTextM_200 " +
        "AchTextT_Wins AchTextT_Best AchTextT_Turkeys AchTextT_Doubles AchTextT_300 AchTextT_250 AchTextT_200")]
    [InlineData("Dialogs/HelpDialog", "Body Hint")]
    public void Dialog_templates_hold_the_parts_the_game_looks_for(string path, string names)
    {
        var g = new TestGame(new LaunchConfig { Seed = 1 });
        var root = g.Engine.Instantiate(g.Engine.Resources.Load<Template>(path)!, Vector3.Zero);
        var canvas = root.Transform.Find("Canvas")!;
        Assert.NotNull(canvas.GameObject.GetComponent<Canvas>());
        if (path is "Dialogs/MenuDialog" or "Dialogs/FinalDialog") Assert.InRange(canvas.ChildCount, 1, 20); // the game's tables hold 20
        foreach (var name in names.Split(' '))
            Assert.True(canvas.Find(name) != null, $"{path} has no direct child {name} of its canvas");
        foreach (var child in canvas.Children)
        {
            var n = child.GameObject.Name;
            if (path.EndsWith("FinalDialog", StringComparison.Ordinal) && n.StartsWith('S') || n.StartsWith("AchText", StringComparison.Ordinal))
                Assert.True(child.GameObject.GetComponent<UiText>() != null, $"{n} must carry a text");
        }
    }
}
