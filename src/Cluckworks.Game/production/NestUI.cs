/*
 * Shows one nest's numbers on its world canvas and computes the point where upgrade coins land.
 * NestView constructs it before the nest record is assigned, so the refresh methods do nothing
 * until then. After that the view calls Refresh with init set once its data is in place, and
 * without it after each payment step. All figures are read from the view's NestInfo, and only the
 * last shown level is remembered here.
 */
using System.Globalization;
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A nest's world panel: the lock panel with the purchase price, and once bought the upgrade panel with the level,
/// the upgrade progress and what one egg is worth.
/// </summary>
public sealed class NestUI : BaseAreaUI
{
    public readonly NestView view;
    public UiImage? imgLockIcon;
    public Transform? upgradeTr;
    public UiText? txtLv;
    public UiText? txtMax;
    public UiText? txtUpgradeCost;
    public UiImage? imgUpgradeFill;
    public Animator? animNum;
    public UiImage? imgEgg;
    public UiText? txtIncome;
    public UiImage? imgCostCoin;
    public UiImage? imgUpArrow;
    /// <summary>
    /// Level last written to the card. It starts at 0, so an unbought nest leaves the level text
    /// alone and a bought one writes it on its first refresh.
    /// </summary>
    public int showLv;

    public NestUI(NestView _view, GameObject? canvasGo)
    {
        view = _view;
        Init(canvasGo);
        if (canvasGo is null) return;
        imgLockIcon = Util.GetChildControl<UiImage>(canvasGo, "lock/iconBg/icon");
        upgradeTr = canvasGo.Transform.Find("upgrade");
        Util.SetExpandActive(upgradeTr, false);
        txtLv = Util.GetChildControl<UiText>(canvasGo, "upgrade/EggProgress/txtLv");
        txtMax = Util.GetChildControl<UiText>(canvasGo, "upgrade/EggProgress/txtMax");
        // Hidden from the start because RefreshUpgrade reads this object's active state to tell
        // whether the card is already in its top-level form.
        if (txtMax is not null) Util.SetExpandActive(txtMax.GameObject, false);
        txtUpgradeCost = Util.GetChildControl<UiText>(canvasGo, "upgrade/EggProgress/txtCost");
        imgUpgradeFill = Util.GetChildControl<UiImage>(canvasGo, "upgrade/EggProgress/BG/imgFill");
        imgCostCoin = canvasGo.Transform.Find("upgrade/EggProgress/coin")?.GameObject.GetComponent<UiImage>();
        imgUpArrow = canvasGo.Transform.Find("upgrade/EggProgress/up")?.GameObject.GetComponent<UiImage>();
        animNum = Util.GetChildControl<Animator>(canvasGo, "upgrade/NUM");
        imgEgg = Util.GetChildControl<UiImage>(canvasGo, "upgrade/NUM/CoinSecond");
        txtIncome = Util.GetChildControl<UiText>(canvasGo, "upgrade/NUM/txtIncome");
    }

    /// <summary>Where the upgrade panel is in the world (the coins of upgrade payments fly there).</summary>
    public Vector3 UpgradePoint
    {
        get
        {
            var rect = upgradeTr?.GameObject.GetComponent<UiRect>();
            // Without a world canvas the pivot cannot be turned into a world position, so the
            // canvas object's place is used, or the nest's own.
            if (rect is null || canvas is null || !canvas.IsWorld) return go?.Transform.Position ?? view.Transform.Position;
            var p = rect.CanvasPivot;
            var ct = canvas.Transform;
            float unit = canvas.UnitSize * ct.LossyScale.X;
            // Walks from the canvas origin along its own right and up axes, so the point follows a
            // turned or scaled canvas.
            return ct.Position + (ct.Right * p.X + ct.Up * p.Y) * unit;
        }
    }

    public void Refresh(bool init)
    {
        var info = view.nestInfo;
        if (info is null) return;
        if (init)
        {
            // The product number is fixed per nest, so the sprites are set only on init. Two
            // digits are needed: product 3 gives "ji03" and "03".
            string id = info.GetProductID().ToString("00", CultureInfo.InvariantCulture);
            Util.SetSprite(imgLockIcon, "ji" + id, "UI", false);
            Util.SetSprite(imgEgg, id, "UI/Egg", false);
        }
        bool bought = info.IsUnlock();
        RefreshLock(bought, info.CurCash, info.GetUnlockCost(), info.IsLock());
        RefreshUpgrade();
        Util.SetExpandActive(upgradeTr, bought);
        if (txtIncome is not null) AcNumMgr.ShowIn(txtIncome, info.GetCash(), "=");
    }

    public void RefreshUpgrade()
    {
        var info = view.nestInfo;
        if (info is null) return;
        if (info.Lv != showLv)
        {
            showLv = info.Lv;
            if (txtLv is not null) txtLv.Text = "Lv" + showLv.ToString(CultureInfo.InvariantCulture);
            animNum?.SetTrigger("Upgrade");
        }
        bool max = info.IsMax();
        // Runs only when the top-level state changes, not on every payment.
        if (txtMax is not null && txtMax.GameObject.ActiveSelf != max)
        {
            // At the top level the card keeps its level and says MAX where the price was; nothing is left to pay,
            // so the coin and the arrow go with the price.
            Util.SetExpandActive(txtMax.GameObject, max);
            if (txtUpgradeCost is not null) Util.SetExpandActive(txtUpgradeCost.GameObject, !max);
            Util.SetExpandActive(imgCostCoin?.GameObject, !max);
            Util.SetExpandActive(imgUpArrow?.GameObject, !max);
            if (imgUpgradeFill is not null) imgUpgradeFill.FillAmount = 0;
        }
        if (max) return;
        if (imgUpgradeFill is not null) imgUpgradeFill.FillAmount = info.GetProgress();
        // Shows what is still owed: nest 1 of a tier 1 world at level 3 costs 10 × 4 × 3 = 120, so
        // with 50 paid in it reads 70.
        if (txtUpgradeCost is not null) AcNumMgr.ShowIn(txtUpgradeCost, info.GetUpgradeCost() - info.CurCash);
    }
}
