using PinTrail.Game;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Classic;

// The classic GUI pass: start button, game-over screen, score board and pin diagram, laid out once at scene start.
public sealed partial class PlayerController
{
    internal void InitGuiPbStart()
    {
        gsPbStart = new GuiStyle();
        PbStartWidth = 0.5f * ScreenW;
        PbStartHeight = PbStartWidth * ScoreBoard.TextPictureAspect;
        PbStartStartX = 0.5f * ScreenW - 0.5f * PbStartWidth;
        PbStartStartY = 0.45f * ScreenH;
        gsPbStart.Normal.Background = WordFace("GuiTexture2D/Pb_BlankWarm", "GuiTexture2D/Pb_Start");
    }

    // The word buttons are blank faces with the word written on them in the player's language; each keeps the name
    // of the picture it replaces, by which the autopilot finds it.
    private Texture? WordFace(string blank, string name) => Lettering.Face(Engine.Resources, blank, name);

    private readonly GuiStyle _startWord = new(), _overWord = new(), _exitWord = new(), _againWord = new();

    private void ButtonWord(Rect r, string key, GuiStyle style) =>
        Engine.Gui.Label(Lettering.ButtonBox(r), Engine.Texts.Get(key), Lettering.ButtonStyle(r, style));

    internal void InitGuiGameOver1()
    {
        float w = ScreenW, h = ScreenH;
        // the banner is a word alone; the buttons are faces with their word written on them
        Texture?[] pictures = [null, WordFace("GuiTexture2D/Pb_BlankRed", "GuiTexture2D/Pb_Exit"), WordFace("GuiTexture2D/Pb_BlankWarm", "GuiTexture2D/Pb_Again")];
        float[] widths = [0.9f * w, 0.3f * w, 0.3f * w];
        for (int i = 0; i < 3; i++)
        {
            float width = widths[i];
            GuiGameOver1Width[i] = width;
            GuiGameOver1Height[i] = width * ScoreBoard.TextPictureAspect;
            GuiGameOver1StartX[i] = i switch { 0 => 0.5f * w - 0.5f * width, 1 => 0.45f * w - width, _ => 0.55f * w };
            GuiGameOver1StartY[i] = i == 0 ? 0.4f * h : 0.6f * h;
            gsGameOver1[i] = new GuiStyle { Normal = { Background = pictures[i] } };
        }
    }

    // This board on the reference-wide screen; its total starts at a fixed distance from the left.
    private static readonly ScoreBoard.Grid Board = new(ColumnWidth: 156f, MarkLeft: 0.01f, SecondMarkLeft: 0.055f, ScoreLeft: 0.015f,
        MarkTop: 0.33f, ScoreTop: 0.6f, TotalLeft: 0.015f, TotalColumns: 0f, TotalPixels: 1666.0801f,
        MarkTextSize: 72, FrameScoreTextSize: 82, TotalTextSize: 90);

    internal Rect PbStartRect => new(PbStartStartX, PbStartStartY, PbStartWidth, PbStartHeight);
    internal Rect GameOverRect(int i) => new(GuiGameOver1StartX[i], GuiGameOver1StartY[i], GuiGameOver1Width[i], GuiGameOver1Height[i]);

    internal void ShowUI()
    {
        var gui = Engine.Gui;
        if (StartGameFlag == StartCodes.Idle)
        {
            bool start = gui.Button(PbStartRect, "", gsPbStart);
            ButtonWord(PbStartRect, "button.start", _startWord);
            if (start | Engine.Input.Happened(GameAction.Submit))
            {
                StartGameFlag = StartCodes.Asked;
                KeyMoveTime = 0.73f;
            }
        }

        if (GameOverType != Endings.None)
        {
            var banner = GameOverRect(0);
            gui.Label(banner, Engine.Texts.Get("final.game_over"), Lettering.BannerStyle(banner, _overWord));
            bool exit = gui.Button(GameOverRect(1), "", gsGameOver1[1]);
            ButtonWord(GameOverRect(1), "button.exit", _exitWord);
            bool again = gui.Button(GameOverRect(2), "", gsGameOver1[2]);
            ButtonWord(GameOverRect(2), "button.again", _againWord);
            if (exit)
            {
                Engine.LoadScene("MainGame");
                KeyMoveTime = 0.73f;
            }
            if (again)
            {
                Engine.LoadScene("MiniGame");
                KeyMoveTime = 0.73f;
            }
        }

        DrawScoreBoard();
    }

    public override void OnGUI()
    {
        Engine.Gui.Skin = skin;
        ShowUI();
        ShowGuiCirclePanel();
    }
}
