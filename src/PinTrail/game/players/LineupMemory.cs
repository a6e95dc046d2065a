using System.Globalization;
using PinTrail.Platform.Storage;

namespace PinTrail.Game;

/// <summary>
/// The line-up the players last chose in the players dialog, kept in the preferences for the next run. The store
/// holds integers only, so a name is kept as its UTF-16 code units, two to an entry: "PlayersCount", then per seat N
/// "PlayersKindN" (0 a person, 1 to 4 the computer's level), "PlayersBallN", "PlayersNameN" (the name's length in
/// code units) and "PlayersNameN.K" (units 2K−1 and 2K). A file without "PlayersCount" (every file before) is the
/// one-player game.
/// </summary>
public static class LineupMemory
{
    public const string CountKey = "PlayersCount";

    private static string Key(string what, int seat) => "Players" + what + (seat + 1).ToString(CultureInfo.InvariantCulture);
    private static string Part(int seat, int k) => Key("Name", seat) + "." + (k + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The line-up a window game starts with: the command line's, else the kept one. The computer playing for the
    /// people (<c>--autoplay</c>) keeps to what the command line says, so its games do not depend on a dialog.
    /// </summary>
    public static Lineup? ForLaunch(Lineup? given, bool autoplay, IPreferences prefs) => given ?? (autoplay ? null : Read(prefs));

    /// <summary>Keeps the line-up, in one write.</summary>
    public static void Write(IPreferences prefs, Lineup lineup)
    {
        using var batch = prefs.Batch();
        prefs.SetInt(CountKey, lineup.Count);
        for (int i = 0; i < lineup.Count; i++)
        {
            var seat = lineup.Seats[i];
            prefs.SetInt(Key("Kind", i), (int)seat.Kind);
            prefs.SetInt(Key("Ball", i), lineup.BallOf(i));
            // a computer is named by its level: only a person's name is kept
            string name = seat.Kind == SeatKind.Person ? seat.Name : "";
            prefs.SetInt(Key("Name", i), name.Length);
            for (int k = 0; 2 * k < name.Length; k++)
            {
                int low = name[2 * k], high = 2 * k + 1 < name.Length ? name[2 * k + 1] : 0;
                prefs.SetInt(Part(i, k), low | (high << 16));
            }
        }
    }

    /// <summary>
    /// The kept line-up, or null when none is kept. Entries that cannot be a line-up (edited by hand, half written by
    /// a build that crashed) give the seat its default rather than failing: a person named "Player N", ball N.
    /// </summary>
    public static Lineup? Read(IPreferences prefs)
    {
        if (!prefs.HasKey(CountKey)) return null;
        int count = Math.Clamp(prefs.GetInt(CountKey, 1), 1, Lineup.MaxPlayers);
        var seats = new List<Seat>(count);
        var balls = new int[count];
        for (int i = 0; i < count; i++)
        {
            int kind = prefs.GetInt(Key("Kind", i));
            int ball = prefs.GetInt(Key("Ball", i), i);
            int colours = PlayersDialogScript.BallColours.Length;
            balls[i] = ball >= 0 && ball < colours ? ball : i % colours;
            if (kind is > (int)SeatKind.Person and <= (int)SeatKind.Pro)
            {
                seats.Add(new Seat(Lineup.ComputerName((SeatKind)kind, seats), (SeatKind)kind));
                continue;
            }
            string name = ReadName(prefs, i);
            seats.Add(new Seat(Lineup.NameProblem(name) is null ? name : Lineup.DefaultName(i), SeatKind.Person));
        }
        return new Lineup(seats, balls);
    }

    private static string ReadName(IPreferences prefs, int seat)
    {
        int length = prefs.GetInt(Key("Name", seat));
        if (length is <= 0 or > MaxNameUnits) return "";
        var units = new char[length];
        for (int k = 0; 2 * k < length; k++)
        {
            int both = prefs.GetInt(Part(seat, k));
            units[2 * k] = (char)(both & 0xFFFF);
            if (2 * k + 1 < length) units[2 * k + 1] = (char)((both >> 16) & 0xFFFF);
        }
        // a half of a pair without its other half is no name
        for (int k = 0; k < units.Length; k++)
        {
            if (char.IsHighSurrogate(units[k]) && k + 1 < units.Length && char.IsLowSurrogate(units[k + 1])) k++;
            else if (char.IsSurrogate(units[k])) return "";
        }
        return new string(units);
    }

    // far more than 16 letters with their marks take; past this the entry is no name of the dialog's
    private const int MaxNameUnits = 256;
}
