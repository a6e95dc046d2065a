namespace PinTrail.Shell;

public sealed partial class StartScript
{
    /// <summary>The ad step machine's frame work: runs after the start delay every frame.</summary>
    private void AdFrameWork()
    {
    }
}
