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

    // This board on the reference-wide screen; its total starts at a fixed distance from the left.
    private static readonly ScoreBoard.Grid Board = new(ColumnWidth: 156f, MarkLeft: 0.01f, SecondMarkLeft: 0.055f, ScoreLeft: 0.015f,
        MarkTop: 0.33f, ScoreTop: 0.6f, TotalLeft: 0.015f, TotalColumns: 0f, TotalPixels: 1666.0801f,
        MarkTextSize: 72, FrameScoreTextSize: 82, TotalTextSize: 90);

    internal Rect PbStartRect => new(PbStartStartX, PbStartStartY, PbStartWidth, PbStartHeight);
    internal Rect GameOverRect(int i) => new(GuiGameOver1StartX[i], GuiGameOver1StartY[i], GuiGameOver1Width[i], GuiGameOver1Height[i]);

    internal void ShowUI()
    {
        var gui = Engine.Gui;
        if (StartGameFlag == StartCodes.Idle && (gui.Button(PbStartRect, "", gsPbStart) | Engine.Input.Happened(GameAction.Submit)))
        {
            StartGameFlag = StartCodes.Asked;
            KeyMoveTime = 0.73f;
        }

        if (GameOverType != Endings.None)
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

        DrawScoreBoard();
    }

    public override void OnGUI()
    {
        Engine.Gui.Skin = skin;
        ShowUI();
        ShowGuiCirclePanel();
    }
}
