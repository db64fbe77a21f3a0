/*
 * Checks the gates between worlds in two ways. WorldGateTests works on a farm with a test carrier
 * and looks at the gate alone: when it is offered, how it takes cash in steps, and what it shows.
 * WorldRideTests boots the whole game from a prepared save and follows the real farmer out by
 * cart, through the loading state, into the other world and back. Both wait with RunUntil, whose
 * number is a time limit in seconds, and read progress from the shared managers.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The gates between worlds on the real farm: paying for the next world, the barrier, the ride there and back.</summary>
public sealed class WorldGateTests
{
    /// <summary>
    /// Looked up afresh on every use, and what counts as next or previous depends on the current
    /// world. Tests keep the gate in a local when they mean one particular gate.
    /// </summary>
    private static WorldChangeArea Next => (WorldChangeArea)WorldCtrl.Instance.GetNextWorldGate()!;
    private static WorldChangeArea Pre => (WorldChangeArea)WorldCtrl.Instance.GetPreWorldGate()!;

    /// <summary>
    /// Unlocks nests directly, without touching the wallet, and skips those already open. Opening
    /// the last one is what makes the next gate available.
    /// </summary>
    private static void BuyAllNests(int world = 1000)
    {
        foreach (var nest in NestMgr.Instance.GetGroup(world)!.nests.Values)
            if (!nest.IsUnlock()) nest.Unlock();
    }

    /// <summary>
    /// The total of 4e11 divided by 50 gives the 8e9 taken per step. The wallet starts at 1e12, so
    /// money never cuts a step short here.
    /// </summary>
    [Fact]
    public void ATier2GateTakesFiftyStepsOf8e9AndTheFiftiethOpensIt()
    {
        using var g = new FarmTestGame(useRepoContent: true);
        var gate = Next;
        Assert.False(gate.triggerProxy!.IsShown); // not offered before the last nest
        Assert.False(gate.areaUI!.go!.ActiveSelf);
        Assert.False(gate.payPad!.ActiveSelf);
        Assert.True(gate.notUnlockGo!.ActiveSelf); // the closed gate stands there all along
        BuyAllNests();
        Assert.True(gate.triggerProxy.IsShown);
        Assert.True(gate.areaUI.go.ActiveSelf);
        Assert.True(gate.payPad.ActiveSelf);
        Assert.Equal(4e11, gate.totalCost);
        Assert.Equal(8e9, gate.perAddCash);

        var target = WorldMgr.Instance.GetInfo(1001)!;
        FarmTestGame.Wallet.Cash = 1e12;
        var farmer = g.MakeCarrier(gate.Transform.Position);
        Assert.True(g.Host.RunUntil(() => target.CurCash > 0, 1));
        Assert.Equal(8e9, target.CurCash);
        Assert.True(gate.working);
        // What is left after one step: 4e11 less 8e9 is 3.92e11, shown as 392B.
        Assert.Equal("392B", gate.areaUI.txtCost!.Text);
        Assert.True(g.Host.RunUntil(() => target.IsUnlock, 6));
        Assert.Equal(4e11, target.CurCash);
        Assert.Equal(6e11, FarmTestGame.Wallet.Cash);
        Assert.True(gate.unlockGo!.ActiveSelf);
        Assert.False(gate.notUnlockGo!.ActiveSelf);
        Assert.True(gate.areaUI.unlockTr!.GameObject.ActiveSelf);
        Assert.True(gate.unlockFx!.IsAlive);
        Assert.True(FarmTestGame.Nest(1, 1001).IsUnlock()); // the new farm's first nest comes with it
        // Cash is stored as text in the invariant culture, so the comparison has to format it the
        // same way.
        Assert.Equal(4e11.ToString(System.Globalization.CultureInfo.InvariantCulture),
            g.Fx.Store.GetString(SaveKeys.WorldCurCash(1001), ""));

        g.Host.RunSeconds(1);
        Assert.Equal(6e11, FarmTestGame.Wallet.Cash); // an open gate takes nothing more
        Assert.False(gate.working);
        Assert.Same(farmer, gate.curPlayer); // a test carrier is no farmer: nobody rides
        Assert.Empty(g.Fx.Errors);
    }

    [Fact]
    public void TheFirstWorldsPreviousGateShowsItsBarrierAndTakesNothing()
    {
        using var g = new FarmTestGame(useRepoContent: true);
        var gate = Pre;
        Assert.Null(gate.worldInfo);
        Assert.True(gate.barrier!.ActiveSelf);
        Assert.False(gate.unlockGo!.ActiveSelf);
        Assert.False(gate.notUnlockGo!.ActiveSelf);
        Assert.False(gate.areaUI!.go!.ActiveSelf);
        Assert.False(gate.GetComponent<TriggerVolume>()!.Enabled);

        // These calls would show the area or take a step of cash at a gate that leads somewhere.
        // With no world behind it, they must do nothing and must not fail on the missing
        // worldInfo.
        gate.ShowArea(true);
        gate.Refresh();
        gate.AddCash();
        Assert.False(gate.areaUI.go.ActiveSelf);
        FarmTestGame.Wallet.Cash = 1e12;
        g.MakeCarrier(gate.Transform.Position);
        g.Host.RunSeconds(2);
        Assert.Equal(1e12, FarmTestGame.Wallet.Cash);
        // The trigger is disabled, so the carrier standing on the gate is never noticed and no
        // payment can start.
        Assert.Null(gate.curPlayer);

        // The next gate leads somewhere: no barrier there.
        Assert.False(Next.barrier!.ActiveSelf);
        Assert.Empty(g.Fx.Errors);
    }

    [Fact]
    public void LeavingThePadWhilePayingStopsTheEffectsAndPutsTheCameraBack()
    {
        using var g = new FarmTestGame(useRepoContent: true);
        BuyAllNests();
        var gate = Next;
        Assert.Equal(1f, MathF.Abs(gate.cartDir.X));
        // Enough for six full steps, 4.8e10, and a last one of 2e9. The sum must arrive in full
        // and leave the wallet at exactly 0, not below.
        FarmTestGame.Wallet.Cash = 5e10;
        var farmer = g.MakeCarrier(gate.Transform.Position);
        g.Host.RunSeconds(0.3);
        Assert.True(gate.working);
        Assert.True(gate.workingFx.Count > 0 && gate.workingFx.All(p => p.IsPlaying));
        // While paying, the camera is pushed 4 units along the cart's direction; leaving the pad
        // has to take this back to zero.
        Assert.Equal(gate.cartDir * 4, CameraCtrl.Instance.offset);

        farmer.walking = true; // stepping about on the pad pays nothing and stops the sparks
        g.Host.Step(2);
        Assert.False(gate.working);
        farmer.walking = false;
        g.Host.RunSeconds(2);
        Assert.Equal(0, FarmTestGame.Wallet.Cash); // the wallet ran dry in steps of at most 8e9
        Assert.Equal(5e10, WorldMgr.Instance.GetInfo(1001)!.CurCash);
        Assert.False(gate.working); // nothing left to pay with

        // He is still on the pad, so fresh money starts the payment again without a new entry.
        // This sets up the real case: leaving in the middle of paying.
        FarmTestGame.Wallet.Cash = 1e10;
        g.Host.RunSeconds(0.05);
        Assert.True(gate.working);
        farmer.Transform.Position = new Vector3(60, 0, 60);
        g.Host.Step(2);
        Assert.False(gate.working);
        Assert.All(gate.workingFx, p => Assert.False(p.IsPlaying));
        Assert.Equal(Vector3.Zero, CameraCtrl.Instance.offset);
        Assert.False(gate.playerOnPad);
    }
}

/// <summary>The whole game booted on a save whose first farm is done and whose second is open: the farmer rides the carts.</summary>
public sealed class WorldRideTests
{
    /// <summary>
    /// Everything a ride needs must be in the store before the game boots: the tutorial over at 6,
    /// the nine nests of world 1000 at level 1, and world 1001 open with its first nest.
    /// </summary>
    private static MemoryStore DoneFirstFarm()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int i = 1; i <= 9; i++) store.SetInt(SaveKeys.NestLv(1000, i), 1);
        store.SetInt(SaveKeys.WorldUnlock(1001), 1);
        store.SetInt(SaveKeys.NestLv(1001, 1), 1);
        return store;
    }

    /// <summary>
    /// Moves him through his nav agent, so it needs an agent and cannot be used while he has none.
    /// </summary>
    private static void Put(PlayerMoveProxy farmer, Vector3 at)
    {
        farmer.navAgent!.Warp(at);
    }

    [Fact]
    public void TheFarmerRidesToTheNextFarmArrivesAtItsPreviousGateAndRidesBackOnlyAfterWalkingAway()
    {
        using var f = new GameFixture(DoneFirstFarm());
        f.BootToBattle();
        var mgr = PlayerMgr.Instance;
        var world1000 = WorldCtrl.Instance.curView!;
        var next = (WorldChangeArea)world1000.nextWorld!;
        Assert.True(next.unlockGo!.ActiveSelf);
        Assert.True(next.triggerProxy!.IsShown);

        var farmer = mgr.moveProxy!;
        Put(farmer, next.Transform.Position);
        Assert.True(f.Host.RunUntil(() => mgr.inChangeWorld, 0.5));
        Assert.True(mgr.isChangeRight);
        Assert.False(farmer.navAgent!.Enabled);
        // Into the cart, then off along the rails; the camera stays where it was.
        Assert.True(f.Host.RunUntil(() => farmer.Transform.Parent == next.cart, 3));
        // With no target the camera stops following once he sits in the cart. Its position is
        // noted here and compared again after the cart has left.
        Assert.Null(CameraCtrl.Instance.target);
        var camAt = CameraCtrl.Instance.Transform.Position;
        Assert.True(f.Host.RunUntil(() => WorldMgr.Instance.CurWorldID == 1001, 2));
        Assert.Equal(camAt, CameraCtrl.Instance.Transform.Position);
        // The world changes when the cart is 10 units out from its home place. By then the loading
        // state has begun and the new world is already saved.
        Assert.Equal(next.cartHome + next.cartDir * 10, next.cart!.Position);
        Assert.Equal(GameState.Loading, GameStateMgr.Instance.curState);
        Assert.Equal(1001, f.Store.GetInt(SaveKeys.CurWorldID, 0));

        // The loading window, then the cart rolls in at 1001's gate back to 1000 and he jumps out.
        Assert.True(f.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 5));
        var world1001 = WorldCtrl.Instance.curView!;
        Assert.Equal(1001, world1001.worldID);
        Assert.False(world1000.GameObject.ActiveSelf);
        var pre = (WorldChangeArea)world1001.preWorld!;
        // Read again after the change of world, so that the checks below use the farmer the
        // manager holds now.
        farmer = mgr.moveProxy!;
        // Being back in battle does not end the ride: he is still in the cart of the arrival gate,
        // and the flag stays set until he has jumped out.
        Assert.True(mgr.inChangeWorld);
        Assert.Same(pre.cart, farmer.Transform.Parent);
        Assert.True(f.Host.RunUntil(() => !mgr.inChangeWorld, 4));
        Assert.Equal(pre.cartHome, pre.cart!.Position);
        Assert.True(Vector3.Distance(pre.Transform.Position, farmer.Transform.Position) < 0.05f);
        Assert.NotSame(pre.cart, farmer.Transform.Parent);
        Assert.True(farmer.navAgent!.Enabled);
        Assert.Same(farmer.Transform, CameraCtrl.Instance.target);
        // He lands on the pad of a gate that could take him back at once, which is why the two
        // seconds of standing still below matter.
        Assert.True(pre.playerOnPad);

        // Standing next to the cart does not send him back.
        f.Host.RunSeconds(2);
        Assert.False(mgr.inChangeWorld);
        Assert.Equal(1001, WorldMgr.Instance.CurWorldID);

        // Walked away beyond 6 and back onto the pad, he rides home and lands at 1000's next gate.
        Put(farmer, pre.cartHome - pre.cartDir * 7);
        f.Host.Step(3);
        // The three frames let the gate see him 7 units away. The flag is false here and the ride
        // still starts when he returns, so false does not mean that the gate refuses him.
        Assert.False(pre.canChange);
        Put(farmer, pre.Transform.Position);
        Assert.True(f.Host.RunUntil(() => mgr.inChangeWorld, 0.5));
        Assert.False(mgr.isChangeRight);
        Assert.True(f.Host.RunUntil(() => WorldMgr.Instance.CurWorldID == 1000, 4));
        // Both conditions are needed, since battle begins while he is still rolling in.
        Assert.True(f.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle && !mgr.inChangeWorld, 10));
        // The view of the first farm was hidden, not rebuilt, so the same object must come back
        // and the gate held in next is still valid.
        Assert.Same(world1000, WorldCtrl.Instance.curView);
        Assert.True(Vector3.Distance(next.Transform.Position, mgr.moveProxy!.Transform.Position) < 0.05f);
        f.Host.RunSeconds(1);
        Assert.Equal(1000, WorldMgr.Instance.CurWorldID);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Sends a press and a drag to the right while he is on his way to the cart. He must stay idle
    /// with no direction, and the ride must still reach the other world.
    /// </summary>
    [Fact]
    public void JoystickMessagesDuringTheRideChangeNothing()
    {
        using var f = new GameFixture(DoneFirstFarm());
        f.BootToBattle();
        var mgr = PlayerMgr.Instance;
        var next = (WorldChangeArea)WorldCtrl.Instance.GetNextWorldGate()!;
        var farmer = mgr.moveProxy!;
        Put(farmer, next.Transform.Position);
        Assert.True(f.Host.RunUntil(() => mgr.inChangeWorld, 0.5));
        Send.SendMsg(SendType.CtrlDown, MsgArgs.Of(new Vector2(1, 0)));
        Send.SendMsg(SendType.CtrlDrag, MsgArgs.Of(new Vector2(1, 0)));
        Assert.Equal(PlayerState.Idle, farmer.state);
        Assert.Equal(Vector3.Zero, farmer.moveDir);
        Assert.True(f.Host.RunUntil(() => WorldMgr.Instance.CurWorldID == 1001, 4));
    }
}
