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
