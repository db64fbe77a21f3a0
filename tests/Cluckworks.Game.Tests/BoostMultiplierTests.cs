using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The reward model's one answer to "does this boost run" and the factors the farm reads from it.</summary>
public class BoostMultiplierTests
{
    [Theory]
    // running boost (null: none), laying, income, walking, walking as the giant, the farmhands' walking
    [InlineData(null, 1f, 1f, 1f, 1.5f, 1f)]
    [InlineData(ADRewardType.FlySpeedUp, 2f, 1f, 1.5f, 2.25f, 1.5f)]
    [InlineData(ADRewardType.IncomeBoost, 1f, 2f, 1f, 1.5f, 1f)]
    [InlineData(ADRewardType.Giant, 1f, 1f, 1f, 1.5f, 1f)]
    public void EachBoostSetsOnlyItsOwnFactor(ADRewardType? running, float laying, float income, float walk, float giantWalk, float farmhands)
    {
        var store = new MemoryStore();
        store.SetInt("TutorialID", 6);
        long start = RewardTestGame.Start.ToUnixTimeSeconds();
        if (running is { } r) store.SetString("AD_" + r + "_RewardTime", (start + 30).ToString());
        using var game = new RewardTestGame(store).InitModels();
        var rewards = ADRewardMgr.Instance;

        foreach (var type in Boosts.All.Select(b => b.Type))
            Assert.Equal(type == running, rewards.IsInUse(type));
        Assert.False(rewards.IsInUse(ADRewardType.FlyCoin)); // a pick-up, no timed boost
        Assert.Equal(laying, rewards.LayingSpeedMul);
        Assert.Equal(income, rewards.IncomeMul);
        Assert.Equal(walk, rewards.WalkSpeedMul(false));
        Assert.Equal(giantWalk, rewards.WalkSpeedMul(true));
        Assert.Equal(farmhands, rewards.FarmhandWalkMul);

        // The boost's end switches its factor back at once.
        game.Play(31);
        Assert.Equal(1f, rewards.LayingSpeedMul);
        Assert.Equal(1f, rewards.IncomeMul);
        Assert.Equal(1f, rewards.WalkSpeedMul(false));
    }
}
