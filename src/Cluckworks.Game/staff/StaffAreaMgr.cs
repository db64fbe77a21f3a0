namespace Cluckworks.Game;

/// <summary>A staff area of one world whose tracks are bought with product coins.</summary>
public interface IStaffArea
{
    /// <summary>Counts the tracks that can be bought now and announces a changed count.</summary>
    void CheckCanUpgrade();
}

/// <summary>
/// One staff area per world of the table (worker or manager area). A change of the product-coin balance
/// re-counts the tracks every area can buy.
/// </summary>
public abstract class StaffAreaMgr<TSelf, TInfo> : Singleton<TSelf>
    where TSelf : StaffAreaMgr<TSelf, TInfo>, new()
    where TInfo : class, IStaffArea
{
    public readonly Dictionary<int, TInfo> infoDic = new();

    private readonly Subscriptions _listeners = new();

    /// <summary>The area record of a world, read from the save.</summary>
    protected abstract TInfo CreateInfo(int worldID);

    public void Init()
    {
        foreach (var row in RefWorld.cacheMap.Values)
            if (!infoDic.ContainsKey(row.Index)) infoDic.Add(row.Index, CreateInfo(row.Index));
        InitMsg();
    }

    public void InitMsg() => _listeners.On(SendType.ProductCoinChange, ProductCoinChange);

    public void ClearMsg() => _listeners.Clear();

    public void Clear() => ClearMsg();

    public void ProductCoinChange(MsgArgs args)
    {
        foreach (var info in infoDic.Values) info.CheckCanUpgrade();
    }

    public TInfo? GetInfo(int worldID) => infoDic.TryGetValue(worldID, out var info) ? info : null;
}
