namespace Cluckworks.Game.Tests;

/// <summary>
/// An in-memory advert service. A test decides whether an advert is loaded and what the player does with it
/// (<see cref="EarnReward"/> or <see cref="CloseEarly"/>); the earned callback then runs 0.1 s of frame time
/// later, once, as the real service promises.
/// </summary>
public sealed class FakeAdService : IAdService, IPlayedMinutes
{
    private sealed class Playing
    {
        public required string Placement;
        public required Action OnEarned;
        public float Wait = -1;
    }

    private readonly List<Playing> _playing = new();

    public bool RewardedReady { get; set; }
    public bool HasPlayTimeCounter { get; set; } = true;
    public int Minutes { get; set; }

    public List<string> Events { get; } = new();
    public List<string> RewardedRequests { get; } = new();
    public int InterstitialRequests { get; private set; }

    public bool IsRewardedReady() => RewardedReady;

    public void ShowRewarded(string placement, Action onEarned, Action? onFailed = null)
    {
        RewardedRequests.Add(placement);
        // Nothing loaded: nothing plays and nothing comes back.
        if (RewardedReady) _playing.Add(new Playing { Placement = placement, OnEarned = onEarned });
    }

    public void ShowInterstitial() => InterstitialRequests++;

    public void LogEvent(string eventName) => Events.Add(eventName);

    public IPlayedMinutes? PlayedMinutes => HasPlayTimeCounter ? this : null;

    /// <summary>The advert playing for the placement reports the reward as earned.</summary>
    public void EarnReward(string placement)
    {
        foreach (var p in _playing)
            if (p.Placement == placement && p.Wait < 0) { p.Wait = 0.1f; return; }
        throw new InvalidOperationException("no advert is playing for " + placement);
    }

    /// <summary>The player closes the advert before the end: it is forgotten without a reward.</summary>
    public void CloseEarly(string placement) => _playing.RemoveAll(p => p.Placement == placement && p.Wait < 0);

    public void Update(float unscaledDeltaTime)
    {
        for (int i = 0; i < _playing.Count; i++)
        {
            var p = _playing[i];
            if (p.Wait < 0) continue;
            p.Wait -= unscaledDeltaTime;
            if (p.Wait > 0) continue;
            _playing.RemoveAt(i--);
            p.OnEarned();
        }
    }
}
