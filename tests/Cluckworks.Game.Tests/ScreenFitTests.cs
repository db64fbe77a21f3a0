using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The play screen over the farm at window sizes from a small phone to a wide monitor, in portrait and in
/// landscape, and after the window changed size in play: every widget of the screen is inside the window, the idle
/// joystick covers none of the sale area, and coins fly to where their pad is seen now.
/// </summary>
public sealed class ScreenFitTests
{
    public static TheoryData<float, float> Windows => new()
    {
        { 360, 640 }, { 540, 960 }, { 900, 600 }, { 1280, 1440 }, { 1000, 1300 }, { 1920, 1080 }, { 2560, 1440 }, { 1440, 2560 },
    };

    private static GameFixture Boot()
    {
        var f = new GameFixture();
        f.Store.SetInt(SaveKeys.TutorialID, (int)TutorialType.SpeedUp + 1);
        f.BootToBattle();
        return f;
    }

    private static void Resize(GameFixture f, float w, float h)
    {
        f.Runtime.Input.ScreenSize = new Vector2(w, h);
        f.Host.Step(2);
    }

    private static (Vector2 min, Vector2 max) OnScreen(UiRect rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(rect.GetScreenCorners(c));
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryWidgetOfThePlayScreenIsInsideTheWindow(float w, float h)
    {
        using var f = Boot();
        Resize(f, w, h);
        var screen = BattleWindow.Instance!;
        var rects = new List<UiRect>();
        screen.Transform.Find("Root/Top")!.GameObject.GetComponentsInChildren(rects, false);
        rects.Add(screen.joystick!.rectTrans!);
        Assert.True(rects.Count > 5);
        foreach (var r in rects.Where(r => r.IsActiveAndEnabled))
        {
            var (min, max) = OnScreen(r);
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= w + 0.5f && max.Y <= h + 0.5f,
                $"{r.GameObject.Name} spans {min}..{max} in a {w} x {h} window");
        }
        // The counters stay a readable size: the cash text is at least 14 pixels high.
        var (tmin, tmax) = OnScreen(screen.txtCash!.GetComponent<UiRect>()!);
        Assert.True(tmax.Y - tmin.Y >= 14f && tmax.Y - tmin.Y <= h / 8, $"the cash counter is {tmax.Y - tmin.Y} px high");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheIdleJoystickCoversNothingOfTheSaleArea(float w, float h)
    {
        using var f = Boot();
        Resize(f, w, h);
        var farmer = PlayerMgr.Instance.moveProxy!;
        var sale = WorldCtrl.Instance.GetSaleArea()!.Transform;
        // The farmer walking up to the sale area, as he does after every round of collecting.
        Assert.True(farmer.navAgent!.Warp(sale.Position + new Vector3(0, 0, 3)));
        CameraCtrl.Instance.SetTarget(farmer.Transform, true);
        f.Host.Step(2);
        var (jmin, jmax) = OnScreen(BattleWindow.Instance!.joystick!.rectTrans!);
        var cam = CameraCtrl.Instance.m_camera!;
        foreach (var node in new[] { "Pad", "carton", "Caption" })
        {
            var p = cam.WorldToScreenPoint(sale.Find(node)!.Position, new Vector2(w, h));
            bool covered = p.X >= jmin.X && p.X <= jmax.X && p.Y >= jmin.Y && p.Y <= jmax.Y;
            Assert.False(covered, $"the resting joystick {jmin}..{jmax} covers the sale area's {node} at {p}");
        }
    }

    [Theory]
    [InlineData(900, 600)]
    [InlineData(1280, 1440)]
    [InlineData(360, 640)]
    [InlineData(2560, 1440)]
    public void AfterAResizeAPayingCoinFliesToWhereItsPadIsSeen(float w, float h)
    {
        using var f = Boot();
        Resize(f, w, h);
        var pad = WorldCtrl.Instance.GetNestView(1)!.Transform.Find("Canvas/lock/pad")!.Position;
        CurrencyMgr.Instance.ShowFlyCash(pad, CurrencyType.Cash);
        var coins = new List<FxCoinProxy>();
        f.Runtime.Scene.FindAllOfType(coins);
        var coin = Assert.Single(coins, c => c.IsActiveAndEnabled);
        // Where the coin lands, in window pixels, against where the camera shows the pad in this window.
        coin.Transform.LocalPosition = coin.targetPos;
        var (min, max) = OnScreen(coin.GetComponent<UiRect>()!);
        var seen = CameraCtrl.Instance.m_camera!.WorldToScreenPoint(pad, new Vector2(w, h));
        Assert.Equal(new Vector2(seen.X, seen.Y), (min + max) / 2, new Vector2Comparer(1f));
        // And it leaves from the cash counter's icon.
        coin.Transform.LocalPosition = coin.spawnPos;
        var (smin, smax) = OnScreen(coin.GetComponent<UiRect>()!);
        var (imin, imax) = OnScreen(BattleWindow.Instance!.imgCash!.GetComponent<UiRect>()!);
        Assert.Equal((imin + imax) / 2, (smin + smax) / 2, new Vector2Comparer(1f));
    }
    [Theory]
    [MemberData(nameof(Windows))]
    public void APayoutsEarnLabelsRiseOverTheSalePadInsideTheWindow(float w, float h)
    {
        using var f = Boot();
        Resize(f, w, h);
        var farmer = PlayerMgr.Instance.moveProxy!;
        var sale = WorldCtrl.Instance.GetSaleArea()!;
        FarmTestGame.GiveEggs(farmer, 3);
        Assert.True(farmer.navAgent!.Warp(sale.Transform.Position));
        CameraCtrl.Instance.SetTarget(farmer.Transform, true);
        var labels = new List<FxEarnProxy>();
        bool Shown()
        {
            labels.Clear();
            f.Runtime.Scene.FindAllOfType(labels);
            labels.RemoveAll(l => l.canUse || !l.GameObject.ActiveInHierarchy);
            return labels.Count == 2;
        }
        Assert.True(f.Host.RunUntil(Shown, 2), "no payout labels");

        var cam = CameraCtrl.Instance.m_camera!;
        var window = new Vector2(w, h);
        var pad = sale.Transform.Find("Pad")!.Position;
        var padSeen = cam.WorldToScreenPoint(pad, window);
        float padHalfWidth = MathF.Abs(cam.WorldToScreenPoint(pad + new Vector3(1.2f, 0, 0), window).X - padSeen.X);
        var lastY = new Dictionary<string, float> { ["Atlas/UI/Coin05"] = float.MaxValue, ["Atlas/UI/productcoin"] = float.MaxValue };
        foreach (float t in new[] { 0.1f, 1.0f, 1.8f })
        {
            f.Host.RunSeconds(t - (labels[0].elapsed));
            foreach (var label in labels)
            {
                var (min, max) = OnScreen(label.label!.GetComponent<UiRect>()!);
                var mid = (min + max) / 2;
                string at = $"the {label.icon!.Sprite} label at {t} s spans {min}..{max}, the pad is at {padSeen} in a {w} x {h} window";
                Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= w && max.Y <= h, at + ": off the window");
                // Over the pad: across it within its middle, rising from just above it.
                Assert.True(MathF.Abs(mid.X - padSeen.X) <= 0.75f * padHalfWidth, at + ": beside the pad");
                // (A low or very wide window is framed closer: the farm, and the rise, are seen larger.)
                float zoom = MathF.Max(1f, MathF.Max(CameraCtrl.LowestFramedHeight / h, w / h / CameraCtrl.WidestAspect));
                Assert.True(mid.Y < padSeen.Y && padSeen.Y - mid.Y < (t < 0.5f ? 0.1f : 0.2f) * h * zoom, at + ": not just above the pad");
                Assert.True(mid.Y < lastY[label.icon!.Sprite!], at + ": not rising");
                lastY[label.icon!.Sprite!] = mid.Y;
            }
        }
    }
    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryNestsCardSeenIsWhollyInsideTheWindowAndItsTextsAreReadable(float w, float h)
    {
        using var f = Boot();
        Resize(f, w, h);
        var group = NestMgr.Instance.GetGroup(WorldMgr.Instance.CurWorldID)!;
        var view = WorldCtrl.Instance.curView!;
        var farmer = PlayerMgr.Instance.moveProxy!;
        var cam = CameraCtrl.Instance.m_camera!;
        var window = new Vector2(w, h);
        for (int n = 1; n <= view.nestViewList.Count; n++) group.GetInfo(n)!.Unlock();
        // Readable: the level, price and egg value of every card in view at least 14 px high in a 540 x 960 window.
        float minPx = 14f * h / 960f; // the farm is seen through a fixed vertical view: its pixels go with the height
        // At every nest, at the sale area and at the gate beyond the last nest, where the first nests' cards lie just
        // in front of the camera, below the view.
        var spots = view.nestViewList.Select(v => v.collectArea!.Transform.Position)
            .Append(WorldCtrl.Instance.GetSaleArea()!.Transform.Position)
            .Append(view.Transform.Find("NewScene/NextWorld")!.Position).ToList();
        int seen = 0, offWindow = 0;
        foreach (var spot in spots)
        {
            Assert.True(farmer.navAgent!.Warp(spot));
            CameraCtrl.Instance.SetTarget(farmer.Transform, true);
            f.Host.Step(2);
            CheckCards();
        }
        // And walked by the keys far up and to the right, past the gate: the first nests fall behind the camera.
        f.Runtime.Input.SetKey(Key.W, true);
        f.Runtime.Input.SetKey(Key.D, true);
        for (int i = 0; i < 8; i++)
        {
            f.Host.RunSeconds(0.5);
            CheckCards();
        }
        f.Runtime.Input.SetKey(Key.W, false);
        f.Runtime.Input.SetKey(Key.D, false);

        void CheckCards()
        {
            var spot = farmer.Transform.Position;
            Span<Vector2> corners = stackalloc Vector2[4];
            for (int n = 1; n <= view.nestViewList.Count; n++)
            {
                var ui = WorldCtrl.Instance.GetNestView(n)!.nestUI!;
                var card = ui.upgradeTr!.GameObject.GetComponent<UiRect>()!;
                if (!card.GetScreenCorners(corners)) continue; // behind the camera
                var (min, max) = OnScreen(card);
                var centre = cam.WorldToScreenPoint(ui.upgradeTr.Parent!.Position, window);
                string where = $"nest {n}'s card (centre at {centre}) spans {min}..{max} in a {w} x {h} window, the farmer at {spot}";
                // Inside sideways and at the bottom; at the top it may reach past the edge, as it is never pulled
                // down over the nest it stands above.
                bool inside = min.X >= -0.5f && max.X <= w + 0.5f && max.Y <= h + 0.5f;
                var half = (max - min) / 2;
                if (centre.Z <= 0 || centre.X < -half.X || centre.Y < -half.Y || centre.X > w + half.X || centre.Y > h + half.Y)
                {
                    // Its nest well out of view: it goes off with it rather than pile up at the edge.
                    Assert.True(max.X <= 0 || max.Y <= 0 || min.X >= w || min.Y >= h, where + ": kept in the window though its nest is off it");
                    offWindow++;
                    continue;
                }
                if (centre.X < 0 || centre.Y < 0 || centre.X > w || centre.Y > h) continue; // leaving the window
                if (max.X - min.X > w || max.Y - min.Y > h)
                {
                    // Just in front of the camera: where the camera puts it, never slid over the play screen.
                    Assert.Equal(new Vector2(centre.X, centre.Y), (min + max) / 2, new Vector2Comparer(1f));
                    continue;
                }
                seen++;
                Assert.True(inside, where);
                foreach (var text in new[] { ui.txtLv!, ui.txtUpgradeCost!, ui.txtIncome! })
                {
                    var rect = text.GetComponent<UiRect>()!;
                    var (tmin, tmax) = OnScreen(rect);
                    float px = text.FontSize * (tmax.Y - tmin.Y) / rect.Size.Y;
                    Assert.True(px >= minPx, $"nest {n}'s {text.GameObject.Name} is {px:0.0} px high in a {w} x {h} window");
                }
            }
        }
        Assert.True(seen >= spots.Count, $"only {seen} cards seen");
        Assert.True(offWindow > 0, "no card was ever off the window");
    }
}
