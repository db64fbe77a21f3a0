namespace Cluckworks.Game;

/// <summary>
/// The nests of every world: their groups, the price and value formulas, and the income of all bought nests.
/// A world's tier shifts all its prices and values by 10^(9 × (tier − 1)); each nest index is worth ten times the last.
/// </summary>
public sealed class NestMgr : Singleton<NestMgr>
{
    /// <summary>Nests per world; also the stride of nest numbers between tiers.</summary>
    public const int maxNest = 9;

    /// <summary>Highest nest level.</summary>
    public const int maxLv = 25;

    /// <summary>Level thresholds of the five level steps.</summary>
    public static ReadOnlySpan<int> stepList => [1, 5, 10, 15, 25];

    /// <summary>Speed factor of steps 1 to 5.</summary>
    public static ReadOnlySpan<float> stepSpeedList => [0.55f, 1.0f, 1.7f, 2.7f, 4.0f];

    /// <summary>One group per world of the table, in table order.</summary>
    public readonly Dictionary<int, NestGroup> groups = new();

    /// <summary>Cash per second of every bought nest of every world.</summary>
    public double secondIncome;

    /// <summary>Product coins per second of the same nests.</summary>
    public float secondProductCoin;

    /// <summary>
    /// A nest unlocked with its tip asks for its hen to be presented; the window layer listens
    /// (<see cref="WindowMgr.Init"/>). The models open no window.
    /// </summary>
    public event Action<NestInfo>? HenPresented;

    /// <summary>The first nest reached its fifteenth level: the player is asked once for a rating (the window layer listens).</summary>
    public event Action? RatingAsked;

    private readonly Subscriptions _listeners = new();

    internal void PresentHen(NestInfo nest) => HenPresented?.Invoke(nest);

    internal void AskRating() => RatingAsked?.Invoke();

    public void Init()
    {
        InitDic();
        InitMsg();
    }

    public void InitDic()
    {
        foreach (var row in RefWorld.cacheMap.Values)
            if (!groups.ContainsKey(row.Index)) groups.Add(row.Index, new NestGroup(row.Index));
        CheckIncome();
    }

    public void InitMsg() => _listeners.On(SendType.WorldUnlock, WorldUnlock);

    public void ClearMsg() => _listeners.Clear();

    public void Clear() => ClearMsg();

    /// <summary>A newly opened world gets its first nest free.</summary>
    public void WorldUnlock(MsgArgs args)
    {
        GetGroup(args.GetInt(0))?.GetInfo(1)?.Unlock(false);
    }

    public NestGroup? GetGroup(int worldID) => groups.TryGetValue(worldID, out var g) ? g : null;

    /// <summary>The tier of a world, or none when the table does not have it.</summary>
    public static int? GetTier(int worldID) =>
        RefWorld.cacheMap.TryGetValue(worldID, out var row) ? row.GrindRate : null;

    /// <summary>Nest number across tiers: index + (tier − 1) × 9, or the index when the world is unknown.</summary>
    public static int GetNestCount(int worldID, int nestID)
    {
        int? tier = GetTier(worldID);
        return tier is int t ? nestID + (t - 1) * maxNest : nestID;
    }

    /// <summary>Purchase price: 2 × 10^(N+1) × (k + 1).</summary>
    public static double GetUnlockCost(int worldID, int nestID)
    {
        int n = GetNestCount(worldID, nestID);
        int k;
        if (nestID == 1) k = 1;
        else
        {
            k = (nestID - 1) % maxNest;
            if (k == 0) k = maxNest;
        }
        return 2.0 * Math.Pow(10, n + 1) * (k + 1);
    }

    /// <summary>Upgrade price per level: 10^N × 4 × m (the nest record multiplies by its level).</summary>
    /// <summary>
    /// One egg's value at a level, in double precision: 10^(N − 1) × (7 × level + 3) × the level step's speed; 0 below
    /// level 1. For whoever weighs an upgrade or a farm not yet played (the nest's own figure is for its level now).
    /// </summary>
    public static double EggValueAt(int worldID, int index, int lv)
    {
        if (lv <= 0) return 0;
        double gain = Math.Pow(10, GetNestCount(worldID, index) - 1) * (7 * lv + 3);
        return gain * GetStepSpeed(GetStepLv(lv, out _, out _));
    }

    public static double GetUpgradeCost(int worldID, int nestID)
    {
        int n = GetNestCount(worldID, nestID);
        int m = nestID % maxNest;
        if (m == 0) m = maxNest;
        return Math.Pow(10, n) * 4 * m;
    }

    /// <summary>The level step of <paramref name="lv"/> (0 to 5) with the thresholds below and above it.</summary>
    public static int GetStepLv(int lv, out int preLv, out int nextLv)
    {
        preLv = 0;
        nextLv = 0;
        int step = 0;
        for (int i = 0; i < stepList.Length; i++)
        {
            int s = stepList[i];
            nextLv = s;
            if (lv < s) return step;
            preLv = s;
            step++;
        }
        return step;
    }

    public static float GetStepSpeed(int stepLv) =>
        stepLv <= 0 || stepLv > stepSpeedList.Length ? 1.0f : stepSpeedList[stepLv - 1];

    public void CheckIncome()
    {
        double income = 0;
        float coin = 0;
        foreach (var group in groups.Values)
        {
            group.CheckIncome();
            income += group.secondIncome;
            coin += group.secondProductCoin;
        }
        secondIncome = income;
        secondProductCoin = coin;
    }

    /// <summary>Writes the amounts paid in and eggs held of the current world's nests.</summary>
    public void SaveData() => GetGroup(WorldMgr.Instance.CurWorldID)?.SaveData();

    /// <summary>The next nest to buy in the current world, or none.</summary>
    public NestInfo? GetLastLockNest() => GetGroup(WorldMgr.Instance.CurWorldID)?.GetLastLockNest();
}
