using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

// The autopilot's part in the rewards: it walks into pick-ups, takes every offer through its reward break, takes
// offline earnings doubled, and turns the lucky spin when a turn pays better than walking. Windows are answered by
// pointer clicks on their buttons where they are seen on screen.
public sealed partial class Autopilot
{
    /// <summary>Seconds of play between two visits to the lucky spin, so the farm still gets walked.</summary>
    public float spinEvery = 90f;

    /// <summary>Goes for pick-ups and the play screen's offers; off, it leaves them alone (a farm that stays the same, for benchmarks).</summary>
    public bool rewards = true;

    /// <summary>Reward actions taken, for tests and soak runs.</summary>
    public int pickUpsStarted, offersTaken, spinsStarted, clicks;

    // A turn costs the break, the three-second turn and the clicks around them.
    private const float SpinSeconds = 11f;

    private RandomRewardProxy? _pickUp;

    // A pick-up not reached in this long lies where he cannot walk: he leaves it alone while it stays out.
    private const float PickUpGiveUpSeconds = 25f;
    private double _pickUpSince;
    private RandomRewardProxy? _unreachable;
    private bool _clickPending;
    private Vector2 _clickAt;
    private float _sinceSpin = float.MaxValue / 2;
    private bool _spunThisOpening;
    private float _rewardWindowFor;

    /// <summary>
    /// Answers the reward windows over play. True while one is open (the farmer stands meanwhile).
    /// </summary>
    private bool PlayRewards()
    {
        float dt = Runtime.Time.UnscaledDeltaTime;
        _sinceSpin += Runtime.Time.DeltaTime;
        if (_clickPending)
        {
            // The press went out last frame; now the release, at the same place.
            _clickPending = false;
            Runtime.Input.PointerUp(_clickAt);
            return true;
        }
        var windows = WindowMgr.Instance;
        bool breakOpen = windows.IsOpen(nameof(RewardBreakWindow));
        bool offer = windows.IsOpen(nameof(ADRewardWindow));
        bool offline = windows.IsOpen(nameof(OfflineWindow));
        bool spin = windows.IsOpen(nameof(SpinWindow));
        if (!breakOpen && !offer && !offline && !spin)
        {
            _rewardWindowFor = 0;
            _spunThisOpening = false;
            return rewards && TapPlayScreenOffers();
        }
        // Only the window on top can be answered: another one over a reward window (a staff window the farmer
        // walked into, a tip) is dealt with first, by the stray-window rule.
        if (!breakOpen)
        {
            var top = windows.openList[^1];
            if (top != nameof(ADRewardWindow) && top != nameof(OfflineWindow) && top != nameof(SpinWindow)) return false;
            offer = top == nameof(ADRewardWindow);
            offline = top == nameof(OfflineWindow);
            spin = top == nameof(SpinWindow);
        }
        // Wait out the break, and the reward it pays; read a window for a moment before answering it (it is still
        // popping in, or paying).
        if (breakOpen)
        {
            _rewardWindowFor = 0;
            return true;
        }
        _rewardWindowFor += dt;
        if (_rewardWindowFor < windowReadTime) return true;

        if (spin && SpinWindow.Instance is { } wheel)
        {
            // The turn and its prize's banner are waited out; a turn button that waits its cool-down is left alone.
            if (wheel.IsBusy) return true;
            if (!_spunThisOpening && rewards && wheel.btnSpin is { IsInteractable: true })
            {
                if (Click(wheel.btnSpin))
                {
                    _spunThisOpening = true;
                    spinsStarted++;
                    _rewardWindowFor = 0;
                }
            }
            else if (Click(wheel.btnClose))
            {
                _sinceSpin = 0;
                _rewardWindowFor = 0;
            }
            return true;
        }
        // With no advert to play, a paid offer is closed, as a player who sees the "not ready" tip would; with the
        // rewards left alone every paid offer is.
        if (offer && ADRewardWindow.Instance is { } window)
        {
            var take = window.curRewardType == ADRewardType.FlyCoin ? window.btnCollect : window.btnBoost;
            if (!window.isFree && (!TavAdMgr.IsRewardADReady(window.curRewardType) || !rewards)) take = window.btnClose;
            if (Click(take))
            {
                offersTaken++;
                _rewardWindowFor = 0;
            }
            return true;
        }
        if (offline && OfflineWindow.Instance is { } away)
        {
            if (Click(TavAdMgr.IsRewardADReady(ADRewardType.Offline) && rewards ? away.btnAD : away.btnClose)) _rewardWindowFor = 0;
            return true;
        }
        return true;
    }

