using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Numerics;

namespace PinTrail.Game;

/// <summary>
/// The bowling rules both controllers run on their own fields: pin names and tilt, the pinsetter lift, the frame
/// bookkeeping, the marks and the running score, the alleys of the lane ring and the roll check's clock (which
/// <see cref="LaneRing"/> and <see cref="RollCheck"/> run). Everything is passed in; nothing here keeps state.
/// </summary>
internal static class Bowling
{
    internal static bool IsPinName(string name, bool exact) =>
        name.StartsWith('B') && (exact ? name.Length == 12 : name.Length >= 12);

    /// <summary>Pin number − 1 from the name's characters 10 and 11.</summary>
    internal static int PinIndex(string name) => 10 * (name[10] - '0') + (name[11] - '0') - 1;

    /// <summary>Tilted about a horizontal axis: an upright pin has x = z = 0 in its world rotation.</summary>
    internal static bool IsKnocked(Quaternion q) => q.X < -0.05f || q.X > 0.05f || q.Z < -0.05f || q.Z > 0.05f;

    /// <summary>
    /// Places an alley from <paramref name="alleyPath"/> at <paramref name="at"/> and a pin group
    /// <paramref name="pinsAhead"/> further down the lane, both in ring <paramref name="slot"/> and named after it.
    /// </summary>
    internal static void PlaceAlley(Engine engine, string alleyPath, Vector3 at, float pinsAhead, int slot, GameObject?[] roads, GameObject?[] groups)
    {
        var alley = engine.Resources.Load<Template>(alleyPath);
        if (alley != null)
        {
            var road = engine.Instantiate(alley, at);
            road.Name = RoadNames[slot];
            roads[slot] = road;
        }
        var pins = engine.Resources.Load<Template>("Component/BowlingGroup");
        if (pins != null)
        {
            var group = engine.Instantiate(pins, at + new Vector3(0, 0, pinsAhead));
            group.Name = GroupNames[slot];
            groups[slot] = group;
        }
    }

    // The names of the ring's slots, made once rather than on every roll.
    private static readonly string[] RoadNames = [.. Enumerable.Range(0, 8).Select(i => "RoadGroup" + i)];
    private static readonly string[] GroupNames = [.. Enumerable.Range(0, 8).Select(i => "BowlingGroup" + i)];

    /// <summary>Is this trigger a pin group's root ("BowlingGroup" + slot: "G" at position 7)?</summary>
    internal static bool IsPinGroupName(string name) => name.Length >= 8 && name[7] == 'G';

    /// <summary>
    /// The ring slot named by the last character, or −1 when the name is short or that character is not a slot digit
    /// (0 to 7): anything else would index outside the ring.
    /// </summary>
    internal static int RingSlot(string? name)
    {
        if (name is null || name.Length < 6) return -1;
        int slot = name[^1] - '0';
        return slot is >= 0 and <= 7 ? slot : -1;
    }

    /// <summary>
    /// The roll check's clock: runs its waits and returns the step whose action is due on this frame (1002 count the
    /// pins, 1003 add the next alley, 1005 remove the passed one), or 0 for none. Counting sets the next step itself.
    /// <paramref name="settle"/> is the time the pins get to fall after the trigger.
    /// </summary>
    internal static int RollCheckDue(ref int step, ref float time, float dtime, float settle, bool captured)
    {
        if (time > 0) time -= dtime;
        switch (step)
        {
            case RollCheckSteps.Triggered:
                time = settle;
                step = RollCheckSteps.Settling;
                return RollCheckSteps.NothingDue;
            case RollCheckSteps.Settling:
                if (time <= 0) step = RollCheckSteps.Count;
                return RollCheckSteps.NothingDue;
            case RollCheckSteps.Count:
                return captured ? RollCheckSteps.Count : RollCheckSteps.NothingDue;
            case RollCheckSteps.AddAlley:
                time = 0.25f;
                step = RollCheckSteps.AwaitRemove;
                return RollCheckSteps.AddAlley;
            case RollCheckSteps.AwaitRemove:
                if (time > 0) return RollCheckSteps.NothingDue;
                time = 1.5f;
                step = RollCheckSteps.RemovePassed;
                return RollCheckSteps.NothingDue;
            case RollCheckSteps.RemovePassed:
                if (time > 0) return RollCheckSteps.NothingDue;
                step = RollCheckSteps.Idle;
                return RollCheckSteps.RemovePassed;
            default:
                return RollCheckSteps.NothingDue;
        }
    }

