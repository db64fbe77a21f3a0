using System.Globalization;
using Cluckworks.Engine;
using Cluckworks.Game;

// Usage: Cluckworks.PaymentHost <data folder> <content folder> [frames]
// Boots the game headless on the SQLite save of the data folder and plays until play has begun, then prints
// "start" with the balances and the money totals. Then every frame a component pays one step into the first
// world's next nest (purchase, else the lowest nest still below its top level), into the first locked worker area
// and into the first locked manager area; after the frame (whose end commits the save) it prints "step". With a
// frame count it stops after that many frames; otherwise it runs until killed.
//
// The totals count every coin: cash plus all that went into the first world's nests (amounts paid in, purchase
// prices and upgrade prices of the levels reached), and product coins plus all that went into the areas.
if (args.Length is < 2 or > 3)
{
    Console.Error.WriteLine("usage: Cluckworks.PaymentHost <data folder> <content folder> [frames]");
    return 2;
}
int frames = args.Length == 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : int.MaxValue;

var log = new Log();
log.AddSink(new ErrorSink());
var store = new SqliteStore(SqliteStore.DefaultSavePath(args[0]), log);
if (!store.IsPersistent) return 1;
using var rt = new Runtime(new RuntimeOptions { Store = store, ContentRoot = args[1], DataFolder = args[0], Log = log });
var host = new HeadlessHost(rt);
GameEntry.Boot(rt);
if (!host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 30))
{
    Console.Error.WriteLine("the game did not reach play");
    return 1;
}

var stdout = Console.Out;
stdout.WriteLine(Ledger.Line("start", 0));
stdout.Flush();
var driver = rt.Scene.CreateObject("PaymentDriver").AddComponent<PaymentDriver>();
for (int n = 1; n <= frames; n++)
{
    host.Step();
    stdout.WriteLine(Ledger.Line("step " + n.ToString(CultureInfo.InvariantCulture), driver.paidThisFrame));
    stdout.Flush();
}
return 0;

/// <summary>Stands on every pad at once: one payment step into each per frame.</summary>
sealed class PaymentDriver : Component
{
    public double paidThisFrame;
    private readonly AreaPayment _pay = new();

    protected override void Update()
    {
        paidThisFrame = 0;
        var nest = NextNest();
        if (nest is not null)
        {
            if (nest.IsUnlock())
            {
                _pay.totalCost = nest.GetUpgradeCost();
                _pay.CountPerAdd(6, atLeastOne: false);
            }
            else
            {
                _pay.totalCost = nest.GetUnlockCost();
                _pay.CountPerAdd();
            }
            paidThisFrame += _pay.Pay(nest, CurrencyType.Cash);
        }

        foreach (var area in HRMgr.Instance.infoDic.Values)
        {
            if (area.IsUnlock()) continue;
            _pay.totalCost = area.GetUnlockCost();
            _pay.CountPerAdd();
            paidThisFrame += _pay.Pay(area, CurrencyType.ProductCoin);
            break;
        }

        foreach (var area in ManagerMgr.Instance.infoDic.Values)
        {
            if (area.IsUnlock()) continue;
            _pay.totalCost = area.GetUnlockCost();
            _pay.CountPerAdd();
            paidThisFrame += _pay.Pay(area, CurrencyType.ProductCoin);
            break;
        }
    }

    private static NestInfo? NextNest()
    {
        var buy = NestMgr.Instance.GetLastLockNest();
        if (buy is not null) return buy;
        foreach (var nest in NestMgr.Instance.GetGroup(WorldMgr.FirstWorldID)!.nests.Values)
            if (nest.Lv < NestMgr.maxLv) return nest;
        return null;
    }
}

static class Ledger
{
    public static string Line(string what, double paid)
    {
        var c = CurrencyMgr.Instance;
        double cashTotal = c.Cash;
        foreach (var nest in NestMgr.Instance.GetGroup(WorldMgr.FirstWorldID)!.nests.Values)
        {
            int lv = nest.Lv;
            cashTotal += nest.CurCash;
            if (lv >= 1) cashTotal += nest.GetUnlockCost();
            // Upgrade from level l costs perLevel × l: levels 1 .. lv − 1 were paid.
            cashTotal += NestMgr.GetUpgradeCost(nest.WorldID, nest.index) * (lv - 1.0) * lv / 2.0 * (lv >= 1 ? 1 : 0);
        }
        double coinTotal = c.ProductCoin;
        foreach (var area in HRMgr.Instance.infoDic.Values)
            coinTotal += area.CurCash + (area.IsUnlock() ? area.GetUnlockCost() : 0);
        foreach (var area in ManagerMgr.Instance.infoDic.Values)
            coinTotal += area.CurCash + area.Lv * area.GetUnlockCost();
        return string.Create(CultureInfo.InvariantCulture,
            $"{what} paid={paid:R} cash={c.Cash:R} coins={c.ProductCoin:R} cashTotal={cashTotal:R} coinTotal={coinTotal:R}");
    }
}

sealed class ErrorSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine($"{level}: {text}");
    }
}