    // The play screen's income-boost offer whenever it shows; the spin when a turn beats walking.
    private bool TapPlayScreenOffers()
    {
        var screen = BattleWindow.Instance;
        if (screen is null || !screen.hasOpen || WindowMgr.Instance.openList.Count > 1) return false;
        if (!TavAdMgr.Instance.IsRewardADReady()) return false;
        // A dimmed offer (its placement waits) takes no press.
        if (screen.btnIncomeBoost is { } boost && boost.GameObject.ActiveInHierarchy && Click(boost))
            return true;
        if (screen.btnSpin is { } spin && spin.GameObject.ActiveInHierarchy && _sinceSpin >= spinEvery && SpinPaysBetter())
            return Click(spin);
        return false;
    }

    /// <summary>A turn's expected payout (the spin model's) against what the farm earns in the same time.</summary>
    private static bool SpinPaysBetter()
    {
        double expected = SpinMgr.Instance.ExpectedCash();
        return expected > 0 && expected > NestMgr.Instance.secondIncome * SpinSeconds;
    }

    // What puts a window away, most wanted first.
    private static int DismissRank(string name) => name switch { "btnClose" => 0, "btnNo" => 1, "btnOK" => 2, _ => -1 };
    private readonly List<UiButton> _windowButtons = new();

    /// <summary>Presses what a player would press to put a window away: its close, "no" or OK button, else the empty space beside it.</summary>
    private bool ClickDismiss(BaseWindow window)
    {
        _windowButtons.Clear();
        window.GameObject.GetComponentsInChildren(_windowButtons, false);
        for (int rank = 0; rank <= 2; rank++)
            for (int i = 0; i < _windowButtons.Count; i++)
                if (DismissRank(_windowButtons[i].GameObject.Name) == rank && Click(_windowButtons[i])) return true;
        return window.emptyClose?.GetComponent<UiButton>() is { } beside && ClickBeside(beside);
    }

    /// <summary>Presses a window's backdrop near one of its corners, where no content covers it.</summary>
    private bool ClickBeside(UiButton backdrop)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        if (!Corners(backdrop, corners)) return false;
        var centre = (corners[0] + corners[2]) * 0.5f;
        for (int i = 0; i < 4; i++)
            if (PressIfOnTop(backdrop, Vector2.Lerp(corners[i], centre, 0.08f))) return true;
        return false;
    }

    /// <summary>Presses the button where it is seen, when it is the top-most thing there; the release follows next frame.</summary>
    private bool Click(UiButton? button)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        return button is not null && Corners(button, corners) && PressIfOnTop(button, (corners[0] + corners[2]) * 0.5f);
    }

    /// <summary>A live button's corners on the screen.</summary>
    private static bool Corners(UiButton button, Span<Vector2> corners) =>
        button.IsActiveAndEnabled && button.IsInteractable && button.GetComponent<UiRect>() is { } rect && rect.GetScreenCorners(corners);

    private bool PressIfOnTop(UiButton button, Vector2 at)
    {
        if (!ReferenceEquals(Runtime.Ui.Raycast(at).Button, button)) return false;
        Runtime.Input.PointerDown(at);
        _clickAt = at;
        _clickPending = true;
        clicks++;
        return true;
    }

    // ---- pick-ups --------------------------------------------------------------------------------------------

    private bool DecidePickUp()
    {
        // The tutorial's last step is walking into its free speed-up; that one is taken with the rewards left alone too.
        bool tutorialOnly = !rewards;
        if (tutorialOnly && !TutorialMgr.Instance.Awaits(TutorialEvent.SpeedUpPickedUp)) return false;
        if (goal == GoalKind.PickUp && !PickUpGone())
        {
            if (Runtime.Time.Time - _pickUpSince < PickUpGiveUpSeconds) return true;
            _unreachable = _pickUp;
        }
        if (_unreachable is not null && (_unreachable.IsDestroyed || !_unreachable.IsShown)) _unreachable = null;
        var shown = RandomRewardProxy.Shown;
        RandomRewardProxy? best = null;
        float bestDistance = float.MaxValue;
        var player = PlayerMgr.Instance.moveProxy;
        if (player is null) return false;
        var pos = player.Transform.Position;
        for (int i = 0; i < shown.Count; i++)
        {
            var p = shown[i];
            if (!p.IsShown || !p.GameObject.ActiveInHierarchy || ReferenceEquals(p, _unreachable)) continue;
            if (tutorialOnly && p.rewardType != TutorialMgr.SpeedUpPickUp) continue;
            float d = FlatDistance(pos, p.Transform.Position);
            if (d < bestDistance) { best = p; bestDistance = d; }
        }
        if (best is null) return false;
        _pickUp = best;
        _pickUpSince = Runtime.Time.Time;
        SetGoal(GoalKind.PickUp, null);
        pickUpsStarted++;
        return true;
    }

    private bool PickUpGone() => _pickUp is null || _pickUp.IsDestroyed || !_pickUp.IsShown || !_pickUp.GameObject.ActiveInHierarchy;

    private TriggerVolume? PickUpVolume() => PickUpGone() ? null : _pickUp!.m_collider;
}
