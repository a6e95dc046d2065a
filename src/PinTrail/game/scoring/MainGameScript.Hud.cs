namespace PinTrail.Game;

// The in-game HUD, drawn on every GUI pass.
public sealed partial class MainGameScript
{
    internal void InitGuiSwipeToStart() { }
    internal void InitGuiPanel() { }
    internal void InitGuiCirclePanel() { }
    internal void InitGuiTurkey() { }
    internal void ChangeCircleStatus() { }
    internal void ShowUI() { }
    internal void ShowGuiCirclePanel() { }
    internal void ShowGuiTurkey() { }

    public override void OnGUI()
    {
        CheckMouseKey();
    }
}
