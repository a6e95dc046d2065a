using System.Numerics;
using PinTrail.Config;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Ui;

namespace PinTrail.Game;

// A game of several players: the turn passing at a frame's end, a fall that ends one player's game, the banner that
// names who is up, the other players' rows on the HUD and the winner on the final dialog. With one player none of it runs.
public sealed partial class MainGameScript
{
    /// <summary>More than one player: the turns, the banner and the rows of the others are on.</summary>
    internal bool SeveralPlayers => Turns.Count > 1;

    /// <summary>A computer opponent's turn in play, nothing over the lane: its stand-in device steers.</summary>
    internal bool ComputerUp => Turns.Current.Seat.Kind != SeatKind.Person && StartGameFlag == StartCodes.Started
        && GameOverType == Endings.None && MainPage == Pages.Play && !Engine.Paused;

    private CpuBowler? _computer;

    /// <summary>A line-up with a computer opponent gets the device it bowls with; its aim draws from the game's generator once.</summary>
    private void SeatComputers()
    {
        if (Turns.Players.All(p => p.Seat.Kind == SeatKind.Person)) return;
        _computer = new CpuBowler(this, Engine.Device.Random.Range(0, int.MaxValue));
        Engine.InputStandIn = _computer;
    }

    public override void OnDestroy()
    {
        if (_computer != null)
        {
            if (ReferenceEquals(Engine.InputStandIn, _computer)) Engine.InputStandIn = null;
            Engine.FramesPerDraw = 1;
        }
        if (SeveralPlayers) Engine.PadOwner = PadOwner.Shared;
    }

    // ---- who bowls: a game of several asks after Start

    // The players dialog has been shown for this game's Start (or the game was started from it).
    private bool _askedWhoBowls;

    /// <summary>
    /// After Start, a game of several shows the players dialog with its line-up first (a game of one starts at once,
    /// as always). Done with the line-up as it was starts the game; a changed one is kept and seated by a fresh load
    /// of the scene, which then starts the game itself. False when Start goes on at once.
    /// </summary>
    private bool AskWhoBowls()
    {
        if (!SeveralPlayers || _askedWhoBowls || PlayersDialog is null) return false;
        _askedWhoBowls = true;
        MainPage = Pages.Players;
        SetAllButtonVisible(false);
        PlayersDialog.Open(_lineup, () =>
        {
            var lineup = PlayersDialog.Chosen();
            if (!lineup.SameAs(_lineup))
            {
                Engine.SetService(lineup);
                LineupMemory.Write(Engine.Preferences, lineup);
                Engine.SetService(new StartWhenLoaded());
                Engine.LoadScene("MainGame");
                return;
            }
            MainPage = Pages.Menu;
            PressKeyDelayTime = 0;
            OnButtonStart();
        });
        return true;
    }

    /// <summary>Asks the next load of the scene to start its game as soon as its menu is ready (once).</summary>
    private sealed class StartWhenLoaded
    {
        public bool Taken;
    }

    /// <summary>A load asked for by the players dialog after Start starts its game as soon as the menu takes a press.</summary>
    private void StartIfAsked()
    {
        if (RunStep != RunSteps.AwaitStart || MainPage != Pages.Menu || PressKeyDelayTime > 0) return;
        if (Engine.GetService<StartWhenLoaded>() is not { Taken: false } asked) return;
        asked.Taken = true;
        _askedWhoBowls = true;
        OnButtonStart();
    }

    // ---- the devices: one shared pointer, keyboard and pad, or a gamepad each

    /// <summary>Each person steers with a gamepad of their own in a game of several (the "GamepadPerPlayer" setting).</summary>
    private bool GamepadPerPlayer => Engine.GetService<PlayerSettings>()?.Current.GamepadPerPlayer ?? false;

    /// <summary>
    /// Whose gamepad this turn reads: with a pad each, the k-th person of the line-up steers with the k-th pad plugged
    /// in (when as many pads as persons are), during their turn in play; pause and the back key work from every pad,
    /// and off the lane (the menu, the pause, a computer's turn, the final dialog) every pad's buttons count. The
    /// pointer and the keyboard stay everyone's. A game of one player leaves the pad as it always was.
    /// </summary>
    internal PadOwner TurnPads()
    {
        if (!SeveralPlayers || !GamepadPerPlayer) return PadOwner.Shared;
        int persons = 0, up = -1;
        for (int seat = 0; seat < Turns.Count; seat++)
        {
            if (Turns.Players[seat].Seat.Kind != SeatKind.Person) continue;
            if (seat == Turns.CurrentSeat) up = persons;
            persons++;
        }
        bool playing = MainPage == Pages.Play && GameOverType == Endings.None && StartGameFlag == StartCodes.Started && !Engine.Paused;
        return new PadOwner(playing ? up : -1, persons);
    }

