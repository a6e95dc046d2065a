using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// The roll check of one lane: a pin group's trigger arms it, the pins get a moment to fall, the knocked ones are
/// counted into <see cref="Knocked"/>, then the next alley is due and, a moment later, the removal of the passed one
/// (<see cref="RollCheckSteps"/>). It says which action is due; the controller does it.
/// </summary>
public sealed class RollCheck
{
    /// <param name="settle">The time the pins get to fall after the trigger.</param>
    public RollCheck(float settle) => Settle = settle;

    public float Settle { get; }

    /// <summary>The step of the check (<c>CheckStrikeStep</c>): one of <see cref="RollCheckSteps"/>.</summary>
    public int Step { get; set; }

    /// <summary>The wait of the current step (<c>CheckStrikeTime</c>).</summary>
    public float Time { get; set; }

    /// <summary>The group whose trigger the ball entered last (<c>StrikingGroup</c>), and its active objects.</summary>
    public GameObject? Group { get; set; }
    public List<GameObject> Captured { get; } = new();

    /// <summary>The pin group whose ball was counted last: each group is one ball, however often the ball enters it.</summary>
    public GameObject? Rolled { get; set; }

    /// <summary>Pin n − 1 knocked by the ball counted last (<c>OneStrikeTable</c>), and how many (<c>OneStrikeCount</c>).</summary>
    public bool[] Knocked { get; } = new bool[10];
    public int KnockedCount { get; set; }

    /// <summary>Takes the entered group and its active objects as the ones to count.</summary>
    public void Capture(GameObject group)
    {
        Group = group;
        Captured.Clear();
        group.CollectActiveDescendants(Captured);
    }

    /// <summary>A pin group's trigger: this group's ball is the next to count.</summary>
    public void Arm(GameObject group)
    {
        Rolled = group;
        Step = RollCheckSteps.Triggered;
    }

    /// <summary>
    /// Runs the check's clock by <paramref name="dtime"/> and returns the action due on this frame
    /// (<see cref="RollCheckSteps.Count"/>, <see cref="RollCheckSteps.AddAlley"/>, <see cref="RollCheckSteps.RemovePassed"/>),
    /// or <see cref="RollCheckSteps.NothingDue"/>. After a count the controller says what comes next
    /// (<see cref="Stop"/> or <see cref="AwaitNextAlley"/>).
    /// </summary>
    public int Run(float dtime)
    {
        if (Time > 0) Time -= dtime;
        switch (Step)
        {
            case RollCheckSteps.Triggered:
                Time = Settle;
                Step = RollCheckSteps.Settling;
                return RollCheckSteps.NothingDue;
            case RollCheckSteps.Settling:
                if (Time <= 0) Step = RollCheckSteps.Count;
                return RollCheckSteps.NothingDue;
            case RollCheckSteps.Count:
                return Captured.Count > 0 ? RollCheckSteps.Count : RollCheckSteps.NothingDue;
            case RollCheckSteps.AddAlley:
                Time = 0.25f;
                Step = RollCheckSteps.AwaitRemove;
                Captured.Clear();
                return RollCheckSteps.AddAlley;
            case RollCheckSteps.AwaitRemove:
                if (Time > 0) return RollCheckSteps.NothingDue;
                Time = 1.5f;
                Step = RollCheckSteps.RemovePassed;
                return RollCheckSteps.NothingDue;
            case RollCheckSteps.RemovePassed:
                if (Time > 0) return RollCheckSteps.NothingDue;
                Step = RollCheckSteps.Idle;
                return RollCheckSteps.RemovePassed;
            default:
                return RollCheckSteps.NothingDue;
        }
    }

    /// <summary>Marks the tilted pins of the captured group in <see cref="Knocked"/>; returns how many.</summary>
    public int CountKnocked()
    {
        Array.Clear(Knocked);
        int count = 0;
        foreach (var o in Captured)
        {
            if (!Bowling.IsPinName(o.Name, exact: true) || !Bowling.IsKnocked(o.Transform.Rotation)) continue;
            int n = Bowling.PinIndex(o.Name);
            if (n < 0 || n > 9) continue;
            Knocked[n] = true;
            count++;
        }
        return KnockedCount = count;
    }

    /// <summary>
    /// After a counted ball that did not end the game: a finished frame (<paramref name="next"/> 1, or −1 past the
    /// end) clears the pin table, for a fresh rack; true when it did.
    /// </summary>
    public bool ClearForNextRack(int next)
    {
        if (next != 1 && next != -1) return false;
        KnockedCount = 0;
        Array.Clear(Knocked);
        return true;
    }

    /// <summary>The ball is counted and the game goes on: the next alley is due.</summary>
    public void AwaitNextAlley() => Step = RollCheckSteps.AddAlley;

    /// <summary>The last frame is counted: the check stops.</summary>
    public void Stop() => Step = RollCheckSteps.Idle;
}
