namespace PinTrail.Game;

// Score sheet marks.
public sealed partial class MainGameScript
{
    /// <summary>Rebuilds every box up to the current row; also settles a spare's ball so the frame adds up to 10.</summary>
    internal void FrameScoreToStringA()
    {
        int n = RunFrameCount;
        for (int i = 0; i <= n; i++)
        {
            if (i == n && n > 8) break;
            int b = RunBallOneCount[i];
            int p = RunPinOneCount[i, 0];
            int q = RunPinOneCount[i, 1];
            RunPinOneScoreAString[i, 0] = Mark(p);
            RunPinOneScoreAString[i, 1] = Mark(q);
            if (b == 0 && i == n)
            {
                RunPinOneScoreAString[i, 0] = " ";
                RunPinOneScoreAString[i, 1] = " ";
            }

            if (i <= 8)
            {
                if (p == 10)
                {
                    RunPinOneScoreAString[i, 0] = " ";
                    RunPinOneScoreAString[i, 1] = "X";
                }
                else if (p + q >= 10)
                {
                    RunPinOneCount[i, 1] = 10 - p;
                    RunPinOneScoreAString[i, 1] = "/";
                }
            }
            else
            {
                int v = RunPinOneCount[i, 0];
                RunPinOneScoreAString[i, 0] = Mark(v);
                RunPinOneScoreAString[i, 1] = " ";
                if (v == 10)
                {
                    RunPinOneScoreAString[i, 0] = "X";
                    Engine.Log.Write(">>Score10  " + i);
                }
                else if (i == 10 && RunPinOneCount[9, 0] != 10 && RunPinOneCount[9, 0] + v == 10)
                {
                    RunPinOneScoreAString[i, 0] = "/";
                }
                else if (i == 11 && RunPinOneCount[9, 0] == 10 && RunPinOneCount[10, 0] != 10 && RunPinOneCount[10, 0] + v >= 10)
                {
                    RunPinOneCount[11, 0] = 10 - RunPinOneCount[10, 0];
                    RunPinOneScoreAString[i, 0] = "/";
                }
            }

            if (i == n && b == 1)
            {
                RunPinOneScoreAString[i, 0] = Mark(p);
                RunPinOneScoreAString[i, 1] = " ";
            }
        }
    }

    private static string Mark(int pins) => pins == 0 ? "-" : pins.ToString();
}
