using System.Globalization;
using System.Numerics;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;
using PinTrail.Shell;

namespace PinTrail.Game;

// Menu, final, achievements and help dialogs and their button handlers.
public sealed partial class MainGameScript
{
    private static readonly Vector3 DialogPosition = new(0, 0, -10);

    internal void InitMenuDialogObject()
    {
        MenuDialogObject = FindDialogObject("MenuDialog");
        if (MenuDialogObject is null) return;
        MenuDialogObject.Transform.Position = DialogPosition;
        MenuButtonCount = HoldChildren("MenuDialog/Canvas", MenuButtonObject);

        ShowTitleForLanguage();

        // Wider screens leave less height: shrink the titles and the picture and move them down.
        if (RateWH > 0.73f)
        {
            for (int k = 0; k < MenuButtonCount; k++)
            {
                var t = MenuButtonObject[k]!.Transform;
                if (t.GameObject.Name is "Title_ZH" or "Title_EN")
                {
                    t.LocalScale *= 0.8f;
                    t.Position -= new Vector3(0, 30, 0);
                }
                else if (t.GameObject.Name == "Image1")
                {
                    t.LocalScale *= 0.8f;
                    t.Position -= new Vector3(0, 10, 0);
                }
            }
        }
        MenuButtonSoundSetVisible();
    }

    private Platform.Text.TextCatalogue? _titleTexts;

    /// <summary>The Chinese title picture in Chinese (either script), the English one otherwise; again when the language changes.</summary>
    internal void ShowTitleForLanguage()
    {
        if (ReferenceEquals(_titleTexts, Engine.Texts)) return;
        _titleTexts = Engine.Texts;
        bool chinese = Engine.Texts.Language.Code.StartsWith("zh", StringComparison.Ordinal);
        for (int k = 0; k < MenuButtonCount; k++)
        {
            var go = MenuButtonObject[k]!;
            if (go.Name == "Title_ZH") go.SetActive(chinese);
            else if (go.Name == "Title_EN") go.SetActive(!chinese);
        }

        // The turkey sign behind the menu is a picture with an English word on a plane, where no text is drawn:
        // other languages show its badge without the word.
        if (Engine.Find("TurkeySign")?.GetComponent<Platform.Rendering.MeshRenderer>() is { } sign)
        {
            bool english = ReferenceEquals(Engine.Texts.Language, Platform.Text.Languages.English);
            if (!english || _signWordless)
            {
                sign.Texture = Engine.Resources.Load<Platform.Rendering.Texture>(english ? "GuiTexture2D/Turkey" : "GuiTexture2D/Turkey_Blank");
                _signWordless = !english;
            }
        }
    }

    private bool _signWordless;

    internal void InitFinalDialogObject()
    {
        FinalDialogObject = FindDialogObject("FinalDialog");
        if (FinalDialogObject is null) return;
        FinalButtonCount = HoldChildren("FinalDialog/Canvas", FinalButtonObject);
        FinalDialogObject.SetActive(false);
    }

    internal void InitAchDialog()
    {
        AchDialogObject = FindDialogObject("AchDialog");
        AchDialogObject?.SetActive(false);
    }

    internal void InitHelpDialog()
    {
        HelpDialogObject = FindDialogObject("HelpDialog");
        HelpDialogObject?.SetActive(false);
    }

    internal void MenuButtonSoundSetVisible()
    {
        for (int k = 0; k < MenuButtonCount; k++)
        {
            var go = MenuButtonObject[k]!;
            if (go.Name == "PB_SoundOn") go.SetActive(SelSound);
            else if (go.Name == "PB_SoundOff") go.SetActive(!SelSound);
        }
    }

    internal void SetAllButtonVisible(bool flag)
    {
        for (int k = 0; k < MenuButtonCount; k++)
        {
            var go = MenuButtonObject[k]!;
            if (go.Name.StartsWith("PB", StringComparison.Ordinal)) go.SetActive(flag);
        }
        if (flag) MenuButtonSoundSetVisible();
    }

    internal void ShowAchDialog()
    {
        if (AchDialogObject is null) return;
        AchDialogObject.SetActive(true);
        AchDialogObject.Transform.Position = DialogPosition;
        for (int s = 0; s < AchiMonthMax; s++) SetRecordText(StrMonth[s], RecordMonth[s]);
        for (int s = 0; s < AchiTotalMax; s++) SetRecordText(StrTotal[s], RecordTotal[s]);
    }

    internal void HideAchDialog() => AchDialogObject?.SetActive(false);

    internal void ShowHelpDialog(bool flag)
    {
        if (HelpDialogObject is null) return;
        if (flag) HelpDialogObject.Transform.Position = DialogPosition;
        HelpDialogObject.SetActive(flag);
    }

    private const string FallScoreName = "FallScoreText";

    /// <summary>What the fall-off dialog says: the score so far and the frame (1 to 10) the ball fell in.</summary>
    internal string FallScoreText(int score, int frameRow) =>
        Engine.Texts.Format("final.fell", Engine.Texts.Numbers.Number(score), Engine.Texts.Numbers.Number(Math.Clamp(frameRow + 1, 1, 10)));

