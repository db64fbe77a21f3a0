using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Plays the farm the way a player would, for scenario tests, soak runs, benchmarks and demos: it only holds the
/// play screen's stick (the same press, drag and release as the keys, so the same <see cref="SendType.CtrlDown"/>,
/// <see cref="SendType.CtrlDrag"/> and <see cref="SendType.CtrlUp"/> messages) and reads the farm to choose where
/// to go. It walks to the next nest and stands still to buy it when the wallet holds its price, stands on the
/// upgrade pad whose next levels pay back best, collects the eggs worth most and sells at the sale area. With every
/// nest bought it pays for the gate to the next farm like a next nest, and it rides the cart to the newest farm it
/// has opened (or to <see cref="targetWorld"/>), keeping off the pad of any other open gate. With product coins it buys the windmill and the farmhands' house,
/// and opens their windows by standing on them to buy tracks with pointer clicks on the windows' buttons (see
/// Autopilot.Staff.cs). It never sets a model value; windows that pop up over play are closed as a player would
/// close them. What it knows of the rules it asks the models (prices, egg values at a level, the tutorial's
/// awaited event, a turn's expected payout); what it knows of the farm is what a player sees (where the pads,
/// eggs and pick-ups are). It presses only inputs: the virtual stick, or the stick's messages, and pointer presses.
/// </summary>
public sealed partial class Autopilot : Component
{
    public enum GoalKind { None, Buy, Upgrade, Collect, Sell, Wait, PickUp, BuyArea, Visit, Gate, Ride }

    /// <summary>Seconds between decisions (a finished goal decides at once).</summary>
    public float decideEvery = 0.2f;

    /// <summary>Seconds a window stays open over play before the autopilot closes it.</summary>
    public float windowReadTime = 1.0f;

    /// <summary>
    /// An upgrade is bought before saving for the next nest when its value gained per cash spent is at least this
    /// many times the next nest's.
    /// </summary>
    public float upgradeBias = 1.0f;

    /// <summary>Buys nests and upgrades; off, it only collects and sells (a farm that stays the same, for benchmarks).</summary>
    public bool shopping = true;

    /// <summary>The world to play in; none: the newest world opened.</summary>
    public int? targetWorld;

    public GoalKind goal;
    public NestView? goalNest;

    /// <summary>The gate being paid or ridden through.</summary>
    public WorldChangeArea? goalGate;

    /// <summary>Goals started, for tests and soak runs.</summary>
    public int buysStarted, upgradesStarted, collectsStarted, salesStarted, gatesStarted, ridesStarted;

    private const float ArriveRadius = 0.45f;
    private const float CornerRadius = 0.3f;
    private const float RepathEvery = 0.75f;
    private const float StuckTime = 1.5f;
    private const float ApproachMargin = 0.7f;

    /// <summary>How far beyond his body he keeps from the pad of an open gate he does not mean to ride through.</summary>
    private const float GateClearance = 0.3f;

    private readonly List<Vector3> _corners = new(32);
    private int _cornerIndex;
    private Vector3 _pathTarget = new(float.NaN);
    private float _repath;
    private float _decide;
    private float _windowOpenFor;
    private bool _holding;
    private readonly MsgArgs _args = new();

    // Progress watch: a walk that gets no nearer for a while is re-planned, then nudged sideways.
    private float _bestDistance = float.MaxValue;
    private float _noProgress;
    private float _nudge;
    private Vector2 _nudgeDir;

    // The ground direction last held (zero once let go): a coarse frame may still carry him that way a whole step.
    private Vector2 _heldGround;
    private readonly List<WorldChangeArea> _avoid = new(2);

    /// <summary>Starts an autopilot in the runtime's scene (kept across scene changes).</summary>
    public static Autopilot Start(Runtime rt)
    {
        var go = rt.Scene.CreateObject("Autopilot");
        go.SurvivesSceneChange = true;
        return go.AddComponent<Autopilot>();
    }

