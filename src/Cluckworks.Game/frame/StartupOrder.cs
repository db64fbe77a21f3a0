namespace Cluckworks.Game;

/// <summary>One step of the start-up: a manager's name and the call that initialises it.</summary>
public sealed record StartupStep(string Name, Action Run);

/// <summary>
/// The order in which the start-up initialises the managers, once the tables are loaded. Later managers read
/// earlier ones (the nests read the worlds, the reward cool-downs read the nests, the player reads the rewards), so
/// the start-up runs the whole list and a test that needs only the first few models runs a prefix of it
/// (<see cref="RunThrough"/>); nobody types the order again. A new manager is added here, in its place.
/// </summary>
public static class StartupOrder
{
    public static readonly IReadOnlyList<StartupStep> Steps = new StartupStep[]
    {
        new(nameof(ObjectPool), static () => ObjectPool.Instance.Init()),
        new(nameof(GradeMgr), static () => GradeMgr.Instance.Init()),
        new(nameof(CurrencyMgr), static () => CurrencyMgr.Instance.Init()),
        new(nameof(ScoreMgr), static () => ScoreMgr.Instance.Init()),
        new(nameof(ShopMgr), static () => ShopMgr.Instance.Init()),
        new(nameof(TaskMgr), static () => TaskMgr.Instance.Init()),
        new(nameof(SignMgr), static () => SignMgr.Instance.Init()),
        new(nameof(SettingsMgr), static () => SettingsMgr.Instance.Init()),
        new(nameof(WorldMgr), static () => WorldMgr.Instance.Init()),
        new(nameof(NestMgr), static () => NestMgr.Instance.Init()),
        new(nameof(WindowMgr), static () => WindowMgr.Instance.Init()),
        new(nameof(HRMgr), static () => HRMgr.Instance.Init()),
        new(nameof(ManagerMgr), static () => ManagerMgr.Instance.Init()),
        new(nameof(TutorialMgr), static () => TutorialMgr.Instance.Init()),
        new(nameof(ADRewardMgr), static () => ADRewardMgr.Instance.Init()),
        new(nameof(SpinMgr), static () => SpinMgr.Instance.Init()),
        new(nameof(BattleMgr), static () => BattleMgr.Instance.Init()),
        new(nameof(PlayerMgr), static () => PlayerMgr.Instance.Init()),
        new(nameof(OfflineMgr), static () => OfflineMgr.Instance.Init()),
        new(nameof(TavAdMgr), static () => TavAdMgr.Instance.Init()),
        new(nameof(FarmChainMgr), static () => FarmChainMgr.Instance.Init()),
    };

    /// <summary>Every step, in order.</summary>
    public static void RunAll()
    {
        for (int i = 0; i < Steps.Count; i++) Steps[i].Run();
    }

    /// <summary>The steps from the first up to and including the named one.</summary>
    public static void RunThrough(string lastStep)
    {
        int last = IndexOf(lastStep);
        if (last < 0) throw new ArgumentException("no start-up step named " + lastStep, nameof(lastStep));
        for (int i = 0; i <= last; i++) Steps[i].Run();
    }

    /// <summary>Position of the named step, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Steps.Count; i++)
            if (Steps[i].Name == name) return i;
        return -1;
    }
}
