/*
 * Checks the start-up list: step names are unique because RunThrough finds its stopping point by
 * name, and certain managers must come before others.
 */
namespace Cluckworks.Game.Tests;

public sealed class StartupOrderTests
{
    [Fact]
    public void StepsHaveUniqueNamesAndAnUnknownNameIsRefused()
    {
        var names = StartupOrder.Steps.Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.True(names.IndexOf(nameof(WorldMgr)) < names.IndexOf(nameof(NestMgr)));
        Assert.True(names.IndexOf(nameof(ADRewardMgr)) < names.IndexOf(nameof(PlayerMgr)));
        Assert.Throws<ArgumentException>(() => StartupOrder.RunThrough("NoSuchMgr"));
    }

    [Fact]
    public void APrefixStopsAfterTheNamedStep()
    {
        using var fx = new GameFixture();
        RefDataMgr.Instance.LoadGeneric(RefWorld.cacheMap);

        StartupOrder.RunThrough(nameof(WorldMgr));
        Assert.NotNull(WorldMgr.Instance.GetInfo(1000));
        // A missing nest group proves that the run stopped, since NestMgr comes later in the list.
        Assert.Null(NestMgr.Instance.GetGroup(1000));

        // A second call with a later name carries the same game further.
        StartupOrder.RunThrough(nameof(NestMgr));
        Assert.NotNull(NestMgr.Instance.GetGroup(1000));
    }
}
