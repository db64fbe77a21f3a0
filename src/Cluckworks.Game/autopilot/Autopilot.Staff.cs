using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The autopilot's product-coin side: it buys the windmill and the farmhands' house by standing on their pads,
/// opens their windows by standing on the bought pads, buys tracks by pressing and releasing the pointer on the
/// windows' buy buttons at their places on the screen, and closes the windows with their close buttons.
/// A new hire (or the house before it) is what it saves for; a farmer or farmhand track is bought on the way when
/// it costs at most <see cref="cheapShare"/> of that.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>A track other than the next hire is bought when its price is at most this share of the hire's.</summary>
    public float cheapShare = 0.35f;

    /// <summary>Seconds between two presses in an open window (and after its opening).</summary>
    public float clickEvery = 0.35f;

    /// <summary>The staff area walked to, for <see cref="GoalKind.BuyArea"/> and <see cref="GoalKind.Visit"/>.</summary>
    public StaffAreaView? goalArea;

    /// <summary>Staff goals started and buttons pressed, for tests and soak runs.</summary>
    public int areaBuysStarted, visitsStarted, buttonsPressed;

    private const float StandWithoutWindow = 1.5f;
    private const float LastResortClose = 20f;

    private bool _mustLeave;
    private float _standing;
    private float _clickWait;
    private bool _pointerDown;
    private Vector2 _pointerAt;

    private static double ProductCoin => CurrencyMgr.Instance.ProductCoin;

    private static ManagerAreaView? ManagerArea => WorldCtrl.Instance.curView?.managerArea as ManagerAreaView;

    private static HRAreaView? HRArea => WorldCtrl.Instance.curView?.hrArea as HRAreaView;

    private bool DecideStaff(PlayerMoveProxy player)
    {
        var manager = ManagerArea;
        var hr = HRArea;
        if (CanPayArea(manager)) return SetStaffGoal(GoalKind.BuyArea, manager!, player);
        if (CanPayArea(hr)) return SetStaffGoal(GoalKind.BuyArea, hr!, player);
        if (manager is not null && WantsVisit(manager)) return SetStaffGoal(GoalKind.Visit, manager, player);
        if (hr is not null && WantsVisit(hr)) return SetStaffGoal(GoalKind.Visit, hr, player);
        return false;
    }

    private static bool CanPayArea(StaffAreaView? area) =>
        area?.Record is { } r && !r.IsUnlock() && ProductCoin >= r.GetUnlockCost() - r.CurCash;

    private bool WantsVisit(StaffAreaView area)
    {
        if (area.Record is not { } r || !r.IsUnlock()) return false;
        if (area is ManagerAreaView && TutorialMgr.Instance.Awaits(TutorialEvent.WindmillVisited)) return true;
        return NextPurchase(area) is not null;
    }

    private bool StaffGoalDone()
    {
        var area = goalArea;
        if (area?.Record is not { } r) return true;
        if (goal == GoalKind.BuyArea) return r.IsUnlock() || ProductCoin < 1;
        return !WantsVisit(area);
    }

    private bool SetStaffGoal(GoalKind kind, StaffAreaView area, PlayerMoveProxy player)
    {
        if (goal == kind && ReferenceEquals(goalArea, area)) return true;
        Aim(kind, null, null, area);
        _standing = 0;
        // Standing on a bought pad already: its window opens only on the next arrival.
        _mustLeave = kind == GoalKind.Visit && area.triggerVolume is { } v && v.IsTouching(player.GameObject);
        if (kind == GoalKind.BuyArea) areaBuysStarted++;
        else visitsStarted++;
        return true;
    }

    /// <summary>
    /// Walking to a bought pad: while it must first step off it, the target becomes a point beside the pad,
    /// towards the sale area; true while it is stepping off. A visit that stands on the pad without a window
    /// for a while steps off too.
    /// </summary>
    private bool LeavePad(bool inside, ref Vector3 target)
    {
        if (!inside) _mustLeave = false;
        if (inside && !_mustLeave)
        {
            _standing += Runtime.Time.DeltaTime;
            if (_standing >= StandWithoutWindow) _mustLeave = true;
        }
        if (!_mustLeave) return false;
        _standing = 0;
        var away = WorldCtrl.Instance.GetSaleArea()?.Transform.Position ?? Vector3.Zero;
        var dir = new Vector3(away.X - target.X, 0, away.Z - target.Z);
        dir = dir.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(dir);
        target += dir * 4.5f;
        _pathTarget = new Vector3(float.NaN);
        return true;
    }

    /// <summary>
    /// The next track the farmer should buy in that area's window: the next hire whenever it can be paid, else the
    /// cheapest open track that can be paid and costs at most a share of what is being saved for; none otherwise.
    /// </summary>
    public BaseUpgradeData? NextPurchase(StaffAreaView area)
    {
        double pc = ProductCoin;
        var hrInfo = HRArea?.hrInfo;
        var hire = hrInfo?.GetData(HRUpgradeType.Hire);
        double saving = double.PositiveInfinity;
        if (hrInfo is not null && !hrInfo.IsUnlock()) saving = hrInfo.GetUnlockCost() - hrInfo.CurCash;
        else if (hire is not null && !hire.IsMax()) saving = hire.curCost;

        BaseUpgradeData? best = null;
        if (area is HRAreaView hr && hr.hrInfo is { } info)
        {
            if (hire is not null && !hire.IsMax() && pc >= hire.curCost) return hire;
            foreach (var data in info.dataDic.Values)
                if (data.Type != HRUpgradeType.Hire && !data.IsLock() && Cheap(data, pc, saving, best)) best = data;
        }
        else if (area is ManagerAreaView m && m.managerInfo is { } mi)
        {
            foreach (var data in mi.dataDic.Values)
                if (Cheap(data, pc, saving, best)) best = data;
        }
        return best;
    }

    private bool Cheap(BaseUpgradeData data, double pc, double saving, BaseUpgradeData? best) =>
        !data.IsMax() && pc >= data.curCost && data.curCost <= cheapShare * saving && (best is null || data.curCost < best.curCost);

    /// <summary>
    /// An open worker or manager window: after its opening, one press every <see cref="clickEvery"/> on the buy
    /// button of the next track to buy, then on the close button. Other windows are not handled here.
    /// </summary>
    private bool ShopInWindow(string name)
    {
        StaffAreaView? area;
        IReadOnlyList<StaffUpgradeView> rows;
        UiButton? close;
        if (name == nameof(HRUpgradeWindow) && HRUpgradeWindow.Instance is { } hw)
        {
            area = HRArea;
            rows = hw.viewList;
            close = hw.btnClose;
        }
        else if (name == nameof(ManagerUpgradeWindow) && ManagerUpgradeWindow.Instance is { } mw)
        {
            area = ManagerArea;
            rows = mw.viewList;
            close = mw.btnClose;
        }
        else return false;

        var input = Runtime.Input;
        if (_pointerDown)
        {
            input.PointerUp(_pointerAt);
            _pointerDown = false;
            _clickWait = clickEvery;
            return true;
        }
        if (_windowOpenFor < clickEvery) return true;
        _clickWait -= Runtime.Time.UnscaledDeltaTime;
        if (_clickWait > 0) return true;

        UiButton? press = close;
        var track = area is null ? null : NextPurchase(area);
        if (track is not null)
            for (int i = 0; i < rows.Count; i++)
                if (ReferenceEquals(rows[i].Track, track)) { press = rows[i].btnUpgrade; break; }

        // Nothing to buy, no buy button on screen, or open too long: the close button.
        if (_windowOpenFor > LastResortClose || press is null || !press.GameObject.ActiveInHierarchy
            || !ScreenCentre(press.GameObject, out _pointerAt))
        {
            press = close;
            if (press is null || !press.GameObject.ActiveInHierarchy || !ScreenCentre(press.GameObject, out _pointerAt)) return true;
        }
        input.PointerDown(_pointerAt);
        _pointerDown = true;
        buttonsPressed++;
        return true;
    }

    /// <summary>The middle of a widget on the screen, in window pixels.</summary>
    private static bool ScreenCentre(GameObject widget, out Vector2 at)
    {
        at = default;
        var rect = widget.GetComponent<UiRect>();
        if (rect is null) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        at = (corners[0] + corners[1] + corners[2] + corners[3]) * 0.25f;
        return float.IsFinite(at.X) && float.IsFinite(at.Y);
    }
}
