using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Keeps the scene of the current world: builds a world's scene from its template on the first visit, keeps it for
/// later visits, swaps scenes when the world changes, and passes the models' messages on to the views.
/// </summary>
public sealed class WorldCtrl : SingletonMonoBehavior<WorldCtrl>
{
    public WorldView? curView;

    /// <summary>Every world scene built so far, by world id.</summary>
    public readonly Dictionary<int, WorldView> views = new();

    private readonly Subscriptions _listeners = new();

    public void Init()
    {
        ChangeWorldView();
        InitMsg();
        FarmStats.Register();
        StaffReport.Register();
    }

    private void InitMsg()
    {
        _listeners.On(SendType.WorldChange, OnWorldChange);
        _listeners.On(SendType.NestUnlock, OnNestUnlock);
        _listeners.On(SendType.NestUpgrade, OnNestUpgrade);
        _listeners.On(SendType.HRAreaUnlock, OnHRArea);
        _listeners.On(SendType.HRDataUpgrade, OnHRArea);
        _listeners.On(SendType.HRCanUpgrade, OnHRArea);
        _listeners.On(SendType.ManagerAreaUnlock, OnManagerArea);
        _listeners.On(SendType.ManagerDataUpgrade, OnManagerArea);
        _listeners.On(SendType.ManagerCanUpgrade, OnManagerArea);
        _listeners.On(SendType.ADRewardStateChange, OnReward);
    }

    private void ClearMsg() => _listeners.Clear();

    protected override void OnDestroy() => ClearMsg();

    /// <summary>Shows the current world's scene, hiding the one shown before.</summary>
    public void ChangeWorldView()
    {
        int id = WorldMgr.Instance.CurWorldID;
        if (curView is not null && curView.worldID == id) return;
        curView?.Recycle();
        curView = GetWorldView(id);
        curView?.Init(id);
    }

    /// <summary>The kept scene of a world, or the first time a new one from the pool ("World/" + its template name).</summary>
    public WorldView? GetWorldView(int worldID)
    {
        if (views.TryGetValue(worldID, out var view) && !view.IsDestroyed) return view;
        var prefab = WorldMgr.Instance.GetInfo(worldID)?.refWorld.Prefab;
        if (string.IsNullOrEmpty(prefab)) return null;
        var go = ObjectPool.Instance.Get("World", prefab, false);
        if (go is null) return null;
        view = go.GetOrAddComponent<WorldView>();
        views[worldID] = view;
        return view;
    }

    public void StartBattle() => curView?.StartBattle();

    public NestView? GetNestView(int index) => curView?.GetNestView(index);

    public NestView? GetCanUseNest() => curView?.GetCanUseNest();

    public SaleAreaView? GetSaleArea() => curView?.saleArea;

    public BaseAreaView? GetManagerArea() => curView?.managerArea as BaseAreaView;

    public IWorldGateView? GetNextWorldGate() => curView?.nextWorld;

    public IWorldGateView? GetPreWorldGate() => curView?.preWorld;

    private void OnWorldChange(MsgArgs args) => ChangeWorldView();

    private void OnNestUnlock(MsgArgs args)
    {
        if (curView is null) return;
        curView.RefreshNest();
        TutorialMgr.Instance.Report(TutorialEvent.NestBought);
    }

    private void OnNestUpgrade(MsgArgs args) => curView?.RefreshNest(args.GetInt(0));

    private void OnHRArea(MsgArgs args) => curView?.RefreshHRArea();

    private void OnManagerArea(MsgArgs args) => curView?.RefreshManagerArea();

    private void OnReward(MsgArgs args)
    {
        if (curView is null || args.Count == 0) return;
        curView.ADRewardStatChange(args.GetEnum<ADRewardType>(0));
    }
}
