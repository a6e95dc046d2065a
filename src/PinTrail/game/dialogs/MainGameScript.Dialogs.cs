namespace PinTrail.Game;

// Menu, final, achievements and help dialogs and their button handlers.
public sealed partial class MainGameScript
{
    internal void InitMenuDialogObject() { }
    internal void InitFinalDialogObject() { }
    internal void InitAchDialog() { }
    internal void InitHelpDialog() { }
    internal void MenuButtonSoundSetVisible() { }
    internal void SetAllButtonVisible(bool flag) { }
    internal void ShowAchDialog() { }
    internal void HideAchDialog() { }
    internal void ShowHelpDialog(bool flag) { }
    internal void FinalDialogSetType(bool flag) { }

    public void OnButtonStart() { }
    public void OnButtonAchievement() { }
    public void OnButtonHelp() { }
    public void OnButtonSoundOn() { }
    public void OnButtonSoundOff() { }
    public void OnButtonAgain() { }
}
