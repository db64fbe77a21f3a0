using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A staff area in the world (the farmhands' house, the windmill): a pad bought once with product coins, a model
/// shown once it is bought, an arrow over the model that bounces while a track can be bought and greys out
/// otherwise, and, once bought, the entrance to its upgrade window: standing on the pad opens it once per visit.
/// </summary>
public abstract class StaffAreaView : BaseAreaView, IWorldAreaView
{
    public const string CanvasPath = "Canvas";
    public const string GreyMaterial = "Arrow2";
    public const string MaterialsGroup = "Materials";

    /// <summary>Some track can be bought now.</summary>
    public bool canUpgrade;

    public Animator? arrowAnim;
    public MeshRenderer? arrowRenderer;
    public string? normalMaterial;
    public string? greyMaterial;

    /// <summary>The model shown once the area is bought.</summary>
    public Transform? model;

    private bool _staffInited;

    /// <summary>The world's area record, or none.</summary>
    public abstract BaseAreaData? Record { get; }

    /// <summary>Tracks of the record that can be bought right now.</summary>
    protected abstract int CanUpgradeCount { get; }

    /// <summary>The model node: "House_5" or "Windmill".</summary>
    protected abstract string ModelPath { get; }

    /// <summary>The lock panel over "Canvas".</summary>
    protected abstract StaffAreaUI? LockUI { get; }

    /// <summary>Binds the world's record; called at every set-up before the price is read.</summary>
    protected abstract void BindRecord(int _worldID);

    /// <summary>Builds the lock panel over the canvas object, the first time only.</summary>
    protected abstract void CreateUI(GameObject? canvas);

    /// <summary>The window this area opens once bought.</summary>
    protected abstract void OpenWindow();

    public override void Init(int _worldID)
    {
        base.Init(_worldID);
        BindRecord(_worldID);
        if (!_staffInited)
        {
            _staffInited = true;
            var t = Transform;
            CreateUI(t.Find(CanvasPath)?.GameObject);
            model = t.Find(ModelPath);
            arrowAnim = Util.GetChildControl<Animator>(t, ModelPath + "/Arrow");
            arrowRenderer = Util.GetChildControl<MeshRenderer>(t, ModelPath + "/Arrow/Arrow");
            normalMaterial = arrowRenderer?.Material;
            if (arrowRenderer is not null) greyMaterial = ObjectPool.Instance.GetObj<MaterialAsset>(MaterialsGroup, GreyMaterial)?.path;
            OnFirstInit();
        }
        totalCost = Record?.GetUnlockCost() ?? 0;
        CountPerAdd();
    }

    /// <summary>Extra first-time set-up of a derived area.</summary>
    protected virtual void OnFirstInit() { }

    public virtual void Refresh()
    {
        var record = Record;
        if (record is null) return;
        Util.SetExpandActive(model, record.IsUnlock());
        LockUI?.Refresh();
        RefreshArrow();
    }

    /// <summary>The arrow bounces while a track can be bought and stands still in grey otherwise.</summary>
    public void RefreshArrow()
    {
        canUpgrade = CanUpgradeCount > 0;
        if (arrowAnim is null || arrowAnim.Enabled == canUpgrade) return;
        arrowAnim.Rebind();
        arrowAnim.Enabled = canUpgrade;
        if (arrowRenderer is not null) arrowRenderer.Material = canUpgrade ? normalMaterial : greyMaterial ?? normalMaterial;
    }

    /// <summary>Not bought: one payment step. Bought: the farmer's checks stop and the window opens.</summary>
    public override void AreaCheck()
    {
        var record = Record;
        if (record is null) return;
        if (!record.IsUnlock())
        {
            AddCash();
            return;
        }
        OnBoughtCheck();
    }

    /// <summary>The check on a bought pad: stop the farmer's checks, open the window, forget the farmer.</summary>
    protected virtual void OnBoughtCheck()
    {
        curPlayer?.AreaCheck(null, 0.1f, true, false);
        curPlayer = null;
        OpenWindow();
    }

    /// <summary>One payment step in product coins; the coin flies to the area.</summary>
    public void AddCash()
    {
        var record = Record;
        if (record is null || record.IsUnlock()) return;
        if (payment.Pay(record, CurrencyType.ProductCoin) <= 0) return;
        LockUI?.Refresh();
        CurrencyMgr.Instance.ShowFlyCash(Transform.Position, CurrencyType.ProductCoin);
    }

    /// <summary>The walking-speed boost changed; only the farmhands care.</summary>
    public virtual void CheckMul() { }
}

/// <summary>The lock panel of a staff area: the fill and the product coins still to pay.</summary>
public abstract class StaffAreaUI : BaseAreaUI
{
    public readonly StaffAreaView view;

    protected StaffAreaUI(StaffAreaView view, GameObject? canvas)
    {
        this.view = view;
        Init(canvas);
    }

    public void Refresh()
    {
        var record = view.Record;
        if (record is null) return;
        RefreshLock(record.IsUnlock(), record.CurCash, record.GetUnlockCost(), false);
    }
}
