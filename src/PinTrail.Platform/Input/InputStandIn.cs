namespace PinTrail.Platform.Input;

/// <summary>
/// A device that may stand in for the person's for a frame (the computer bowling its turn): it gets the frame the
/// devices gave, after it was recorded, and returns the frame the engine reads.
/// </summary>
public interface IInputStandIn
{
    InputFrame StandIn(in InputFrame devices);
}
