using System.Globalization;
using PinTrail.Config;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;

namespace PinTrail.Game;

/// <summary>
/// The "Players" dialog from the menu: one to six seats, each a person (with a name typed on the keyboard) or a
/// computer opponent at one of four levels, and a ball colour. Done makes it the line-up of the next games.
/// </summary>
public sealed class PlayersDialogScript : Behaviour
{
    /// <summary>The ball's tint per colour choice; the first is the ball as it always was.</summary>
    public static readonly Color[] BallColours =
    [
        Color.White, new(0.95f, 0.35f, 0.3f, 1f), new(0.35f, 0.6f, 1f, 1f), new(0.4f, 0.85f, 0.45f, 1f),
        new(1f, 0.8f, 0.3f, 1f), new(0.75f, 0.45f, 0.95f, 1f),
    ];

    private static readonly SeatKind[] Kinds = [SeatKind.Person, SeatKind.Easy, SeatKind.Medium, SeatKind.Hard, SeatKind.Pro];

    // The seats as the dialog holds them: every row keeps what was chosen for it, shown or not.
    private readonly string[] _names = new string[Lineup.MaxPlayers];
    private readonly SeatKind[] _kinds = new SeatKind[Lineup.MaxPlayers];
    private readonly int[] _balls = new int[Lineup.MaxPlayers];
    private int _count = 1;
    private Action? _closed;

    /// <summary>The seat (0 to 5) whose name the keyboard types into, or −1.</summary>
    internal int Editing { get; private set; } = -1;
    private string _before = "";

    public bool IsOpen => GameObject.ActiveSelf;
    internal int Count => _count;

    /// <summary>Shows the dialog with <paramref name="lineup"/>'s seats; <paramref name="closed"/> runs when it closes.</summary>
    public void Open(Lineup lineup, Action? closed)
    {
        _closed = closed;
        _count = lineup.Count;
        for (int i = 0; i < Lineup.MaxPlayers; i++)
        {
            var seat = i < lineup.Count ? lineup.Seats[i] : null;
            _kinds[i] = seat?.Kind ?? SeatKind.Person;
            _names[i] = seat is { Kind: SeatKind.Person } ? seat.Name : Lineup.DefaultName(i);
            _balls[i] = i < lineup.Count ? Math.Clamp(lineup.BallOf(i), 0, BallColours.Length - 1) : i % BallColours.Length;
        }
        Editing = -1;
        GameObject.SetActive(true);
        Engine.Ui.Focus(null);
        Refresh();
    }

    /// <summary>The line-up the dialog shows now.</summary>
    internal Lineup Chosen()
    {
        var seats = new List<Seat>(_count);
        var balls = new int[_count];
        for (int i = 0; i < _count; i++)
        {
            seats.Add(_kinds[i] == SeatKind.Person
                ? new Seat(_names[i].Length == 0 ? Lineup.DefaultName(i) : _names[i], SeatKind.Person)
                : new Seat(Lineup.ComputerName(_kinds[i], seats), _kinds[i]));
            balls[i] = _balls[i];
        }
        return new Lineup(seats, balls);
    }

    /// <summary>Closes the dialog; a name being typed is kept as far as it got.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        EndEditing(keep: true);
        GameObject.SetActive(false);
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    /// <summary>The back key: it takes back a name being typed, else closes the dialog.</summary>
    internal void Back()
    {
        if (Editing >= 0) EndEditing(keep: false);
        else Close();
    }

    public void OnButtonDone() => Close();

    /// <summary>One gamepad for everyone, or a gamepad each: the "GamepadPerPlayer" setting, saved at once.</summary>
    public void OnButtonPads()
    {
        EndEditing(keep: true);
        if (Engine.GetService<PlayerSettings>() is not { } settings) return;
        settings.Change(nameof(GameSettings.GamepadPerPlayer), x => x with { GamepadPerPlayer = !x.GamepadPerPlayer });
        if (!settings.Save(out var error)) Engine.Log.Write("settings could not be saved: " + error);
        Refresh();
    }

    /// <summary>The catalogue key of the gamepads row's word.</summary>
    internal static string PadsKey(bool each) => each ? "players.pads.each" : "players.pads.shared";

