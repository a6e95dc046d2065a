using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Text;
using PinTrail.Platform.Ui;

namespace PinTrail.Game;

/// <summary>
/// The "TextCheck" scene (<c>--scene TextCheck</c>, in a window): shows every dialog and the statistics in every
/// language with a catalogue and logs each text that is wider or taller than its box or has a character no face
/// holds, then quits. The log's last line says "text check: N languages, T texts, P problems". With
/// PINTRAIL_TEXT_CHECK_SHOTS set to a folder it saves the menu, the settings, the players, the statistics and the leaderboards of the languages
/// named in <see cref="ShotLanguages"/> there as <c>lang-CODE-SCREEN.png</c>.
/// </summary>
public sealed class TextCheckScript : Behaviour
{
    public static readonly string[] Dialogs =
        ["MenuDialog", "HelpDialog", "AchDialog", "SettingsDialog", "PauseDialog", "FinalDialog", "StatsDialog", "PlayersDialog", "LeaderboardDialog", "TenPinFinalDialog"];

    /// <summary>Language codes whose screens are saved when a folder for them is given.</summary>
    public string ShotLanguages = "ja,ru,de,zh-Hans,ar,hi";

    private IEnumerator<int>? _steps;
    private int _wait;
    private ITextCheck? _check;

    public override void Start()
    {
        _check = Engine.Renderer as ITextCheck;
        if (_check is null)
        {
            Engine.Log.Write("text check: needs the window's renderer (run it without --headless)");
            Engine.Quit();
            return;
        }
        _check.CheckText = true;
        _steps = Steps().GetEnumerator();
    }

    public override void Update()
    {
        if (_steps is null || _wait-- > 0) return;
        if (_steps.MoveNext()) _wait = _steps.Current;
        else
        {
            _steps = null;
            Engine.Quit();
        }
    }

    /// <summary>Each step yields the frames to draw before the next one.</summary>
    private IEnumerable<int> Steps()
    {
        var shots = Environment.GetEnvironmentVariable("PINTRAIL_TEXT_CHECK_SHOTS");
        var shotCodes = ShotLanguages.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int problems = 0, texts = 0, languages = 0;
        foreach (var language in Languages.All)
        {
            Engine.SetLanguage(language.Name);
            _check!.ClearTextProblems();
            bool shoot = !string.IsNullOrEmpty(shots) && shotCodes.Contains(language.Code);
            foreach (var name in Dialogs)
            {
                var dialog = Engine.Instantiate(Engine.Resources.Load<Template>("Dialogs/" + name)!, Vector3.Zero);
                ShowAll(dialog.Transform);
                FillCodeTexts(dialog);
                StatsScreen? stats = null;
                if (name == "StatsDialog")
                {
                    stats = StatsScreen.Attach(GameObject);
                    stats.Open(() => { });
                }
                // with no server set, the leaderboards show their longest text
                var boards = dialog.GetComponent<Leaderboard.LeaderboardScreen>();
                boards?.Open(() => { }, _ => { });
                yield return 2;
                while (stats is { Loaded: false }) yield return 1;
                if (shoot && name is "MenuDialog" or "SettingsDialog" or "StatsDialog" or "PlayersDialog" or "LeaderboardDialog")
                {
                    _check.SaveNextFrame(Path.Combine(shots!, $"lang-{language.Code}-{name switch { "MenuDialog" => "menu", "SettingsDialog" => "settings", "PlayersDialog" => "players", "LeaderboardDialog" => "leaderboards", _ => "stats" }}.png"));
                    yield return 2;
                }
                stats?.Close();
                boards?.Close();
                Engine.Destroy(dialog);
                yield return 1;
            }
            // the words written over the HUD's and the classic mode's pictures, and the history's notices
            _words = true;
            yield return 2;
            _words = false;
            yield return 1;
            foreach (var p in _check.TextProblems) Engine.Log.Write($"text check: {language.Name}: {p}");
            problems += _check.TextProblems.Count;
            texts += _check.TextsChecked;
            languages++;
        }
        Engine.Log.Write($"text check: {languages} languages, {texts} texts, {problems} problems");
    }

    private bool _words;

