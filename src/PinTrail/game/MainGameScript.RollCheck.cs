using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

// Counting knocked pins, lifting them out of the next rack, and the ball's contacts with pins.
public sealed partial class MainGameScript
{
    internal void CheckStrike(float dtime)
    {
        if (CheckStrikeTime > 0) CheckStrikeTime -= dtime;
        switch (CheckStrikeStep)
        {
            case 1000:
                CheckStrikeTime = 0.4f;
                CheckStrikeStep = 1001;
                break;
            case 1001:
                if (CheckStrikeTime > 0) break;
                CheckStrikeStep = 1002;
                break;
            case 1002:
                if (StrikingChild.Count == 0) break;
                CountRoll();
                break;
            case 1003:
                StrikingChild.Clear();
                AddNextObject(1);
                CheckStrikeTime = 0.25f;
                CheckStrikeStep = 1004;
                break;
            case 1004:
                if (CheckStrikeTime > 0) break;
                CheckStrikeTime = 1.5f;
                CheckStrikeStep = 1005;
                break;
            case 1005:
                if (CheckStrikeTime > 0) break;
                DelObject();
                CheckStrikeStep = 0;
                break;
        }
    }

    private void CountRoll()
    {
        CountKnockedPins();
        int r = CaleToNextFrame();
        FrameScoreToStringA();
        CaleScore();
        CheckTurkey();

        if (RunFrameCount == RunFrameCountMax)
        {
            GameOverType = 1;
            CheckStrikeStep = 0;
            RunStep = 10000;
            return;
        }

        if (r == 1 || r == -1)
        {
            OneStrikeCount = 0;
            Array.Clear(OneStrikeTable);
            ChangeCircleStatus();
        }
        PinspottingMoveToUp();
        ChangeCircleStatus();
        CheckStrikeStep = 1003;
    }

    /// <summary>A pin is knocked when its world rotation tilts it about a horizontal axis (upright: x = z = 0).</summary>
    internal void CountKnockedPins()
    {
        OneStrikeCountr = 0;
        Array.Clear(OneStrikeTabler);
        OneStrikeCount = 0;
        Array.Clear(OneStrikeTable);

        foreach (var o in StrikingChild)
        {
            if (!IsPinName(o.Name, exact: true)) continue;
            var q = o.Transform.Rotation;
            if (q.X < -0.05f || q.X > 0.05f || q.Z < -0.05f || q.Z > 0.05f)
            {
                int n = PinIndex(o.Name);
                if (n >= 0 && n <= 9)
                {
                    OneStrikeTable[n] = true;
                    OneStrikeCount++;
                }
            }
        }
    }

    internal void PinspottingMoveToUp()
    {
        int slot = MastObjectPresentIndex % 8;
        var group = MastBowlingObject[slot];
        if (group != null && !group.IsDestroyed)
        {
            foreach (var child in group.Transform.Children)
            {
                var c = child.GameObject;
                if (c.Name.StartsWith('P'))
                {
                    PinsMoveObject[slot] = c;
                    PinsMovePos[slot] = child.Position + new Vector3(0, 8, 0);
                    PinsMoveTime[slot] = 2.75f;
                }
                if (IsPinName(c.Name, exact: true))
                {
                    int n = PinIndex(c.Name);
                    if (n >= 0 && n <= 9 && OneStrikeTable[n])
                    {
                        if (c.GetComponent<Rigidbody>() is { } body) body.UseGravity = false;
                        PinsMoveObjectChild[n] = c;
                        PinsMoveObjectChildPos[n] = child.Position + new Vector3(0, 8, 0);
                    }
                }
            }
        }
        MastObjectPresentIndex = (MastObjectPresentIndex + 1) % 8;
    }

    internal void UpdatePinspottingMoveToUp(float dtime)
    {
        for (int i = 0; i < 8; i++)
        {
            if (PinsMoveTime[i] <= 0) continue;
            PinsMoveTime[i] -= dtime;
            MoveTowards(PinsMoveObject[i], PinsMovePos[i], 8 * dtime);
            for (int j = 0; j < 10; j++)
                if (OneStrikeTable[j]) MoveTowards(PinsMoveObjectChild[j], PinsMoveObjectChildPos[j], 8 * dtime);
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var o = collision.GameObject;
        for (int i = 0; i < collision.Contacts.Count; i++)
        {
            if (IsPinName(o.Name, exact: false))
            {
                int n = PinIndex(o.Name);
                if (n >= 0 && n <= 9) OneStrikeTabler[n] = true;
            }
        }

        int k = 0;
        foreach (var t in OneStrikeTabler) if (t) k++;

        if (k >= 1 && o.Name.StartsWith('B'))
        {
            if (SelSound) BallAudio?.PlayOneShot(AudioPin[k - 1], 1f);
            if (k >= 3)
            {
                var random = Engine.Device.Random;
                float r = random.Range(0.2f, 2.5f);
                int i = random.Range(0, 10);
                if (i >= 5) Angel += r;
                else Angel -= r;
                TurnArrow();
            }
        }
        OneStrikeCountr = k;
    }

    private static bool IsPinName(string name, bool exact) =>
        name.StartsWith('B') && (exact ? name.Length == 12 : name.Length >= 12);

    /// <summary>Pin number − 1 from the name's characters 10 and 11.</summary>
    private static int PinIndex(string name) => 10 * (name[10] - '0') + (name[11] - '0') - 1;

    private static void MoveTowards(GameObject? go, Vector3 target, float maxStep)
    {
        if (go is null || go.IsDestroyed) return;
        var p = go.Transform.Position;
        var d = target - p;
        float len = d.Length();
        go.Transform.Position = len <= maxStep || len == 0 ? target : p + d / len * maxStep;
    }
}
