using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The pads of every farm as a player meets them: each answers wherever the farmer is seen standing on it (its
/// volume is the drawn pad, and a carrier's body entering it counts), no two can be touched at once, nothing solid
/// stands between a nest's pads, every hen-house look stays on its plot without hiding the next nest's hen, and
/// every pad shown says what it is for.
/// </summary>
public sealed class FarmPadTests
{
    private const float CarrierRadius = 0.4f;
    // The giant farmer is a little wider.
    private const float WidestCarrier = 0.46f;

    private static List<string> Farms(GameFixture f)
    {
        var farms = f.Runtime.Resources.List("Prefab/World", ResourceKind.Template).ToList();
        Assert.Contains("Prefab/World/Farm_01", farms);
        return farms;
    }

    /// <summary>A drawn pad (a node with a rim and a fill) and the volume of the pad's owner that answers for it.</summary>
    private sealed record Pad(string Name, Transform Node, TriggerVolume Volume, Vector2 Min, Vector2 Max)
    {
        public Vector2 Centre => (Min + Max) / 2;
    }

    private static List<Pad> PadsOf(Transform farm)
    {
        var pads = new List<Pad>();
        var renderers = new List<MeshRenderer>();
        farm.GameObject.GetComponentsInChildren(renderers, true);
        foreach (var rim in renderers.Where(r => r.GameObject.Name == "Rim" && r.Transform.Parent?.Find("Fill") is not null))
        {
            var node = rim.Transform.Parent!;
            // The owner is the nearest node up the tree with a volume (the nest's purchase pad is drawn under its panel).
            TriggerVolume? volume = null;
            for (var t = node; t is not null && volume is null; t = t.Parent) volume = t.GameObject.GetComponent<TriggerVolume>();
            Assert.True(volume is not null, $"the pad {Path(node)} has no volume");
            var (min, max) = Footprint(rim);
            pads.Add(new Pad(Path(node), node, volume!, min, max));
        }
        return pads;
    }

    private static string? NestOf(Pad p)
    {
        int i = p.Name.IndexOf("/Nest_", StringComparison.Ordinal);
        if (i < 0) return null;
        int end = p.Name.IndexOf('/', i + 1);
        return end < 0 ? p.Name[i..] : p.Name[i..end];
    }

    private static string Path(Transform t) => t.Parent is null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;

    private static (Vector2 min, Vector2 max) Footprint(MeshRenderer r)
    {
        var (lo, hi) = Bounds(r);
        return (new Vector2(lo.X, lo.Z), new Vector2(hi.X, hi.Z));
    }

    private static (Vector3 min, Vector3 max) Bounds(MeshRenderer r)
    {
        var (a, b) = MeshRenderer.LocalBox(r.Shape);
        var m = r.WorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    private static (Vector3 min, Vector3 max) Bounds(Transform t, Func<MeshRenderer, bool>? keep = null)
    {
        var renderers = new List<MeshRenderer>();
        t.GameObject.GetComponentsInChildren(renderers, true);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers.Where(r => keep?.Invoke(r) ?? true))
        {
            var (lo, hi) = Bounds(r);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        return (min, max);
    }

    [Fact]
    public void EveryPadOfEveryFarmAnswersWhereverACarriersBodyIsOnItAndNowhereFarOff()
    {
        using var f = new GameFixture();
        foreach (var farmPath in Farms(f))
        {
            var farm = f.Runtime.Templates.InstantiateOrThrow(farmPath).Transform;
            var pads = PadsOf(farm);
            Assert.True(pads.Count >= 9 * 3 + 4, $"{farmPath}: only {pads.Count} pads");
            var body = f.Runtime.Scene.CreateObject("Carrier");
            body.Tag = "Player";
            var mb = body.AddComponent<MovingBody>();
            mb.Center = new Vector3(0, 0.5f, 0);
            mb.Radius = CarrierRadius;
            foreach (var pad in pads)
            {
                var v = pad.Volume;
                var vc = v.Transform.TransformPoint(v.Center);
                var half = v.Size * v.Transform.LossyScale / 2;
                // The volume is the drawn pad, from the ground to above a carrier's middle.
                Assert.True(Vector2.Distance(new Vector2(vc.X, vc.Z), pad.Centre) < 0.05f, $"{farmPath} {pad.Name}: volume at {vc}, pad at {pad.Centre}");
                Assert.True(MathF.Abs(2 * half.X - (pad.Max.X - pad.Min.X)) < 0.05f && MathF.Abs(2 * half.Z - (pad.Max.Y - pad.Min.Y)) < 0.05f,
                    $"{farmPath} {pad.Name}: volume {2 * half.X} x {2 * half.Z}, pad {pad.Max - pad.Min}");
                Assert.True(vc.Y - half.Y <= 0.05f && vc.Y + half.Y >= 0.9f, $"{farmPath} {pad.Name}: volume from {vc.Y - half.Y} to {vc.Y + half.Y}");

                // Standing anywhere on the drawn pad, corners included, counts; a step clear of it does not.
                var inside = new List<Vector2> { pad.Centre };
                foreach (var fx in new[] { 0.02f, 0.5f, 0.98f })
                    foreach (var fz in new[] { 0.02f, 0.5f, 0.98f })
                        inside.Add(pad.Min + (pad.Max - pad.Min) * new Vector2(fx, fz));
                foreach (var p in inside)
                {
                    body.Transform.Position = new Vector3(p.X, 0, p.Y);
                    f.Runtime.Triggers.Step();
                    Assert.True(v.IsTouching(body), $"{farmPath} {pad.Name}: a carrier at {p} on the pad is not in its volume");
                }
                foreach (var off in new[] { new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, -1), new Vector2(0, 1) })
                {
                    var edge = pad.Centre + off * (pad.Max - pad.Min) / 2;
                    var p = edge + off * (CarrierRadius + 0.1f);
                    body.Transform.Position = new Vector3(p.X, 0, p.Y);
                    f.Runtime.Triggers.Step();
                    Assert.False(v.IsTouching(body), $"{farmPath} {pad.Name}: a carrier at {p}, clear of the pad, is in its volume");
                }
            }
            f.Runtime.Scene.Destroy(body);
            f.Runtime.Scene.Destroy(farm.GameObject);
            f.Host.Step();
        }
    }

    /// <summary>
    /// From the first frame of play, every pad the farm shows says what it is for (a caption, a price or the nest's
    /// card over it), at the start and once every nest is bought; a pad for something that cannot be bought yet
    /// (a blocked nest, the gate before the farm's last nest) is not shown.
    /// </summary>
    [Fact]
    public void EveryPadShownFromTheFirstFrameOfPlayIsCaptionedAndPadsThatDoNothingYetAreHidden()
    {
        using var f = new GameFixture();
        f.BootToBattle();
        var view = WorldCtrl.Instance.curView!;
        var farm = view.Transform;
        var gate = farm.Find("NewScene/NextWorld")!;

        var shown = Check("at the start");
        Assert.Contains(shown, p => p.EndsWith("Nest_1/Canvas/lock/pad", StringComparison.Ordinal));
        Assert.Contains(shown, p => p.EndsWith("SaleArea/Pad", StringComparison.Ordinal));
        Assert.DoesNotContain(shown, p => p.Contains("/Nest_2/", StringComparison.Ordinal)); // blocked until nest 1 is bought
        Assert.DoesNotContain(shown, p => p.StartsWith(Path(gate), StringComparison.Ordinal));

        var group = NestMgr.Instance.GetGroup(WorldMgr.Instance.CurWorldID)!;
        for (int n = 1; n <= view.nestViewList.Count; n++) group.GetInfo(n)!.Unlock();
        f.Host.Step();
        shown = Check("with every nest bought");
        Assert.Contains(shown, p => p.StartsWith(Path(gate), StringComparison.Ordinal));
        Assert.Equal(view.nestViewList.Count, shown.Count(p => p.EndsWith("/Root/CollectArea", StringComparison.Ordinal)));

        List<string> Check(string when)
        {
            var renderers = new List<MeshRenderer>();
            farm.GameObject.GetComponentsInChildren(renderers, true);
            var texts = new List<UiText>();
            var list = new List<string>();
            foreach (var rim in renderers.Where(r => r.GameObject.Name == "Rim" && r.Transform.Parent?.Find("Fill") is not null))
            {
                var pad = rim.Transform.Parent!;
                if (!rim.GameObject.ActiveInHierarchy) continue;
                list.Add(Path(pad));
                // What the pad belongs to: its nest, else the nearest node up with a volume.
                Transform? owner = null;
                for (var t = pad; t is not null && owner is null; t = t.Parent)
                    if (t.GameObject.Name.StartsWith("Nest_", StringComparison.Ordinal)) owner = t;
                for (var t = pad; t is not null && owner is null; t = t.Parent)
                    if (t.GameObject.GetComponent<TriggerVolume>() is not null) owner = t;
                Assert.NotNull(owner);
                texts.Clear();
                owner!.GameObject.GetComponentsInChildren(texts, false);
                Assert.True(texts.Any(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Text)),
                    $"{when}: the pad {Path(pad)} shows with nothing saying what it is for");
            }
            return list;
        }
    }

    private static string? GateOf(string padPath)
    {
        foreach (var part in new[] { "/NotUnlock/", "/Unlock/" })
        {
            int i = padPath.IndexOf(part, StringComparison.Ordinal);
            if (i > 0) return padPath[..i];
        }
        return null;
    }

    [Fact]
    public void NoTwoPadsOfAFarmCanBeTouchedAtOnce()
    {
        using var f = new GameFixture();
        foreach (var farmPath in Farms(f))
        {
            var farm = f.Runtime.Templates.InstantiateOrThrow(farmPath).Transform;
            var pads = PadsOf(farm);
            for (int i = 0; i < pads.Count; i++)
                for (int j = i + 1; j < pads.Count; j++)
                {
                    var a = pads[i];
                    var b = pads[j];
                    // A nest's purchase and collect pads lie in one place and are never shown together.
                    if (Vector2.Distance(a.Centre, b.Centre) < 0.05f && NestOf(a) is { } nest && nest == NestOf(b)) continue;
                    // Nor are a gate's pay pad (while the farm behind it is closed) and its ride spot (once it is open).
                    if (Vector2.Distance(a.Centre, b.Centre) < 0.05f && GateOf(a.Name) is { } gate && gate == GateOf(b.Name)) continue;
                    float gx = MathF.Max(0, MathF.Max(a.Min.X - b.Max.X, b.Min.X - a.Max.X));
                    float gz = MathF.Max(0, MathF.Max(a.Min.Y - b.Max.Y, b.Min.Y - a.Max.Y));
                    Assert.True(MathF.Sqrt(gx * gx + gz * gz) > 2 * WidestCarrier,
                        $"{farmPath}: {a.Name} and {b.Name} are only {gx:0.00}, {gz:0.00} apart");
                }
            f.Runtime.Scene.Destroy(farm.GameObject);
            f.Host.Step();
        }
    }

    [Fact]
    public void NothingSolidStandsBetweenTheNestsPads()
    {
        using var f = new GameFixture();
        foreach (var farmPath in Farms(f))
        {
            var farm = f.Runtime.Templates.InstantiateOrThrow(farmPath).Transform;
            var nav = f.Runtime.Navigation;
            var nests = farm.Find("Nests")!;
            var stops = new List<(string, Vector3)>();
            for (int i = 0; i < nests.ChildCount; i++)
            {
                var n = nests.GetChild(i);
                stops.Add(($"nest {i + 1} collect pad", n.Find("Root/CollectArea")!.Position));
                stops.Add(($"nest {i + 1} upgrade pad", n.Find("Root/UpgradeArea")!.Position));
            }
            var corners = new List<Vector3>();
            // From each pad to the next ones up the column the way is about straight: no tray or house to walk round.
            for (int i = 0; i < stops.Count; i++)
                for (int j = i + 1; j < Math.Min(stops.Count, i + 4); j++)
                {
                    var (fromName, from) = stops[i];
                    var (toName, to) = stops[j];
                    Assert.True(nav.CalculatePath(from, to, corners, out bool partial) && !partial, $"{farmPath}: no way from {fromName} to {toName}");
                    float walked = 0;
                    for (int k = 1; k < corners.Count; k++) walked += Vector3.Distance(corners[k - 1], corners[k]);
                    float straight = Vector3.Distance(from, to);
                    Assert.True(walked <= straight * 1.15f + 0.3f, $"{farmPath}: {fromName} to {toName} is {walked:0.0} walked for {straight:0.0} straight");
                }
            f.Runtime.Scene.Destroy(farm.GameObject);
            f.Host.Step();
        }
    }

    [Fact]
    public void EveryHenHouseLookFitsItsPlotAndHidesNoHenOfTheNextNest()
    {
        using var f = new GameFixture();
        var farm = f.Runtime.Templates.InstantiateOrThrow("Prefab/World/Farm_01").Transform;
        var nests = farm.Find("Nests")!;
        // The camera as in play, over the farmer standing at the next nest's collect pad, on the smallest window.
        var rig = f.Runtime.Scene.CreateObject("Rig");
        var camera = f.Runtime.Templates.InstantiateOrThrow("Prefab/Camera/MainCamera", rig.Transform).GetComponent<Camera>()!;
        var screen = new Vector2(360, 640);
        for (int i = 0; i + 1 < nests.ChildCount; i++)
        {
            var nest = nests.GetChild(i);
            var next = nests.GetChild(i + 1);
            var (plotMin, plotMax) = Bounds(nest.Find("Plot")!, r => r.GameObject.Name == "Soil");
            var hen = f.Runtime.Templates.InstantiateOrThrow("Prefab/Animal/Chicken_1", next.Find("Root/Animal"));
            hen.Transform.LocalPosition = Vector3.Zero;
            var henRect = ScreenRect(camera, screen, Bounds(hen.Transform, r => r.Material is null));
            rig.Transform.Position = next.Find("Root/CollectArea")!.Position;
            var houses = nest.Find("Root/henhouse")!;
            for (int k = 0; k < houses.ChildCount; k++)
            {
                var house = houses.GetChild(k);
                var (min, max) = Bounds(house);
                Assert.True(min.X >= plotMin.X - 0.01f && max.X <= plotMax.X + 0.01f && min.Z >= plotMin.Z - 0.01f && max.Z <= plotMax.Z + 0.01f,
                    $"nest {i + 1} {house.GameObject.Name}: {min}..{max} leaves its plot {plotMin}..{plotMax}");
                var houseRect = ScreenRect(camera, screen, Bounds(house, r => r.Material is null));
                bool overlap = houseRect.min.X < henRect.max.X && henRect.min.X < houseRect.max.X &&
                               houseRect.min.Y < henRect.max.Y && henRect.min.Y < houseRect.max.Y;
                Assert.False(overlap, $"nest {i + 1} {house.GameObject.Name} on screen {houseRect} covers the next hen {henRect}");
            }
            f.Runtime.Scene.Destroy(hen);
        }
    }

    private static (Vector2 min, Vector2 max) ScreenRect(Camera camera, Vector2 screen, (Vector3 min, Vector3 max) box)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
            var s = camera.WorldToScreenPoint(p, screen);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max);
    }
}