    /// <summary>Marks the tilted pins of a captured group in <paramref name="table"/>; returns how many.</summary>
    internal static int CountKnocked(List<GameObject> objects, bool[] table)
    {
        int count = 0;
        foreach (var o in objects)
        {
            if (!IsPinName(o.Name, exact: true) || !IsKnocked(o.Transform.Rotation)) continue;
            int n = PinIndex(o.Name);
            if (n < 0 || n > 9) continue;
            table[n] = true;
            count++;
        }
        return count;
    }

    /// <summary>The pinsetter lift of a ring slot's group: its "P" child rises, and pins knocked last roll go up with it.</summary>
    internal readonly record struct Lift(float[] Time, Vector3[] Pos, GameObject?[] Object, GameObject?[] Child, Vector3[] ChildPos);

    internal static void RaisePinsetter(GameObject? group, int slot, bool[] knocked, Lift lift)
    {
        if (group is null || group.IsDestroyed) return;
        for (int i = 0; i < group.Transform.ChildCount; i++)
        {
            var child = group.Transform.GetChild(i);
            var c = child.GameObject;
            if (c.Name.StartsWith('P'))
            {
                lift.Object[slot] = c;
                lift.Pos[slot] = child.Position + new Vector3(0, 8, 0);
                lift.Time[slot] = 2.75f;
            }
            if (!IsPinName(c.Name, exact: true)) continue;
            int n = PinIndex(c.Name);
            if (n < 0 || n > 9 || !knocked[n]) continue;
            if (c.GetComponent<Rigidbody>() is { } body) body.UseGravity = false;
            lift.Child[n] = c;
            lift.ChildPos[n] = child.Position + new Vector3(0, 8, 0);
        }
    }

    /// <summary>Raises the pinsetter of the ring slot after the one raised last.</summary>
    internal static void RaiseNextPinsetter(ref int presentIndex, GameObject?[] groups, bool[] knocked, Lift lift)
    {
        int slot = presentIndex % 8;
        RaisePinsetter(groups[slot], slot, knocked, lift);
        presentIndex = (presentIndex + 1) % 8;
    }

    internal static void UpdateLift(float dtime, bool[] knocked, Lift lift)
    {
        for (int i = 0; i < 8; i++)
        {
            if (lift.Time[i] <= 0) continue;
            lift.Time[i] -= dtime;
            MoveTowards(lift.Object[i], lift.Pos[i], 8 * dtime);
            for (int j = 0; j < 10; j++)
                if (knocked[j]) MoveTowards(lift.Child[j], lift.ChildPos[j], 8 * dtime);
        }
    }

    internal static void MoveTowards(GameObject? go, Vector3 target, float maxStep)
    {
        if (go is null || go.IsDestroyed) return;
        var p = go.Transform.Position;
        var d = target - p;
        float len = SimMath.Length(d);
        go.Transform.Position = len <= maxStep || len == 0 ? target : p + d / len * maxStep;
    }

    /// <summary>The roll rows of one game, as the controller holds them.</summary>
    internal sealed record Rows(int[] BallCount, int[,] Pins, int[] Score, string[] ScoreText, string?[,] Marks);

    /// <summary>Empties the roll rows of a new game (rows 0 to 12, all three ball columns).</summary>
    internal static void ClearRolls(Rows rows)
    {
        for (int r = 0; r <= 12; r++)
        {
            rows.BallCount[r] = 0;
            for (int k = 0; k < 3; k++) rows.Pins[r, k] = 0;
        }
    }

