using System.Diagnostics;

namespace PinTrail.Tests.EndToEnd;

/// <summary>
/// Keeps the ball on the lane by looking at the window only. The camera rides at a fixed offset from the ball, so
/// the ball stays in the middle of the picture and the lane slides sideways as the ball drifts: where the lane's
/// wood sits in a band of rows gives the ball's place across the lane. Steering is the autopilot's idea: a
/// lateral PD towards the aim gives the heading wanted, and the pointer is dragged sideways to turn to it
/// (0.02° per game-screen pixel of drag). The starting heading is random and unseen, so a slow integral learns it.
/// </summary>
public sealed class LaneSteering(GameWindow window)
{
    /// <summary>Rows of the game screen (px, y down) between the HUD and the ball where the lane is measured.</summary>
    public const int BandTop = 470, BandBottom = 560;
    private const double DegreesPerScreenPixel = 0.02;
    /// <summary>Lateral acceleration per unit sine of the heading, in lane half-widths per s² (push 40 over 5.25).</summary>
    private const double Push = 40 / 5.25;

    private double _bias;
    private double _dragPixels;
    private double? _lastP;
    private double _v;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastT;

    /// <summary>Aim across the lane in half-widths (positive to the right of the middle).</summary>
    public double Aim { get; set; } = 0.1;
    public double PointerX { get; private set; }
    public double PointerY { get; private set; }
    public bool Holding { get; private set; }
    /// <summary>Ball place seen last, in half-widths; null when the lane was not found.</summary>
    public double? LastPosition { get; private set; }
    public List<string> Trace { get; } = [];

    private static bool IsWood((int R, int G, int B) p) => p.R > 120 && p.R > p.G && p.G > p.B && p.R - p.B > 50;

    /// <summary>The lane's run of wood in one window row: its left and right ends, or null.</summary>
    private static (int L, int R)? WoodRun(WindowFrame f, int y)
    {
        int bestL = -1, bestR = -1, runL = -1, lastWood = -100;
        for (int x = 0; x < f.Width; x++)
        {
            if (!IsWood(f[x, y])) continue;
            // lane marks and seams are short gaps inside the run
            if (x - lastWood > 8) runL = x;
            lastWood = x;
            if (x - runL > bestR - bestL) (bestL, bestR) = (runL, x);
        }
        return bestL < 0 || bestR - bestL < f.Width / 10 ? null : (bestL, bestR);
    }

    /// <summary>The ball's place across the lane (half-widths, positive right) in each row of the band that shows it.</summary>
    private List<double> Samples(WindowFrame f)
    {
        var box = window.Box;
        double centre = box.X + box.Width / 2.0;
        var samples = new List<double>();
        for (int sy = BandTop; sy <= BandBottom; sy += 10)
        {
            int y = (int)(box.Y + sy * box.Scale);
            if (WoodRun(f, y) is not { } run) continue;
            bool clippedL = run.L <= box.X + 1, clippedR = run.R >= box.X + box.Width - 2;
            if (clippedL && clippedR) continue;
            // The lane's width in pixels at a row does not change (the camera keeps its height), so with one edge
            // off the picture the other edge and the width seen before still place the lane.
            if (!_rowHalf.TryGetValue(sy, out var rowHalf)) continue;
            double half = (run.R - run.L) / 2.0;
            // pins and the pinsetter cut the wood into shorter runs
            if (!clippedL && !clippedR && Math.Abs(half - rowHalf) > 0.08 * rowHalf) continue;
            double laneCentre = clippedL ? run.R - rowHalf : clippedR ? run.L + rowHalf : (run.L + run.R) / 2.0;
            samples.Add((centre - laneCentre) / rowHalf);
        }
        return samples;
    }

    private readonly Dictionary<int, double> _rowHalf = [];
    private int _learnt;
    private int _misses;

