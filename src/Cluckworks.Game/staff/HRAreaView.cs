using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The farmhands' area ("HRArea"): a pad bought with product coins, the house "House_5" shown once bought, the
/// arrow over it, and the farmhands of its world, one per <see cref="HRUpgradeType.Hire"/> level. Standing on
/// the bought pad opens the worker window.
/// </summary>
public sealed class HRAreaView : StaffAreaView
{
    public const string ModelNode = "House_5";
    public const string PoolGroup = "Player";

    public HRInfo? hrInfo;
    public HRAreaUI? hrAreaUI;

    /// <summary>The farmhands, by hire index.</summary>
    public readonly List<HRAIProxy> aiList = new();

    /// <summary>1.5 while the walking-speed boost is in use, else 1.</summary>
    public float speedMul = 1;


    public override BaseAreaData? Record => hrInfo;

    protected override int CanUpgradeCount => hrInfo?.canUpgradeCount ?? 0;

    protected override string ModelPath => ModelNode;

    protected override StaffAreaUI? LockUI => hrAreaUI;

    protected override void BindRecord(int _worldID) => hrInfo = HRMgr.Instance.GetInfo(_worldID);

    protected override void CreateUI(GameObject? canvas) => hrAreaUI = new HRAreaUI(this, canvas);

    // The house stays hidden until the area is bought.
    protected override void OnFirstInit() => Util.SetExpandActive(model, false);

    public override void Init(int _worldID)
    {
        base.Init(_worldID);
        CheckMul();
    }

    protected override void OpenWindow() => WindowMgr.Instance.OpenWindow<HRUpgradeWindow>();

    public override void Refresh()
    {
        if (hrInfo is null) return;
        Util.SetExpandActive(model, hrInfo.IsUnlock());
        hrAreaUI?.Refresh();
        int hired = (int)(hrInfo.GetData(HRUpgradeType.Hire)?.GetValue(-1) ?? 0);
        for (int i = 0; i < hired; i++) GetAI(i)?.RefreshData();
        RefreshArrow();
    }

    /// <summary>The pool template of a hire index: AI_01, AI_02, AI_03, AI_01, …</summary>
    public static string TemplateName(int index) => (index % 3) switch { 0 => "AI_01", 1 => "AI_02", _ => "AI_03" };

    /// <summary>The farmhand of that hire index, taken from the pool the first time.</summary>
    public HRAIProxy? GetAI(int index)
    {
        if (index < aiList.Count) return aiList[index];
        var go = ObjectPool.Instance.Get(PoolGroup, TemplateName(index), Transform, true);
        if (go is null) return null;
        var ai = go.GetOrAddComponent<HRAIProxy>();
        ai.hireIndex = aiList.Count;
        ai.templateName = TemplateName(index);
        ai.Init();
        ai.SetData(this, hrInfo);
        aiList.Add(ai);
        return ai;
    }

    public override void CheckMul()
    {
        speedMul = ADRewardMgr.Instance.FarmhandWalkMul;
        for (int i = 0; i < aiList.Count; i++) aiList[i].RefreshData();
    }

    public override void Recycle()
    {
        base.Recycle();
        for (int i = 0; i < aiList.Count; i++) aiList[i].Recycle();
        aiList.Clear();
    }
}

/// <summary>The farmhands' area lock panel.</summary>
public sealed class HRAreaUI : StaffAreaUI
{
    public HRAreaUI(HRAreaView view, GameObject? canvas) : base(view, canvas) { }
}
