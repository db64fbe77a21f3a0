namespace Cluckworks.Game;

/// <summary>The nine nests of one world and the income of its bought ones.</summary>
public sealed class NestGroup
{
    public readonly int worldID;
    public readonly int nestCount = NestMgr.maxNest;

    /// <summary>Nests by index 1 to 9, inserted in that order.</summary>
    public readonly Dictionary<int, NestInfo> nests = new();

    public double secondIncome;
    public float secondProductCoin;

    public NestGroup(int worldID)
    {
        this.worldID = worldID;
        for (int i = 1; i <= nestCount; i++) nests.Add(i, new NestInfo(this, i));
    }

    public NestInfo? GetInfo(int index) => nests.TryGetValue(index, out var n) ? n : null;

    public void SaveData()
    {
        foreach (var nest in nests.Values) nest.SaveData();
    }

    public void CheckIncome()
    {
        secondIncome = 0;
        secondProductCoin = 0;
        foreach (var nest in nests.Values)
        {
            if (!nest.IsUnlock()) continue;
            secondIncome += nest.secondIncome;
            secondProductCoin += nest.secondProductCoin;
        }
    }

    /// <summary>The lowest nest that is not bought and whose predecessor is; none when all are bought.</summary>
    public NestInfo? GetLastLockNest()
    {
        foreach (var nest in nests.Values)
            if (!nest.IsUnlock() && !nest.IsLock()) return nest;
        return null;
    }
}
