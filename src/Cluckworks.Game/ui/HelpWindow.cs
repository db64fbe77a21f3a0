using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The help page, opened from the pause window: the controls, what each colour of pad does, and how the short
/// number suffixes run. Every text is fixed in its template; OK, the close button or a tap beside it closes it.
/// </summary>
public sealed class HelpWindow : BaseWindowWrapper<HelpWindow>
{
    public const string OKPath = "Root/BG/btnOK";
    public const string ClosePath = "Root/BG/btnClose";

    public UiButton? btnOK;
    public UiButton? btnClose;

    public override void InitCtrl()
    {
        btnOK = Util.GetChildControl<UiButton>(GameObject, OKPath);
        btnClose = Util.GetChildControl<UiButton>(GameObject, ClosePath);
    }

    public override void InitMsg()
    {
        listeners.On(btnOK, CloseWindow);
        listeners.On(btnClose, CloseWindow);
    }

    public override UiButton? DefaultFocus() => btnOK;

    protected override UiButton? BackButton => btnOK;
}