    internal void FinalDialogSetType(bool flag)
    {
        if (FinalDialogObject is null) return;
        FinalDialogObject.SetActive(true);
        FinalDialogObject.Transform.Position = DialogPosition;
        for (int k = 0; k < FinalButtonCount; k++)
        {
            var go = FinalButtonObject[k]!;
            if (go.Name == FallScoreName)
            {
                // the fall-off ending keeps the score it reached and says where it ended
                go.SetActive(!flag);
                if (!flag) go.GetComponent<UiText>()?.SetText(FallScoreText(ScoreTotal, RunFrameCount));
            }
            else if (flag)
            {
                if (go.Name == "GameOverImage") go.SetActive(false);
                else if (go.Name.StartsWith('S'))
                {
                    go.SetActive(true);
                    go.GetComponent<UiText>()?.SetText(ScoreTotalString);
                }
            }
            else if (go.Name is "ScoreText1" or "ScoreText" or "GameFinalLight") go.SetActive(false);
            else if (go.Name == "GameOverImage") go.SetActive(true);
        }
    }

    public void OnButtonStart()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0) return;
        if (AskWhoBowls()) return;
        if (SettingChangeFlag)
        {
            WriteSetting();
            SettingChangeFlag = false;
        }
        MenuDialogObject?.SetActive(false);
        StartGameFlag = StartCodes.Asked;
        PressKeyDelayTime = 0.5f;
        KeyMoveTime = 0.73f;
        MainPage = Pages.SwipeToStart;
        MenuWaitKeyTime = 0.3f;
    }

    public void OnButtonAchievement()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0) return;
        MainPage = Pages.Records;
        KeyMoveTime = 0.73f;
        PressKeyDelayTime = 0.5f;
        ShowAchDialog();
        SetAllButtonVisible(false);
    }

    public void OnButtonHelp()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0) return;
        MainPage = Pages.Help;
        KeyMoveTime = 0.73f;
        PressKeyDelayTime = 0.5f;
        ShowHelpDialog(true);
        SetAllButtonVisible(false);
    }

    // Turning the sound off is always allowed on the menu, even right after a dialog closed.
    public void OnButtonSoundOn()
    {
        if (MainPage != Pages.Menu) return;
        SelSound = false;
        SettingChangeFlag = true;
        MenuButtonSoundSetVisible();
    }

    public void OnButtonSoundOff()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0) return;
        SelSound = true;
        SettingChangeFlag = true;
        MenuButtonSoundSetVisible();
    }

    public void OnButtonAgain()
    {
        // Again is taken at once, but a completed game's records are written 0.5 s after its end: write them now
        // rather than lose them to the reload.
        if (RunStep == RunSteps.CompletedRecords)
        {
            if (!SeveralPlayers) WriteRecord();
            RunStep = RunSteps.CompletedEnd;
        }
        ShellState.Of(Engine).InterstitialShowFlag = true;
        Engine.Log.Write("OnButtonAgain");
        Engine.LoadScene("MainGame");
    }

    /// <summary>The final dialog's Last ball: the game's last ball again in slow motion, then back to this dialog.</summary>
    public void OnButtonLastBall()
    {
        if (GameOverType == Endings.None) return;
        HistoryRun.AskLastBall(Engine);
    }

    /// <summary>Opens the classic game; a changed sound setting is saved first so that it is not lost.</summary>
    public void OnButtonClassic()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0) return;
        if (SettingChangeFlag)
        {
            WriteSetting();
            SettingChangeFlag = false;
        }
        Engine.LoadScene("MiniGame");
    }

    /// <summary>Opens the ten-pin lane; a changed sound setting is saved first, as for the classic game.</summary>
    public void OnButtonTenPin()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0) return;
        if (SettingChangeFlag)
        {
            WriteSetting();
            SettingChangeFlag = false;
        }
        Engine.LoadScene("TenPin");
    }

    private GameObject? FindDialogObject(string name)
    {
        var go = Engine.Find(name);
        if (go is null) Engine.Log.Write($"Scene object not found: {name}");
        return go;
    }

    /// <summary>Holds the direct children of the object at path, in child order, as many as the table takes.</summary>
    private int HoldChildren(string path, GameObject?[] table)
    {
        var canvas = Engine.Find(path);
        if (canvas is null)
        {
            Engine.Log.Write($"Scene object not found: {path}");
            return 0;
        }
        int n = Math.Min(canvas.Transform.ChildCount, table.Length);
        for (int k = 0; k < n; k++) table[k] = canvas.Transform.GetChild(k).GameObject;
        return n;
    }

    private void SetRecordText(string name, int value)
    {
        var t = FindInTree(AchDialogObject!.Transform, name);
        t?.GameObject.GetComponent<UiText>()?.SetText(value == 0 ? "-" : Engine.Texts.Numbers.Number(value));
    }

    internal static Transform? FindInTree(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (FindInTree(c, name) is { } found) return found;
        return null;
    }
}
