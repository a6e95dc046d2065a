using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Records;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Ui;

namespace PinTrail.TenPin;

// Several players on the one lane (the line-up of the Players dialog or --players): each bowls a whole frame, the
// tenth too, on a fresh rack, then the next; a computer opponent's turn is bowled by its stand-in device. The banner
// that names who is up, the others' rows under the board and the standings on the final dialog. With one player
// none of it shows.
public sealed partial class TenPinScript
{
    /// <summary>The players, one sheet each: <see cref="Sheet"/> is the current one's.</summary>
    internal Turns Turns { get; } = new([Lineup.OnePlayer.Seats[0]], ScoreSheetStyle.Plain);

    internal bool SeveralPlayers => Turns.Count > 1;

    /// <summary>No one has bowled yet: the pattern and the ball are the game's, chosen before its first ball only.</summary>
    internal bool BeforeFirstBall => Turns.Players.All(p => p.Sheet.Row == 0 && p.Sheet.BallsIn(0) == 0);

    private Lineup _lineup = Lineup.OnePlayer;
    private TenPinCpu? _computer;
    private bool _turnPassed;

    /// <summary>The engine's line-up takes the seats; a computer in it gets the device it bowls with (its aim draws from the game's generator once).</summary>
    private void SeatPlayers()
    {
        _lineup = Lineup.Of(Engine);
        Turns.Seat(_lineup.Seats, ScoreSheetStyle.Plain, Engine.Log);
        if (_lineup.Seats.All(s => s.Kind == SeatKind.Person)) return;
        _computer = new TenPinCpu(this, Engine.Device.Random.Range(0, int.MaxValue));
        Engine.InputStandIn = _computer;
    }

    public override void OnDestroy()
    {
        if (_computer == null) return;
        if (ReferenceEquals(Engine.InputStandIn, _computer)) Engine.InputStandIn = null;
        Engine.FramesPerDraw = 1;
    }

    // ---- a computer's turn, watched or at double speed

    /// <summary>A computer's frame is being bowled, from its first aim to the sweep after its last ball.</summary>
    internal bool ComputerTurn => Turns.Current.Seat.Kind != SeatKind.Person && Started && GameOverType == Endings.None && !Engine.Paused;

    /// <summary>The computers' turns of this game run at double speed: the button or F in such a turn switches it.</summary>
    internal bool FastComputer { get; private set; }

    internal void SwitchComputerSpeed() => FastComputer = !FastComputer;

    /// <summary>The speed button of a computer's turn, in the bottom right corner.</summary>
    internal Rect SpeedButton
    {
        get
        {
            float w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight;
            float bw = 0.36f * w, bh = 0.065f * h, margin = 0.02f * w;
            return new Rect(w - bw - margin, h - bh - margin, bw, bh);
        }
    }

    /// <summary>
    /// Two frames for each one drawn while a computer bowls at double speed: more frames of the usual time, never a
    /// longer one, so the game and its recording are the ones it would be at its own pace.
    /// </summary>
    private void PaceComputerTurn()
    {
        if (_computer != null) Engine.FramesPerDraw = FastComputer && ComputerTurn ? 2 : 1;
    }

