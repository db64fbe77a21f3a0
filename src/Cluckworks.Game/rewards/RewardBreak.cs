using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A rewarded advert on a machine without an advert network: the player takes a short break in
/// <see cref="RewardBreakWindow"/> instead of watching an advert. Ready whenever no break shows and, with
/// <see cref="CoolDowns"/>, the placement's own cool-down since its last completed break has passed. A completed break
/// hands the reward over once, 0.1 s later, from <see cref="Update"/> (the main loop); a skipped one never does.
/// The break's own events go to the analytics sink given: "reward_break_start:{placement}", "..._complete:..."
/// and "..._skip:...".
/// </summary>
public sealed class RewardBreak
{
    public const float CallbackDelay = 0.1f;
    public const string StartEvent = "reward_break_start:";
    public const string CompleteEvent = "reward_break_complete:";
    public const string SkipEvent = "reward_break_skip:";

    private readonly Action<string> _logEvent;
    private readonly Action<bool> _onEnd;
    private string? _placement;
    private Action? _onEarned;
    private Action? _onFailed;
    private Action? _pending;
    private float _pendingWait;

    /// <param name="coolDowns">Each placement's wait after a completed break; none: every placement is ready whenever a break can start.</param>
    public RewardBreak(Action<string> logEvent, PlacementCoolDowns? coolDowns = null)
    {
        _logEvent = logEvent;
        _onEnd = OnBreakEnd;
        CoolDowns = coolDowns;
    }

    public PlacementCoolDowns? CoolDowns { get; }

    /// <summary>True when a break can start now: none shows and none is waiting to pay.</summary>
    public bool IsReady() => _placement is null && _pending is null && RewardBreakWindow.Instance is { IsShowing: false };

    /// <summary>True when a break for the placement can start now: one can start, and the placement's cool-down has passed.</summary>
    public bool IsReady(string placement) => IsReady() && SecondsToWait(placement) <= 0;

    /// <summary>Seconds until the placement's cool-down has passed; 0 when it has.</summary>
    public double SecondsToWait(string placement) => CoolDowns?.SecondsLeft(placement) ?? 0;

    /// <summary>Starts a break for the placement; refused (nothing happens, nothing comes back) while not ready.</summary>
    public void Show(string placement, Action onEarned, Action? onFailed)
    {
        if (!IsReady(placement)) return;
        var window = RewardBreakWindow.Instance!;
        _placement = placement;
        _onEarned = onEarned;
        _onFailed = onFailed;
        _logEvent(StartEvent + placement);
        window.Play(placement, _onEnd);
    }

    private void OnBreakEnd(bool completed)
    {
        string placement = _placement ?? "";
        var earned = _onEarned;
        var failed = _onFailed;
        _placement = null;
        _onEarned = null;
        _onFailed = null;
        if (completed)
        {
            RewardStats.Instance.CountBreak(placement, true);
            CoolDowns?.Started(placement);
            SoundMgr.PlayRewardBreak();
            _logEvent(CompleteEvent + placement);
            _pending = earned;
            _pendingWait = CallbackDelay;
        }
        else
        {
            RewardStats.Instance.CountBreak(placement, false);
            _logEvent(SkipEvent + placement);
            failed?.Invoke();
        }
    }

    /// <summary>Once per frame with the unscaled frame time: pays a completed break when its 0.1 s have passed.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (_pending is null) return;
        _pendingWait -= unscaledDeltaTime;
        if (_pendingWait > 0) return;
        var callback = _pending;
        _pending = null;
        callback();
    }
}
