using PinTrail.Game;

namespace PinTrail.Classic;

// What the game history reads of this controller.
public sealed partial class PlayerController
{
    internal const string ClassicMode = "MiniGame";

    private protected override string Mode => ClassicMode;

    private void StartHistory() => ShotRecorder.Attach(this);
}
