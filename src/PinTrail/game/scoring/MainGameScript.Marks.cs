namespace PinTrail.Game;

// Score sheet marks.
public sealed partial class MainGameScript
{
    internal void FrameScoreToStringA() { }
}