    protected override void OnDisable() => Release();

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        var mgr = PlayerMgr.Instance;
        var player = mgr.moveProxy;
        if (GameStateMgr.Instance.curState != GameState.Battle || player is null || player.IsDestroyed
            || !player.GameObject.ActiveInHierarchy || mgr.inChangeWorld || mgr.inChangeGiant || WorldCtrl.Instance.curView is null)
        {
            Release();
            goal = GoalKind.None;
            return;
        }
        if (PlayRewards())
        {
            Release();
            return;
        }
        if (CloseStrayWindows())
        {
            Release();
            return;
        }

        _decide -= dt;
        if (_decide <= 0 || GoalDone(player))
        {
            _decide = decideEvery;
            Decide(player);
        }
        Steer(player, dt);
    }

    // ---- deciding --------------------------------------------------------------------------------------------

    private bool GoalDone(PlayerMoveProxy player)
    {
        var info = goalNest?.nestInfo;
        switch (goal)
        {
            case GoalKind.None:
                return true;
            case GoalKind.Buy:
                return info is null || info.IsUnlock() || CurrencyMgr.Instance.Cash < 1;
            case GoalKind.Upgrade:
                return info is null || info.IsMax() || CurrencyMgr.Instance.Cash < info.GetUpgradeCost() - info.CurCash;
            case GoalKind.Collect:
                return goalNest is null || Full(player) || (Available(goalNest) == 0 && player.productList.Count > 0);
            case GoalKind.Sell:
                return player.productList.Count == 0;
            case GoalKind.Gate:
                return goalGate?.worldInfo is not { } world || world.IsUnlock || CurrencyMgr.Instance.Cash < 1;
            case GoalKind.Ride:
                return goalGate is null || goalGate.canChange;
            case GoalKind.PickUp:
                return PickUpGone();
            case GoalKind.BuyArea:
            case GoalKind.Visit:
                return StaffGoalDone();
            default:
                return false;
        }
    }

    private static bool Full(PlayerMoveProxy player) => !PlayerMgr.Instance.IsGiant && player.productList.Count >= player.capacity;

    private static int Available(NestView nest) => nest.productList.Count + nest.moveList.Count;

    private void Decide(PlayerMoveProxy player)
    {
        if (DecidePickUp()) return;
        var view = WorldCtrl.Instance.curView!;
        double cash = CurrencyMgr.Instance.Cash;
        int carried = player.productList.Count;

        // Off to the farm he means to play: the eggs on his back are sold first, since the ride drops them.
        var ride = RideGate(view);
        if (ride is not null)
        {
            if (carried > 0) SetGoal(GoalKind.Sell, null);
            else SetGoal(GoalKind.Ride, null, ride);
            return;
        }

        // The next nest, as soon as the wallet holds what is still to pay on it.
        var next = shopping ? NestMgr.Instance.GetLastLockNest() : null;
        var nextView = next is null ? null : view.GetNestView(next.index);
        if (next is not null && nextView is not null && cash >= next.GetUnlockCost() - next.CurCash)
        {
            SetGoal(GoalKind.Buy, nextView);
            return;
        }

        // With every nest bought, the gate to the next farm is bought the same way: its price buys that farm's first nest.
        var gate = shopping && next is null ? OfferedGate(view) : null;
        double gateLeft = gate is null ? double.PositiveInfinity : gate.worldInfo!.GetCost() - gate.worldInfo.CurCash;
        if (gate is not null && cash >= gateLeft)
        {
            SetGoal(GoalKind.Gate, null, gate);
            return;
        }

        // Product coins: the windmill and the farmhands' house, then their tracks.
        if (shopping && DecideStaff(player)) return;

        // The upgrade that pays back best, when it beats saving for the next nest (or the next farm).
        double upgradeWorth = 0;
        var upgrade = shopping ? BestUpgrade(view, out upgradeWorth) : null;
        double nextWorth = next is not null && nextView is not null ? EggValue(next, 1) / Math.Max(1, next.GetUnlockCost())
            : gate is not null ? NestMgr.EggValueAt(gate.targetWorldID, 1, 1) / Math.Max(1, gate.worldInfo!.GetCost()) : 0;
        if (upgrade?.nestInfo is { } u && upgradeWorth >= upgradeBias * nextWorth && cash >= u.GetUpgradeCost() - u.CurCash)
        {
            // Keep standing on the pad already being paid while it stays affordable.
            if (goal == GoalKind.Upgrade && goalNest?.nestInfo is { } cur && !cur.IsMax() && cash >= cur.GetUpgradeCost() - cur.CurCash)
                return;
            SetGoal(GoalKind.Upgrade, upgrade);
            return;
        }

        // Sell a full stack, or a part of one as soon as it pays for what he is saving for.
        double wanted = Math.Min(gateLeft, WantedCash(next, nextView, upgrade?.nestInfo, upgradeWorth, nextWorth));
        if (Full(player) || (carried > 0 && cash + CarriedValue(player) >= wanted))
        {
            SetGoal(GoalKind.Sell, null);
            return;
        }

        // Stay on the nest being emptied; otherwise the one whose eggs are worth most; with none laid,
        // wait for the next egg at the best nest rather than walk a short stack to the sale.
        if (goal == GoalKind.Collect && goalNest is not null && Available(goalNest) > 0) return;
        var richest = Richest(view, PlayerMgr.Instance.IsGiant ? int.MaxValue : player.capacity - carried);
        SetGoal(GoalKind.Collect, richest ?? BestLayer(view));
        if (goalNest is null) SetGoal(carried > 0 ? GoalKind.Sell : GoalKind.Wait, null);
    }

    /// <summary>What the wallet must reach for the next purchase he is saving for (infinite: nothing to buy).</summary>
    private double WantedCash(NestInfo? next, NestView? nextView, NestInfo? upgrade, double upgradeWorth, double nextWorth)
    {
        double wanted = double.PositiveInfinity;
        if (next is not null && nextView is not null) wanted = next.GetUnlockCost() - next.CurCash;
        if (upgrade is not null && upgradeWorth >= upgradeBias * nextWorth)
            wanted = Math.Min(wanted, upgrade.GetUpgradeCost() - upgrade.CurCash);
        return wanted;
    }

    private static double CarriedValue(PlayerMoveProxy player)
    {
        double v = 0;
        var list = player.productList;
        for (int i = 0; i < list.Count; i++) v += list[i].price;
        return v;
    }

    /// <summary>The next farm's gate while it is offered and that farm is still locked.</summary>
    private static WorldChangeArea? OfferedGate(WorldView view) =>
        view.nextWorld is WorldChangeArea { worldInfo: { IsUnlock: false } } gate && gate.triggerProxy is { IsShown: true } ? gate : null;

    /// <summary>The gate to ride through towards the farm he means to play, once it is open and the cart would take him.</summary>
    private WorldChangeArea? RideGate(WorldView view)
    {
        int cur = view.worldID;
        int want = targetWorld ?? NewestWorld();
        if (want == cur) return null;
        var gate = (want > cur ? view.nextWorld : view.preWorld) as WorldChangeArea;
        if (gate?.worldInfo is not { IsUnlock: true } || gate.triggerProxy is not { IsShown: true }) return null;
        // Just off the cart he must walk away before it takes him again: play on meanwhile.
        return gate.canChange ? null : gate;
    }

    private static int NewestWorld()
    {
        int newest = WorldMgr.FirstWorldID;
        foreach (var info in WorldMgr.Instance.infoDic.Values)
            if (info.IsUnlock && info.WorldID > newest) newest = info.WorldID;
        return newest;
    }

    /// <summary>A new goal: its target, and the progress watch started afresh.</summary>
    private void Aim(GoalKind kind, NestView? nest, WorldChangeArea? gate, StaffAreaView? area)
    {
        goal = kind;
        goalNest = nest;
        goalGate = gate;
        goalArea = area;
        _bestDistance = float.MaxValue;
        _noProgress = 0;
        _pathTarget = new Vector3(float.NaN);
    }

    private void SetGoal(GoalKind kind, NestView? nest, WorldChangeArea? gate = null)
    {
        if (kind == goal && nest == goalNest && gate == goalGate && goalArea is null) return;
        Aim(kind, nest, gate, null);
        switch (kind)
        {
            case GoalKind.Buy: buysStarted++; break;
            case GoalKind.Upgrade: upgradesStarted++; break;
            case GoalKind.Collect: collectsStarted++; break;
            case GoalKind.Sell: salesStarted++; break;
            case GoalKind.Gate: gatesStarted++; break;
            case GoalKind.Ride: ridesStarted++; break;
        }
    }

    /// <summary>
    /// The nest whose eggs are worth most to him now: as many as he has room for, at their value (ties: the fuller
    /// nest). A farm's later nests lay eggs worth many times the first's, so a few of theirs beat a full tray.
    /// </summary>
    private NestView? Richest(WorldView view, int room)
    {
        NestView? best = null;
        int bestCount = 0;
        double bestWorth = 0;
        var list = view.nestViewList;
        for (int i = 0; i < list.Count; i++)
        {
            var nest = list[i];
            if (nest.nestInfo is not { } info || !info.IsUnlock()) continue;
            int n = Available(nest);
            if (n == 0) continue;
            // Without shopping (the benchmarks' farm that stays the same) the rounds stay those of the fullest nest.
            double worth = shopping ? Math.Min(n, Math.Max(1, room)) * info.GetCash() : n;
            if (worth > bestWorth || (worth == bestWorth && n > bestCount))
            {
                best = nest;
                bestCount = n;
                bestWorth = worth;
            }
        }
        return best;
    }

    private static NestView? BestLayer(WorldView view)
    {
        NestView? best = null;
        double bestValue = -1;
        var list = view.nestViewList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].nestInfo is not { } info || !info.IsUnlock()) continue;
            double v = info.GetCash();
            if (v > bestValue) { best = list[i]; bestValue = v; }
        }
        return best;
    }

    /// <summary>
    /// The bought nest whose upgrade gives the most egg value per cash: the next level alone, or all levels up to
    /// the next speed step (where the value jumps), whichever pays back better.
    /// </summary>
    private static NestView? BestUpgrade(WorldView view, out double worth)
    {
        worth = 0;
        NestView? best = null;
        var list = view.nestViewList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].nestInfo is not { } info || !info.IsUnlock() || info.IsMax()) continue;
            int lv = info.Lv;
            double now = EggValue(info, lv);
            double perLevel = NestMgr.GetUpgradeCost(info.WorldID, info.index);
            double cost = perLevel * lv - info.CurCash;
            double w = (EggValue(info, lv + 1) - now) / Math.Max(1, cost);
            NestMgr.GetStepLv(lv, out _, out int stepAt);
            if (stepAt > lv + 1 && stepAt <= NestMgr.maxLv)
            {
                double toStep = cost;
                for (int l = lv + 1; l < stepAt; l++) toStep += perLevel * l;
                w = Math.Max(w, (EggValue(info, stepAt) - now) / Math.Max(1, toStep));
            }
            if (w > worth)
            {
                worth = w;
                best = list[i];
            }
        }
        return best;
    }

    private static double EggValue(NestInfo info, int lv) => NestMgr.EggValueAt(info.WorldID, info.index, lv);

    // ---- walking ---------------------------------------------------------------------------------------------

    /// <summary>The pad of the goal: where to walk, and whether the farmer must stand still on it.</summary>
    private TriggerVolume? GoalVolume(out bool standStill)
    {
        standStill = false;
        switch (goal)
        {
            case GoalKind.Buy:
                standStill = true;
                return goalNest?.triggerVolume;
            case GoalKind.Upgrade:
                standStill = true;
                return goalNest?.upgradeArea?.triggerVolume;
            case GoalKind.Collect:
                return goalNest?.collectArea?.triggerVolume;
            case GoalKind.Sell:
                return WorldCtrl.Instance.GetSaleArea()?.triggerVolume;
            case GoalKind.Gate:
                standStill = true;
                return goalGate?.triggerVolume;
            case GoalKind.Ride:
                return goalGate?.triggerVolume;
            case GoalKind.PickUp:
                return PickUpVolume();
            case GoalKind.BuyArea:
            case GoalKind.Visit:
                standStill = true;
                return goalArea?.triggerVolume;
            default:
                return null;
        }
    }

    private void Steer(PlayerMoveProxy player, float dt)
    {
        var volume = GoalVolume(out bool standStill);
        if (volume is null || !volume.IsActiveAndEnabled)
        {
            Release();
            return;
        }
        var pos = player.Transform.Position;
        // The stick held last frame carries him one more step unless let go now; the stick held now moves him only
        // after that. So the walk is planned from where that step ends, and each step is as long as is left to go.
        float step = StepLength(player, dt);
        var ahead = pos + new Vector3(_heldGround.X, 0, _heldGround.Y) * step;
        var target = volume.Transform.TransformPoint(volume.Center);
        target.Y = pos.Y;
        // The pads' contacts are those of the frame's start, a step behind where he stands now.
        bool inside = volume.IsTouching(player.GameObject)
                      || PadRect.Of(volume).Distance(new Vector2(pos.X, pos.Z)) < 0.5f * BodyRadius(player);
        // A collect pad is walked into square from beside it: the straight line to a far nest would brush the
        // collect pads of the nearer ones, and their cheaper eggs would fill the stack on the way.
        if (goal == GoalKind.Collect && !inside) target = Approach(volume, ahead, target);
        // A bought pad opens its window on arrival only: step off it first when already standing there.
        if (goal == GoalKind.Visit && LeavePad(inside, ref target)) inside = false;
        float distance = FlatDistance(pos, target);

        // On the pad and near its middle (or stuck against something while on it): stand.
        if (inside && (distance <= ArriveRadius || (_noProgress > StuckTime && standStill) || !standStill && distance <= 1.2f))
        {
            Release();
            return;
        }

        if (distance < _bestDistance - 0.1f)
        {
            _bestDistance = distance;
            _noProgress = 0;
        }
        else _noProgress += dt;

        if (_nudge > 0)
        {
            _nudge -= dt;
            HoldClear(_nudgeDir, player, pos, dt);
            return;
        }
        if (_noProgress > StuckTime * 2)
        {
            // Walked into something: step aside for a moment, then plan again.
            float a = Runtime.Random.Range(0f, MathF.PI * 2);
            _nudgeDir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _nudge = 0.4f;
            _noProgress = StuckTime;
            _bestDistance = float.MaxValue;
            _pathTarget = new Vector3(float.NaN);
            HoldClear(_nudgeDir, player, pos, dt);
            return;
        }

        _repath -= dt;
        if (_repath <= 0 || FlatDistance(_pathTarget, target) > 0.01f)
        {
            _repath = RepathEvery;
            _pathTarget = target;
            _corners.Clear();
            var nav = Runtime.Navigation;
            if ((ahead == pos || !nav.CalculatePath(ahead, target, _corners, out _) || _corners.Count == 0)
                && (!nav.CalculatePath(pos, target, _corners, out _) || _corners.Count == 0))
            {
                _corners.Clear();
                _corners.Add(target);
            }
            _cornerIndex = 0;
        }
        // Corners the step under way reaches or passes are behind him.
        while (_cornerIndex < _corners.Count - 1 && SegmentDistance(pos, ahead, _corners[_cornerIndex]) <= CornerRadius) _cornerIndex++;

        // The next step: a step's length on along the path from where the step under way ends, shorter for the
        // last bit so that he stops on the spot rather than beyond it.
        var from = new Vector2(ahead.X, ahead.Z);
        var reach = from;
        float budget = step;
        for (int i = _cornerIndex; ; i++)
        {
            var c = new Vector2(_corners[i].X, _corners[i].Z);
            float d = Vector2.Distance(reach, c);
            if (budget <= d || i == _corners.Count - 1)
            {
                if (d > 1e-6f) reach += (c - reach) / d * MathF.Min(budget, d);
                break;
            }
            reach = c;
            budget -= d;
        }
        var ground = (reach - from) / step;
        if (ground.LengthSquared() > 1) ground = Vector2.Normalize(ground);
        if (!KeepOffGates(ref ground, player, pos, dt))
        {
            Release();
            return;
        }
        if (ground.LengthSquared() < 1e-8f)
        {
            // The step under way ends on the spot: let it finish (letting go would stop him short), then stand.
            if (_heldGround == Vector2.Zero) Release();
            else Hold(Vector2.Zero);
            _heldGround = Vector2.Zero;
            return;
        }
        _heldGround = ground;
        Hold(ToStick(ground, pos));
    }

    /// <summary>How far a frame like this one carries him at full stick.</summary>
    private static float StepLength(PlayerMoveProxy player, float dt) => MathF.Max(MathF.Max(player.moveSpeed, 0) * dt, 1e-3f);

    /// <summary>Holds a stick direction, turned aside if it would carry him onto a gate's pad he must keep off.</summary>
    private void HoldClear(Vector2 stick, PlayerMoveProxy player, Vector3 pos, float dt)
    {
        var ground = ToGround(stick, pos);
        var clear = ground;
        if (!KeepOffGates(ref clear, player, pos, dt) || clear.LengthSquared() < 1e-8f)
        {
            Release();
            return;
        }
        _heldGround = clear;
        Hold(clear == ground ? stick : ToStick(clear, pos));
    }

    /// <summary>
    /// Turns the ground direction as little as it takes to keep him off the pad of every open gate that would take
    /// him (the cart takes whoever walks onto its pad), unless that is the gate he means to ride through. It looks a
    /// step beyond the step he is already taking: with long frames a step is metres, and the stick held now moves
    /// him only from the next frame on. False: no way keeps clear, not even standing after the step under way
    /// (he lets go at once).
    /// </summary>
    private bool KeepOffGates(ref Vector2 ground, PlayerMoveProxy player, Vector3 pos, float dt)
    {
        _avoid.Clear();
        var view = WorldCtrl.Instance.curView;
        if (view is not null)
        {
            AddIfArmed(view.nextWorld);
            AddIfArmed(view.preWorld);
        }
        if (_avoid.Count == 0) return true;

        var at = new Vector2(pos.X, pos.Z);
        float step = MathF.Max(player.moveSpeed, 0) * MathF.Max(dt, 1f / 60f);
        var next = at + _heldGround * step;
        float keep = BodyRadius(player) + GateClearance;
        // Already too close (a nudge, or a step taken before the pad was armed): straight out.
        for (int i = 0; i < _avoid.Count; i++)
        {
            var pad = PadRect.Of(_avoid[i].triggerVolume!);
            if (pad.Distance(at) < keep)
            {
                ground = pad.Outward(at) * MathF.Max(ground.Length(), 0.35f);
                return true;
            }
        }
        if (Clear(at, next, ground * step, keep)) return true;
        if (ground.LengthSquared() < 1e-8f) return false;
        // The smallest turn that keeps clear; of the two ways round, first the one leading away from the pad.
        var away = at - PadRect.Of(_avoid[0].triggerVolume!).Centre;
        for (int k = 1; k <= 12; k++)
        {
            float a = k * MathF.PI / 12;
            var left = Rotate(ground, a);
            var right = Rotate(ground, -a);
            if (Vector2.Dot(right, away) > Vector2.Dot(left, away)) (left, right) = (right, left);
            if (Clear(at, next, left * step, keep)) { ground = left; return true; }
            if (Clear(at, next, right * step, keep)) { ground = right; return true; }
        }
        return false;
    }

    private void AddIfArmed(IWorldGateView? gateView)
    {
        if (gateView is not WorldChangeArea gate || gate.canChange || gate.worldInfo is not { IsUnlock: true }) return;
        if (gate.triggerProxy is not { IsShown: true } || gate.triggerVolume is not { IsActiveAndEnabled: true }) return;
        if (goal == GoalKind.Ride && gate == goalGate) return;
        _avoid.Add(gate);
    }

    /// <summary>Whether the step he is taking (at → next) and the next one (by move) stay off every pad to avoid.</summary>
    private bool Clear(Vector2 at, Vector2 next, Vector2 move, float keep)
    {
        for (int i = 0; i < _avoid.Count; i++)
        {
            var pad = PadRect.Of(_avoid[i].triggerVolume!);
            if (pad.Crosses(at, next, keep) || pad.Crosses(next, next + move, keep) || pad.Crosses(at, at + move, keep)) return false;
        }
        return true;
    }

    private static float BodyRadius(PlayerMoveProxy player)
    {
        var body = player.GetComponent<MovingBody>();
        if (body is null) return 0.5f;
        var scale = player.Transform.LossyScale;
        return body.Shape == BodyShape.Sphere ? body.Radius * MathF.Max(scale.X, scale.Z)
            : 0.5f * MathF.Max(body.Size.X * scale.X, body.Size.Z * scale.Z);
    }

    private static Vector2 Rotate(Vector2 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>A pad's box seen from above: its middle, its two unit axes and half lengths along them.</summary>
    private readonly record struct PadRect(Vector2 Centre, Vector2 U, Vector2 V, float HalfU, float HalfV)
    {
        public static PadRect Of(TriggerVolume volume)
        {
            var t = volume.Transform;
            var c = t.TransformPoint(volume.Center);
            var u = t.TransformPoint(volume.Center + new Vector3(volume.Size.X * 0.5f, 0, 0)) - c;
            var v = t.TransformPoint(volume.Center + new Vector3(0, 0, volume.Size.Z * 0.5f)) - c;
            var u2 = new Vector2(u.X, u.Z);
            var v2 = new Vector2(v.X, v.Z);
            float hu = u2.Length(), hv = v2.Length();
            return new PadRect(new Vector2(c.X, c.Z), hu > 1e-6f ? u2 / hu : Vector2.UnitX, hv > 1e-6f ? v2 / hv : Vector2.UnitY, hu, hv);
        }

        /// <summary>Distance from the box on the ground (0 inside).</summary>
        public float Distance(Vector2 p)
        {
            var d = p - Centre;
            float du = MathF.Max(MathF.Abs(Vector2.Dot(d, U)) - HalfU, 0);
            float dv = MathF.Max(MathF.Abs(Vector2.Dot(d, V)) - HalfV, 0);
            return MathF.Sqrt(du * du + dv * dv);
        }

        /// <summary>Whether the segment a → b comes nearer the box than keep (sampled every 0.1).</summary>
        public bool Crosses(Vector2 a, Vector2 b, float keep)
        {
            int n = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(a, b) / 0.1f), 1, 200);
            for (int i = 0; i <= n; i++)
                if (Distance(Vector2.Lerp(a, b, i / (float)n)) < keep) return true;
            return false;
        }

        /// <summary>The unit direction that leaves the box soonest from p.</summary>
        public Vector2 Outward(Vector2 p)
        {
            var d = p - Centre;
            float lu = Vector2.Dot(d, U), lv = Vector2.Dot(d, V);
            float du = MathF.Abs(lu) - HalfU, dv = MathF.Abs(lv) - HalfV;
            if (du > 0 || dv > 0)
            {
                // Outside the box: away from its nearest point.
                var near = Centre + U * Math.Clamp(lu, -HalfU, HalfU) + V * Math.Clamp(lv, -HalfV, HalfV);
                var o = p - near;
                return o.LengthSquared() > 1e-8f ? Vector2.Normalize(o) : U;
            }
            return du > dv ? U * MathF.Sign(lu == 0 ? 1 : lu) : V * MathF.Sign(lv == 0 ? 1 : lv);
        }
    }

    /// <summary>
    /// The point beside a pad, level with its middle, on the side facing the farmer along x, while he is not yet
    /// level with it; the pad's middle once he is.
    /// </summary>
    private static Vector3 Approach(TriggerVolume volume, Vector3 pos, Vector3 centre)
    {
        var half = volume.Size * 0.5f * volume.Transform.LossyScale;
        if (MathF.Abs(pos.Z - centre.Z) <= MathF.Max(0.1f, half.Z - 0.3f)) return centre;
        float side = pos.X >= centre.X ? 1f : -1f;
        return new Vector3(centre.X + side * (half.X + ApproachMargin), pos.Y, centre.Z);
    }

    // The stick that walks along the ground direction (x, z), as a player sees it on the screen.
    private static Vector2 ToStick(Vector2 ground, Vector3 at) =>
        CameraCtrl.HasInstance ? CameraCtrl.Instance.GroundToStick(new Vector3(ground.X, 0, ground.Y), at) : ground;

    private static Vector2 ToGround(Vector2 stick, Vector3 at)
    {
        if (!CameraCtrl.HasInstance) return stick;
        var g = CameraCtrl.Instance.StickToGround(stick, at);
        return new Vector2(g.X, g.Z);
    }

    /// <summary>Distance on the ground from p to the segment a → b.</summary>
    private static float SegmentDistance(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0, 1) : 0;
        return Vector2.Distance(ap, ab * t);
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Holds the stick towards dir: a press first, then a drag every frame.</summary>
    private void Hold(Vector2 dir)
    {
        var screen = BattleWindow.Instance;
        if (screen is not null && screen.hasOpen)
        {
            // A touch or the keys took the stick over: press again once they let go.
            if (_holding && !screen.VirtualHeld) _holding = false;
            if (!_holding)
            {
                if (screen.VirtualHeld || !screen.VirtualDown()) return;
                _holding = true;
            }
            screen.VirtualDrag(dir);
            return;
        }
        // Without a play screen the same messages go straight onto the bus.
        if (!_holding)
        {
            _holding = true;
            SendCtrl(SendType.CtrlDown, Vector2.Zero);
        }
        SendCtrl(SendType.CtrlDrag, dir);
    }

    private void Release()
    {
        _heldGround = Vector2.Zero;
        if (!_holding) return;
        _holding = false;
        var screen = BattleWindow.Instance;
        if (screen is not null && screen.hasOpen) screen.VirtualUp();
        else SendCtrl(SendType.CtrlUp, Vector2.Zero);
    }

    private void SendCtrl(SendType type, Vector2 dir)
    {
        _args.Clear().Add(dir);
        Send.SendMsg(type, _args);
    }

    /// <summary>Closes a window that covers play (a rating request, a tip) after a moment, as a player would.</summary>
    private bool CloseStrayWindows()
    {
        var windows = WindowMgr.Instance;
        var open = windows.openList;
        string? stray = null;
        // The top one: only it can be pressed.
        for (int i = open.Count - 1; i >= 0; i--)
            if (open[i] != nameof(BattleWindow)) { stray = open[i]; break; }
        if (stray is null)
        {
            _windowOpenFor = 0;
            return false;
        }
        _windowOpenFor += Runtime.Time.UnscaledDeltaTime;
        if (ShopInWindow(stray)) return true;
        if (_windowOpenFor >= windowReadTime)
        {
            // Put away as a player would: its close, "no" or OK button, else a tap beside it. A window with none
            // of them waits to close itself.
            if (windows.GetWindow(stray) is { } window && ClickDismiss(window)) _windowOpenFor = 0;
        }
        return true;
    }
}