    public void OnButtonFewer() => SetCount(_count - 1);
    public void OnButtonMore() => SetCount(_count + 1);

    private void SetCount(int n)
    {
        EndEditing(keep: true);
        _count = Math.Clamp(n, 1, Lineup.MaxPlayers);
        Refresh();
    }

    /// <summary>A person's name takes the keyboard until Enter, the back key or another of the dialog's buttons.</summary>
    public void OnButtonName(string seat)
    {
        int i = SeatOf(seat);
        if (i < 0 || _kinds[i] != SeatKind.Person) return;
        EndEditing(keep: true);
        Editing = i;
        _before = _names[i];
        // no button holds the focus while typing, and the keys type rather than press
        Engine.Ui.Focus(null);
        Engine.Ui.TakesText = true;
        Refresh();
    }

    public void OnButtonKind(string seat)
    {
        int i = SeatOf(seat);
        if (i < 0) return;
        EndEditing(keep: true);
        _kinds[i] = Kinds[(Array.IndexOf(Kinds, _kinds[i]) + 1) % Kinds.Length];
        Refresh();
    }

    public void OnButtonBall(string seat)
    {
        int i = SeatOf(seat);
        if (i < 0) return;
        _balls[i] = (_balls[i] + 1) % BallColours.Length;
        Refresh();
    }

    public override void Update()
    {
        if (Editing < 0) return;
        var input = Engine.Input;
        string name = _names[Editing];
        foreach (var rune in input.Typed.EnumerateRunes())
        {
            string piece = rune.ToString();
            // a control character never goes in; the name stops at its length
            if (!piece.All(Lineup.IsNameChar)) continue;
            if (new StringInfo(name + piece).LengthInTextElements > Lineup.MaxNameLength) continue;
            name += piece;
        }
        if (input.GetKeyDown(Key.Backspace) && name.Length > 0)
        {
            var info = new StringInfo(name);
            name = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
        }
        bool changed = name != _names[Editing];
        _names[Editing] = name;
        if (input.GetKeyDown(Key.Enter)) EndEditing(keep: true);
        else if (changed) Refresh();
    }

    private void EndEditing(bool keep)
    {
        if (Editing < 0) return;
        Engine.Ui.TakesText = false;
        if (!keep) _names[Editing] = _before;
        // an empty name takes the seat's default
        if (_names[Editing].Length == 0) _names[Editing] = Lineup.DefaultName(Editing);
        Editing = -1;
        Refresh();
    }

    // the keyboard is the menu's again when the scene goes while a name is being typed
    public override void OnDestroy()
    {
        if (Editing >= 0) Engine.Ui.TakesText = false;
    }

    private static int SeatOf(string seat) =>
        int.TryParse(seat, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= Lineup.MaxPlayers ? n - 1 : -1;

    /// <summary>The catalogue key of a kind's word on its button.</summary>
    internal static string KindKey(SeatKind kind) => "players.kind." + kind.ToString().ToLowerInvariant();

    private void Refresh()
    {
        SetText("Value_Count", Engine.Texts.Numbers.Number(_count));
        SetText("Pads", Engine.Texts.Get(PadsKey(Engine.GetService<PlayerSettings>()?.Current.GamepadPerPlayer ?? false)));
        for (int i = 0; i < Lineup.MaxPlayers; i++)
        {
            Find("Seat" + (i + 1))?.GameObject.SetActive(i < _count);
            string shown = _kinds[i] == SeatKind.Person ? _names[i] : Engine.Texts.Get(KindKey(_kinds[i]));
            // the caret shows where the keyboard types
            SetText("Name" + (i + 1), i == Editing ? shown + "|" : shown);
            SetText("Kind" + (i + 1), Engine.Texts.Get(KindKey(_kinds[i])));
            if (Find("Ball" + (i + 1))?.GameObject.GetComponent<UiImage>() is { } ball) ball.Color = BallColours[_balls[i]];
        }
    }

    private Transform? Find(string name) => MainGameScript.FindInTree(Transform, name);

    private void SetText(string name, string text) => Find(name)?.GameObject.GetComponent<UiText>()?.SetText(text);
}