    /// <summary>
    /// Stores the ball just rolled and advances the row: 1 fresh rack next, 0 pins left standing, −1 game already
    /// over. <paramref name="trace"/> gets the classic controller's extra lines; null writes none.
    /// </summary>
    internal static int NextFrame(Rows rows, ref int frameCount, ref int frameCountMax, int pinsDown, Action<string> log, Action<string>? trace)
    {
        int f = frameCount;
        if (f >= frameCountMax)
        {
            log(">>Game Too Over ");
            return -1;
        }
        var pins = rows.Pins;
        int b = rows.BallCount[f];
        pins[f, b] = Math.Min(pinsDown, Standing(pins, f, b));
        trace?.Invoke($">>CaleScore {f} {b}");
        if (b == 1)
        {
            rows.BallCount[f] = 2;
            frameCount = f + 1;
            return 1;
        }

        int result = 0;
        if (f == 9 && pins[9, 0] == 10)
        {
            frameCountMax = 12;
            result = 1;
            trace?.Invoke(">>RunFrameCountMax11A ");
        }
        if (f == 10)
        {
            trace?.Invoke($">>RunFrame10   {pins[10, 0]} {pins[9, 0]}");
            if (pins[10, 0] == 10 || pins[9, 0] + pins[10, 0] == 10)
            {
                frameCountMax = 12;
                result = 1;
                trace?.Invoke(pins[10, 0] == 10 ? ">>RunFrameCountMax12A " : ">>RunFrameCountMax12B ");
            }
        }
        rows.BallCount[f] = 1;
        if (f <= 8)
        {
            if (pinsDown != 10) return 0;
            frameCount = f + 1;
            return 1;
        }
        trace?.Invoke($">>RunFrameCount {f}");
        frameCount = f + 1;
        return result;
    }

    /// <summary>
    /// Whether ball <paramref name="b"/> of row <paramref name="row"/> faces a full rack. In the tenth frame (rows 9
    /// to 11, one ball each) only a ball after a strike or a spare does.
    /// </summary>
    internal static bool FullRack(int[,] pins, int row, int b = 0) => row switch
    {
        <= 8 => b == 0,
        9 => true,
        10 => pins[9, 0] == 10,
        _ => pins[9, 0] == 10 ? pins[10, 0] == 10 : pins[9, 0] + pins[10, 0] == 10,
    };

    /// <summary>The pins standing for that ball: a ball cannot knock down more.</summary>
    internal static int Standing(int[,] pins, int row, int b) =>
        FullRack(pins, row, b) ? 10 : 10 - (row <= 8 ? pins[row, 0] : pins[row - 1, 0]);

    /// <summary>A strike: all ten down at a full rack. A 10 after a ball that left pins standing is a spare.</summary>
    internal static bool IsStrike(int[,] pins, int row) => pins[row, 0] == 10 && FullRack(pins, row);

    /// <summary>Rebuilds the boxes of one roll row; also settles a spare's ball so the frame adds up to 10.</summary>
    internal static void MarkRow(Rows rows, int i, int n, Action<string> log, Action<string>? trace)
    {
        var pins = rows.Pins;
        var marks = rows.Marks;
        int b = rows.BallCount[i];
        int p = pins[i, 0];
        int q = pins[i, 1];
        marks[i, 0] = Mark(p);
        marks[i, 1] = Mark(q);
        if (b == 0 && i == n)
        {
            marks[i, 0] = " ";
            marks[i, 1] = " ";
        }

        if (i <= 8)
        {
            if (p == 10)
            {
                marks[i, 0] = " ";
                marks[i, 1] = "X";
            }
            else if (p + q >= 10)
            {
                pins[i, 1] = 10 - p;
                marks[i, 1] = "/";
            }
        }
        else
        {
            int v = pins[i, 0];
            marks[i, 0] = Mark(v);
            marks[i, 1] = " ";
            if (i == 11 && v != 10) trace?.Invoke($">>Score11  {v} {pins[10, 0]}");
            if (v == 10) log(">>Score10  " + i);
            if (v == 10 && FullRack(pins, i)) marks[i, 0] = "X";
            else if (i == 10 && pins[9, 0] != 10 && pins[9, 0] + v == 10)
            {
                marks[i, 0] = "/";
                trace?.Invoke(">>Score10B  10");
            }
            else if (i == 11 && pins[9, 0] == 10 && pins[10, 0] != 10 && pins[10, 0] + v >= 10)
            {
                pins[11, 0] = 10 - pins[10, 0];
                marks[i, 0] = "/";
            }
        }

        if (i == n && b == 1)
        {
            marks[i, 0] = Mark(p);
            marks[i, 1] = " ";
        }
    }