    // ---- a computer's turn, watched or at double speed

    /// <summary>The computers' turns of this game run at double speed: the button or F in such a turn switches it.</summary>
    internal bool FastComputer { get; private set; }

    internal void SwitchComputerSpeed() => FastComputer = !FastComputer;

    /// <summary>The speed button of a computer's turn, in the bottom right corner.</summary>
    internal Rect SpeedButton
    {
        get
        {
            float w = 0.36f * ScreenW, h = 0.065f * ScreenH, margin = 0.02f * ScreenW;
            return new Rect(ScreenW - w - margin, ScreenH - h - margin, w, h);
        }
    }

    /// <summary>
    /// Two frames for each one drawn while a computer bowls at double speed: more frames of the usual time, never a
    /// longer one, so the game and its recording are the ones it would be at its own pace.
    /// </summary>
    private void PaceComputerTurn()
    {
        if (_computer != null) Engine.FramesPerDraw = FastComputer && ComputerUp ? 2 : 1;
        if (SeveralPlayers) Engine.PadOwner = TurnPads();
    }

    private readonly GuiStyle _speedStyle = new() { Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = Color.White } };

    private void DrawSpeedButton()
    {
        if (!ComputerUp) return;
        var r = SpeedButton;
        _speedStyle.Normal.Background = LoadPicture(FastComputer ? "GuiTexture2D/Pb_BlankWarm" : "GuiTexture2D/Pb_BlankCool");
        _speedStyle.FontSize = Math.Max(12, (int)(0.3f * r.Height));
        Engine.Gui.Label(r, Engine.Texts.Get(FastComputer ? "turn.watch" : "turn.fast"), _speedStyle);
    }

    // The banner that names who is up, and how long it still shows.
    internal string TurnBanner = "";
    internal float TurnBannerTime;
    private const float TurnBannerSeconds = 2f;

    /// <summary>After a count in a game of several players: the frame goes on, the turn passes, or the game ends.</summary>
    private void CountRollOfSeveral(int rowBefore, int next)
    {
        if (!Turns.FrameEnded(rowBefore))
        {
            NextRack(next);
            return;
        }
        if (!Turns.Pass())
        {
            EndGame();
            return;
        }
        // the next player's rack is a fresh one: a turn passes only at a frame's end
        NextRack(1);
        ShowTurnBanner();
    }

    /// <summary>A fall ends only the current player's game; the others play on from a fresh alley.</summary>
    private protected override bool TakeFall()
    {
        if (!SeveralPlayers) return false;
        Engine.Log.Write($"turn: seat {Turns.CurrentSeat + 1} fell in frame {Turns.CurrentFrame}");
        ShotRecorder.On(GameObject)?.Dropped();
        Turns.Current.Fall();
        FrameScoreToStringA();
        CaleScore();
        if (!Turns.Pass())
        {
            EndGame();
            return true;
        }
        RestartOnFreshAlley();
        ShowTurnBanner();
        return true;
    }

    /// <summary>
    /// Clears the lane and lays it anew as a scene start does, the ball at rest at its start: the alleys it fell
    /// beside may hold a half-cleared rack, which is no one's now.
    /// </summary>
    private void RestartOnFreshAlley()
    {
        for (int slot = 0; slot < Ring.Roads.Length; slot++)
        {
            if (Ring.Roads[slot] is { IsDestroyed: false } road) Engine.Destroy(road);
            if (Ring.Groups[slot] is { IsDestroyed: false } group) Engine.Destroy(group);
            Ring.Roads[slot] = Ring.Groups[slot] = null;
        }
        Check.Stop();
        Check.Group = Check.Rolled = null;
        Check.Captured.Clear();
        Check.ClearForNextRack(1);
        Lift.Reset();
        Array.Clear(OneStrikeTabler);
        OneStrikeCountr = 0;
        ChangeCircleStatus();

        // the fresh pair of alleys stands where a scene start puts its pair, one ring length further on
        Ring.PresentIndex = Ring.AddIndex;
        var start = Ring.Position;
        AddNextObject(0);
        AddNextObject(1);
        float ballZ = start.Z + MastRoadLength + (BallPosition.Z - FirstRoadZ);
        Transform.Position = new Vector3(BallPosition.X, BallPosition.Y, ballZ);
        if (BallBody is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Angel = 0;
        TurnArrow();
        PinspottingMoveToUp();
    }

    // Where the scene start's first alley stands: the ring starts one alley length before it.
    private float FirstRoadZ => -222f + MastRoadLength;

    private Lineup _lineup = Lineup.OnePlayer;

    /// <summary>The ball takes the colour of the player whose turn it is.</summary>
    private void PaintBall()
    {
        if (GameObject.GetComponent<MeshRenderer>() is not { } ball) return;
        var colours = PlayersDialogScript.BallColours;
        ball.Color = colours[Math.Clamp(_lineup.BallOf(Turns.CurrentSeat), 0, colours.Length - 1)];
    }

    internal void ShowTurnBanner()
    {
        PaintBall();
        var p = Turns.Current;
        TurnBanner = Engine.Texts.Format("turn.banner", p.Seat.Name, Engine.Texts.Numbers.Number(Turns.CurrentFrame));
        TurnBannerTime = TurnBannerSeconds;
    }

    // ---- the HUD: the others' rows under the board, the banner

    private readonly GuiStyle _bannerStyle = new() { Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = new Color(1f, 0.96f, 0.88f, 1f) } };
    private readonly GuiStyle _nameStyle = new() { Alignment = TextAnchor.MiddleRight, Normal = { TextColor = Color.White } };
    private readonly GuiStyle _currentNameStyle = new() { Alignment = TextAnchor.MiddleRight, Normal = { TextColor = new Color(1f, 0.78f, 0.24f, 1f) } };
    private SheetRows? _rows;

    /// <summary>The rows of the other players, sized for this screen; the pin diagram moves below them.</summary>
    private void InitPlayerRows()
    {
        if (!SeveralPlayers) return;
        _bannerStyle.Normal.Background = LoadPicture("GuiTexture2D/DialogPanel");
        _rows = new SheetRows(Board, ScreenW, BoardHeight, ScaleRateX, Turns.Count - 1, LoadPicture("GuiTexture2D/ScoreBoard"));
        GuiCircleWidth = GuiCircleHeight = PinDiagram.Layout(ScreenW, ScaleRateX, _rows.Bottom, GuiCircleStartX, GuiCircleStartY);
        int size = Math.Max(12, (int)(0.022f * ScreenH));
        _nameStyle.FontSize = _currentNameStyle.FontSize = size;
        _bannerStyle.FontSize = Math.Max(14, (int)(0.034f * ScreenH));
    }

    /// <summary>The current player's name under the board, then one small row for each other player in seat order.</summary>
    private void DrawPlayerRows()
    {
        if (_rows is null) return;
        var gui = Engine.Gui;
        gui.Label(_rows.NameStrip, Turns.Current.Seat.Name, _currentNameStyle);
        int row = 0;
        for (int seat = 0; seat < Turns.Count; seat++)
        {
            if (seat == Turns.CurrentSeat) continue;
            var p = Turns.Players[seat];
            _rows.Draw(gui, row, p.Sheet, p.Fell ? Engine.Texts.Format("turn.fell", p.Seat.Name) : p.Seat.Name, _nameStyle);
            row++;
        }
    }

    private void DrawTurnBanner()
    {
        if (TurnBannerTime <= 0) return;
        float w = 0.8f * ScreenW, h = 0.09f * ScreenH;
        Engine.Gui.Label(new Rect(0.5f * (ScreenW - w), 0.42f * ScreenH, w, h), TurnBanner, _bannerStyle);
    }

    // ---- the final dialog: the winner's score, and who won

    /// <summary>The line under the score of a game of several players: who won, or who shares the best score.</summary>
    internal string WinnerText()
    {
        var standings = Turns.Standings();
        var first = standings.Where(s => s.Place == 1).Select(s => s.Player.Seat.Name).ToList();
        return first.Count == 1 ? Engine.Texts.Format("final.winner", first[0]) : Engine.Texts.Format("final.tied", string.Join(", ", first));
    }

    /// <summary>The standings under the best score: who won, then each player's place, name and score, best first.</summary>
    internal string PlaceListText()
    {
        var texts = Engine.Texts;
        var lines = new System.Text.StringBuilder(WinnerText());
        foreach (var (place, p) in Turns.Standings())
        {
            string name = p.Fell ? texts.Format("turn.fell", p.Seat.Name) : p.Seat.Name;
            lines.Append('\n').Append(texts.Format("final.place", texts.Numbers.Number(place), name, texts.Numbers.Number(p.Sheet.Total)));
        }
        return lines.ToString();
    }

    /// <summary>The name of the final dialog's standings.</summary>
    internal const string PlaceListName = "PlaceList";

    private void FinalDialogOfSeveral()
    {
        int best = Turns.Standings()[0].Player.Sheet.Total;
        for (int k = 0; k < FinalButtonCount; k++)
        {
            var go = FinalButtonObject[k]!;
            if (go.Name == PlaceListName)
            {
                go.SetActive(true);
                go.GetComponent<UiText>()?.SetText(PlaceListText());
            }
            else if (go.Name is "ScoreText1" or "ScoreText") go.GetComponent<UiText>()?.SetText(ScoreSheet.TotalForm(best));
        }
    }
}
