using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>One row of an upgrade window (workers, managers): title, icon, level, description, level fill and the buy button.</summary>
public class BaseUpgradeView
{
    public GameObject? go;
    public UiText? txtTitle;
    public UiText? txtLv;
    public UiText? txtDesc;
    public GameObject? btnMax;
    public UiText? txtMax;
    public UiImage? imgIcon;
    public UiButton? btnUpgrade;
    public UiImage? imgUpgrade;
    public UiShadow? shadowUpgrade;
    public UiText? txtCost;
    public UiImage? imgStepFill;

    /// <summary>The colouring last applied to the buy button; the template's own colours stand until the first false.</summary>
    public bool canUpgrade = true;

    private Action? _onClick;

    public virtual void Init(GameObject _go)
    {
        go = _go;
        txtTitle = Util.GetChildControl<UiText>(go, "txtTitle");
        txtLv = Util.GetChildControl<UiText>(go, "LV");
        txtDesc = Util.GetChildControl<UiText>(go, "LV/txtDesc");
        btnMax = go.Transform.Find("btnMax")?.GameObject;
        Util.SetExpandActive(btnMax, false);
        txtMax = Util.GetChildControl<UiText>(go, "btnMax/txtMax");
        imgIcon = Util.GetChildControl<UiImage>(go, "BG/Icon");
        btnUpgrade = Util.GetChildControl<UiButton>(go, "btnUpgrade");
        if (btnUpgrade is not null)
        {
            Util.SetExpandActive(btnUpgrade.GameObject, true);
            imgUpgrade = btnUpgrade.GetComponent<UiImage>();
            shadowUpgrade = btnUpgrade.GetComponent<UiShadow>();
            btnUpgrade.OnClick.AddListener(_onClick ??= OnUpgradeClick);
        }
        txtCost = Util.GetChildControl<UiText>(go, "btnUpgrade/txtCost");
        imgStepFill = Util.GetChildControl<UiImage>(go, "BG/imgStepFill");
    }

    public virtual void OnUpgradeClick() { }

    public virtual void Refresh() { }

    /// <summary>Green while the level can be bought, grey otherwise; only a change recolours.</summary>
    public void CheckBtn(bool _canUpgrade)
    {
        if (_canUpgrade == canUpgrade) return;
        canUpgrade = _canUpgrade;
        if (imgUpgrade is not null) imgUpgrade.Color = ToolMgr.HexToColor(canUpgrade ? "#2FDD2F" : "#9A9A9A");
        if (shadowUpgrade is not null) shadowUpgrade.EffectColor = ToolMgr.HexToColor(canUpgrade ? "#097813" : "#6F6F6F");
    }

    public void ShowStep(int lv, int maxLv)
    {
        if (imgStepFill is not null) imgStepFill.FillAmount = maxLv == 0 ? 0 : (float)lv / maxLv;
    }
}
