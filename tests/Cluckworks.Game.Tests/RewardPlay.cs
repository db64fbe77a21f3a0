using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The advert service of the desktop as the game sees it: rewarded adverts are reward breaks in the real break
/// window, events are kept in a list. With <c>coolDowns</c> each placement waits its cool-down from the placement
/// table after a completed break, as on the desktop; without, every placement is ready whenever a break can start.
/// </summary>
internal sealed class BreakAdService : IAdService
{
    public BreakAdService(bool coolDowns = false) => Break = new RewardBreak(Events.Add, coolDowns ? new PlacementCoolDowns() : null);

    public RewardBreak Break { get; }
    public List<string> Events { get; } = new();

    public bool IsRewardedReady() => Break.IsReady();
    public bool IsRewardedReady(string placement) => Break.IsReady(placement);
    public double RewardedWait(string placement) => Break.SecondsToWait(placement);
    public void ShowRewarded(string placement, Action onEarned, Action? onFailed = null) => Break.Show(placement, onEarned, onFailed);
    public void ShowInterstitial() { }
    public void LogEvent(string eventName) => Events.Add(eventName);
    public IPlayedMinutes? PlayedMinutes => null;
    public void Update(float unscaledDeltaTime) => Break.Update(unscaledDeltaTime);
}

/// <summary>
/// The whole game booted to play over a save, with the reward breaks of the desktop and a wall clock that runs
/// with the frames (as in a headless run). Buttons are pressed by pointer clicks where they are seen.
/// </summary>
internal sealed class RewardPlay : IDisposable
{
    /// <param name="steppedClock">false: the wall clock stands still until the test moves it.</param>
    /// <param name="start">The wall clock's moment at the start (by default <see cref="RewardTestGame.Start"/>).</param>
    public RewardPlay(int tutorialStep = 6, int nests = 1, Action<MemoryStore>? save = null, MemoryStore? store = null, bool steppedClock = true,
        bool coolDowns = false, DateTimeOffset? start = null)
    {
        Ads = new BreakAdService(coolDowns);
        var s = store ?? new MemoryStore();
        if (store is null)
        {
            s.SetInt(SaveKeys.TutorialID, tutorialStep);
            for (int i = 1; i <= nests; i++) s.SetInt(SaveKeys.NestLv(1000, i), 1);
            save?.Invoke(s);
        }
        Fx = new GameFixture(s);
        Fx.Clock.UtcNow = start ?? RewardTestGame.Start;
        if (steppedClock) Fx.Runtime.WallClock = new SteppedWallClock(start ?? RewardTestGame.Start, Fx.Runtime.Time);
        AdServices.Current = Ads;
        Fx.BootToBattle();
    }

    public GameFixture Fx { get; }
    public BreakAdService Ads { get; }
    public HeadlessHost Host => Fx.Host;
    /// <summary>The wall clock a test moves (when the clock is not stepped).</summary>
    public ManualWallClock Clock() => Fx.Clock;
    public long Now => TimeMgr.Instance.GetTimeStamp(true);
    public double Income => NestMgr.Instance.secondIncome;
    public double Cash => CurrencyMgr.Instance.Cash;

    public static bool IsOpen<T>() => WindowMgr.Instance.IsOpen(typeof(T).Name);

    /// <summary>Presses and releases the pointer on the button's middle; false when something else is on top there.</summary>
    public bool Click(UiButton? button)
    {
        if (button is null || !button.GameObject.ActiveInHierarchy) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        if (!button.GetComponent<UiRect>()!.GetScreenCorners(corners)) return false;
        var at = (corners[0] + corners[2]) * 0.5f;
        if (!ReferenceEquals(Fx.Runtime.Ui.Raycast(at).Button, button)) return false;
        Fx.Runtime.Input.PointerDown(at);
        Host.Step();
        Fx.Runtime.Input.PointerUp(at);
        Host.Step();
        return true;
    }

    /// <summary>Lets a window finish popping in.</summary>
    public void Settle() => Host.RunSeconds(0.5);

    /// <summary>Waits out a running break and the 0.1 s before it pays.</summary>
    public void WaitOutBreak()
    {
        Assert.True(Host.RunUntil(() => !IsOpen<RewardBreakWindow>(), 10), "the break did not end");
        Host.RunSeconds(0.2);
    }

    public void Dispose()
    {
        Fx.Dispose();
        AdServices.Current = null!;
    }
}
