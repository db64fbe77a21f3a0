/*
 * Boots the game on the repository's own content and checks that the nodes, prefabs and sprites
 * the code asks for by name are there. The theory runs once per world of the shipped table, with a
 * save that puts the player on that farm, and looks through its nests, sale area and world gates.
 * The hen test goes through pooled prefabs and sprites by number. The last test plays one round,
 * in which buying, laying, collecting and selling must follow in that order because each step uses
 * what the one before left.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The repository's farms, booted: what the world side looks up on each, and one round of play on one.</summary>
public sealed class FarmPlayContentTests
{
    [Theory]
    [MemberData(nameof(ShippedFarms.WorldIDs), MemberType = typeof(ShippedFarms))]
    public void EveryFarmProvidesEveryNodeTheWorldSideLooksUp(int world)
    {
        // The store is filled before the game is built, since the boot reads the current world
        // from it. World 1002, for example, gets unlock flags for 1000, 1001 and 1002.
        var store = new MemoryStore();
        store.SetInt(SaveKeys.CurWorldID, world);
        for (int w = WorldMgr.FirstWorldID; w <= world; w++) store.SetInt(SaveKeys.WorldUnlock(w), 1);
        using var g = new FarmTestGame(store: store, useRepoContent: true);
        // Shows that the saved world was the one booted; otherwise the checks below could pass on
        // another farm.
        Assert.Equal(world, g.View.worldID);
        Assert.Empty(g.Fx.Errors);
        Assert.NotNull(CameraCtrl.Instance.m_camera);
        var view = g.View;
        Assert.Equal(NestMgr.maxNest, view.nestViewList.Count);
        foreach (var nest in view.nestViewList)
        {
            // The path from the root goes into the messages, so a failure names the nest at fault
            // among the nine.
            string at = nest.Transform.PathFromRoot();
            Assert.True(nest.triggerVolume is not null, at + ": purchase pad");
            Assert.All(new object?[] { nest.model, nest.animalPoint, nest.outPoint, nest.platform, nest.startPoint, nest.endPoint,
                nest.fullMarker, nest.collectArea, nest.upgradeArea }, n => Assert.NotNull(n));
            Assert.True(nest.maxCount >= 9, at + ": grid of " + nest.colCount + " × " + nest.rowCount);
            Assert.Equal(3, nest.henHouseList.Count);
            var ui = nest.nestUI!;
            Assert.All(new object?[] { ui.canvas, ui.lockTr, ui.imgFill, ui.txtCost, ui.imgLockIcon, ui.upgradeTr, ui.txtLv,
                ui.txtMax, ui.txtUpgradeCost, ui.imgUpgradeFill, ui.animNum, ui.imgEgg, ui.txtIncome }, n => Assert.NotNull(n));
        }
        var sale = g.Sale;
        Assert.All(new object?[] { sale.triggerVolume, sale.animBox, sale.boxProductParent, sale.psMoney, sale.car, sale.animDoor },
            n => Assert.NotNull(n));
        Assert.Equal(12, sale.productPointList.Count);
        Assert.True(sale.saleBoxList.Count >= 6);
        Assert.Equal(sale.saleBoxList.Count, sale.carBoxList.Count);
        foreach (var path in new[] { "HRArea", "ManagerArea", "NewScene/NextWorld", "NewScene/PreWorld" })
            Assert.NotNull(view.Transform.Find(path));
        // Both gates with their carts and effects; the first farm's way back is barred.
        foreach (var gate in new[] { (WorldChangeArea)view.nextWorld!, (WorldChangeArea)view.preWorld! })
        {
            // A gate without an areaUI yields null through the ?. and fails here as a missing
            // node, not as an exception.
            Assert.All(new object?[] { gate.cart, gate.unlockGo, gate.notUnlockGo, gate.barrier, gate.runSmoke, gate.unlockFx,
                gate.areaUI?.lockTr, gate.areaUI?.imgFill, gate.areaUI?.txtCost, gate.areaUI?.unlockTr }, n => Assert.NotNull(n));
            Assert.NotEmpty(gate.workingFx);
            // The cart direction must be exactly 1 or −1 along X; a slanted 0.7 fails.
            Assert.Equal(1f, MathF.Abs(gate.cartDir.X));
        }
        // Comparing with the condition checks both ways: a farm in the middle of the chain must
        // have neither barrier up.
        Assert.Equal(world == ShippedFarms.FirstWorldID, ((WorldChangeArea)view.preWorld!).barrier!.ActiveSelf);
        Assert.Equal(world == ShippedFarms.LastWorldID, ((WorldChangeArea)view.nextWorld!).barrier!.ActiveSelf);
    }

    [Fact]
    public void EveryHenEggAndIconOfTheThreeTiersExists()
    {
        using var g = new FarmTestGame(useRepoContent: true);
        var res = g.Fx.Runtime.Resources;
        // Three tiers of nine nests give the ids 1 to 27.
        for (int id = 1; id <= 27; id++)
        {
            var hen = ObjectPool.Instance.Get("Animal", "Chicken_" + id, false);
            Assert.True(hen is not null, "Chicken_" + id);
            var anim = hen!.Transform.GetChild(0).Find("chickenTpose")?.GameObject.GetComponent<Animator>();
            Assert.True(anim is not null && anim.HasParameter("Birth"), "Chicken_" + id + ": chickenTpose animator with Birth");
            Assert.NotNull(ObjectPool.Instance.Get("Product", "Egg_" + id, false));
            // Sprite names are padded to two digits while prefab names are not: id 3 means
            // Chicken_3 and Egg_3, but ji03 and Egg/03.
            Assert.True(res.Exists($"Atlas/UI/ji{id:00}", ResourceKind.Sprite), "ji" + id);
            Assert.True(res.Exists($"Atlas/UI/Egg/{id:00}", ResourceKind.Sprite), "Egg/" + id);
        }
        Assert.True(res.Exists("Atlas/UI/Coin05", ResourceKind.Sprite));
        Assert.True(res.Exists("Atlas/UI/productcoin", ResourceKind.Sprite));
        var fly = ObjectPool.Instance.Get("Particle", "FxFly", false)!;
        Assert.NotNull(Util.GetChildControl<UiImage>(fly, "imgIcon"));
        var earn = ObjectPool.Instance.Get("Particle", "FxEarn", false)!;
        Assert.NotNull(Util.GetChildControl<UiText>(earn, "Text (TMP)"));
        Assert.NotNull(Util.GetChildControl<UiImage>(earn, "Text (TMP)/Square"));
        Assert.Empty(g.Fx.Errors);
    }

    [Fact]
    public void OnTheRealFarmANestIsBoughtLaysAndItsEggsAreSold()
    {
        using var g = new FarmTestGame(useRepoContent: true);
        var nest = g.NestView(1);
        // Centre is local to the volume, so it is turned into a world position to stand the farmer
        // inside the purchase pad. A capacity of 6 matches the six eggs expected below.
        var farmer = g.MakeCarrier(nest.triggerVolume!.Transform.TransformPoint(nest.triggerVolume.Center), capacity: 6);
        Assert.True(g.Host.RunUntil(() => FarmTestGame.Nest(1).IsUnlock(), 3));
        Assert.Equal(0, FarmTestGame.Wallet.Cash);
        Assert.NotNull(nest.chicken);

        // Far from the pads the farmer collects nothing, so the eggs stay on the nest and can be
        // counted.
        farmer.Transform.Position = new Vector3(200, 0, 200);
        g.Host.RunSeconds(13);
        Assert.Equal(6, FarmTestGame.Nest(1).CurCount);
        var collect = nest.collectArea!.triggerVolume!;
        farmer.Transform.Position = collect.Transform.TransformPoint(collect.Center);
        g.Host.RunSeconds(1);
        Assert.Equal(6, farmer.productList.Count);

        var sale = g.Sale.triggerVolume!;
        farmer.Transform.Position = sale.Transform.TransformPoint(sale.Center);
        g.Host.RunSeconds(1.5);
        Assert.Empty(farmer.productList);
        // The purchase left the wallet at 0, so this is the sale alone: six eggs at 6 cash each,
        // and below it 30 product coins, 5 for each egg.
        Assert.Equal(36, FarmTestGame.Wallet.Cash);
        Assert.Equal(30, FarmTestGame.Wallet.ProductCoin);
        Assert.Equal(6, g.Sale.productList.Count);
        Assert.Empty(g.Fx.Errors);
    }
}
