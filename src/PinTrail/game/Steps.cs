namespace PinTrail.Game;

/// <summary>Values of a controller's step machine <c>RunStep</c>, numbered in thousands by phase.</summary>
internal static class RunSteps
{
    /// <summary>Scene start: sets the first wait.</summary>
    public const int SceneStart = 1000;
    /// <summary>Waits, then asks for the interstitial.</summary>
    public const int AdReload = 1001;
    /// <summary>Waits for a start request; then starts the game.</summary>
    public const int AwaitStart = 1002;
    /// <summary>Waits, then marks the game started.</summary>
    public const int Starting = 1003;
    /// <summary>Play: rolls are the lane ring's and the roll check's.</summary>
    public const int Play = 1004;
    /// <summary>The last frame is complete: counts the badges and shows the final dialog.</summary>
    public const int Completed = 10000;
    /// <summary>Waits, then writes the records.</summary>
    public const int CompletedRecords = 10001;
    /// <summary>End of a completed game.</summary>
    public const int CompletedEnd = 10002;
    /// <summary>The ball fell off: parks it and shows the final dialog.</summary>
    public const int FellOff = 11000;
    /// <summary>End of a fall-off game.</summary>
    public const int FellOffEnd = 11001;
}

/// <summary>Values of the roll check's step machine <c>CheckStrikeStep</c>, and the actions it says are due.</summary>
internal static class RollCheckSteps
{
    public const int Idle = 0;
    /// <summary>What the roll check's clock says when no action is due.</summary>
    public const int NothingDue = 0;
    /// <summary>A pin group's trigger was entered: sets the settling time.</summary>
    public const int Triggered = 1000;
    /// <summary>The pins settle.</summary>
    public const int Settling = 1001;
    /// <summary>Count the knocked pins.</summary>
    public const int Count = 1002;
    /// <summary>Add the next alley ahead.</summary>
    public const int AddAlley = 1003;
    /// <summary>Waits before the passed alley goes.</summary>
    public const int AwaitRemove = 1004;
    /// <summary>Remove the passed alley and its pins.</summary>
    public const int RemovePassed = 1005;
}

/// <summary>Values of the main controller's <c>MainPage</c>: which screen is up.</summary>
internal static class Pages
{
    public const int Menu = 0;
    /// <summary>"Swipe to start": the game is started and waits for the first press.</summary>
    public const int SwipeToStart = 1;
    public const int Play = 10;
    /// <summary>The achievements dialog (this month's and all-time records).</summary>
    public const int Records = 20;
    public const int Help = 30;
    public const int Settings = 40;
    public const int Stats = 50;
    /// <summary>The players dialog (who bowls the next games).</summary>
    public const int Players = 60;
    /// <summary>The online leaderboards from the menu.</summary>
    public const int Leaderboards = 70;
}

/// <summary>Values of a controller's <c>GameOverType</c>: how the game ended.</summary>
internal static class Endings
{
    /// <summary>Not over: playing, or not started.</summary>
    public const int None = 0;
    /// <summary>All ten frames bowled.</summary>
    public const int Completed = 1;
    /// <summary>The ball fell off the lane.</summary>
    public const int FellOff = 2;
}

/// <summary>Values of a controller's <c>StartGameFlag</c>.</summary>
internal static class StartCodes
{
    public const int Idle = 0;
    /// <summary>A start was asked for (the start button); the step machine starts the game.</summary>
    public const int Asked = 1;
    /// <summary>The game is under way.</summary>
    public const int Started = 2;
}

/// <summary>Values of the main controller's <c>SelFunction</c>: a GUI press handed over to the next <c>Update</c>.</summary>
internal static class Functions
{
    public const int None = 0;
    /// <summary>The cross-promotion tile was pressed: open its link.</summary>
    public const int OpenTile = 90;
}
