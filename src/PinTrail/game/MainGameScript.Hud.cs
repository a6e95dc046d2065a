using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Game;

// The in-game HUD, drawn on every GUI pass. Geometry is authored for a 1920-wide screen and scaled by ScaleRateX.
public sealed partial class MainGameScript
{
    // This board on the reference-wide screen; its total starts ten and a half columns in.
    private static readonly ScoreBoard.Grid Board = new(ColumnWidth: 160f, MarkLeft: 0.009f, SecondMarkLeft: 0.05f, ScoreLeft: 0.006f,
        MarkTop: 0.32f, ScoreTop: 0.62f, TotalLeft: 0.019f, TotalColumns: 10.55f, TotalPixels: 0f,
        MarkTextSize: 72, FrameScoreTextSize: 78, TotalTextSize: 90);

    // The turkey badge's side on the reference-wide screen.
    internal const float TurkeySide = 256f * 1.2f;

    internal void InitGuiSwipeToStart()
    {
        // Early players are taught to steer; later ones only to start. The arrows are a picture, the words are
        // written either side of the waiting ball in the player's language.
        _swipeKeys = RecordTotal[0] > 2 ? ("hud.swipe_start.first", "hud.swipe_start.second") : ("hud.swipe_steer.first", "hud.swipe_steer.second");
        gsSwipeToStart.Normal.Background = LoadPicture("GuiTexture2D/Text_SwipeBlank");
        SwipeToStartWidth = 0.7f * ScreenW;
        SwipeToStartHeight = SwipeToStartWidth * ScoreBoard.TextPictureAspect;
        SwipeToStartStartX = 0.5f * ScreenW - 0.5f * SwipeToStartWidth;
        SwipeToStartStartY = 0.6f * ScreenH;
    }

    internal void InitGuiTurkey()
    {
        GuiTurkeyStartX = 0.21f * ScreenW;
        GuiTurkeyStartY = ScreenW / 580f * 90f;
        GuiTurkeyWidth = TurkeySide * ScaleRateX;
        GuiTurkeyHeight = TurkeySide * ScaleRateX;
        gsTurkey.Normal.Background = LoadPicture("GuiTexture2D/Turkey_Blank");
    }

    private (string First, string Second) _swipeKeys = ("hud.swipe_steer.first", "hud.swipe_steer.second");
    private readonly GuiStyle _swipeWords = new(), _turkeyWord = new();

    // The hint's words stand left and right of the ball (the picture's middle stays clear); in a language read
    // from right to left the sentence starts on the right.
    private void DrawSwipeWords(Rect r)
    {
        var (first, second) = Lettering.HintBoxes(r, Engine.Texts.Language.RightToLeft);
        var style = Lettering.HintStyle(r, _swipeWords);
        Engine.Gui.Label(first, Engine.Texts.Get(_swipeKeys.First), style);
        Engine.Gui.Label(second, Engine.Texts.Get(_swipeKeys.Second), style);
    }

    private readonly GuiStyle _startHint = new() { Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = Color.White } };

    internal void ShowUI()
    {
        var gui = Engine.Gui;
        if (MainPage == Pages.SwipeToStart || SwipeToStartShowTime > 0)
        {
            var hint = new Rect(SwipeToStartStartX, SwipeToStartStartY, SwipeToStartWidth, SwipeToStartHeight);
            gui.Label(hint, "", gsSwipeToStart);
            DrawSwipeWords(hint);
        }
        // the steering keys do nothing until the roll is started: say how to start it
        if (MainPage == Pages.SwipeToStart)
        {
            _startHint.FontSize = Math.Max(12, (int)(0.028f * ScreenH));
            gui.Label(new Rect(0, SwipeToStartStartY + SwipeToStartHeight, ScreenW, 0.05f * ScreenH), Engine.Texts.Get("hud.start_hint"), _startHint);
        }
        if (MainPage != Pages.Play) return;

        DrawScoreBoard();
        DrawPlayerRows();
    }

    internal void ShowGuiTurkey()
    {
        if (ShowTurkeyTime > 0 && ShowTurkeyOnTime > 0)
        {
            var badge = new Rect(GuiTurkeyStartX, GuiTurkeyStartY, GuiTurkeyWidth, GuiTurkeyHeight);
            Engine.Gui.Label(badge, "", gsTurkey);
            // the word on the badge's ribbon
            var ribbon = Lettering.TurkeyRibbon(badge);
            Engine.Gui.Label(ribbon, Engine.Texts.Get("hud.turkey"), Lettering.RibbonStyle(ribbon, _turkeyWord));
        }
    }

    public override void OnGUI()
    {
        var gui = Engine.Gui;
        gui.Skin = skin;
        PaceComputerTurn();

        // the statistics screen covers the menu, tile and all
        if (MainPage != Pages.Play && MainPage != Pages.Stats && MainPage != Pages.Leaderboards && MyAdsLoadFlag)
        {
            float w = texture2DWeb?.Width ?? 0, h = texture2DWeb?.Height ?? 0;
            var tile = new Rect(0.5f * ScreenW - DevScale * w * 0.5f, 0, DevScale * w, DevScale * h);
            // paused, the tile shows but takes no press
            if (Engine.Paused) gui.Label(tile, "", gs99);
            else if (gui.Button(tile, "", gs99))
            {
                Engine.Log.Write("Loadurl");
                RunStepTime = 0.5f;
                SelFunction = Functions.OpenTile;
                return;
            }
        }

        if (!Engine.Paused)
        {
            CheckMouseKey();
            WriteSteerLine();
        }
        ShowUI();
        if (MainPage == Pages.Play)
        {
            ShowGuiCirclePanel();
            ShowGuiTurkey();
            DrawTurnBanner();
            DrawSpeedButton();
        }
    }
}
