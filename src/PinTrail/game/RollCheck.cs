using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// The roll check both controllers run on their own fields: after a pin group's trigger, the pins settle, the
/// knocked ones are counted, the next alley is placed and the passed one removed (<see cref="RollCheckSteps"/>).
/// </summary>
internal static class RollCheck
{
    /// <summary>The controller's own operations the check calls at its steps.</summary>
    internal interface IController
    {
        void CountRoll();
        void AddNextAlley();
        void RemovePassed();
        void ShowPins();
        void RaisePinsetter();
    }

    /// <summary>One frame of the check: runs its clock and the action due. <paramref name="captured"/> is the entered group's objects.</summary>
    internal static void Run<T>(T controller, ref int step, ref float time, float dtime, float settle, List<GameObject> captured) where T : IController
    {
        switch (Bowling.RollCheckDue(ref step, ref time, dtime, settle, captured.Count > 0))
        {
            case RollCheckSteps.Count:
                controller.CountRoll();
                break;
            case RollCheckSteps.AddAlley:
                captured.Clear();
                controller.AddNextAlley();
                break;
            case RollCheckSteps.RemovePassed:
                controller.RemovePassed();
                break;
        }
    }

    /// <summary>The last frame is counted: the check stops and the controller's step machine completes.</summary>
    internal static void EndGame(ref int gameOverType, ref int step, ref int runStep)
    {
        gameOverType = 1;
        step = RollCheckSteps.Idle;
        runStep = RunSteps.Completed;
    }

    /// <summary>
    /// After a counted ball that did not end the game: a finished frame (<paramref name="next"/> 1, or −1 past the
    /// end) clears the pin table; the next rack's pinsetter rises and the next alley is due.
    /// </summary>
    internal static void NextRack<T>(T controller, int next, ref int knockedCount, bool[] knocked, ref int step) where T : IController
    {
        if (next == 1 || next == -1)
        {
            knockedCount = 0;
            Array.Clear(knocked);
            controller.ShowPins();
        }
        controller.RaisePinsetter();
        controller.ShowPins();
        step = RollCheckSteps.AddAlley;
    }
}
