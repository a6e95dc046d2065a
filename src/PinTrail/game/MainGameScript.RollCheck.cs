using PinTrail.Platform.Physics;

namespace PinTrail.Game;

// Counting knocked pins, lifting them out of the next rack, and the ball's contacts with pins.
public sealed partial class MainGameScript
{
    private protected override void CountRoll()
    {
        CountKnockedPins();
        int row = RunFrameCount;
        int r = ScoreBall();
        CheckTurkey();

        if (SeveralPlayers)
        {
            CountRollOfSeveral(row, r);
            return;
        }

        if (RunFrameCount == RunFrameCountMax)
        {
            EndGame();
            return;
        }
        NextRack(r);
    }

    /// <summary>A pin is knocked when its world rotation tilts it about a horizontal axis (upright: x = z = 0).</summary>
    internal void CountKnockedPins()
    {
        OneStrikeCountr = 0;
        Array.Clear(OneStrikeTabler);
        Check.CountKnocked();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var o = collision.GameObject;
        for (int i = 0; i < collision.Contacts.Count; i++)
        {
            if (Bowling.IsPinName(o.Name, exact: false))
            {
                int n = Bowling.PinIndex(o.Name);
                // Several contact points with one pin set the same flag, and an index outside 0 to
                // 9 is ignored.
                if (n >= 0 && n <= 9) OneStrikeTabler[n] = true;
            }
        }

        int k = 0;
        foreach (var t in OneStrikeTabler) if (t) k++;

        if (k >= 1 && o.Name.StartsWith('B'))
        {
            // The clips come from the scene's file: fewer than ten must not throw inside the physics callback.
            if (SelSound && k <= AudioPin.Length) BallAudio?.PlayOneShot(AudioPin[k - 1], 1f);
            // From the third different pin on, the heading turns 0.2 to 2.5 degrees to a random
            // side: 3 with a turn of 1.2 becomes 4.2 or 1.8.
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
}
