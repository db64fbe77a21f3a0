namespace Cluckworks.Game;

/// <summary>
/// The advert and analytics service behind the advert facade. The game relies only on these calls; loading,
/// pacing of interstitials, placements and analytics back ends are the service's business.
/// Every call and every callback happens on the game's main loop.
/// </summary>
public interface IAdService
{
    /// <summary>Whether a rewarded advert is loaded and can be shown now.</summary>
    bool IsRewardedReady();

    /// <summary>
    /// Whether a rewarded advert can be shown now for the placement: one is loaded and the placement's own frequency
    /// cap allows it.
    /// </summary>
    bool IsRewardedReady(string placement) => IsRewardedReady() && RewardedWait(placement) <= 0;

    /// <summary>Seconds until the placement's frequency cap allows its next rewarded advert; 0 when it allows one now.</summary>
    double RewardedWait(string placement) => 0;

    /// <summary>
    /// Shows a rewarded advert for the placement (an <see cref="ADRewardType"/> name). When the player has
    /// earned the reward, <paramref name="onEarned"/> runs exactly once, on the main loop, 0.1 s after the
    /// advert reported it; then the service forgets it. Nothing loaded, closed early or failed: it never runs
    /// (<paramref name="onFailed"/> runs instead when one is given and the service knows of the failure).
    /// </summary>
    void ShowRewarded(string placement, Action onEarned, Action? onFailed = null);

    /// <summary>Asks for an interstitial advert; the service decides whether one is shown now.</summary>
    void ShowInterstitial();

    /// <summary>Records a named analytics event without properties.</summary>
    void LogEvent(string eventName);

    /// <summary>The played-minutes counter, or none while the service has none.</summary>
    IPlayedMinutes? PlayedMinutes { get; }

    /// <summary>Advanced once per frame by the advert facade with the unscaled frame time (deferred callbacks, play time).</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>The service's count of minutes the game has been played, kept across runs.</summary>
public interface IPlayedMinutes
{
    int Minutes { get; }
}

/// <summary>
/// The advert service in use. The program sets it before the game boots; without one the game runs with
/// <see cref="NullAdService"/>: no advert is ever ready and events go nowhere.
/// </summary>
public static class AdServices
{
    private static IAdService s_current = NullAdService.Instance;

    // A test that boots the game afresh starts without the previous test's service.
    static AdServices() => SingletonSlots.Register(static () => s_current = NullAdService.Instance);

    public static IAdService Current
    {
        get => s_current;
        set => s_current = value ?? NullAdService.Instance;
    }
}

/// <summary>No adverts, no analytics, no play-time counter.</summary>
public sealed class NullAdService : IAdService
{
    public static readonly NullAdService Instance = new();

    public bool IsRewardedReady() => false;
    public void ShowRewarded(string placement, Action onEarned, Action? onFailed = null) { }
    public void ShowInterstitial() { }
    public void LogEvent(string eventName) { }
    public IPlayedMinutes? PlayedMinutes => null;
    public void Update(float unscaledDeltaTime) { }
}
