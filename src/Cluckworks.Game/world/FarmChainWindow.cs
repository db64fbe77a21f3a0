/*
 * Shows the figures of a completed farm chain, copying them into its text controls in OnPreOpen.
 * InitCtrl has to run before InitMsg and OnPreOpen, which use the controls it looks up by path.
 */
using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Says that the farm chain is complete, with the player's figures; OK puts it away and play goes on.</summary>
public sealed class FarmChainWindow : BaseWindowWrapper<FarmChainWindow>
{
    public const string OKPath = "Root/BG/btnOK";
    public const string FiguresPath = "Root/BG/Figures/";
    public const string TimeKey = "{0} h {1} min";

    public UiButton? btnOK;
    public UiText? txtTime, txtEggs, txtCash, txtFarms, txtHands;

    public override void InitCtrl()
    {
        btnOK = Util.GetChildControl<UiButton>(GameObject, OKPath);
        txtTime = Util.GetChildControl<UiText>(GameObject, FiguresPath + "txtTime");
        txtEggs = Util.GetChildControl<UiText>(GameObject, FiguresPath + "txtEggs");
        txtCash = Util.GetChildControl<UiText>(GameObject, FiguresPath + "txtCash");
        txtFarms = Util.GetChildControl<UiText>(GameObject, FiguresPath + "txtFarms");
        txtHands = Util.GetChildControl<UiText>(GameObject, FiguresPath + "txtHands");
    }

    public override void InitMsg() => listeners.On(btnOK, CloseWindow);

    /// <summary>
    /// Eggs and cash are the running totals FarmChainMgr keeps, while farms and hands are counted
    /// afresh from the records here. A text that was not found is skipped and the others are still
    /// filled.
    /// </summary>
    public override void OnPreOpen()
    {
        var chain = FarmChainMgr.Instance;
        int minutes = Math.Max(0, TavAdMgr.Instance.GetMinutes());
        // Whole hours and the minutes left over: 135 gives 2 and 15. Hours do not roll over into
        // days, so 1500 gives 25 and 0.
        if (txtTime is not null) txtTime.Text = RefLanguage.GetValueParam(TimeKey, minutes / 60, minutes % 60);
        if (txtEggs is not null) txtEggs.Text = AcNumMgr.ACNum(chain.totalEggsSold, false, 3);
        if (txtCash is not null) txtCash.Text = AcNumMgr.ACNum(chain.totalCashEarned, false, 3);
        if (txtFarms is not null) txtFarms.Text = FarmChainMgr.FarmsOpen().ToString(CultureInfo.InvariantCulture);
        if (txtHands is not null) txtHands.Text = FarmChainMgr.Farmhands().ToString(CultureInfo.InvariantCulture);
    }
}
