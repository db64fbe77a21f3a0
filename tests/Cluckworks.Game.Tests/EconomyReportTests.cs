namespace Cluckworks.Game.Tests;

public sealed class EconomyReportTests
{
    [Fact]
    public void AFreshInstallReportsItsBalancesWorldsNestsAndStaff()
    {
        using var fx = new GameFixture();
        AdServices.Current = new EventRecorder();
        fx.BootToBattle();
        var report = fx.Runtime.Report.Build(fx.Runtime.Log);

        Assert.Empty(fx.Errors);
        Assert.Equal(400, (double)report["cash"]!);
        Assert.Equal(0, (double)report["productCoin"]!);
        Assert.Equal(1000, (int)report["curWorldID"]!);
        Assert.Equal(0, (double)report["secondIncome"]!);
        Assert.Equal(0, (float)report["secondProductCoin"]!);

        var worlds = report["worlds"]!.AsArray();
        Assert.Equal(new[] { 1000, 1001, 1002, 1003 }, worlds.Select(w => (int)w!["id"]!));
        Assert.Equal(new[] { true, false, false, false }, worlds.Select(w => (bool)w!["unlocked"]!));
        Assert.Equal(4e11, (double)worlds[1]!["price"]!);

        var nests = worlds[0]!["nests"]!.AsArray();
        Assert.Equal(9, nests.Count);
        Assert.Equal(400, (double)nests[0]!["purchasePrice"]!);
        Assert.False((bool)nests[0]!["blocked"]!);
        Assert.True((bool)nests[1]!["blocked"]!);
        Assert.All(nests, n => Assert.Equal(0, (int)n!["level"]!));
        Assert.All(nests, n => Assert.Equal(0, (double)n!["eggValue"]!));

        var workers = worlds[0]!["workers"]!;
        Assert.Equal(1100, (double)workers["area"]!["price"]!);
        Assert.Equal(new[] { "Hire", "Speed", "Capacity" }, workers["tracks"]!.AsArray().Select(t => (string)t!["type"]!));
        Assert.Equal(0, (double)workers["tracks"]![0]!["price"]!);    // the first worker of the first world is free
        var managers = worlds[0]!["managers"]!;
        Assert.Equal(5, (double)managers["area"]!["price"]!);
        Assert.Equal(6, (float)managers["tracks"]![1]!["value"]!);
    }

    [Fact]
    public void TheReportFollowsPurchasesMadeAfterStartUp()
    {
        using var fx = new GameFixture();
        AdServices.Current = new EventRecorder();
        fx.BootToBattle();
        NestMgr.Instance.GetGroup(1000)!.GetInfo(1)!.AddCash(400);
        CurrencyMgr.Instance.AddCash(-400);

        var report = fx.Runtime.Report.Build(fx.Runtime.Log);
        var nest = report["worlds"]![0]!["nests"]![0]!;
        Assert.Equal(0, (double)report["cash"]!);
        Assert.Equal(1, (int)nest["level"]!);
        Assert.Equal(40, (double)nest["upgradePrice"]!);
        Assert.Equal(6, (double)nest["eggValue"]!);
        Assert.Equal((double)report["secondIncome"]!, (double)nest["incomePerSecond"]!);
        Assert.False((bool)report["worlds"]![0]!["nests"]![1]!["blocked"]!);
    }

    [Fact]
    public void AWorldsUnlockSecondIsTheGameTimeOfItsUnlockInThisRunAndNullForOneUnlockedBefore()
    {
        var store = new Cluckworks.Engine.MemoryStore();
        store.SetInt(SaveKeys.WorldUnlock(1000), 1);
        using var fx = new GameFixture(store);
        AdServices.Current = new EventRecorder();
        fx.BootToBattle();
        fx.Host.RunSeconds(12);
        double at = fx.Runtime.Time.UnscaledTime;
        WorldMgr.Instance.infoDic[1001].AddCash(WorldMgr.Instance.infoDic[1001].GetCost());
        fx.Host.RunSeconds(3);

        var worlds = fx.Runtime.Report.Build(fx.Runtime.Log)["worlds"]!.AsArray();
        // Unlocked by the save before this run: no second of this run.
        Assert.Null(worlds[0]!["unlockedAtGameSecond"]);
        Assert.Equal(at, (double)worlds[1]!["unlockedAtGameSecond"]!, 3);
        Assert.Null(worlds[2]!["unlockedAtGameSecond"]);
    }

    [Fact]
    public void AFreshRunReportsNoCashFromAnySourceAndItsFirstFarmUnlockedAtItsStart()
    {
        using var fx = new GameFixture();
        AdServices.Current = new EventRecorder();
        fx.BootToBattle();
        var report = fx.Runtime.Report.Build(fx.Runtime.Log);
        var cash = report["cashBySource"]!.AsObject();
        Assert.Equal(new[] { "eggSales", "incomeBoost", "spin", "goldEgg", "offline" }, cash.Select(p => p.Key));
        Assert.All(cash, p => Assert.Equal(0, (double)p.Value!));
        // The world's first farm was unlocked in this run, at its start.
        Assert.InRange((double)report["worlds"]![0]!["unlockedAtGameSecond"]!, 0, fx.Runtime.Time.UnscaledTime);
    }
}
