/*
 * Boots the game on chosen saves and compares the JSON report built from its runtime with known
 * economy figures. Each test sets up the store if it needs one, creates the fixture, installs an
 * EventRecorder as the ad service, boots to battle and only then builds the report. The cases run
 * from a fresh install, through purchases and unlock times, to the last farm with numbers near
 * 1e78. A report shows the moment it is built, so a test builds it after the changes it wants to
 * see.
 */
using Cluckworks.Engine;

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
        Assert.Equal(Enumerable.Range(1000, 8), worlds.Select(w => (int)w!["id"]!));
        Assert.Equal(new[] { true, false, false, false, false, false, false, false }, worlds.Select(w => (bool)w!["unlocked"]!));
        // The prices fit 40 × 10^N, with N counting nests across tiers: N = 1 gives the first
        // nest's 400, N = 10 gives this 4e11.
        Assert.Equal(4e11, (double)worlds[1]!["price"]!);

        var nests = worlds[0]!["nests"]!.AsArray();
        Assert.Equal(9, nests.Count);
        Assert.Equal(400, (double)nests[0]!["purchasePrice"]!);
        Assert.False((bool)nests[0]!["blocked"]!);
        // The second nest stays blocked until the first is bought; the next test sees it open
        // after that purchase.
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
        // Paying into the nest does not touch the wallet, so the same 400 is taken from it by hand
        // on the next line.
        NestMgr.Instance.GetGroup(1000)!.GetInfo(1)!.AddCash(400);
        CurrencyMgr.Instance.AddCash(-400);

        var report = fx.Runtime.Report.Build(fx.Runtime.Log);
        var nest = report["worlds"]![0]!["nests"]![0]!;
        Assert.Equal(0, (double)report["cash"]!);
        Assert.Equal(1, (int)nest["level"]!);
        // By the upgrade formula 10^N × 4 × nest × level, nest 1 at level 1 costs 10 × 4 × 1 × 1 =
        // 40.
        Assert.Equal(40, (double)nest["upgradePrice"]!);
        Assert.Equal(6, (double)nest["eggValue"]!);
        // With a single nest owned, the total income has to equal that nest's own.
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
        // Running on before and after the unlock keeps its second apart from both the start of the
        // run and the moment of the report.
        fx.Host.RunSeconds(12);
        double at = fx.Runtime.Time.UnscaledTime;
        WorldMgr.Instance.infoDic[1001].AddCash(WorldMgr.Instance.infoDic[1001].GetCost());
        fx.Host.RunSeconds(3);

        var worlds = fx.Runtime.Report.Build(fx.Runtime.Log)["worlds"]!.AsArray();
        // Unlocked by the save before this run: no second of this run.
        Assert.Null(worlds[0]!["unlockedAtGameSecond"]);
        Assert.Equal(at, (double)worlds[1]!["unlockedAtGameSecond"]!, 3);
        // Null also stands for a world that is still locked, so the unlocked flag is needed to
        // tell the two cases apart.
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
        // The order of the keys is compared too, so a new or moved source must be entered here.
        Assert.Equal(new[] { "eggSales", "incomeBoost", "spin", "goldEgg", "offline" }, cash.Select(p => p.Key));
        Assert.All(cash, p => Assert.Equal(0, (double)p.Value!));
        // The world's first farm was unlocked in this run, at its start.
        Assert.InRange((double)report["worlds"]![0]!["unlockedAtGameSecond"]!, 0, fx.Runtime.Time.UnscaledTime);
    }

    /// <summary>
    /// The last farm at its top: every world open and every nest at level 25, a wallet past what eight hours of
    /// autoplay piled up (3.2e78), one nest of tier 8 being paid for. Every figure of the report is a finite number.
    /// </summary>
    [Fact]
    public void TheLastFarmsFiguresAreAllFinite()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.CurWorldID, 1007);
        store.SetInt(SaveKeys.TutorialID, 6);
        store.SetString(SaveKeys.Cash, "3.2e78");
        for (int w = 1000; w <= 1007; w++)
        {
            store.SetInt(SaveKeys.WorldUnlock(w), 1);
            store.SetString(SaveKeys.WorldCurCash(w), LocalSave.FormatDouble(NestMgr.GetUnlockCost(w, 1)));
            // Only nest 9 of world 1007 stays at 24, one below the rest, so that it still has an
            // upgrade to pay for.
            for (int i = 1; i <= NestMgr.maxNest; i++) store.SetInt(SaveKeys.NestLv(w, i), w == 1007 && i == 9 ? 24 : 25);
        }
        store.SetString(SaveKeys.NestCurCash(1007, 9), "5e74");
        using var fx = new GameFixture(store);
        AdServices.Current = new EventRecorder();
        fx.BootToBattle();
        fx.Host.RunSeconds(2);

        var report = fx.Runtime.Report.Build(fx.Runtime.Log);
        var numbers = new List<(string path, double value)>();
        // Collects each number with its path, such as .worlds[7].nests[8].upgradePrice, so a
        // failure names the figure. Nulls, strings and booleans match no case and are passed over.
        void Walk(System.Text.Json.Nodes.JsonNode? n, string path)
        {
            switch (n)
            {
                case System.Text.Json.Nodes.JsonObject o:
                    foreach (var (k, v) in o) Walk(v, path + "." + k);
                    break;
                case System.Text.Json.Nodes.JsonArray a:
                    for (int i = 0; i < a.Count; i++) Walk(a[i], path + "[" + i + "]");
                    break;
                case System.Text.Json.Nodes.JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number:
                    numbers.Add((path, v.GetValue<double>()));
                    break;
            }
        }
        Walk(report, "");
        // Makes sure the walk really went through the report, since a nearly empty list would pass
        // the finite check.
        Assert.True(numbers.Count > 500, numbers.Count + " numbers");
        Assert.All(numbers, x => Assert.True(double.IsFinite(x.value), x.path + " = " + x.value));
        // A double holds about 16 digits, so figures this large are compared within a tolerance,
        // here 1e66 against 3.2e78.
        Assert.Equal(3.2e78, (double)report["cash"]!, 1e66);
        var last = report["worlds"]![7]!;
        // Nest 9 of tier 8 has N = 72, so its upgrade from level 24 costs 10^72 × 4 × 9 × 24 =
        // 8.64e74. With 5e74 paid in, 3.64e74 remains.
        Assert.Equal(8.64e74 - 5e74, (double)last["nests"]![8]!["upgradePrice"]! - (double)last["nests"]![8]!["paidIn"]!, 1e62);
        Assert.Equal(7.12e72, (double)last["nests"]![7]!["eggValue"]!, 1e59);    // nest 8: N = 71
        Assert.Empty(fx.Errors);
    }
}
