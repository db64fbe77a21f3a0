/*
 * Tests how TavAdRewardPanel.ShowType fills the advert reward window from its dataList. The nested
 * Panel helper builds the window with one entry for FlyCoin and one for FlySpeedUp, each with its
 * own decoration object, and can leave the text and icon targets unset. The tests then call
 * ShowType and read back the texts, the sprite, the active flags and the fixture's warnings.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public class AdRewardPanelTests
{
    private sealed class Panel
    {
        public readonly TavAdRewardPanel panel;
        public readonly GameObject coinDeco, boostDeco;

        /// <summary>
        /// With withTargets false, txtTitle, txtDesc and imgIcon are never assigned, which is what
        /// the missing-target test needs. The entries and decorations are added either way.
        /// </summary>
        public Panel(Runtime rt, bool withTargets)
        {
            var root = rt.Scene.CreateObject("Win_ADRewardWindow");
            panel = root.AddComponent<TavAdRewardPanel>();
            if (withTargets)
            {
                panel.txtTitle = rt.Scene.CreateObject("title", root).AddComponent<UiText>();
                panel.txtDesc = rt.Scene.CreateObject("desc", root).AddComponent<UiText>();
                panel.imgIcon = rt.Scene.CreateObject("icon", root).AddComponent<UiImage>();
            }
            coinDeco = rt.Scene.CreateObject("coins", root);
            boostDeco = rt.Scene.CreateObject("arrows", root);
            // The braces after showList add to the list the entry already holds; they don't assign
            // a new one, so the entry must create that list itself.
            panel.dataList.Add(new TavAdRewardTypeData
            {
                type = ADRewardType.FlyCoin, titleStr = "Gift", descStr = "Cash now", spIcon = "Atlas/UI/Coin05", showList = { coinDeco },
            });
            panel.dataList.Add(new TavAdRewardTypeData
            {
                type = ADRewardType.FlySpeedUp, titleStr = "Speed", descStr = "Faster", spIcon = "Atlas/UI/energy", showList = { boostDeco },
            });
        }
    }

    [Fact]
    public void ShowingATypeSetsItsTextsAndIconAndOnlyItsDecorations()
    {
        using var fx = new GameFixture();
        var p = new Panel(fx.Runtime, withTargets: true);

        p.panel.ShowType(ADRewardType.FlySpeedUp);
        Assert.Equal(("Speed", "Faster", "Atlas/UI/energy"), (p.panel.txtTitle!.Text, p.panel.txtDesc!.Text, p.panel.imgIcon!.Sprite));
        Assert.Equal((false, true), (p.coinDeco.ActiveSelf, p.boostDeco.ActiveSelf));

        // The second call goes back to the other type on the same panel, so it also proves that
        // the decoration switched off before is switched on again.
        p.panel.ShowType(ADRewardType.FlyCoin);
        Assert.Equal(("Gift", "Cash now", "Atlas/UI/Coin05"), (p.panel.txtTitle!.Text, p.panel.txtDesc!.Text, p.panel.imgIcon!.Sprite));
        Assert.Equal((true, false), (p.coinDeco.ActiveSelf, p.boostDeco.ActiveSelf));
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void ATypeWithoutAnEntryLeavesTheContentAsItWas()
    {
        using var fx = new GameFixture();
        var p = new Panel(fx.Runtime, withTargets: true);
        // Fills the panel first, so that there is known content for the next call to leave alone.
        p.panel.ShowType(ADRewardType.FlyCoin);

        p.panel.ShowType(ADRewardType.Offline);

        // The type is recorded even though dataList has no entry for it, so windowType can differ
        // from the content on display.
        Assert.Equal(ADRewardType.Offline, p.panel.windowType);
        Assert.Equal("Gift", p.panel.txtTitle!.Text);
        Assert.Equal((true, false), (p.coinDeco.ActiveSelf, p.boostDeco.ActiveSelf));
    }

    [Fact]
    public void MissingTargetsAreWarnedAboutAndTheDecorationsStillSwitch()
    {
        using var fx = new GameFixture();
        var p = new Panel(fx.Runtime, withTargets: false);

        p.panel.ShowType(ADRewardType.FlySpeedUp);

        // One warning per missing target, compared by exact text and in the order title,
        // description, icon. A missing target must not end the call early, or the decorations
        // checked next would not switch.
        Assert.Equal(
            ["【AdRewardPanel】Title component is null", "【AdRewardPanel】Desc component is null", "【AdRewardPanel】Image component or Sprite is null"],
            fx.Warnings);
        Assert.Equal((false, true), (p.coinDeco.ActiveSelf, p.boostDeco.ActiveSelf));
    }
}
