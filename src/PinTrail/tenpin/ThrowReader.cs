using System.Numerics;
using PinTrail.Platform.Input;

namespace PinTrail.TenPin;

/// <summary>
/// The mouse's shot: a press on the approach strip at the bottom of the screen moves the stance under the pointer;
/// a press above it, a drag back (down the screen) and a throw forward (up) releases the ball. The throw's
/// direction aims it (boards at the arrows from the stance), its speed sets the ball's, and how far the throw's path
/// bows from a straight stroke sets the spin.
/// </summary>
internal sealed class ThrowReader
{
    /// <summary>The bottom share of the screen that is the approach strip.</summary>
    internal const float StripShare = 0.1f;
    /// <summary>Pixels a second of a throw that give the slowest and the fastest ball.</summary>
    internal const float SlowThrow = 600f, FastThrow = 3000f;
    /// <summary>Boards at the arrows per unit of the throw's sideways slope.</summary>
    internal const float BoardsPerSlope = 30f;

    internal readonly record struct Result(float? Stance, bool Thrown, float Boards, float Power, float Spin);

    private readonly List<(Vector2 At, float T)> _path = new(120);
    private bool _stance, _held;
    private float _clock;

    public Result? Read(InputState input, float screenW, float screenH, float dt)
    {
        var p = input.PointerPosition;
        if (input.PointerWentDown)
        {
            _held = true;
            _stance = p.Y > screenH * (1f - StripShare);
            _path.Clear();
            _clock = 0;
        }
        if (!_held) return null;
        _clock += dt;
        if (_stance)
        {
            if (input.PointerWentUp) _held = false;
            // the strip spans the lane's boards: the left edge board 39, the right edge board 1
            return new Result(1f + (1f - p.X / screenW) * 38f, false, 0, 0, 0);
        }
        _path.Add((p, _clock));
        if (!input.PointerWentUp) return null;
        _held = false;
        return Evaluate();
    }

    private Result? Evaluate()
    {
        // the throw is the stroke from the lowest point of the drag (the back swing's end) to the release
        int low = 0;
        for (int i = 1; i < _path.Count; i++)
            if (_path[i].At.Y >= _path[low].At.Y) low = i;
        var (a, ta) = _path[low];
        var (b, tb) = _path[^1];
        var chord = b - a;
        float up = -chord.Y;
        if (up < 60f || tb <= ta) return null;
        float length = MathF.Sqrt(chord.X * chord.X + chord.Y * chord.Y);
        float speed = length / (tb - ta);
        float power = Math.Clamp((speed - SlowThrow) / (FastThrow - SlowThrow), 0f, 1f);
        // a throw to the right aims at lower boards (the boards rise to the left)
        float boards = -chord.X / up * BoardsPerSlope;
        float bow = 0f;
        for (int i = low; i < _path.Count; i++)
        {
            var d = _path[i].At - a;
            float off = MathF.Abs(d.X * chord.Y - d.Y * chord.X) / length;
            if (off > bow) bow = off;
        }
        float spin = Math.Clamp(bow / length * 4f, 0f, 1f);
        return new Result(null, true, boards, power, spin);
    }
}