    public override void OnGUI()
    {
        if (!_words) return;
        var gui = Engine.Gui;
        var texts = Engine.Texts;
        float w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight, aspect = ScoreBoard.TextPictureAspect;
        // where the game puts them at this screen's size
        float cw = 0.62f * w, ch = cw * 320 / 1024;
        var strike = Lettering.CalloutBox(new Rect(0.5f * w - cw / 2, 0.405f * h - ch / 2, cw, ch));
        gui.Label(strike, texts.Get("callout.strike"), Lettering.CalloutStyle(strike, Lettering.Gold));
        gui.Label(strike, texts.Get("callout.spare"), Lettering.CalloutStyle(strike, Lettering.Teal));
        float side = MainGameScript.TurkeySide * w / ScoreBoard.ReferenceWidth;
        var ribbon = Lettering.TurkeyRibbon(new Rect(0.21f * w, 0.16f * w, side, side));
        gui.Label(ribbon, texts.Get("hud.turkey"), Lettering.RibbonStyle(ribbon));
        var hint = new Rect(0.15f * w, 0.6f * h, 0.7f * w, 0.7f * w * aspect);
        var (first, second) = Lettering.HintBoxes(hint, texts.Language.RightToLeft);
        foreach (var (one, two) in (ReadOnlySpan<(string, string)>)[("hud.swipe_steer.first", "hud.swipe_steer.second"), ("hud.swipe_start.first", "hud.swipe_start.second")])
        {
            gui.Label(first, texts.Get(one), Lettering.HintStyle(hint));
            gui.Label(second, texts.Get(two), Lettering.HintStyle(hint));
        }
        var start = new Rect(0.25f * w, 0.45f * h, 0.5f * w, 0.5f * w * aspect);
        gui.Label(Lettering.ButtonBox(start), texts.Get("button.start"), Lettering.ButtonStyle(start));
        var banner = new Rect(0.05f * w, 0.4f * h, 0.9f * w, 0.9f * w * aspect);
        gui.Label(banner, texts.Get("final.game_over"), Lettering.BannerStyle(banner));
        var button = new Rect(0.15f * w, 0.6f * h, 0.3f * w, 0.3f * w * aspect);
        gui.Label(Lettering.ButtonBox(button), texts.Get("button.exit"), Lettering.ButtonStyle(button));
        gui.Label(Lettering.ButtonBox(button), texts.Get("button.again"), Lettering.ButtonStyle(button));
        foreach (var notice in (string[])["History is not being saved now (history.db cannot be written); your games are kept and saved when it can be.",
            "History is not being saved: history.db was written by a newer version of the game."])
        {
            var (box, style) = HistoryNotice.TextLayout(Engine.Device);
            gui.Label(box, HistoryNotice.InLanguage(notice, texts), style);
        }
    }

    private static void ShowAll(Transform t)
    {
        // both titles and both sound switches overlap; every text is what matters here
        t.GameObject.SetActive(true);
        foreach (var child in t.Children) ShowAll(child);
    }

    /// <summary>The texts the game writes into a dialog at run time, at their longest.</summary>
    private void FillCodeTexts(GameObject dialog)
    {
        var texts = Engine.Texts;
        void Set(string name, string text)
        {
            if (MainGameScript.FindInTree(dialog.Transform, name)?.GameObject.GetComponent<UiText>() is { } t) t.SetText(text);
        }
        Set("FallScoreText", texts.Format("final.fell", texts.Numbers.Number(300), texts.Numbers.Number(10)));
        Set("ScoreText", "300");
        Set("TenPinScoreText", "300");
        Set("Status", texts.Get("settings.restart"));
        foreach (var row in SettingsDialogScript.Rows) Set("Value_" + row, texts.Get("settings.off"));
        Set("Value_MouseSensitivity", texts.Numbers.Number(0.125, "0.00#"));
        Set("Value_AntiAliasing", texts.Get("settings.aa.auto"));
        Set("Value_Language", texts.Language.NativeName);
        // a seat's name at its longest, and its kind's longest word
        string longestKind = new[] { SeatKind.Person, SeatKind.Easy, SeatKind.Medium, SeatKind.Hard, SeatKind.Pro }
            .Select(k => texts.Get(PlayersDialogScript.KindKey(k))).MaxBy(t => t.Length)!;
        for (int i = 1; i <= Lineup.MaxPlayers; i++)
        {
            Set("Name" + i, "WWWWWWWWWWWWWWWW|");
            Set("Kind" + i, longestKind);
        }
        Set("Value_Count", texts.Numbers.Number(6));
        Set("Pads", new[] { false, true }.Select(each => texts.Get(PlayersDialogScript.PadsKey(each))).MaxBy(t => t.Length)!);
        // the standings of six players with the longest names
        string player = texts.Format("turn.fell", "WWWWWWWWWWWWWWWW");
        Set("PlaceList", string.Join("\n", new[] { texts.Format("final.tied", player + ", " + player) }
            .Concat(Enumerable.Range(1, Lineup.MaxPlayers).Select(i => texts.Format("final.place", texts.Numbers.Number(i), player, texts.Numbers.Number(300))))));
    }
}
