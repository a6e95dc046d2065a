using PinTrail.Game;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;

namespace PinTrail.TenPin;

// The sheet at the top (the main game's board picture), the shot under it, the meters, the call of the last ball.
public sealed partial class TenPinScript
{
    private static readonly ScoreBoard.Grid Board = new(ColumnWidth: 160f, MarkLeft: 0.009f, SecondMarkLeft: 0.05f, ScoreLeft: 0.006f,
        MarkTop: 0.32f, ScoreTop: 0.62f, TotalLeft: 0.019f, TotalColumns: 10.55f, TotalPixels: 0f,
        MarkTextSize: 72, FrameScoreTextSize: 78, TotalTextSize: 90);

    private readonly float[] _a0x = new float[15], _a0y = new float[15], _a1x = new float[15], _a1y = new float[15], _bx = new float[15], _by = new float[15];
    private ScoreBoard.Layout _layout;
    private ScoreBoard.Centred? _styles;
    private readonly GuiStyle _boardPicture = new();
    private float _totalX, _totalY, _boardH;
    private GuiStyle _line = new(), _call = new(), _meterBack = new(), _meterFill = new(), _choice = new();

    /// <summary>The call of the last counted ball ("tenpin.call.*") and how long it still shows.</summary>
    internal string? CallKey;
    private float _callTime;

    private void InitHud()
    {
        float w = Engine.Device.ScreenWidth;
        float scale = w / ScoreBoard.ReferenceWidth;
        _boardH = ScoreBoard.Height(w);
        _layout = new ScoreBoard.Layout(_a0x, _a0y, _a1x, _a1y, _bx, _by);
        _boardPicture.Normal.Background = Engine.Resources.Load<Texture>("GuiTexture2D/ScoreBoard");
        (_totalX, _totalY) = ScoreBoard.Place(Board, _layout, w, _boardH, scale);
        (_, _, _, _styles) = ScoreBoard.Styles(Board, _layout, _totalX, scale);
        float u = w / 720f;
        _line = new GuiStyle { FontSize = (int)(26 * u), Alignment = TextAnchor.MiddleLeft, ShrinkToFit = true, Font = "fonts/Lato-Bold.ttf", Outline = 2f * u, OutlineColor = new Color(0.04f, 0.06f, 0.12f) };
        _line.Normal.TextColor = new Color(0.96f, 0.94f, 0.89f);
        _call = new GuiStyle(_line) { FontSize = (int)(72 * u), Alignment = TextAnchor.MiddleCenter, Font = "fonts/Lato-Black.ttf", Outline = 4f * u };
        _call.Normal.TextColor = new Color(1f, 0.82f, 0.24f);
        var panel = Engine.Resources.Load<Texture>("GuiTexture2D/ScorePanel");
        _choice = new GuiStyle(_line) { Alignment = TextAnchor.MiddleCenter };
        _choice.Normal.Background = Engine.Resources.Load<Texture>("GuiTexture2D/Pb_BlankCool");
        _meterBack = new GuiStyle();
        _meterBack.Normal.Background = panel;
        _meterBack.Normal.Tint = new Color(0.2f, 0.22f, 0.3f, 0.85f);
        _meterFill = new GuiStyle();
        _meterFill.Normal.Background = panel;
        _meterFill.Normal.Tint = new Color(1f, 0.78f, 0.24f);
        InitPlayerRows();
    }

    private void ShowCalled(int count)
    {
        // the pins standing before this ball are still on the deck: the sweep has not run
        int faced = Rack.StandingCount;
        CallKey = Gutter && count == 0 ? "tenpin.call.gutter"
                : count == faced && faced == 10 ? "tenpin.call.strike"
                : count == faced ? "tenpin.call.spare"
                : null;
        _callTime = 1.6f;
    }

    public override void OnGUI()
    {
        var gui = Engine.Gui;
        var T = Engine.Texts;
        float w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight, u = w / 720f;
        if (_styles is null) return;
        ScoreBoard.Draw(gui, new Rect(0, 0, w, _boardH), _boardPicture, _layout, Math.Min(Sheet.Row, 11), Sheet.Marks, Sheet.ScoreTexts, _styles,
            _totalX, _totalY, Sheet.TotalText);
        DrawPlayerRows(gui);
        float y = SheetsBottom + 8 * u;
        string pattern = T.Get(Oil.Name == "sport" ? "tenpin.pattern.sport" : "tenpin.pattern.house");
        string ball = T.Format("tenpin.ball", T.Numbers.Number((long)BallPounds));
        if (Step == TenPinSteps.Aim && BeforeFirstBall)
        {
            // before the first ball both are buttons: the pattern switches, the weight goes round 6 to 16 lb
            if (gui.Button(new Rect(16 * u, y, w / 2 - 24 * u, 40 * u), pattern, _choice)) SwitchPattern();
            if (gui.Button(new Rect(w / 2, y, w / 2 - 16 * u, 40 * u), ball, _choice)) SetWeight(BallPounds + 1f);
        }
        else gui.Label(new Rect(16 * u, y, w - 32 * u, 34 * u), pattern + "  ·  " + ball, _line);
        if (_callTime > 0)
        {
            _callTime -= Engine.Time.DeltaTime;
            if (CallKey != null) gui.Label(new Rect(0, 0.32f * h, w, 100 * u), T.Get(CallKey), _call);
        }
        if (Step > TenPinSteps.Spin || GameOverType != 0) return;
        float by = h - 230 * u;
        gui.Label(new Rect(16 * u, by, w / 2, 34 * u), T.Format("tenpin.stance", Board1(StanceBoard)), _line);
        gui.Label(new Rect(w / 2, by, w / 2 - 16 * u, 34 * u), T.Format("tenpin.target", Board1(TargetBoard)), _line);
        by += 40 * u;
        Meter(gui, new Rect(16 * u, by, w / 2 - 32 * u, 34 * u), Power, T.Format("tenpin.speed", T.Numbers.Number((long)MathF.Round(SpeedOf(Power)))), Step == TenPinSteps.Power, u);
        Meter(gui, new Rect(w / 2, by, w / 2 - 16 * u, 34 * u), Spin, T.Format("tenpin.spin", T.Numbers.Number((long)MathF.Round(Spin * MaxRpm))), Step == TenPinSteps.Spin, u);
        by += 50 * u;
        gui.Label(new Rect(16 * u, by, w - 32 * u, 34 * u), T.Get("tenpin.help.keys"), _line);
        gui.Label(new Rect(16 * u, by + 36 * u, w - 32 * u, 34 * u), T.Get("tenpin.help.mouse"), _line);
    }

    private string Board1(float board) => Engine.Texts.Numbers.Number((long)MathF.Round(board));

    private void Meter(ImmediateGui gui, Rect r, float value, string text, bool running, float u)
    {
        var bar = new Rect(r.X, r.Y + r.Height + 2 * u, r.Width, 8 * u);
        gui.Label(bar, "", _meterBack);
        gui.Label(new Rect(bar.X, bar.Y, bar.Width * value, bar.Height), "", running ? _meterFill : _meterBack);
        gui.Label(r, text, _line);
    }
}
