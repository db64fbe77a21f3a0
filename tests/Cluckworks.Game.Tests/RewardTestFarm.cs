namespace Cluckworks.Game.Tests;

/// <summary>The farm the reward and play-time models read: the world table, the worlds and their nests.</summary>
internal static class TestFarm
{
    public static void Init()
    {
        RefDataMgr.Instance.LoadGeneric(RefWorld.cacheMap);
        StartupOrder.RunThrough(nameof(NestMgr));
    }

    /// <summary>Buys the nest outright, as its pad does when the price is paid.</summary>
    public static void UnlockNest(int world, int index) => NestMgr.Instance.GetGroup(world)!.GetInfo(index)!.Unlock(false);

    public static double SecondIncome => NestMgr.Instance.secondIncome;
    public static float SecondProductCoin => NestMgr.Instance.secondProductCoin;
}

internal static class TestUi
{
    /// <summary>Whether the tip window is open with this text.</summary>
    public static bool TipShown(string text) =>
        MsgTipWindow.Instance is { } tip && tip.GameObject.ActiveInHierarchy && tip.txtTitle?.Text == text;
}
