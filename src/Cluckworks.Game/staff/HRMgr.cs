namespace Cluckworks.Game;

/// <summary>The worker area of every world with its three upgrade tracks.</summary>
public sealed class HRMgr : Singleton<HRMgr>
{
    public readonly Dictionary<int, HRInfo> infoDic = new();

    private BroadcastCallBack? _onProductCoinChange;

    public void Init()
    {
        foreach (var row in RefWorld.cacheMap.Values)
            if (!infoDic.ContainsKey(row.Index)) infoDic.Add(row.Index, new HRInfo(row.Index));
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

    public HRInfo? GetInfo(int worldID) => infoDic.TryGetValue(worldID, out var info) ? info : null;
}