    private readonly GuiStyle _speedStyle = new() { Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = Color.White } };

    private void DrawSpeedButton(ImmediateGui gui)
    {
        if (!ComputerTurn) return;
        var r = SpeedButton;
        _speedStyle.Normal.Background = Engine.Resources.Load<Texture>(FastComputer ? "GuiTexture2D/Pb_BlankWarm" : "GuiTexture2D/Pb_BlankCool");
        _speedStyle.FontSize = Math.Max(12, (int)(0.3f * r.Height));
        gui.Label(r, Engine.Texts.Get(FastComputer ? "turn.watch" : "turn.fast"), _speedStyle);
    }

    /// <summary>A computer opponent is up and the shot is still to be chosen, nothing over the lane.</summary>
    internal bool ComputerUp => Turns.Current.Seat.Kind != SeatKind.Person && Started && GameOverType == Endings.None
        && Step <= TenPinSteps.Spin && !Engine.Paused;

    /// <summary>
    /// After a ball is counted: whether the game is over. With one player, when the sheet is full; with several, when
    /// the frame has ended and nobody has one left to bowl (else the turn passes and the next player gets a fresh rack).
    /// </summary>
    private bool GameOverAfter(int rowBefore, int next)
    {
        if (!SeveralPlayers) return Sheet.Finished || next == -1;
        if (!Turns.FrameEnded(rowBefore)) return false;
        if (!Turns.Pass()) return true;
        _turnPassed = true;
        return false;
    }

    /// <summary>The next player's frame starts on a full rack, whatever the last one left.</summary>
    private bool FreshRackNext(int next) => next == 1 || _turnPassed;

    /// <summary>Once the sweep is done: a passed turn shows who is up.</summary>
    private void TurnBegins()
    {
        if (!_turnPassed) return;
        _turnPassed = false;
        ShowTurnBanner();
    }

    // ---- the HUD: who is up, the others' rows

    internal string TurnBanner = "";
    internal float TurnBannerTime;
    private const float TurnBannerSeconds = 2f;
    private SheetRows? _rows;
    private readonly GuiStyle _bannerStyle = new() { Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = new Color(1f, 0.96f, 0.88f, 1f) } };
    private readonly GuiStyle _nameStyle = new() { Alignment = TextAnchor.MiddleRight, Normal = { TextColor = Color.White } };
    private readonly GuiStyle _currentNameStyle = new() { Alignment = TextAnchor.MiddleRight, Normal = { TextColor = new Color(1f, 0.78f, 0.24f, 1f) } };

    /// <summary>The bottom of the sheets at the top of the screen: the board, or with several players their rows under it.</summary>
    private float SheetsBottom => _rows?.Bottom ?? _boardH;

    private void InitPlayerRows()
    {
        if (!SeveralPlayers) return;
        float w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight;
        _rows = new SheetRows(Board, w, _boardH, w / ScoreBoard.ReferenceWidth, Turns.Count - 1, Engine.Resources.Load<Texture>("GuiTexture2D/ScoreBoard"));
        _bannerStyle.Normal.Background = Engine.Resources.Load<Texture>("GuiTexture2D/DialogPanel");
        _nameStyle.FontSize = _currentNameStyle.FontSize = Math.Max(12, (int)(0.022f * h));
        _bannerStyle.FontSize = Math.Max(14, (int)(0.034f * h));
        ShowTurnBanner();
    }

    internal void ShowTurnBanner()
    {
        PaintBall();
        TurnBanner = Engine.Texts.Format("turn.banner", Turns.Current.Seat.Name, Engine.Texts.Numbers.Number(Turns.CurrentFrame));
        TurnBannerTime = TurnBannerSeconds;
    }

    /// <summary>In a game of several the ball takes the colour of the player who is up.</summary>
    private void PaintBall()
    {
        if (GameObject.GetComponent<MeshRenderer>() is not { } ball) return;
        var colours = PlayersDialogScript.BallColours;
        ball.Color = colours[Math.Clamp(_lineup.BallOf(Turns.CurrentSeat), 0, colours.Length - 1)];
    }

    private void DrawPlayerRows(ImmediateGui gui)
    {
        DrawSpeedButton(gui);
        if (_rows is null) return;
        gui.Label(_rows.NameStrip, Turns.Current.Seat.Name, _currentNameStyle);
        int row = 0;
        for (int seat = 0; seat < Turns.Count; seat++)
        {
            if (seat == Turns.CurrentSeat) continue;
            _rows.Draw(gui, row++, Turns.Players[seat].Sheet, Turns.Players[seat].Seat.Name, _nameStyle);
        }
        if (TurnBannerTime <= 0) return;
        TurnBannerTime -= Engine.Time.DeltaTime;
        float w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight, bw = 0.8f * w, bh = 0.09f * h;
        gui.Label(new Rect(0.5f * (w - bw), 0.42f * h, bw, bh), TurnBanner, _bannerStyle);
    }

    // ---- what the history keeps of the players

    int IBowlingGame.Seat => Turns.CurrentSeat;

    /// <summary>
    /// Every seat's part of the game: none for the one player of old (whose rows stay as they always were); one for a
    /// single player of another name or a computer alone, so that the game is that profile's.
    /// </summary>
    IReadOnlyList<PlayerRecord>? IBowlingGame.Players()
    {
        if (_lineup.SameAs(Lineup.OnePlayer)) return null;
        return Turns.Players.Select((p, i) => new PlayerRecord(i, p.Seat.Name, p.Seat.Kind.ToString().ToLowerInvariant(), "completed", p.Sheet.Total, p.Sheet.Rolls().ToArray())).ToList();
    }

    // ---- the final dialog: the best score, and the places

    /// <summary>Who won (or who share the best score), then each player's place, name and score, best first.</summary>
    internal string PlaceListText()
    {
        var texts = Engine.Texts;
        var standings = Turns.Standings();
        var first = standings.Where(s => s.Place == 1).Select(s => s.Player.Seat.Name).ToList();
        var lines = new System.Text.StringBuilder(first.Count == 1 ? texts.Format("final.winner", first[0]) : texts.Format("final.tied", string.Join(", ", first)));
        foreach (var (place, p) in standings)
            lines.Append('\n').Append(texts.Format("final.place", texts.Numbers.Number(place), p.Seat.Name, texts.Numbers.Number(p.Sheet.Total)));
        return lines.ToString();
    }

    /// <summary>With several players the dialog's score panel gives way to the standings.</summary>
    private void FinalOfSeveral()
    {
        if (!SeveralPlayers || _dialog is null) return;
        if (MainGameScript.FindInTree(_dialog.Transform, "TenPinPlaceList") is { } list)
        {
            list.GameObject.SetActive(true);
            list.GameObject.GetComponent<UiText>()?.SetText(PlaceListText());
        }
        foreach (var name in new[] { "ScorePanel", "TenPinScoreText" })
            MainGameScript.FindInTree(_dialog.Transform, name)?.GameObject.SetActive(false);
    }
}
