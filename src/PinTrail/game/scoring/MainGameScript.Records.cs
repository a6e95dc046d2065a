namespace PinTrail.Game;

// Sound setting, streaks and records in the preferences store.
public sealed partial class MainGameScript
{
    internal void ReadSetting() { }
    internal void WriteSetting() { }
    internal void ReadRecord() { }
    internal void CheckTurkeyDoubleCount() { }
    internal void WriteRecord() { }
}
