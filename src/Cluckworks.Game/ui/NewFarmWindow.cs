using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Asks before a new farm replaces the current one, saying what will be lost. Yes asks the program for a fresh
/// start: after the usual quit path saves everything, the save is kept as a named backup and the game starts
/// again on a new farm. This is the one way the game gives up progress.
/// </summary>
public sealed class NewFarmWindow : BaseWindowWrapper<NewFarmWindow>
{
    public const string YesPath = "Root/BG/btnYes";
    public const string NoPath = "Root/BG/btnNo";

    public UiButton? btnYes;
    public UiButton? btnNo;

    public override void InitCtrl()
    {
        btnYes = Util.GetChildControl<UiButton>(GameObject, YesPath);
        btnNo = Util.GetChildControl<UiButton>(GameObject, NoPath);
    }

    public override void InitMsg()
    {
        listeners.On(btnYes, OnYes);
        listeners.On(btnNo, CloseWindow);
    }

    // The safe answer has the focus, and Escape gives it.
    public override UiButton? DefaultFocus() => btnNo;

    protected override UiButton? BackButton => btnNo;

    private void OnYes()
    {
        Runtime.Log.Info("a new farm was asked for: this farm is kept as a backup and the game starts again");
        CloseWindow();
        Runtime.RequestFreshStart();
    }
}
