namespace PinTrail.Game;

// What the tests ask of the controller by name, instead of writing its fields themselves.
public sealed partial class MainGameScript
{
    /// <summary>The start the menu's start button asks for, without the button's guards and the menu's hiding.</summary>
    internal void AskForStart() => StartGameFlag = 1;

    /// <summary>Puts the screen on a page (0 menu, 1 swipe to start, 10 play, 20 records, 30 help), as the buttons do.</summary>
    internal void ShowPage(int page) => MainPage = page;
}
