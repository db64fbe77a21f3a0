namespace Cluckworks.Game.Tests;

public sealed class StartupOrderTests
{
    [Fact]
    public void Steps_have_unique_names_and_an_unknown_name_is_refused()
    {
        var names = StartupOrder.Steps.Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.True(names.IndexOf(nameof(WorldMgr)) < names.IndexOf(nameof(NestMgr)));
        Assert.True(names.IndexOf(nameof(ADRewardMgr)) < names.IndexOf(nameof(PlayerMgr)));
        Assert.Throws<ArgumentException>(() => StartupOrder.RunThrough("NoSuchMgr"));
    }

    [Fact]
    public void A_prefix_stops_after_the_named_step()
    {
        using var fx = new GameFixture();
        RefDataMgr.Instance.LoadGeneric(RefWorld.cacheMap);

        StartupOrder.RunThrough(nameof(WorldMgr));
        Assert.NotNull(WorldMgr.Instance.GetInfo(1000));
        Assert.Null(NestMgr.Instance.GetGroup(1000));

        StartupOrder.RunThrough(nameof(NestMgr));
        Assert.NotNull(NestMgr.Instance.GetGroup(1000));
    }
}
