using PinTrail.Platform.Audio;

namespace PinTrail.Game;

// Frames, rolls and score.
public sealed partial class MainGameScript
{
    internal void InitScore()
    {
        RunFrameCount = 0;
        for (int r = 0; r <= 12; r++)
        {
            RunBallOneCount[r] = 0;
            for (int k = 0; k < 3; k++) RunPinOneCount[r, k] = 0;
        }
    }

    /// <summary>Stores the ball just rolled and advances the row: 1 fresh rack next, 0 pins left standing, −1 game already over.</summary>
    internal int CaleToNextFrame()
    {
        int f = RunFrameCount;
        if (f >= RunFrameCountMax)
        {
            Engine.Log.Write(">>Game Too Over ");
            return -1;
        }
        int b = RunBallOneCount[f];
        RunPinOneCount[f, b] = OneStrikeCount;
        if (b == 1)
        {
            RunBallOneCount[f] = 2;
            RunFrameCount = f + 1;
            return 1;
        }

        int result = 0;
        if (f == 9 && RunPinOneCount[9, 0] == 10)
        {
            RunFrameCountMax = 12;
            result = 1;
        }
        if (f == 10 && (RunPinOneCount[10, 0] == 10 || RunPinOneCount[9, 0] + RunPinOneCount[10, 0] == 10))
        {
            RunFrameCountMax = 12;
            result = 1;
        }
        RunBallOneCount[f] = 1;
        if (f <= 8)
        {
            if (OneStrikeCount == 10)
            {
                RunFrameCount = f + 1;
                return 1;
            }
            return 0;
        }
        RunFrameCount = f + 1;
        return result;
    }

    /// <summary>Rebuilds the running score and its texts from the roll table.</summary>
    internal void CaleScore()
    {
        for (int r = 0; r <= 12; r++)
        {
            ScoreTable[r] = 0;
            ScoreTableString[r] = "";
        }
        int n = RunFrameCount;
        if (n < 1)
        {
            ScoreTotal = 0;
            ScoreTotalString = "";
            return;
        }

        int frames = Math.Min(n, 9);
        for (int i = 0; i < frames; i++)
        {
            // A strike directly before the latest strike waits with the latest one.
            if (i >= 1 && R(i, 0) == 10 && R(i - 1, 0) == 10 && i == n - 1)
            {
                ScoreTableString[i - 1] = "";
                break;
            }
            if (R(i, 0) == 10 && i == n - 1) break;

            int s;
            if (R(i, 0) == 10 && R(i + 1, 0) == 10 && R(i + 2, 0) == 10) s = 30;
            else if (R(i, 0) == 10 && R(i + 1, 0) == 10) s = 20 + R(i + 2, 0);
            else if (R(i, 0) == 10) s = 10 + (i <= 7 ? R(i + 1, 0) + R(i + 1, 1) : R(9, 0) + R(10, 0));
            else if (R(i, 0) + R(i, 1) == 10) s = 10 + R(i + 1, 0);
            else s = R(i, 0) + R(i, 1);

            ScoreTable[i] = s + (i >= 1 ? ScoreTable[i - 1] : 0);
            ScoreTableString[i] = FrameForm(ScoreTable[i]);
        }

        if (n >= 10)
        {
            for (int j = 9; j <= n - 1; j++)
            {
                Engine.Log.Write($">>is {j} {n} {R(j, 0)} {ScoreTable[8]}");
                ScoreTable[j] = R(j, 0);
                ScoreTableString[j] = TenthForm(ScoreTable[j]);
            }
            ScoreTable[9] = ScoreTable[8] + ScoreTable[9] + ScoreTable[10] + ScoreTable[11];
            ScoreTableString[9] = TenthForm(ScoreTable[9]);
        }

        int a = 0;
        for (int j = 0; j < n && ScoreTableString[j] != ""; j++) a = Math.Max(a, ScoreTable[j]);
        ScoreTotal = a;
        ScoreTotalString = a == 0 ? "" : TenthForm(a);
    }

    /// <summary>Raises the turkey badge for every new run of three strikes.</summary>
    internal void CheckTurkey()
    {
        int n = RunFrameCount;
        if (n < 3) return;
        bool raised = false;
        for (int i = 2; i <= n - 1; i++)
        {
            if (R(i, 0) == 10 && R(i - 1, 0) == 10 && R(i - 2, 0) == 10 && LastShowTurkeyFrameCount + 2 < i)
            {
                ShowTurkeyTime = 3f;
                ShowTurkeyOnTime = 0.5f;
                LastShowTurkeyFrameCount = i;
                raised = true;
            }
        }
        if (raised && SelSound) GameObject.GetComponent<AudioSource>()?.PlayOneShot(AudioTurkey, 0.8f);
    }

    private int R(int row, int ball) => RunPinOneCount[row, ball];

    internal static string FrameForm(int v) => v <= 8 ? "   " + v : v <= 98 ? " " + v : v.ToString();

    internal static string TenthForm(int v) => v <= 8 ? "  " + v : v <= 98 ? " " + v : v.ToString();
}
