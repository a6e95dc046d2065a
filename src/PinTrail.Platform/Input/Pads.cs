using System.Numerics;

namespace PinTrail.Platform.Input;

/// <summary>One gamepad as a host read it in a frame.</summary>
public readonly record struct PadReading(bool Connected, Vector2 Stick, PadButton Held, PadButton WentDown);

/// <summary>
/// Whose gamepad the frame's pad is when several are plugged in, as the game asks (<c>Engine.PadOwner</c>).
/// <see cref="Shared"/> is one pad for everyone, as always. Otherwise, with at least <see cref="Needed"/> pads plugged
/// in, the <see cref="Pad"/>-th of them (in the order the system numbers them) steers and presses alone, while pause and
/// the back key work from any; with <see cref="Pad"/> −1 every pad's buttons count (a menu anyone may work). With fewer
/// pads plugged in it is the shared pad again.
/// </summary>
public readonly record struct PadOwner(int Pad, int Needed)
{
    public static PadOwner Shared => default;

    public bool IsShared => Needed <= 0;

    /// <summary>Pause and the back key: whoever holds a pad may stop the game.</summary>
    public const PadButton Anyone = PadButton.Start | PadButton.B;

    /// <summary>
    /// Puts the pad of this owner into <paramref name="frame"/> from every pad read; false (the frame untouched) when
    /// the pads are shared or too few are plugged in.
    /// </summary>
    public bool Fill(ref InputFrame frame, ReadOnlySpan<PadReading> pads)
    {
        if (IsShared) return false;
        int connected = 0;
        foreach (var p in pads)
            if (p.Connected) connected++;
        if (connected < Needed || Pad >= connected) return false;
        frame.PadConnected = true;
        frame.PadStick = Vector2.Zero;
        frame.PadHeld = frame.PadWentDown = PadButton.None;
        int n = 0;
        bool first = true;
        foreach (var p in pads)
        {
            if (!p.Connected) continue;
            bool owner = n++ == Pad;
            PadButton counted = owner || Pad < 0 ? ~PadButton.None : Anyone;
            frame.PadHeld |= p.Held & counted;
            frame.PadWentDown |= p.WentDown & counted;
            if (owner || (Pad < 0 && first)) frame.PadStick = p.Stick;
            first = false;
        }
        return true;
    }
}
