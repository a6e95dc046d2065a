namespace PinTrail.Game;

// What the tests ask of the controller by name, instead of writing its fields themselves.
public sealed partial class MainGameScript
{
    /// <summary>The start the menu's start button asks for, without the button's guards and the menu's hiding.</summary>
    internal void AskForStart() => StartGameFlag = StartCodes.Asked;

    /// <summary>Puts the screen on a page (<see cref="Pages"/>), as the buttons do.</summary>
    internal void ShowPage(int page) => MainPage = page;
}
