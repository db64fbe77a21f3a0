using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// A fresh game for the reward, tutorial and play-time models: the shared fixture, the fake advert service,
/// and a record of the bus messages these models send. <see cref="Play"/> moves the wall clock with the frames
/// and ticks the rewards as the start-up object does while playing.
/// </summary>
internal sealed class RewardTestGame : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public RewardTestGame(MemoryStore? store = null, DateTimeOffset? now = null, float frameSeconds = 0.25f)
    {
        Fx = new GameFixture(store, frameSeconds: frameSeconds);
        Fx.Clock.UtcNow = now ?? Start;
        AdServices.Current = Ads;
        Send.RegisterMsg(SendType.ADRewardStateChange, a => BoostChanges.Add((a.GetEnum<ADRewardType>(0), a.GetBool(1))));
        Send.RegisterMsg(SendType.FlyRewardReady, _ => FlyReadyCount++);
        Send.RegisterMsg(SendType.CheckTutorial, a => TutorialSteps.Add((int)a.GetEnum<TutorialType>(0)));
    }

    public GameFixture Fx { get; }
    public FakeAdService Ads { get; } = new();
    public MemoryStore Store => Fx.Store;
    public ManualWallClock Clock => Fx.Clock;

    public List<(ADRewardType type, bool started)> BoostChanges { get; } = new();
    public int FlyReadyCount { get; set; }
    public List<int> TutorialSteps { get; } = new();

    public long Now => TimeMgr.Instance.GetTimeStamp(true);

    /// <summary>The start-up of the game over the world table, through the advert facade.</summary>
    public RewardTestGame InitModels()
    {
        RefDataMgr.Instance.LoadGeneric(RefWorld.cacheMap);
        StartupOrder.RunThrough(nameof(TavAdMgr));
        return this;
    }

    /// <summary>Plays for the given seconds: frames of game time with the wall clock moving alike.</summary>
    public void Play(double seconds)
    {
        int frames = (int)Math.Round(seconds / Fx.Host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            Clock.AdvanceSeconds(Fx.Host.FrameSeconds);
            Fx.Host.Step();
            ADRewardMgr.Instance.m_Update();
        }
    }

    public ADRewardInfo Boost(ADRewardType type) => ADRewardMgr.Instance.GetInfo(type)!;
    public FlyRewardCoolDown Fly(ADRewardType type) => ADRewardMgr.Instance.GetFly(type)!;

    public void Dispose()
    {
        Fx.Dispose();
        AdServices.Current = null!;
    }
}
