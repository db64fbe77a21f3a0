namespace Cluckworks.Game;

/// <summary>The manager area of every world with the farmer's two upgrade tracks.</summary>
public sealed class ManagerMgr : Singleton<ManagerMgr>
{
    public readonly Dictionary<int, ManagerInfo> infoDic = new();

    private BroadcastCallBack? _onProductCoinChange;

    public void Init()
    {
        foreach (var row in RefWorld.cacheMap.Values)
            if (!infoDic.ContainsKey(row.Index)) infoDic.Add(row.Index, new ManagerInfo(row.Index));
        InitMsg();
    }

    public void InitMsg()
    {
        _onProductCoinChange ??= ProductCoinChange;
        Send.RegisterMsg(SendType.ProductCoinChange, _onProductCoinChange);
    }

    public void ClearMsg()
    {
        if (_onProductCoinChange is not null) Send.UnregisterMsg(SendType.ProductCoinChange, _onProductCoinChange);
    }

    public void Clear() => ClearMsg();

    public void ProductCoinChange(MsgArgs args)
    {
        foreach (var info in infoDic.Values) info.CheckCanUpgrade();
    }

    public ManagerInfo? GetInfo(int worldID) => infoDic.TryGetValue(worldID, out var info) ? info : null;
}
