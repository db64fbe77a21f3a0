using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// A pad answers where the player sees the farmer touch it. The farmer is walked by the keys up to every pad of a
/// farm in the middle of the game from each side, in steps of about half a pixel, and stopped at the first frame in
/// which his drawn feet (the circle drawn round them) and the drawn pad (its rim) share a pixel of a 540 x 960
/// window, both seen through the game's camera. Standing there, the pad answers within its tick; and it had felt
/// nothing of him while two pixels still lay between them. The gate's cart, once the farm behind it is open, takes him
/// from any side of its drawn ride spot the same way.
/// </summary>
public sealed class PadTouchTests
{
    private static readonly Vector2 Window = new(540, 960);

    // Half a pixel or so per frame at the farmer's walking speed.
    private const float StepSeconds = 1f / 600f;

    private static PlayerMoveProxy Farmer => PlayerMgr.Instance.moveProxy!;

    /// <summary>The pixels (their centres) a convex polygon of window points covers, as a set of indices.</summary>
    private static HashSet<int> Pixels(ReadOnlySpan<Vector2> poly)
    {
        var set = new HashSet<int>();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in poly) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        // The winding, from the signed area.
        float area = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        float sign = MathF.Sign(area);
        for (int y = (int)MathF.Floor(y0); y <= (int)MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x <= (int)MathF.Ceiling(x1); x++)
            {
                if (x < 0 || y < 0 || x >= Window.X || y >= Window.Y) continue;
                var c = new Vector2(x + 0.5f, y + 0.5f);
                bool inside = true;
                for (int i = 0; i < poly.Length && inside; i++)
                {
                    var a = poly[i]; var b = poly[(i + 1) % poly.Length];
                    inside = sign * ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) >= 0;
                }
                if (inside) set.Add(y * (int)Window.X + x);
            }
        return set;
    }

    /// <summary>The drawn pad: the top of its white rim, through the camera.</summary>
    private static HashSet<int> PadPixels(MeshRenderer rim, Camera cam)
    {
        var m = rim.WorldMatrix;
        Span<Vector2> p = stackalloc Vector2[4];
        Vector3[] corners = [new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)];
        for (int k = 0; k < 4; k++)
        {
            var s = cam.WorldToScreenPoint(Vector3.Transform(corners[k], m), Window);
            p[k] = new Vector2(s.X, s.Y);
        }
        return Pixels(p);
    }

    /// <summary>The drawn feet: the circle drawn round them (the disc under him), through the camera.</summary>
    private static HashSet<int> FeetPixels(MeshRenderer feet, Camera cam)
    {
        var m = feet.WorldMatrix;
        Span<Vector2> p = stackalloc Vector2[40];
        for (int k = 0; k < p.Length; k++)
        {
            float a = k * MathF.Tau / p.Length;
            var s = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(0.5f * MathF.Cos(a), 0.5f, 0.5f * MathF.Sin(a)), m), Window);
            p[k] = new Vector2(s.X, s.Y);
        }
        return Pixels(p);
    }

    /// <summary>The fewest pixels between two pixel sets (0 when they share one), up to a few.</summary>
    private static int Gap(HashSet<int> a, HashSet<int> b, int upTo)
    {
        int w = (int)Window.X;
        for (int d = 0; d <= upTo; d++)
            foreach (int i in a)
            {
                int x = i % w, y = i / w;
                for (int dy = -d; dy <= d; dy++)
                    for (int dx = -d; dx <= d; dx++)
                        if ((Math.Abs(dx) == d || Math.Abs(dy) == d) && b.Contains((y + dy) * w + x + dx)) return d;
            }
        return upTo + 1;
    }

    private static TriggerVolume VolumeOf(Transform pad)
    {
        for (var t = pad; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<TriggerVolume>() is { } v) return v;
        throw new InvalidOperationException($"no volume over {pad.PathFromRoot()}");
    }

    private sealed record Approach(string Pad, Key Key, Vector2 From);

    [Fact]
    public void EveryPadAnswersAtTheFirstPixelWhereTheFarmersDrawnFeetTouchItFromEverySide()
    {
        using var f = new GameFixture();
        FarmViewSweepTests.Seed(f.Store, "mid", FarmViewSweepTests.LastWorld(GameFixture.ContentRoot));
        f.BootToBattle();
        f.Runtime.Input.ScreenSize = Window;
        f.Host.Step(2);
        var view = WorldCtrl.Instance.curView!;
        var pads = FarmViewSweepTests.ShownPads(view);
        Assert.True(pads.Count >= 14, $"only {pads.Count} pads shown");
        var misses = new List<string>();
        int touched = 0;
        foreach (var (owner, name, pad) in pads)
        {
            int sides = 0;
            foreach (var (key, from) in Sides)
                if (WalkUp(f, pad, name, key, from, misses, ride: false)) sides++;
            touched += sides;
            // A side may be walled off (a hen house, the fence), never more than two.
            if (sides < 2) misses.Add($"{name}: reached from only {sides} sides");
        }
        Assert.True(touched >= pads.Count * 3, $"only {touched} approaches for {pads.Count} pads");
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    private static readonly (Key key, Vector2 from)[] Sides =
        [(Key.D, new Vector2(-1, 0)), (Key.A, new Vector2(1, 0)), (Key.W, new Vector2(0, -1)), (Key.S, new Vector2(0, 1))];

    [Theory]
    // From the left, from below and from above; the cart itself stands on its right.
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheCartTakesTheFarmerAtTheFirstPixelWhereHisDrawnFeetTouchItsRideSpot(int side)
    {
        using var f = new GameFixture();
        // The first farm, all its nests bought, with the second one open: its gate to the next farm shows its ride spot.
        FarmViewSweepTests.Seed(f.Store, "mid", 1001);
        for (int n = 1; n <= 9; n++) f.Store.SetInt(SaveKeys.NestLv(1000, n), Math.Max(1, f.Store.GetInt(SaveKeys.NestLv(1000, n))));
        f.Store.SetInt(SaveKeys.WorldUnlock(1001), 1);
        f.BootToBattle();
        f.Runtime.Input.ScreenSize = Window;
        f.Host.Step(2);
        var spot = WorldCtrl.Instance.curView!.Transform.Find("NewScene/NextWorld/Unlock/RideSpot")!;
        Assert.True(spot.GameObject.ActiveInHierarchy, "the open gate shows no ride spot");
        var misses = new List<string>();
        var (key, from) = Sides[side];
        Assert.True(WalkUp(f, spot, "the ride spot", key, from, misses, ride: true), $"the ride spot cannot be walked up to from {from}");
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    /// <summary>
    /// Walks the farmer from beside the pad's side `from` towards it with the key until the first frame whose
    /// drawn feet share a pixel with the drawn pad; false when that side cannot be walked up to.
    /// </summary>
    private static bool WalkUp(GameFixture f, Transform pad, string name, Key key, Vector2 from, List<string> misses, bool ride)
    {
        var rim = pad.Find("Rim")!.GameObject.GetComponent<MeshRenderer>()!;
        var volume = VolumeOf(pad);
        var farmer = Farmer;
        var feet = farmer.Transform.Find("Root/Shadow")!.GameObject.GetComponent<MeshRenderer>()!;
        var body = farmer.GetComponent<MovingBody>()!;
        var cam = CameraCtrl.Instance.m_camera!;
        var m = rim.WorldMatrix;
        var a = Vector3.Transform(new Vector3(-0.5f, 0, -0.5f), m);
        var b = Vector3.Transform(new Vector3(0.5f, 0, 0.5f), m);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        // His feet a hand's breadth off the edge.
        var start2 = centre + from * (half + new Vector2(body.Radius + 0.15f));
        var start = new Vector3(start2.X, 0, start2.Y);
        string at = $"{name} from {from}";
        if (!f.Runtime.Navigation.IsWalkable(start)) return false;

        Prepare(f, farmer);
        farmer.PointUp();
        if (!farmer.navAgent!.Warp(start)) return false;
        CameraCtrl.Instance.SetTarget(farmer.Transform, true);
        f.Host.FrameSeconds = 1f / 60f;
        f.Host.Step(3);
        if (volume.IsTouching(farmer.GameObject) || Gap(FeetPixels(feet, cam), PadPixels(rim, cam), 0) == 0)
        {
            misses.Add($"{at}: he starts on it");
            return true;
        }

        f.Host.FrameSeconds = StepSeconds;
        f.Runtime.Input.SetKey(key, true);
        bool touching = false;
        int frames = 0;
        int gapBefore = Gap(FeetPixels(feet, cam), PadPixels(rim, cam), 2);
        while (!touching && frames++ < 1200)
        {
            var before = farmer.Transform.Position;
            f.Host.Step();
            // Two pixels still between them: the pad has felt nothing of him (a frame's volumes see him where the
            // frame before left him).
            if (gapBefore > 2 && (volume.IsTouching(farmer.GameObject) || ride && PlayerMgr.Instance.inChangeWorld))
            {
                misses.Add($"{at}: felt him {gapBefore} px before his drawn feet reached it (farmer at {before})");
                break;
            }
            if (ride && PlayerMgr.Instance.inChangeWorld)
            {
                touching = true;
                break;
            }
            int gap = Gap(FeetPixels(feet, cam), PadPixels(rim, cam), 2);
            touching = gap == 0;
            gapBefore = gap;
            if (!touching && frames > 20 && Vector3.DistanceSquared(before, farmer.Transform.Position) < 1e-10f)
            {
                // Stopped by something solid before reaching it: this side is walled off.
                f.Runtime.Input.SetKey(key, false);
                f.Host.FrameSeconds = 1f / 60f;
                return false;
            }
        }
        f.Runtime.Input.SetKey(key, false);
        if (!touching)
        {
            f.Host.FrameSeconds = 1f / 60f;
            misses.Add($"{at}: his drawn feet never touched it");
            return true;
        }
        // Standing where his drawn feet first touch it, the pad answers within its tick: it has handed him its
        // check (a pad never acts on a carrier itself), or the cart takes him.
        var owner = OwnerView(pad);
        bool answered = f.Host.RunUntil(() => ride ? PlayerMgr.Instance.inChangeWorld : HoldsCheckOf(farmer, owner), 0.1 + 0.05);
        var stood = farmer.Transform.Position;
        f.Host.FrameSeconds = 1f / 60f;
        if (!answered) misses.Add($"{at}: standing at ({stood.X:0.000}, {stood.Z:0.000}) with his drawn feet on its edge, it did not answer (volume {volume.GameObject.Name} touching {volume.IsTouching(farmer.GameObject)}, state {farmer.state}, carrying {farmer.productList.Count}, full {farmer.IsFull()}, cash {CurrencyMgr.Instance.Cash})");
        CloseWindows();
        return true;
    }

    /// <summary>The view that answers for a pad: the first pad view (nest, area, sale area) above it.</summary>
    private static BaseAreaView OwnerView(Transform pad)
    {
        for (var t = pad; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<BaseAreaView>() is { } v) return v;
        throw new InvalidOperationException($"no pad view over {pad.PathFromRoot()}");
    }

    private static bool HoldsCheckOf(BaseMoveProxy carrier, BaseAreaView view) =>
        ReferenceEquals(carrier.areaTimeCheck.action?.Target, view) || ReferenceEquals(carrier.collectTimeCheck.action?.Target, view);

    private static void Prepare(GameFixture f, PlayerMoveProxy farmer)
    {
        CloseWindows();
        while (farmer.ReduceProduct() is { } egg) ObjectPool.Instance.Recycle(egg.GameObject, true);
        FarmTestGame.GiveEggs(farmer, 2);
        CurrencyMgr.Instance.Cash = 1e15;
        // Every nest and the next farm stay payable: nothing completes while the test walks.
        var group = NestMgr.Instance.GetGroup(WorldMgr.Instance.CurWorldID)!;
        for (int n = 1; n <= 9; n++)
            if (group.GetInfo(n) is { } info) info.CurCash = 0;
        if (WorldMgr.Instance.GetInfo(WorldMgr.Instance.CurWorldID + 1) is { IsUnlock: false } next) next.CurCash = 0;
        // Eggs to pick up on every bought nest.
        for (int n = 1; n <= 9; n++)
            if (WorldCtrl.Instance.GetNestView(n) is { } nest && nest.nestInfo is { Lv: > 0 }) f.Host.RunUntil(() => nest.productList.Count > 2, 10);
    }

    private static void CloseWindows()
    {
        foreach (var name in WindowMgr.Instance.openList.ToList())
            if (name != nameof(BattleWindow)) WindowMgr.Instance.CloseWindow(name);
    }

    /// <summary>Whatever a pad does to the farm: nests paid into or levelled, eggs on his back, the next farm paid for, a window opened.</summary>
    private static double Snapshot(GameFixture f)
    {
        var group = NestMgr.Instance.GetGroup(WorldMgr.Instance.CurWorldID)!;
        double s = 0;
        for (int n = 1; n <= 9; n++)
            if (group.GetInfo(n) is { } info) s += info.CurCash + 1e6 * info.Lv;
        s += 1e9 * Farmer.productList.Count;
        if (WorldMgr.Instance.GetInfo(WorldMgr.Instance.CurWorldID + 1) is { } next) s += next.CurCash;
        s += 1e12 * WindowMgr.Instance.openList.Count;
        return s;
    }
}