    /// <summary>The lane's width per row, from the first looks while the ball is still far from the pins.</summary>
    private void Learn(WindowFrame f)
    {
        if (_learnt >= 5) return;
        var box = window.Box;
        bool any = false;
        for (int sy = BandTop; sy <= BandBottom; sy += 10)
        {
            int y = (int)(box.Y + sy * box.Scale);
            if (WoodRun(f, y) is not { } run) continue;
            if (run.L <= box.X + 1 || run.R >= box.X + box.Width - 2) continue;
            double half = (run.R - run.L) / 2.0;
            _rowHalf[sy] = _rowHalf.TryGetValue(sy, out var old) ? Math.Max(old, half) : half;
            any = true;
        }
        if (any) _learnt++;
    }

    /// <summary>The ball's place: the median of the rows that agree with where it should be by now.</summary>
    private double? Measure(WindowFrame f, double dt)
    {
        var samples = Samples(f);
        if (samples.Count == 0) return null;
        if (_lastP is { } lp && _misses < 3)
        {
            double predicted = lp + _v * dt;
            samples = samples.Where(x => Math.Abs(x - predicted) < 0.15).ToList();
            if (samples.Count == 0)
            {
                _misses++;
                return null;
            }
        }
        _misses = 0;
        samples.Sort();
        return samples[samples.Count / 2];
    }

    /// <summary>Puts the finger down where a player would, low in the middle of the screen.</summary>
    public void Grab()
    {
        var (x, y) = window.ScreenToWindow(GameWindow.ScreenWidth / 2.0, GameWindow.ScreenHeight * 0.78);
        window.MoveTo(x, y);
        int from = window.LogLines().Count;
        window.Press();
        window.WaitForInput("down", from);
        (PointerX, PointerY, Holding) = (x, y, true);
    }

    public void LetGo()
    {
        if (!Holding) return;
        window.FinishMoves();
        int from = window.LogLines().Count;
        window.Release();
        window.WaitForInput("up", from);
        Holding = false;
    }

    /// <summary>One look and one drag.</summary>
    public void Tick()
    {
        var f = window.Capture();
        double t = _clock.Elapsed.TotalSeconds;
        Learn(f);
        double dt = Math.Max(0.02, t - _lastT);
        var p = Measure(f, dt);
        LastPosition = p;
        if (p is null)
        {
            Trace.Add($"{t:F2} lane not seen");
            return;
        }
        if (_lastP is { } lp) _v = 0.5 * _v + 0.5 * (p.Value - lp) / dt;
        _lastP = p;
        _lastT = t;

        double heading = _bias + DegreesPerScreenPixel * _dragPixels;
        // a ball that keeps sitting off the aim is being pushed by a heading we did not account for
        _bias += 0.5 * (p.Value - Aim) * dt;
        // gentler than the autopilot's 4 and 4: the eye and the hand here lag a frame or more behind
        double accel = 1.5 * (Aim - p.Value) - 2.5 * _v;
        double s = Math.Clamp((accel + 0.5 * _v) / Push, -0.2, 0.2);
        double wanted = Math.Asin(s) * 180 / Math.PI;
        double turn = Math.Clamp(wanted - heading, -1.2, 1.2);
        double dxScreen = turn / DegreesPerScreenPixel;
        double dxWindow = dxScreen * window.Box.Scale;
        Trace.Add($"{t:F2} p={p.Value:F3} v={_v:F3} heading~{heading:F2} wanted={wanted:F2} turn={turn:F2}");
        if (Math.Abs(dxWindow) < 1) return;

        var box = window.Box;
        if (!Holding || PointerX + dxWindow < box.X + box.Width * 0.08 || PointerX + dxWindow > box.X + box.Width * 0.92)
        {
            // out of room: let go, come back to the middle and put the finger down again
            LetGo();
            Grab();
        }
        // the drag runs on while the next look is taken
        window.MoveBy(dxWindow, 0, step: 12 * box.Scale / 0.75, pauseSeconds: 0.02, wait: false);
        PointerX += Math.Round(dxWindow);
        _dragPixels += dxScreen;
    }
}
