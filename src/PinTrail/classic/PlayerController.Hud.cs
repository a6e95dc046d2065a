using PinTrail.Game;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.Classic;

// The classic GUI pass: start button, game-over screen, score board and pin diagram, laid out once at scene start.
public sealed partial class PlayerController
{
    private float ScreenW => Engine.Device.ScreenWidth;
    private float ScreenH => Engine.Device.ScreenHeight;
    private float BoardHeight => ScoreBoard.Height(ScreenW);

    private ScoreBoard.Layout BoardLayout => new(GuiScoreTextA0StartX, GuiScoreTextA0StartY, GuiScoreTextA1StartX, GuiScoreTextA1StartY,
        GuiScoreTextBStartX, GuiScoreTextBStartY);

    private Texture? LoadPicture(string path) => Engine.Resources.Load<Texture>(path);

    internal void InitGuiPbStart()
    {
        gsPbStart = new GuiStyle();
        PbStartWidth = 0.5f * ScreenW;
        PbStartHeight = PbStartWidth * ScoreBoard.TextPictureAspect;
        PbStartStartX = 0.5f * ScreenW - 0.5f * PbStartWidth;
        PbStartStartY = 0.45f * ScreenH;
        gsPbStart.Normal.Background = LoadPicture("GuiTexture2D/Pb_Start");
    }

    internal void InitGuiGameOver1()
    {
        float w = ScreenW, h = ScreenH;
        string[] pictures = ["GuiTexture2D/Text_GameOver", "GuiTexture2D/Pb_Exit", "GuiTexture2D/Pb_Again"];
        float[] widths = [0.9f * w, 0.3f * w, 0.3f * w];
        for (int i = 0; i < 3; i++)
        {
            float width = widths[i];
            GuiGameOver1Width[i] = width;
            GuiGameOver1Height[i] = width * ScoreBoard.TextPictureAspect;
            GuiGameOver1StartX[i] = i switch { 0 => 0.5f * w - 0.5f * width, 1 => 0.45f * w - width, _ => 0.55f * w };
            GuiGameOver1StartY[i] = i == 0 ? 0.4f * h : 0.6f * h;
            gsGameOver1[i] = new GuiStyle { Normal = { Background = LoadPicture(pictures[i]) } };
        }
    }

    // On the reference-wide screen: a frame's column of this board, where its total starts, its text sizes.
    private const float ColumnWidth = 156f, TotalLeft = 1666.0801f;
    private const int MarkTextSize = 72, FrameScoreTextSize = 82, TotalTextSize = 90;

    internal void InitGuiPanel()
    {
        float w = ScreenW, b = BoardHeight, c = ColumnWidth * ScaleRateX;
        GuiScoreBoardStartX = 0;
        GuiScoreBoardStartY = 0;
        GuiScoreBoardWidth = w;
        GuiScoreBoardHeight = b;

        for (int i = 0; i <= 12; i++)
        {
            float col = i == 10 ? 9.5f : i == 11 ? 10f : i;
            GuiScoreTextA0StartX[i] = 0.01f * w + col * c;
            GuiScoreTextA0StartY[i] = 0.33f * b;
            GuiScoreTextA1StartX[i] = 0.055f * w + i * c;
            GuiScoreTextA1StartY[i] = 0.33f * b;
            GuiScoreTextBStartX[i] = 0.015f * w + i * c;
            GuiScoreTextBStartY[i] = 0.6f * b;
        }
        GuiScoreTextTotalStartX = 0.015f * w + TotalLeft * ScaleRateX;
        GuiScoreTextTotalStartY = 0.475f * b;

        myGUI_ScoreBoard = LoadPicture("GuiTexture2D/ScoreBoard");
        gsScoreBoard.Normal.Background = myGUI_ScoreBoard;

        ScoreTextA0Font = TextStyle(MarkTextSize);
        ScoreTextBFont = TextStyle(FrameScoreTextSize);
        ScoreTextTotalFont = TextStyle(TotalTextSize);
        BoardStyles = ScoreBoard.Centre(BoardLayout, GuiScoreTextTotalStartX, ScoreTextA0Font, ScoreTextBFont, ScoreTextTotalFont, ScaleRateX);
    }

    private GuiStyle TextStyle(int referenceSize) => ScoreBoard.TextStyle(referenceSize, ScaleRateX);

    internal void InitGuiCirclePanel()
    {
        GuiCircleWidth = GuiCircleHeight = PinDiagram.Layout(ScreenW, ScaleRateX, BoardHeight, GuiCircleStartX, GuiCircleStartY);
        PinDiagram.Show(null, LoadPicture("GuiTexture2D/Circle0"), null, myGUI_Circle, gsCircle);
    }

    /// <summary>Circle0 for a pin the last ball knocked down, Circle1 for a standing pin.</summary>
    internal void ChangeCircleStatus() =>
        PinDiagram.Show(OneStrikeTable, LoadPicture("GuiTexture2D/Circle0"), LoadPicture("GuiTexture2D/Circle1"), myGUI_Circle, gsCircle);

    internal Rect PbStartRect => new(PbStartStartX, PbStartStartY, PbStartWidth, PbStartHeight);
    internal Rect GameOverRect(int i) => new(GuiGameOver1StartX[i], GuiGameOver1StartY[i], GuiGameOver1Width[i], GuiGameOver1Height[i]);

    internal void ShowUI()
    {
        var gui = Engine.Gui;
        if (StartGameFlag == 0 && (gui.Button(PbStartRect, "", gsPbStart) | Engine.Input.GetButtonDown("Submit")))
        {
            StartGameFlag = 1;
            KeyMoveTime = 0.73f;
        }

        if (GameOverType != 0)
        {
            gui.Label(GameOverRect(0), "", gsGameOver1[0]);
            if (gui.Button(GameOverRect(1), "", gsGameOver1[1]))
            {
                Engine.LoadScene("MainGame");
                KeyMoveTime = 0.73f;
            }
            if (gui.Button(GameOverRect(2), "", gsGameOver1[2]))
            {
                Engine.LoadScene("MiniGame");
                KeyMoveTime = 0.73f;
            }
        }

        gui.Label(new Rect(GuiScoreBoardStartX, GuiScoreBoardStartY, GuiScoreBoardWidth, GuiScoreBoardHeight), "", gsScoreBoard);
        ScoreBoard.DrawRows(gui, BoardLayout, RunFrameCount, RunPinOneScoreAString, ScoreTableString, BoardStyles!);
        gui.Label(new Rect(GuiScoreTextTotalStartX, GuiScoreTextTotalStartY, 100, 150), ScoreBoard.Trimmed(ScoreTotalString), BoardStyles!.Total);
    }

    internal void ShowGuiCirclePanel() =>
        PinDiagram.Draw(Engine.Gui, GuiCircleStartX, GuiCircleStartY, GuiCircleWidth, GuiCircleHeight, gsCircle);

    public override void OnGUI()
    {
        Engine.Gui.Skin = skin;
        if (!Engine.Paused) CheckMouseKey();
        ShowUI();
        ShowGuiCirclePanel();
    }
}
