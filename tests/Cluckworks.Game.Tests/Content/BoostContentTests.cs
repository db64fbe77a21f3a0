using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The one list of boosts against what is shipped for it: the offer window has the gold egg's content and each
/// boost's (with the boost's icon), each boost's badge icon and sounds exist, and the model runs every boost of it.
/// </summary>
public sealed class BoostContentTests
{
    [Fact]
    public void TheOfferWindowHasTheGoldEggAndEveryBoostWithItsIcon()
    {
        using var f = new GameFixture();
        var panel = WindowMgr.Instance.GetWindow(nameof(ADRewardWindow))!.GetComponent<TavAdRewardPanel>()!;
        var offered = panel.dataList.Select(d => d.type).ToList();
        Assert.Equal(new[] { ADRewardType.FlyCoin }.Concat(Boosts.All.Select(b => b.Type)).Order(), offered.Order());
        foreach (var boost in Boosts.All)
            Assert.Equal("Atlas/UI/" + boost.Icon, panel.GetData(boost.Type)!.spIcon);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void EveryBoostHasItsBadgeIconAndSoundsAndRunsInTheModel()
    {
        using var game = new RewardTestGame().InitModels();
        var res = game.Fx.Runtime.Resources;
        Assert.Equal(Boosts.All.Length, Boosts.All.Select(b => b.Type).Distinct().Count());
        foreach (var boost in Boosts.All)
        {
            Assert.True(res.Exists("Atlas/UI/" + boost.Icon, ResourceKind.Sprite), boost.Icon);
            Assert.Contains(boost.StartSound, SoundName.Effects);
            Assert.Contains(boost.EndSound, SoundName.Effects);
            Assert.Equal(boost.Seconds, ADRewardMgr.Instance.GetInfo(boost.Type)!.maxRewardTime);
            Assert.Equal(boost.PickUp, ADRewardMgr.Instance.GetFly(boost.Type) is not null);
        }
        Assert.False(Boosts.IsBoost(ADRewardType.FlyCoin));
        Assert.Null(ADRewardMgr.Instance.GetInfo(ADRewardType.FlyCoin));
    }
}
