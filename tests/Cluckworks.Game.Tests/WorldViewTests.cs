/*
 * Checks what the player sees: kept world scenes, nest panels, the camera rig, touches on world
 * objects, flying coins and earn labels. Each test starts a FarmTestGame, changes a record or
 * calls a controller, and then reads the scene objects. Effects that need time are played by
 * stepping the game's Host, so durations are game time. Coins and labels come from a pool and are
 * switched off when done, which is why an inactive object counts as finished.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class WorldViewTests
{
    [Fact]
    public void AWorldLeftAndEnteredAgainReshowsItsKeptSceneWithTheEggsHeld()
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1);
        g.Host.RunSeconds(5.2);
        var first = g.View;
        // A copy is needed, because the view's own list is emptied when the world is left.
        var eggs = first.GetNestView(1)!.productList.ToList();
        Assert.Equal(2, eggs.Count);

        WorldMgr.Instance.ChangeWorld(1001);
        Assert.Equal(1001, g.View.worldID);
        Assert.NotSame(first, g.View);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.All(eggs, e => Assert.False(e.GameObject.ActiveSelf)); // back in the pool
        Assert.Equal(2, FarmTestGame.Nest(1).CurCount); // still held by the record
        Assert.Equal(10, g.View.GetNestView(1)!.nestInfo!.GetProductID());

        // ChangeWorld leaves the game in the Loading state, and no frames run here to end it, so
        // the test sets play by hand.
        GameStateMgr.Instance.curState = GameState.Battle;
        WorldMgr.Instance.ChangeWorld(1000);
        Assert.Same(first, g.View);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.False(WorldCtrl.Instance.views[1001].GameObject.ActiveSelf);
        var scenes = new List<WorldView>();
        // World 1001's scene is hidden by now, so a search without inactive objects would miss it
        // and could not prove the count of two.
        g.Fx.Runtime.Scene.FindAllOfType(scenes, includeInactive: true);
        Assert.Equal(2, scenes.Count); // nothing was built twice
        Assert.Empty(first.GetNestView(1)!.productList);

        GameStateMgr.Instance.curState = GameState.Battle;
        // The reshown scene has an empty egg list; StartBattle lays the eggs out again from the
        // count the record kept.
        WorldCtrl.Instance.StartBattle();
        var nest = first.GetNestView(1)!;
        Assert.Equal(2, nest.productList.Count);
        // With two eggs held, the first lies 1.2 units lower on X than the position
        // GetProductPos(false) returns.
        Assert.True(Vector3.Distance(nest.GetProductPos(false) - new Vector3(1.2f, 0, 0), nest.productList[0].Transform.Position) < 1e-3f);
        Assert.Empty(g.Fx.Errors);
    }

    [Fact]
    public void NestUpgradeRefreshesThatNestOnlyAndNestUnlockRefreshesThemAll()
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1, 2, 3);
        FarmTestGame.Nest(2).AddCash(100); // paid in without a step of the pad: no message
        var ui2 = g.NestView(2).nestUI!;
        // The panel is out of date at this point, since the 100 went in without a message. That
        // stale text is the probe: it changes as soon as something refreshes nest 2.
        string before = ui2.txtUpgradeCost!.Text;

        FarmTestGame.Nest(3).Upgrade();
        Assert.Equal("Lv2", g.NestView(3).nestUI!.txtLv!.Text);
        Assert.Equal(before, ui2.txtUpgradeCost.Text);

        // An unlock can change what other nests offer, as with nest 5, whose pad now shows, so the
        // stale panel of nest 2 is redrawn too.
        FarmTestGame.Nest(4).Unlock();
        Assert.NotEqual(before, ui2.txtUpgradeCost.Text);
        Assert.True(g.NestView(5).triggerProxy!.IsShown);
    }

    [Fact]
    public void TheCameraRigJumpsOntoItsTargetFollowsItAndPlacesItselfByTheOffset()
    {
        using var g = new FarmTestGame();
        var rig = CameraCtrl.Instance;
        var farmer = g.MakeCarrier(new Vector3(3, 0, 7));
        // With true the rig is on its target within the call, before any frame has run.
        rig.SetTarget(farmer.Transform, true);
        Assert.Equal(new Vector3(3, 0, 7), rig.Transform.Position);

        farmer.Transform.Position = new Vector3(8, 0, 7);
        g.Host.Step(3);
        Assert.InRange(rig.Transform.Position.X, 3.01f, 7.99f); // lagging behind
        g.Host.RunSeconds(1);
        Assert.True(Vector3.Distance(new Vector3(8, 0, 7), rig.Transform.Position) < 0.01f);

        // Without a target the rig stays where it is, so the farmer's next move must not pull it
        // along.
        rig.SetTarget(null, true);
        farmer.Transform.Position = new Vector3(20, 0, 0);
        g.Host.RunSeconds(0.5);
        Assert.True(Vector3.Distance(new Vector3(8, 0, 7), rig.Transform.Position) < 0.01f);

        rig.offset = new Vector3(4, 0, 0);
        rig.SetTargetPos(new Vector3(10, 3, 5));
        // The offset is added and the height dropped: X is 10 + 4, Y goes from 3 to 0 and Z stays
        // 5.
        Assert.Equal(new Vector3(14, 0, 5), rig.Transform.Position);
    }

    /// <summary>
    /// Both tags block the joystick while the touch lasts, but just the Btn tag passes the touch on
    /// to the button's OnClick.
    /// </summary>
    [Theory]
    [InlineData("Btn", 1)]
    [InlineData("Untagged", 0)]
    public void ATouchOnATappableWorldObjectHoldsTheJoystickOffAndClicksButtons(string tag, int clicks)
    {
        using var g = new FarmTestGame();
        var rt = g.Fx.Runtime;
        var rig = CameraCtrl.Instance;
        var go = rt.Scene.CreateObject("Tappable");
        go.Tag = tag;
        rig.Transform.Position = new Vector3(-40, 0, 0); // clear of the nests' panels
        go.Transform.Position = new Vector3(-40, 0.5f, 2);
        go.AddComponent<WorldClickTarget>().Size = new Vector3(2, 2, 2);
        int clicked = 0;
        go.AddComponent<UiButton>().OnClick.AddListener(() => clicked++);
        go.AddComponent<ClickEventProxy>();
        g.Host.Step(1);

        // The touch is given in screen pixels, so the object's position is projected through the
        // rig's camera to make the pointer land on it.
        var p = rig.m_camera!.WorldToScreenPoint(go.Transform.Position);
        rt.Input.PointerDown(new Vector2(p.X, p.Y));
        g.Host.Step(1);
        Assert.False(rig.CheckCanCtrl());
        // The click is counted while the pointer is still down: it fires on the press, and the
        // release below must not add a second one.
        Assert.Equal(clicks, clicked);
        rt.Input.PointerUp(new Vector2(p.X, p.Y));
        g.Host.Step(1);
        rig.ClickGo(null); // the play screen does this when the touch ends
        Assert.True(rig.CheckCanCtrl());
        Assert.Equal(clicks, clicked);
    }

    [Theory]
    [InlineData(0, 0f, 0)]
    [InlineData(1, 0f, 1)]
    [InlineData(15, 0.75f, 15)]
    public void CoinsScatterWithinTheRadiusThenFlyToTheTargetAndReturnToThePool(int count, float radius, int coins)
    {
        using var g = new FarmTestGame();
        var start = new Vector3(-300, 500, 0);
        var final = new Vector3(100, -200, 0);
        GainCoinCtrl.Instance.ShowFlyEffect(start, final, count, radius, "Coin05");
        // The list keeps its references, so the same coins can still be checked after they have
        // gone inactive.
        var live = new List<FxCoinProxy>();
        g.Fx.Runtime.Scene.FindAllOfType(live);
        Assert.Equal(coins, live.Count);
        Assert.All(live, c => Assert.Same(UIRootTwoD.Instance!.systemCanvas, c.Transform.Parent));
        // The radius is scaled by 100 into canvas units, and each coin scatters to that exact
        // distance: 0.75 puts it 75 units from the start.
        Assert.All(live, c => Assert.Equal(radius * 100, Vector3.Distance(start, c.scatterPos), 2));
        Assert.All(live, c => Assert.Equal("Atlas/UI/Coin05", c.imgIcon!.Sprite));

        g.Host.RunSeconds(0.1);
        if (radius == 0) Assert.All(live, c => Assert.True(c.Transform.LocalPosition.Y < start.Y)); // straight away
        g.Host.RunSeconds(1.5); // 806 units at 1000 units/s, after a scatter of at most 0.375 s
        Assert.All(live, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(CurrencyType.Cash, GainCoinCtrl.CashIconPath, "Atlas/UI/Coin05")]
    [InlineData(CurrencyType.ProductCoin, GainCoinCtrl.ProductCoinIconPath, "Atlas/UI/productcoin")] // an egg coin, not cash
    public void APaymentCoinOfItsCurrencyFliesFromTheCounterIconToWhereThePadIsSeen(CurrencyType type, string iconPath, string sprite)
    {
        using var g = new FarmTestGame();
        var icon = Util.GetChildControl<UiRect>(BattleWindow.Instance!.GameObject, iconPath)!;
        var pad = FarmFixture.NestPos(2);
        CurrencyMgr.Instance.ShowFlyCash(pad, type);
        var coin = Assert.Single(Coins(g));
        Assert.Equal(new Vector3(icon.CanvasPivot, 0), coin.spawnPos);
        // The pad is a place in the world and the coin moves on the canvas, so the expected target
        // is converted through the camera.
        var seen = ToolMgr.WorldPosToUI(pad, CameraCtrl.Instance.m_camera!);
        Assert.Equal(new Vector3(seen, 0), coin.targetPos);
        Assert.Equal(sprite, coin.imgIcon!.Sprite);
    }

    [Fact]
    public void EveryPaymentStepFliesOneCoinAndAnEmptyWalletPaysAndFliesNothing()
    {
        using var g = new FarmTestGame();
        var farmer = g.MakeCarrier(FarmFixture.NestPos(1));
        g.Host.Step(1);
        // The farmer stands on the pad just long enough for three payment steps, and the coins are
        // still in flight when counted.
        g.Host.RunSeconds(0.35);
        Assert.Equal(3, Coins(g).Count);
        farmer.Transform.Position = new Vector3(60, 0, 60);
        // Away from the pad no new coins start, and two seconds let the earlier ones land.
        g.Host.RunSeconds(2);
        Assert.Empty(Coins(g));

        FarmTestGame.Wallet.Cash = 0;
        farmer.Transform.Position = FarmFixture.NestPos(1);
        g.Host.RunSeconds(0.5);
        Assert.Empty(Coins(g));
        // The 120 comes from the first visit; the second, with an empty wallet, adds nothing.
        Assert.Equal(120, FarmTestGame.Nest(1).CurCash);
    }

    /// <summary>
    /// Gives the coins now in flight: the search skips inactive objects, and landed coins are
    /// inactive.
    /// </summary>
    private static List<FxCoinProxy> Coins(FarmTestGame g)
    {
        var coins = new List<FxCoinProxy>();
        g.Fx.Runtime.Scene.FindAllOfType(coins);
        return coins;
    }

    [Fact]
    public void AnEarnLabelKeepsItsTextWhenOnlyTheMultiplierChangesAndLeaves2SAfterItsLastUse()
    {
        using var g = new FarmTestGame();
        var go = ObjectPool.Instance.Get("Particle", "FxEarn", false)!;
        var label = go.GetOrAddComponent<FxEarnProxy>();
        label.Use(100, "Coin05", 2);
        Assert.Equal("+100 <size=30>x2</size>", label.label!.Text);
        g.Host.RunSeconds(1.5);
        label.Use(100, "productcoin", 3);
        // The text is rebuilt when the amount changes, not when the multiplier does, so 100 with
        // x3 still reads x2, while the icon is swapped.
        Assert.Equal("+100 <size=30>x2</size>", label.label.Text);
        Assert.Equal("Atlas/UI/productcoin", label.icon!.Sprite);
        // This is 3.4 s after the first use but 1.9 s after the second, so the label is still up
        // only if the second use restarted its 2 s.
        g.Host.RunSeconds(1.9);
        Assert.True(go.ActiveSelf);
        g.Host.RunSeconds(0.2);
        Assert.False(go.ActiveSelf);
        label.Use(2500, "Coin05", 1);
        // A new amount rebuilds the text: 2500 is shortened and rounded to 3K, and a multiplier of
        // 1 is left out.
        Assert.Equal("+3K", label.label.Text);
    }
}
