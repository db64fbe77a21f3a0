using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The farmer walked by the keys onto every pad of the first farm, from each of its four sides, stopping just
/// inside its near edge, in its middle, near its far edge and off the middle towards either side: wherever he
/// stands on the drawn pad, it answers within its tick (a collect pad hands him an egg, a purchase or upgrade pad
/// takes a payment, the sale pad takes an egg).
/// </summary>
public sealed class PadWalkTests
{
    private static PlayerMoveProxy Farmer => PlayerMgr.Instance.moveProxy!;

    private enum Kind { Buy, Collect, Upgrade, Sale }

    private sealed record PadUnderTest(string Name, Kind Kind, Vector2 Min, Vector2 Max, int Nest);

    // Where he stops: just inside the near edge, in the middle and near the far edge on the middle line, and in the
    // middle towards either side edge.
    private static readonly (float depth, float across)[] Stops = { (0.12f, 0), (0.5f, 0), (0.85f, 0), (0.5f, -0.8f), (0.5f, 0.8f) };

    private static (Vector2 min, Vector2 max) Drawn(Transform pad)
    {
        var rim = pad.Find("Rim")!.GameObject.GetComponent<MeshRenderer>()!;
        var m = rim.WorldMatrix;
        var a = Vector3.Transform(new Vector3(-0.5f, 0, -0.5f), m);
        var b = Vector3.Transform(new Vector3(0.5f, 0, 0.5f), m);
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z)));
    }

    private static PadUnderTest PadOf(string name, Kind kind, Transform pad, int nest)
    {
        var (min, max) = Drawn(pad);
        return new PadUnderTest(name, kind, min, max, nest);
    }

    [Fact]
    public void WalkedByTheKeysOntoAnyPadFromAnySideTheFarmerStandsOnItAndItAnswersWithinItsTick()
    {
        using var f = new GameFixture();
        f.Store.SetInt(SaveKeys.TutorialID, (int)TutorialType.SpeedUp + 1);
        f.BootToBattle();
        var input = f.Runtime.Input;
        var group = NestMgr.Instance.GetGroup(WorldMgr.Instance.CurWorldID)!;
        var view = WorldCtrl.Instance.curView!;
        var misses = new List<string>();
        int walks = 0;

        for (int n = 1; n <= view.nestViewList.Count; n++)
        {
            var nestView = WorldCtrl.Instance.GetNestView(n)!;
            var info = group.GetInfo(n)!;
            var pads = new List<PadUnderTest>
            {
                PadOf($"nest {n} purchase pad", Kind.Buy, nestView.Transform.Find("Canvas/lock/pad")!, n),
            };
            WalkAll(pads);
            info.Unlock();
            // Eggs to collect: the hen lays one every two seconds.
            f.Host.RunSeconds(8);
            pads.Clear();
            pads.Add(PadOf($"nest {n} collect pad", Kind.Collect, nestView.Transform.Find("Root/CollectArea")!, n));
            pads.Add(PadOf($"nest {n} upgrade pad", Kind.Upgrade, nestView.Transform.Find("Root/UpgradeArea")!, n));
            WalkAll(pads);
        }
        WalkAll(new List<PadUnderTest> { PadOf("sale pad", Kind.Sale, view.saleArea!.Transform.Find("Pad")!, 0) });

        Assert.True(walks >= 28 * 4 * 2, $"only {walks} walks");
        Assert.True(misses.Count == 0, string.Join("\n", misses));

        void WalkAll(List<PadUnderTest> list)
        {
            foreach (var pad in list)
            {
                int sides = 0;
                foreach (var (key, from) in new[] { (Key.D, new Vector2(-1, 0)), (Key.A, new Vector2(1, 0)), (Key.W, new Vector2(0, -1)), (Key.S, new Vector2(0, 1)) })
                {
                    bool any = false;
                    foreach (var (depth, across) in Stops)
                        any |= Walk(pad, key, from, depth, across);
                    if (any) sides++;
                }
                // A side may be walled off (the hen house, the farm's fence), never more than one.
                if (sides < 3) misses.Add($"{pad.Name}: reachable by the keys from only {sides} sides");
            }
        }

        // Walks from a metre off the side `from` with `key` until the farmer is `depth` (a fraction of the pad's
        // size along the walk, measured from the near edge) inside, `across` (a fraction of the half size) off the
        // middle line; false when the start is not walkable.
        bool Walk(PadUnderTest pad, Key key, Vector2 from, float depth, float across)
        {
            var half = (pad.Max - pad.Min) / 2;
            var centre = (pad.Min + pad.Max) / 2;
            var side = new Vector2(MathF.Abs(from.Y), MathF.Abs(from.X)); // across the walk
            var start = centre + from * (half + new Vector2(1.1f)) + side * half * across;
            var start3 = new Vector3(start.X, 0, start.Y);
            if (!f.Runtime.Navigation.IsWalkable(start3)) return false;
            var farmer = Farmer;
            farmer.PointUp();
            if (!farmer.navAgent!.Warp(start3)) return false;
            CameraCtrl.Instance.SetTarget(farmer.Transform, true);
            Prepare(pad);
            f.Host.Step(2);
            walks++;
            var before = Snapshot(pad);

            // The point of the pad where he should stop: depth along the walk, the middle across it.
            float along = from.X != 0 ? 2 * half.X : 2 * half.Y;
            float stopAt = MathF.Min(along * depth, along - 0.08f);
            input.SetKey(key, true);
            bool reached = false;
            for (int i = 0; i < 120 && !reached; i++)
            {
                f.Host.Step();
                var p = farmer.Transform.Position;
                float inside = from.X < 0 ? p.X - pad.Min.X : from.X > 0 ? pad.Max.X - p.X : from.Y < 0 ? p.Z - pad.Min.Y : pad.Max.Y - p.Z;
                reached = inside >= stopAt;
            }
            input.SetKey(key, false);
            f.Host.Step();
            var stood = farmer.Transform.Position;
            string where = $"{pad.Name} from {from} to depth {depth}, {across} across: farmer at ({stood.X:0.00}, {stood.Z:0.00}), pad {pad.Min}..{pad.Max}";
            if (!reached)
            {
                misses.Add(where + ": never got there");
                return true;
            }
            if (stood.X < pad.Min.X || stood.X > pad.Max.X || stood.Z < pad.Min.Y || stood.Z > pad.Max.Y)
            {
                misses.Add(where + ": not on the drawn pad");
                return true;
            }
            // Standing still: the pad's tick is 0.1 s (a collect pad's 1/15 s, and it hands eggs over on the way in too).
            bool answered = f.Host.RunUntil(() => Snapshot(pad) != before, 0.1 + 2 * f.Host.FrameSeconds);
            if (!answered) misses.Add(where + ": the pad did not answer");
            return true;
        }

        void Prepare(PadUnderTest pad)
        {
            var farmer = Farmer;
            while (farmer.ReduceProduct() is { } egg) ObjectPool.Instance.Recycle(egg.GameObject, true);
            if (pad.Kind == Kind.Sale) FarmTestGame.GiveEggs(farmer, 3);
            if (pad.Kind == Kind.Collect)
            {
                var nest = WorldCtrl.Instance.GetNestView(pad.Nest)!;
                Assert.True(f.Host.RunUntil(() => nest.productList.Count > 0, 3), $"nest {pad.Nest} lays no egg");
            }
            CurrencyMgr.Instance.Cash = 1e15;
            if (pad.Nest > 0)
            {
                // Keep every pad payable: nothing completes while the test walks.
                var info = group.GetInfo(pad.Nest)!;
                info.CurCash = 0;
            }
        }

        double Snapshot(PadUnderTest pad) => pad.Kind switch
        {
            Kind.Collect or Kind.Sale => Farmer.productList.Count,
            _ => group.GetInfo(pad.Nest)!.CurCash + 1e6 * group.GetInfo(pad.Nest)!.Lv,
        };
    }
}
