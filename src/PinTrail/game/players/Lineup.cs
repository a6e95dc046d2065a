using System.Globalization;
using PinTrail.Platform.Runtime;

namespace PinTrail.Game;

/// <summary>Who sits in a seat of the line-up: a person at the shared controls, or the computer at one of its levels.</summary>
public enum SeatKind
{
    Person,
    Easy,
    Medium,
    Hard,
    Pro,
}

/// <summary>One player of the line-up: a name (data, shown as it is) and who bowls.</summary>
public sealed record Seat(string Name, SeatKind Kind);

/// <summary>
/// The players of the next game, in the order they bowl: one to <see cref="MaxPlayers"/>. An engine service, so that
/// Again and the next Start play the same line-up; an engine without one plays the one-player game.
/// </summary>
public sealed class Lineup
{
    public const int MaxPlayers = 6;
    /// <summary>A name is at most this many characters (as a reader counts them: a letter with its marks is one).</summary>
    public const int MaxNameLength = 16;

    /// <param name="balls">Each seat's ball colour (an index of the dialog's colours); none gives seat N the N-th.</param>
    public Lineup(IReadOnlyList<Seat> seats, IReadOnlyList<int>? balls = null)
    {
        if (seats.Count is < 1 or > MaxPlayers) throw new ArgumentException($"a line-up has 1 to {MaxPlayers} players", nameof(seats));
        foreach (var s in seats)
            if (NameProblem(s.Name) is { } problem) throw new ArgumentException(problem, nameof(seats));
        if (balls != null && balls.Count != seats.Count) throw new ArgumentException("one ball colour per seat", nameof(balls));
        Seats = seats;
        _balls = balls;
    }

    private readonly IReadOnlyList<int>? _balls;

    public IReadOnlyList<Seat> Seats { get; }
    public int Count => Seats.Count;

    /// <summary>The ball colour of a seat: 0 is the ball as it always was.</summary>
    public int BallOf(int seat) => _balls?[seat] ?? seat;

    /// <summary>The same seats in the same order with the same balls.</summary>
    public bool SameAs(Lineup other) =>
        Count == other.Count && Enumerable.Range(0, Count).All(i => Seats[i] == other.Seats[i] && BallOf(i) == other.BallOf(i));

    /// <summary>The one-player game of today.</summary>
    public static Lineup OnePlayer { get; } = new([new Seat(DefaultName(0), SeatKind.Person)]);

    /// <summary>The line-up of this engine's next game.</summary>
    public static Lineup Of(Engine engine) => engine.GetService<Lineup>() ?? OnePlayer;

    /// <summary>"Player 1", "Player 2", …: the name a seat takes when none is typed.</summary>
    public static string DefaultName(int seat) => "Player " + (seat + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Why a name cannot be a player's (empty, too long, a control character in it), or null when it can.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "a player's name is empty";
        if (new StringInfo(name).LengthInTextElements > MaxNameLength) return $"a player's name has more than {MaxNameLength} characters";
        foreach (var c in name)
            if (!IsNameChar(c)) return "a player's name holds a control character";
        return null;
    }

    /// <summary>Whether a typed character may go into a name: no control, format-less line breaks or unpaired halves.</summary>
    public static bool IsNameChar(char c) => !char.IsControl(c)
        && CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);

    /// <summary>
    /// The line-up of a comma-separated list, as <c>--players</c> takes it: each entry a person's name (an empty entry
    /// the seat's default name) or <c>cpu:LEVEL</c>, a computer opponent (easy, medium, hard or pro) named by its level
    /// ("Hard", a second one "Hard 2"). Throws <see cref="FormatException"/> with the reason for a list that is no line-up.
    /// </summary>
    public static Lineup Parse(string list)
    {
        var parts = list.Split(',');
        if (parts.Length > MaxPlayers) throw new FormatException($"--players takes 1 to {MaxPlayers} players");
        var seats = new List<Seat>(parts.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            string name = parts[i].Trim();
            if (name.StartsWith("cpu:", StringComparison.OrdinalIgnoreCase))
            {
                var kind = LevelOf(name[4..]) ?? throw new FormatException($"player {i + 1}: '{name[4..]}' is no computer level (easy, medium, hard or pro)");
                seats.Add(new Seat(ComputerName(kind, seats), kind));
                continue;
            }
            if (name.Length == 0) name = DefaultName(i);
            if (NameProblem(name) is { } problem) throw new FormatException($"player {i + 1}: {problem}");
            seats.Add(new Seat(name, SeatKind.Person));
        }
        return new Lineup(seats);
    }

    /// <summary>The computer level a word names (any case), or null.</summary>
    public static SeatKind? LevelOf(string word) =>
        Enum.TryParse<SeatKind>(word, ignoreCase: true, out var kind) && kind != SeatKind.Person && word.All(char.IsAsciiLetter) ? kind : null;

    /// <summary>A computer opponent's name: its level, with a number when the line-up already has one of that level.</summary>
    public static string ComputerName(SeatKind kind, IReadOnlyList<Seat> before)
    {
        int same = before.Count(s => s.Kind == kind);
        return same == 0 ? kind.ToString() : kind + " " + (same + 1).ToString(CultureInfo.InvariantCulture);
    }
}
