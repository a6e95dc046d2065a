using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Ui;

/// <summary>The game's dialogs on landscape screens: fitted inside, readable, and the portrait layout untouched.</summary>
public sealed class LandscapeLayoutTests
{
    public static readonly TheoryData<string> Dialogs = new()
    {
        "MenuDialog", "SettingsDialog", "PauseDialog", "FinalDialog", "AchDialog", "HelpDialog", "PlayersDialog", "TenPinFinalDialog",
    };

    /// <summary>The dialog's canvas drawn alone on a screen of this size, as the frame's UI commands.</summary>
    private static List<GuiCommand> Draw(string dialog, int width, int height, bool withoutFit = false)
    {
        var g = new TestGame(new LaunchConfig { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        var root = g.Engine.Instantiate(g.Engine.Resources.Load<Template>("Dialogs/" + dialog)!, Vector3.Zero);
        // the dialog's own script is the game's; here only its canvas is looked at
        foreach (var b in root.Components.OfType<Platform.Runtime.Behaviour>()) b.Enabled = false;
        if (withoutFit) root.Transform.Find("Canvas")!.GameObject.GetComponent<Canvas>()!.LandscapeFit = Vector4.Zero;
        root.SetActive(true);
        g.Host.RunFrame();
        var cmds = g.Engine.UiCommands.ToList();
        Assert.NotEmpty(cmds);
        return cmds;
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void On_landscape_screens_every_piece_is_inside_the_screen_the_shade_covers_it_and_texts_are_12_pixels_or_more(string dialog)
    {
        foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (800, 600) })
        {
            var cmds = Draw(dialog, w, h);
            foreach (var c in cmds)
            {
                var r = c.Rect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f,
                    $"{dialog} at {w}x{h}: \"{c.Text}\" at {r} is not inside the screen");
                if (c.Text.Length > 0) Assert.True(c.Style.FontSize >= 12, $"{dialog} at {w}x{h}: \"{c.Text}\" is {c.Style.FontSize} px high");
            }
            // a dialog with a shade lays it over the whole screen, not a portrait column of it
            var shades = cmds.Where(c => c.Text.Length == 0 && c.Rect.Width >= w - 0.5f).ToList();
            if (dialog != "MenuDialog") Assert.Contains(shades, c => c.Rect == new Rect(0, 0, w, h));
            // the rest sits in the middle, no wider than a column of the screen
            var content = cmds.Where(c => c.Rect.Width < w - 0.5f).ToList();
            float left = content.Min(c => c.Rect.X), right = content.Max(c => c.Rect.X + c.Rect.Width);
            Assert.InRange((left + right) / 2, w / 2f - 2, w / 2f + 2);
            Assert.True(right - left < w * 0.75f, $"{dialog} at {w}x{h} spans {right - left} of {w} pixels");
            // and takes most of the height: fitted by its content, not by the tall reference canvas
            float top = content.Min(c => c.Rect.Y), bottom = content.Max(c => c.Rect.Y + c.Rect.Height);
            Assert.True(bottom - top >= 0.68f * h, $"{dialog} at {w}x{h} is only {bottom - top} of {h} pixels high");
        }
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_portrait_screen_keeps_the_reference_layout_whatever_the_landscape_fit(string dialog)
    {
        foreach (var (w, h) in new[] { (720, 1280), (1080, 1920), (768, 1024) })
        {
            var fitted = Draw(dialog, w, h);
            var reference = Draw(dialog, w, h, withoutFit: true);
            Assert.Equal(reference.Select(c => (c.Rect, c.Text, c.Style.FontSize)), fitted.Select(c => (c.Rect, c.Text, c.Style.FontSize)));
        }
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_pin_views_inset_is_a_square_in_the_top_right_under_the_board_and_portrait_keeps_its_place(int w, int h)
    {
        var inset = new InsetCamera();
        var scene = inset.Area;
        PinTrail.Game.PinViewDirector.FitInset(inset, w, h);
        var r = inset.ScreenRect(w, h);
        if (w <= h)
        {
            Assert.Equal(scene, inset.Area);
            return;
        }
        Assert.InRange(r.Width - r.Height, -1.5f, 1.5f);
        // as big against the height as on the portrait screen, and as far from the right edge as there
        Assert.InRange(r.Height, scene.W * h - 1.5f, scene.W * h + 1.5f);
        Assert.InRange(w - (r.X + r.Width), 0, 0.05f * h);
        float board = w / 580f * 80f;
        Assert.True(r.Y > board && r.Y + r.Height < 0.6f * h, $"the inset at {r} is not just under the board ({board})");
    }
}
