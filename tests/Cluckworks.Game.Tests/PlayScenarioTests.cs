using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// A finger on the play screen: presses, drags and releases in window pixels through the runtime's input, held
/// towards where the farmer should go (along the navigation path, as a player steers round the buildings).
/// </summary>
internal sealed class TouchDriver
{
    private readonly GameFixture _f;
    private readonly Vector2 _press = new(270, 800);
    private readonly List<Vector3> _path = new();
    private bool _down;

    public TouchDriver(GameFixture f) => _f = f;

    private InputState Input => _f.Runtime.Input;
    private static PlayerMoveProxy Farmer => PlayerMgr.Instance.moveProxy!;
    private float Reach => BattleWindow.Instance!.joystick!.Radius * 2;

    public void Release()
    {
        if (!_down) return;
        _down = false;
        Input.PointerUp(_press);
        _f.Host.Step();
    }

    private void Hold(Vector2 stick)
    {
        if (!_down)
        {
            _down = true;
            Input.PointerDown(_press);
        }
        // The screen's y grows downwards, the stick's upwards.
        Input.PointerDrag(_press + new Vector2(stick.X, -stick.Y) * Reach);
    }

    /// <summary>Walks onto the volume's middle and lets go; false when it took longer than maxSeconds.</summary>
    public bool WalkOnto(TriggerVolume volume, double maxSeconds = 20)
    {
        var target = volume.Transform.TransformPoint(volume.Center);
        double end = _f.Runtime.Time.UnscaledTime + maxSeconds;
        while (_f.Runtime.Time.UnscaledTime < end)
        {
            var pos = Farmer.Transform.Position;
            var flat = new Vector2(target.X - pos.X, target.Z - pos.Z);
            if (flat.Length() < 0.35f && volume.IsTouching(Farmer.GameObject))
            {
                Release();
                return true;
            }
            _path.Clear();
            _f.Runtime.Navigation.CalculatePath(pos, new Vector3(target.X, pos.Y, target.Z), _path, out _);
            var next = _path.Count > 1 ? _path[1] : target;
            var dir = new Vector2(next.X - pos.X, next.Z - pos.Z);
            if (dir.LengthSquared() < 1e-6f) dir = flat;
            // Slower for the last metre, so he stops on the spot.
            Hold(Vector2.Normalize(dir) * Math.Clamp(flat.Length(), 0.3f, 1f));
            _f.Host.Step();
        }
        Release();
        return false;
    }
}

public sealed class PlayScenarioTests
{
    private static NestView Nest(int i) => WorldCtrl.Instance.GetNestView(i)!;
    private static PlayerMoveProxy Farmer => PlayerMgr.Instance.moveProxy!;

