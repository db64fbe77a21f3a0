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
//
// Usage: Cluckworks.PaymentHost ride <data folder> <content folder> <phase>
// Boots the same way with the autopilot playing and prints where the farmer is once play has begun ("start ...").
// With a phase of the cart ride (jump, cart, loading, arrival) it plays until the ride reaches it, prints
// "phase ..." after that frame's commit and then waits to be killed; with "none" it plays 300 frames and exits.
if (args.Length == 4 && args[0] == "ride") return RideHost.Run(args[1], args[2], args[3]);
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

static class RideHost
{
    public static int Run(string dataDir, string contentDir, string phase)
    {
        var log = new Log();
        log.AddSink(new ErrorSink());
        var store = new SqliteStore(SqliteStore.DefaultSavePath(dataDir), log);
        if (!store.IsPersistent) return 1;
        using var rt = new Runtime(new RuntimeOptions { Store = store, ContentRoot = contentDir, DataFolder = dataDir, Log = log });
        var host = new HeadlessHost(rt);
        GameEntry.Boot(rt);
        if (!host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 30))
        {
            Console.Error.WriteLine("the game did not reach play");
            return 1;
        }
        var stdout = Console.Out;
        stdout.WriteLine(Where("start"));
        stdout.Flush();
        Autopilot.Start(rt);
        if (phase == "none")
        {
            host.Step(300);
            stdout.WriteLine(Where("end"));
            return 0;
        }
        // Two minutes of game time at most: the autopilot walks to the gate and rides.
        for (int n = 0; n < 60 * 120; n++)
        {
            host.Step();
            if (Current() != phase) continue;
            stdout.WriteLine(Where("phase " + phase));
            stdout.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        Console.Error.WriteLine("the ride never reached " + phase);
        return 1;
    }

    /// <summary>The stage of a ride this frame is in, or "" outside a ride.</summary>
    private static string Current()
    {
        var mgr = PlayerMgr.Instance;
        var state = GameStateMgr.Instance.curState;
        if (state == GameState.Loading) return "loading";
        if (!mgr.inChangeWorld || mgr.moveProxy is not { } farmer) return "";
        bool inCart = farmer.Transform.Parent?.GameObject.Name == "hutch";
        if (WorldMgr.Instance.CurWorldID == WorldMgr.FirstWorldID) return inCart ? "cart" : "jump";
        return "arrival";
    }

    /// <summary>The world, the state, whether the farmer travels or sits in a cart, and his distance to the spawn and the gates.</summary>
    private static string Where(string what)
    {
        var mgr = PlayerMgr.Instance;
        var farmer = mgr.moveProxy;
        var view = WorldCtrl.Instance.curView;
        var p = farmer?.Transform.Position ?? System.Numerics.Vector3.Zero;
        float Dist(string node) => view?.Transform.Find(node) is { } t ? System.Numerics.Vector3.Distance(t.Position with { Y = 0 }, p with { Y = 0 }) : float.NaN;
        bool inCart = farmer?.Transform.Parent?.GameObject.Name == "hutch";
        bool agent = farmer?.navAgent?.Enabled ?? false;
        bool followed = CameraCtrl.HasInstance && farmer is not null && CameraCtrl.Instance.target == farmer.Transform;
        return string.Create(CultureInfo.InvariantCulture,
            $"{what} world={WorldMgr.Instance.CurWorldID} state={GameStateMgr.Instance.curState} change={(mgr.inChangeWorld ? 1 : 0)} cart={(inCart ? 1 : 0)} agent={(agent ? 1 : 0)} followed={(followed ? 1 : 0)} spawn={Dist(PlayerMgr.SpawnNode):0.00} next={Dist("NewScene/NextWorld"):0.00} pre={Dist("NewScene/PreWorld"):0.00}");
    }
}
