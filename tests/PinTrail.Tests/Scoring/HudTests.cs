using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Storage;
using PinTrail.Game;

namespace PinTrail.Tests.Scoring;

public sealed class HudTests : IDisposable
{
    private static readonly string[] Pictures =
    [
        "ScoreBoard", "Circle0", "Circle1", "Turkey_Blank", "Text_SwipeBlank",
    ];

    private readonly string _assets = WithCatalogues(ScoringRig.MakePictureAssets(Pictures));

    // the words on the pictures come from the catalogues
    private static string WithCatalogues(string assets)
    {
        Directory.CreateDirectory(Path.Combine(assets, "i18n"));
        foreach (var po in Directory.EnumerateFiles(Path.Combine(Text.CatalogueTests.Assets, "i18n")))
            File.Copy(po, Path.Combine(assets, "i18n", Path.GetFileName(po)));
        return assets;
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    // Positions on the 1920 × 1080 reference screen, rows 0 to 12.
    private static readonly float[] Box0X =
        [17.28f, 177.28f, 337.28f, 497.28f, 657.28f, 817.28f, 977.28f, 1137.28f, 1297.28f, 1457.28f, 1537.28f, 1617.28f, 1937.28f];
    private static readonly float[] Box1X =
        [96f, 256f, 416f, 576f, 736f, 896f, 1056f, 1216f, 1376f, 1536f, 1696f, 1856f, 2016f];
    private static readonly float[] ScoreX =
        [11.52f, 171.52f, 331.52f, 491.52f, 651.52f, 811.52f, 971.52f, 1131.52f, 1291.52f, 1451.52f];
    private static readonly (float X, float Y)[] Circles =
    [
        (172.8f, 524.83f), (127.8f, 446.83f), (217.8f, 446.83f), (82.8f, 368.83f), (172.8f, 368.83f),
        (262.8f, 368.83f), (37.8f, 290.83f), (127.8f, 290.83f), (217.8f, 290.83f), (307.8f, 290.83f),
    ];

    private static void Near(Rect expected, Rect actual, string what)
    {
        bool ok = Math.Abs(expected.X - actual.X) < 0.006f && Math.Abs(expected.Y - actual.Y) < 0.006f
            && Math.Abs(expected.Width - actual.Width) < 0.006f && Math.Abs(expected.Height - actual.Height) < 0.006f;
        Assert.True(ok, $"{what}: expected {expected}, drawn {actual}");
    }

    private ScoringRig Rig(int w = 1920, int h = 1080, string language = "English", int completed = 0)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("AchTextT_Wins", completed);
        var rig = new ScoringRig(w, h, prefs, _assets, language);
        rig.C.ReadRecord();
        rig.InitHud(language);
        return rig;
    }