    [Fact]
    public void FromAFreshSaveTheFarmerBuysCollectsSellsAndUpgradesNestOneToLevelFiveThroughTheJoystick()
    {
        using var f = new GameFixture();
        f.BootToBattle();
        var unlocks = 0;
        Send.RegisterMsg(SendType.NestUnlock, _ => unlocks++);
        var touch = new TouchDriver(f);
        var wallet = CurrencyMgr.Instance;
        var nest1 = Nest(1);
        var info = nest1.nestInfo!;
        Assert.Equal(400, wallet.Cash);
        Assert.True(nest1.triggerVolume!.Enabled);
        Assert.False(Nest(2).triggerVolume!.Enabled);

        // Buy nest 1: walk onto its pad and stand until it is paid for.
        Assert.True(touch.WalkOnto(nest1.triggerVolume));
        Assert.Equal(1, TutorialMgr.Instance.m_tutorialID); // the first press was the tutorial's first step
        f.Host.RunUntil(() => info.IsUnlock(), 3);
        Assert.True(info.IsUnlock());
        Assert.Equal(0, wallet.Cash);
        Assert.Equal(1, unlocks);
        Assert.NotNull(nest1.chicken);
        Assert.True(nest1.chicken!.ActiveInHierarchy);
        Assert.False(nest1.triggerVolume.Enabled);
        Assert.True(Nest(2).triggerVolume!.Enabled);
        Assert.Equal((int)TutorialType.PickUpEgg, TutorialMgr.Instance.m_tutorialID);

        // Collect: one egg per collect tick up to the six he can carry, then the full marker.
        Assert.True(f.Host.RunUntil(() => nest1.productList.Count >= 8, 30));
        var collect = nest1.collectArea!.triggerVolume!;
        var counts = new List<int>();
        Assert.True(touch.WalkOnto(collect));
        for (int i = 0; i < 60 && counts.LastOrDefault() < 6; i++)
        {
            f.Host.Step();
            counts.Add(Farmer.productList.Count);
        }
        Assert.Equal(6, Farmer.capacity);
        Assert.Equal(6, counts[^1]);
        // One at a time, a collect tick (1/15 s = 4 frames) apart.
        var rises = counts.Select((c, i) => (c, i)).Where(x => x.i > 0 && x.c != counts[x.i - 1]).ToList();
        Assert.All(rises, r => Assert.Equal(counts[r.i - 1] + 1, r.c));
        for (int k = 1; k < rises.Count; k++) Assert.InRange(rises[k].i - rises[k - 1].i, 4, 5);
        f.Host.RunSeconds(0.5);
        Assert.Equal(6, Farmer.productList.Count);
        Assert.True(Farmer.FullShown);
        Assert.True(Farmer.fullMarker!.ActiveInHierarchy);

        // Sell: the eggs' values become cash, the earn labels pop up and the carton fills.
        var sale = WorldCtrl.Instance.GetSaleArea()!;
        double value = Farmer.productList.Sum(e => e.price);
        Assert.Equal(6 * 6, value); // a level-1 egg of nest 1 is worth 6
        Assert.True(touch.WalkOnto(sale.triggerVolume!));
        Assert.True(f.Host.RunUntil(() => Farmer.productList.Count == 0 && wallet.Cash > 0, 5));
        Assert.Equal(value, wallet.Cash);
        Assert.Equal(value, FarmStats.Instance.cashEarned);
        var labels = new List<FxEarnProxy>();
        f.Runtime.Scene.FindAllOfType(labels);
        var shown = labels.Where(l => !l.canUse && l.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Contains(shown, l => l.label?.Text == "+36");
        Assert.Contains(shown, l => l.label?.Text == "+30"); // five product coins an egg
        f.Host.RunSeconds(0.5);
        Assert.Equal(6, sale.productList.Count);
        Assert.Equal(0, sale.curBoxCount);

        // A second load fills the carton's dozen places: it closes and a box slides onto the pile.
        Assert.True(touch.WalkOnto(collect));
        Assert.True(f.Host.RunUntil(() => Farmer.productList.Count == 6, 20));
        Assert.True(touch.WalkOnto(sale.triggerVolume!));
        Assert.True(f.Host.RunUntil(() => sale.curBoxCount == 1, 5));
        f.Host.RunSeconds(1);
        Assert.True(sale.saleBoxList[0].go.ActiveSelf);
        Assert.Empty(sale.productList);

        // Upgrade to level 5 by earning and standing on the upgrade pad.
        var upgrade = nest1.upgradeArea!.triggerVolume!;
        var houses = nest1.henHouseList;
        Assert.True(houses[0].GameObject.ActiveSelf);
        for (int round = 0; round < 40 && info.Lv < 5; round++)
        {
            if (wallet.Cash >= info.GetUpgradeCost() - info.CurCash)
            {
                int lv = info.Lv;
                Assert.True(touch.WalkOnto(upgrade));
                Assert.True(f.Host.RunUntil(() => info.Lv > lv, 3), $"level {lv} was not bought");
                continue;
            }
            Assert.True(touch.WalkOnto(collect));
            f.Host.RunUntil(() => Farmer.IsFull() || nest1.productList.Count + nest1.moveList.Count == 0, 20);
            Assert.True(touch.WalkOnto(sale.triggerVolume!));
            Assert.True(f.Host.RunUntil(() => Farmer.productList.Count == 0, 5));
        }
        Assert.Equal(5, info.Lv);
        Assert.False(houses[0].GameObject.ActiveSelf);
        Assert.True(houses[1].GameObject.ActiveSelf);
        Assert.Equal(38, info.GetCash());
        // The next egg laid carries the new value.
        int laid = nest1.outList.Count;
        Assert.True(f.Host.RunUntil(() => nest1.outList.Count > laid, 5));
        Assert.Equal(38, nest1.outList[^1].price);
        Assert.Empty(f.Errors);
    }
}