    internal static string Mark(int pins) =>
        (uint)pins < (uint)MarkTexts.Length ? MarkTexts[pins] ??= MarkText(pins) : MarkText(pins);

    private static string MarkText(int pins) => pins == 0 ? "-" : pins.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Rebuilds the running score and its texts from the roll rows; returns the total. <paramref name="smallFrameSpaces"/>
    /// is the number of spaces before a frame score of 0 to 8 (the two controllers differ).
    /// </summary>
    internal static int CaleScore(Rows rows, int n, int smallFrameSpaces, Action<string> log)
    {
        var table = rows.Score;
        var texts = rows.ScoreText;
        for (int r = 0; r <= 12; r++)
        {
            table[r] = 0;
            texts[r] = "";
        }
        if (n < 1) return 0;

        int R(int row, int ball) => rows.Pins[row, ball];
        int frames = Math.Min(n, 9);
        for (int i = 0; i < frames; i++)
        {
            // A strike directly before the latest strike waits with the latest one.
            if (i >= 1 && R(i, 0) == 10 && R(i - 1, 0) == 10 && i == n - 1)
            {
                texts[i - 1] = "";
                break;
            }
            if (R(i, 0) == 10 && i == n - 1) break;

            int s;
            if (R(i, 0) == 10 && R(i + 1, 0) == 10 && R(i + 2, 0) == 10) s = 30;
            else if (R(i, 0) == 10 && R(i + 1, 0) == 10) s = 20 + R(i + 2, 0);
            else if (R(i, 0) == 10) s = 10 + (i <= 7 ? R(i + 1, 0) + R(i + 1, 1) : R(9, 0) + R(10, 0));
            else if (R(i, 0) + R(i, 1) == 10) s = 10 + R(i + 1, 0);
            else s = R(i, 0) + R(i, 1);

            table[i] = s + (i >= 1 ? table[i - 1] : 0);
            texts[i] = FrameForm(table[i], smallFrameSpaces);
        }

        if (n >= 10)
        {
            for (int j = 9; j <= n - 1; j++)
            {
                log($">>is {j} {n} {R(j, 0)} {table[8]}");
                table[j] = R(j, 0);
                texts[j] = TenthForm(table[j]);
            }
            table[9] = table[8] + table[9] + table[10] + table[11];
            texts[9] = TenthForm(table[9]);
        }

        int a = 0;
        for (int j = 0; j < n && texts[j] != ""; j++) a = Math.Max(a, table[j]);
        return a;
    }

    internal static string FrameForm(int v, int smallSpaces) =>
        (uint)v < MaxScore && (uint)smallSpaces < (uint)FrameTexts.Length
            ? (FrameTexts[smallSpaces] ??= new string?[MaxScore])[v] ??= FrameText(v, smallSpaces)
            : FrameText(v, smallSpaces);

    private static string FrameText(int v, int smallSpaces) =>
        v <= 8 ? new string(' ', smallSpaces) + v : v <= 98 ? " " + v : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The game total's text: nothing while the score is 0.</summary>
    internal static string TotalForm(int v) => v == 0 ? "" : TenthForm(v);

    internal static string TenthForm(int v) => (uint)v < MaxScore ? TenthTexts[v] ??= TenthText(v) : TenthText(v);

    private static string TenthText(int v) => v <= 8 ? "  " + v : v <= 98 ? " " + v : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Every count rebuilds the board's texts: each text is made once, the first time it is shown (they never change).
    private const int MaxScore = 301;
    private static readonly string?[] MarkTexts = new string?[11];
    private static readonly string?[] TenthTexts = new string?[MaxScore];
    private static readonly string?[]?[] FrameTexts = new string?[]?[4];
}