    [Theory]
    [InlineData(1920, 1080, 72, 78, 90)]
    [InlineData(960, 540, 36, 39, 45)]
    public void Every_element_sits_where_the_reference_layout_puts_it_scaled_by_width(int w, int h, int a0, int b, int total)
    {
        var rig = Rig(w, h);
        var c = rig.C;
        float k = w / 1920f;
        for (int i = 0; i < 12; i++) rig.Bowl(10);
        c.ShowPage(Pages.Play);
        c.SwipeToStartShowTime = 0.3f;
        c.ShowTurkeyTime = 1f;
        c.ShowTurkeyOnTime = 0.2f;

        var cmds = rig.Pass();
        var expected = new List<(Rect Rect, string What)>
        {
            (new Rect(288 * k, 648 * k, 1344 * k, 336 * k), "hint"),
            // its words either side of the ball
            (new Rect(381.1875f * k, 684.75f * k, 333.375f * k, 262.5f * k), "hint's first words"),
            (new Rect(1213.3125f * k, 684.75f * k, 325.5f * k, 262.5f * k), "hint's last words"),
            (new Rect(0, 0, 1920 * k, 264.83f * k), "board"),
        };
        for (int i = 0; i <= 12; i++)
        {
            expected.Add((new Rect(Box0X[i] * k, 84.74f * k, 100, 150), $"box 0 of row {i}"));
            expected.Add((new Rect(Box1X[i] * k, 84.74f * k, 100, 150), $"box 1 of row {i}"));
            if (i <= 9) expected.Add((new Rect(ScoreX[i] * k, 164.19f * k, 100, 150), $"score of row {i}"));
        }
        expected.Add((new Rect(1724.48f * k, 125.79f * k, 100, 150), "total"));
        for (int p = 0; p < 10; p++) expected.Add((new Rect(Circles[p].X * k, Circles[p].Y * k, 64 * k, 64 * k), $"pin {p + 1}"));
        expected.Add((new Rect(403.2f * k, 297.93f * k, 307.2f * k, 307.2f * k), "badge"));
        expected.Add((new Rect(448.8f * k, 431.13f * k, 216f * k, 48f * k), "the badge's word"));

        Assert.Equal(expected.Count, cmds.Count);
        for (int i = 0; i < cmds.Count; i++) Near(expected[i].Rect, cmds[i].Rect, expected[i].What);
        Assert.All(cmds, x => Assert.Equal(GuiCommandKind.Label, x.Kind));

        // Row 12 is drawn off the right edge with no text; the total and the tenth frame read 300.
        // (counted from the end: the pins, the badge and its word come after them)
        Assert.True(cmds[^14].Rect.X > w);
        Assert.Equal("", cmds[^14].Text);
        Assert.Equal("300", cmds[^13].Text);

        Assert.Equal(a0, c.ScoreTextA0Font!.FontSize);
        Assert.Equal(b, c.ScoreTextBFont!.FontSize);
        Assert.Equal(total, c.ScoreTextTotalFont!.FontSize);
        foreach (var style in new[] { c.ScoreTextA0Font, c.ScoreTextBFont, c.ScoreTextTotalFont })
            Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), style.Normal.TextColor);
        Assert.Equal("GuiTexture2D/ScoreBoard", cmds[3].Background?.Name);
        Assert.Equal("GuiTexture2D/Turkey_Blank", cmds[^2].Background?.Name);
        Assert.Equal("TURKEY!", cmds[^1].Text);
    }

    [Fact]
    public void Font_sizes_are_cut_to_whole_numbers()
    {
        var rig = Rig(720, 1280);
        // 72, 78 and 90 × 0.375 = 27, 29.25 and 33.75.
        Assert.Equal((27, 29, 33), (rig.C.ScoreTextA0Font!.FontSize, rig.C.ScoreTextBFont!.FontSize, rig.C.ScoreTextTotalFont!.FontSize));
    }

    [Fact]
    public void The_board_shows_rows_up_to_the_current_one()
    {
        var rig = Rig();
        var c = rig.C;
        c.ShowPage(Pages.Play);
        var styles = c.BoardStyles!;
        bool Mark(GuiStyle? s) => styles.A0.Contains(s) || styles.A1.Contains(s);
        List<string> BoxTexts() => rig.Pass().Where(x => Mark(x.Style)).Select(x => x.Text).ToList();

        var first = rig.Pass();
        Assert.Equal(["", ""], BoxTexts());
        Assert.All(first, x => Assert.Equal("", x.Text));
        Assert.Equal(2 + 1 + 1, first.Count(x => x.Text == "" && (Mark(x.Style) || styles.B.Contains(x.Style) || x.Style == styles.Total)));

        rig.Bowl(6);
        Assert.Equal(["6", ""], BoxTexts());
        rig.Bowl(4);
        Assert.Equal(["6", "/", "", ""], BoxTexts());
        rig.Bowl(10);
        Assert.Equal(["6", "/", "", "X", "", ""], BoxTexts());
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void Marks_scores_and_the_total_are_centred_in_the_board_pictures_boxes(int w, int h)
    {
        var rig = Rig(w, h);
        var c = rig.C;
        c.ShowPage(Pages.Play);
        foreach (var pins in new[] { 10, 10, 10, 10, 10, 10, 10, 10, 7, 3, 10, 10, 10 }) rig.Bowl(pins);
        float s = w / 1920f;
        // the boxes of the board picture, on the 1920-wide reference: first and second ball, frame, total well
        (float Left, float Right) FirstBox(int row) => row <= 8 ? (160 * row + 9, 160 * row + 77) : (1449 + 80 * (row - 9), 1519 + 80 * (row - 9));
        var pass = rig.Pass();
        float Centre(GuiCommand x) => x.Rect.X + x.Rect.Width / 2 + x.Style!.ContentOffset.X;
        void Inside(GuiStyle style, (float Left, float Right) box, string what)
        {
            var x = pass.Single(p => p.Style == style);
            Assert.False(string.IsNullOrEmpty(x.Text), what + " has a text");
            Assert.Equal(TextAnchor.UpperCenter, x.Style!.Alignment);
            Assert.InRange(Centre(x), (box.Left + (box.Right - box.Left) * 0.4f) * s, (box.Left + (box.Right - box.Left) * 0.6f) * s);
            Assert.DoesNotContain(' ', x.Text);
        }
        // a strike's X stands in the second box of frames 1 to 9, and in the tenth frame's three boxes in turn
        for (int i = 0; i <= 8; i++) Inside(c.BoardStyles!.A1[i], (160 * i + 85, 160 * i + 151), $"row {i}'s second box");
        for (int i = 8; i <= 11; i++) Inside(c.BoardStyles!.A0[i], FirstBox(i), $"row {i}'s first box");
        for (int i = 0; i <= 8; i++) Inside(c.BoardStyles!.B[i], (160 * i + 4, 160 * i + 156), $"frame {i + 1}'s score");
        Inside(c.BoardStyles!.B[9], (1444, 1686), "the tenth frame's score");
        Inside(c.BoardStyles!.Total, (1704, 1903), "the total");
    }

    [Fact]
    public void Circles_show_the_pins_the_last_ball_knocked_down_until_the_frame_ends()
    {
        var rig = Rig();
        var c = rig.C;
        c.ShowPage(Pages.Play);
        List<string?> CircleNames() => rig.Pass().Where(x => c.gsCircle.Contains(x.Style)).Select(x => x.Background?.Name).ToList();
        const string down = "GuiTexture2D/Circle0", up = "GuiTexture2D/Circle1";

        Assert.Equal(Enumerable.Repeat<string?>(up, 10), CircleNames());
        Assert.Equal(0, rig.Bowl(3, 1, 2, 4));
        Assert.Equal([down, down, up, down, up, up, up, up, up, up], CircleNames());
        Assert.Equal(1, rig.Bowl(2, 3, 5));
        Assert.Equal(Enumerable.Repeat<string?>(up, 10), CircleNames());
    }

    [Fact]
    public void The_turkey_badge_blinks_half_a_second_on_and_off_for_three_seconds()
    {
        var rig = Rig();
        var c = rig.C;
        c.ShowPage(Pages.Play);
        for (int i = 0; i < 3; i++) rig.Bowl(10);
        const float dt = 1f / 60f;
        var shown = new List<(float T, bool On)>();
        for (int frame = 0; frame < 300; frame++)
        {
            float t = frame * dt;
            shown.Add((t, rig.Pass().Any(x => ReferenceEquals(x.Style, c.gsTurkey))));
            // The per-frame badge timers, as the controller's frame runs them.
            if (c.ShowTurkeyTime > 0)
            {
                c.ShowTurkeyTime -= dt;
                c.ShowTurkeyOnTime -= dt;
                if (c.ShowTurkeyOnTime < -0.5f) c.ShowTurkeyOnTime = 0.5f;
            }
        }
        bool At(float t) => shown.First(s => s.T >= t).On;
        Assert.Equal([true, false, true, false, true, false, false, false],
            new[] { 0.25f, 0.75f, 1.25f, 1.75f, 2.25f, 2.75f, 3.25f, 4.5f }.Select(At).ToArray());
        float onTime = shown.Count(s => s.On) * dt;
        Assert.InRange(onTime, 1.5f - 3 * dt, 1.5f + 3 * dt);
    }

    [Theory]
    [InlineData(0, "English", "Drag left\nor right", "to steer")]
    [InlineData(2, "English", "Drag left\nor right", "to steer")]
    [InlineData(3, "English", "Press\nand drag", "to start")]
    [InlineData(2, "Chinese", "左右拖动", "控制方向")]
    [InlineData(3, "Japanese", "押して\nドラッグ", "でスタート")]
    [InlineData(3, "Arabic", "اضغط\nواسحب", "للبدء")]
    public void The_hint_says_how_to_steer_or_start_in_the_language_either_side_of_the_ball(int completed, string language, string first, string second)
    {
        var rig = Rig(language: language, completed: completed);
        rig.C.ShowPage(Pages.SwipeToStart);
        var cmds = rig.Pass();
        Assert.Equal(4, cmds.Count);
        var hint = cmds[0];
        Assert.Equal("GuiTexture2D/Text_SwipeBlank", hint.Background?.Name);
        Near(new Rect(288, 648, 1344, 336), hint.Rect, "hint");
        Assert.Equal((first.Replace("\\n", "\n"), second), (cmds[1].Text, cmds[2].Text));
        // the sentence starts left of the ball, or right of it where it is read from right to left
        bool rtl = language == "Arabic";
        Assert.Equal(rtl, cmds[1].Rect.X > cmds[2].Rect.X);
        Assert.All(cmds.Skip(1).Take(2), w => Assert.True(w.Rect.Width < hint.Rect.Width / 3, "a word block keeps clear of the ball"));
        // under it, how to start: the steering keys do nothing before
        Assert.Equal(rig.Engine.Texts.Get("hud.start_hint"), cmds[3].Text);
        Assert.True(cmds[3].Rect.Y >= hint.Rect.Y + hint.Rect.Height - 1, "the start hint is under the picture");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(30)]
    public void Nothing_of_the_board_is_drawn_off_the_play_page(int page)
    {
        var rig = Rig();
        var c = rig.C;
        for (int i = 0; i < 3; i++) rig.Bowl(10);
        Assert.True(c.ShowTurkeyTime > 0);
        c.skin = new GuiSkin { Name = "game" };
        c.ShowPage(page);
        Assert.Empty(rig.Pass());
        Assert.Same(c.skin, rig.Engine.Gui.Skin);
    }

    [Fact]
    public void The_promotion_tile_is_offered_off_play_and_a_click_ends_the_pass()
    {
        var rig = Rig(720, 1280);
        var c = rig.C;
        c.texture2DWeb = Texture.Solid("tile", 360, 100, 255, 255, 255);
        c.gs99.Normal.Background = c.texture2DWeb;
        c.DevScale = 720 / 720f;
        c.ShowPage(Pages.SwipeToStart);
        // the hint picture, its two word blocks and how to start under it
        Assert.Equal(4, rig.Pass().Count);

        c.MyAdsLoadFlag = true;
        var cmds = rig.Pass();
        Assert.Equal(5, cmds.Count);
        Assert.Equal(GuiCommandKind.Button, cmds[0].Kind);
        Assert.Same(c.gs99, cmds[0].Style);
        Near(new Rect(180, 0, 360, 100), cmds[0].Rect, "tile");

        c.ShowPage(Pages.Play);
        Assert.DoesNotContain(rig.Pass(), x => x.Kind == GuiCommandKind.Button);

        c.ShowPage(Pages.SwipeToStart);
        // within the swipe page's wait, so that the press does not start play
        c.MenuWaitKeyTime = 1;
        rig.Engine.Input.BeginFrame(new InputFrame { PointerPosition = new Vector2(300, 50), PointerHeld = true, PointerWentDown = true });
        Assert.Equal(5, rig.Pass().Count);
        rig.Engine.Input.BeginFrame(new InputFrame { PointerPosition = new Vector2(300, 50), PointerWentUp = true });
        Assert.Single(rig.Pass());
        Assert.Equal(1, rig.Game.LogCount("Loadurl"));
        Assert.Equal(90, c.SelFunction);
        Assert.Equal(0.5f, c.RunStepTime);
    }
}
