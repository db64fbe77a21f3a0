using Cluckworks.Game;

namespace Cluckworks.Desktop;

/// <summary>There is no store on the desktop: asking to rate thanks the player with a short in-game message.</summary>
public sealed class DesktopRateDialog : IRateDialog
{
    public const string ThanksText = "Thanks for playing Cluckworks!";

    public void ShowRate() => MsgTipWindow.Instance?.ShowTip(RefLanguage.GetValue(ThanksText));
}
