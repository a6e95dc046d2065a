namespace PinTrail.Game;

// Frames, rolls and score.
public sealed partial class MainGameScript
{
    internal void InitScore() { }
    internal int CaleToNextFrame() => -1;
    internal void CaleScore() { }
    internal void CheckTurkey() { }
}
