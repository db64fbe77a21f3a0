using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// A fresh process for the economy models: the shared fixture over a store that a "restart" can reuse, the
/// world, worker and manager tables, the models in their start-up order, a record of the bus messages they send
/// and of the analytics events they log.
/// </summary>
internal sealed class ModelTestGame : IDisposable
{
    public ModelTestGame(MemoryStore? store = null, int minutes = 0, bool init = true)
    {
        Fx = new GameFixture(store);
        Ads.Minutes = minutes;
        AdServices.Current = Ads;
        RefDataMgr.Instance.LoadGeneric(RefWorld.cacheMap);
        RefDataMgr.Instance.LoadGeneric(RefHR.cacheMap);
        RefDataMgr.Instance.LoadGeneric(RefManager.cacheMap);
        foreach (var type in Watched)
        {
            var t = type;
            Send.RegisterMsg(t, args => Messages.Add((t, args.Count > 0 ? args.GetInt(0) : (int?)null)));
        }
        if (init) Init();
    }

    private static readonly SendType[] Watched =
    {
        SendType.CashChange, SendType.ProductCoinChange, SendType.WorldUnlock, SendType.WorldChange,
        SendType.NestUnlock, SendType.NestUpgrade, SendType.HRAreaUnlock, SendType.HRDataUpgrade,
        SendType.HRCanUpgrade, SendType.ManagerAreaUnlock, SendType.ManagerDataUpgrade, SendType.ManagerCanUpgrade,
    };

    public GameFixture Fx { get; }
    public MemoryStore Store => Fx.Store;
    public EventRecorder Ads { get; } = new();
    public List<(SendType type, int? arg)> Messages { get; } = new();

    /// <summary>The start-up of the game up to the economy's last manager.</summary>
    public void Init() => StartupOrder.RunThrough(nameof(ManagerMgr));

    /// <summary>A new process over the same save: this one ends, the returned one has read the keys afresh.</summary>
    public ModelTestGame Restart(int minutes = 0)
    {
        var store = Store;
        Dispose();
        return new ModelTestGame(store, minutes);
    }

    public int Count(SendType type) => Messages.Count(m => m.type == type);

    public static CurrencyMgr Wallet => CurrencyMgr.Instance;
    public static NestInfo Nest(int world, int index) => NestMgr.Instance.GetGroup(world)!.GetInfo(index)!;
    public static WorldInfo World(int world) => WorldMgr.Instance.GetInfo(world)!;
    public static HRInfo Workers(int world) => HRMgr.Instance.GetInfo(world)!;
    public static ManagerInfo Managers(int world) => ManagerMgr.Instance.GetInfo(world)!;

    public void Dispose()
    {
        Fx.Dispose();
        AdServices.Current = null!;
    }
}

/// <summary>An advert service that only records analytics events and reports a fixed count of played minutes.</summary>
internal sealed class EventRecorder : IAdService, IPlayedMinutes
{
    public List<string> Events { get; } = new();
    public int Minutes { get; set; }

    public bool IsRewardedReady() => false;
    public void ShowRewarded(string placement, Action onEarned, Action? onFailed = null) { }
    public void ShowInterstitial() { }
    public void LogEvent(string eventName) => Events.Add(eventName);
    public IPlayedMinutes? PlayedMinutes => this;
    public void Update(float unscaledDeltaTime) { }
}
