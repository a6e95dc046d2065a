namespace PinTrail.Game;

// Ball steering: the pointer pass and the push force.
public sealed partial class MainGameScript
{
    internal void CheckMouseKey() { }
}
