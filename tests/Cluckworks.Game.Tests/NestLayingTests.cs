namespace Cluckworks.Game.Tests;

/// <summary>The nest record lays on its own: no scene, only frames of time handed to it.</summary>
public sealed class NestLayingTests
{
    private static int Run(NestInfo nest, double seconds, float speedMul)
    {
        int laid = 0;
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
            if (nest.AdvanceLaying(1f / 60f, speedMul)) laid++;
        return laid;
    }

    [Fact]
    public void ABoughtNestLaysEveryIntervalFasterUnderTheBoostUntilFull()
    {
        using var g = new ModelTestGame();
        var nest = ModelTestGame.Nest(1000, 1);
        nest.capacity = 3;
        Assert.Equal(0, Run(nest, 10, 1f)); // not bought yet

        nest.Unlock(false);
        long before = FarmStats.Instance.eggsLaid;
        Assert.Equal(0, Run(nest, 1.9, 1f));
        Assert.Equal(1, Run(nest, 0.2, 1f));   // the 2 s interval
        Assert.Equal(1, Run(nest, 1.05, Boosts.Get(ADRewardType.FlySpeedUp)!.LayingMul)); // 1 s under the speed-up boost
        Assert.Equal(1, Run(nest, 2.05, 1f));
        Assert.True(nest.IsFull());
        Assert.Equal(0, Run(nest, 10, 1f));    // full: the clock runs on, nothing is laid
        Assert.Equal(3, nest.CurCount);
        Assert.Equal(before + 3, FarmStats.Instance.eggsLaid);

        nest.CurCount = 2;                     // a carrier took one
        Assert.Equal(1, Run(nest, 2.05, 1f));
    }

    [Theory]
    // seconds away, speed factor, eggs held, capacity → eggs laid
    [InlineData(0.0, 1f, 0, 9, 0)]
    [InlineData(1.99, 1f, 0, 9, 0)]
    [InlineData(2.0, 1f, 0, 9, 1)]
    [InlineData(10.0, 1f, 0, 9, 5)]
    [InlineData(10.0, 2f, 0, 9, 9)]
    [InlineData(3600.0, 1f, 4, 9, 5)]   // never beyond the platform
    [InlineData(3600.0, 1f, 9, 9, 0)]
    [InlineData(-5.0, 1f, 0, 9, 0)]     // a clock set back lays nothing
    public void EggsLaidOverASpanFollowTheIntervalAndStopAtCapacity(double seconds, float mul, int held, int capacity, int expected)
    {
        using var g = new ModelTestGame();
        var nest = ModelTestGame.Nest(1000, 1);
        nest.Unlock(false);
        nest.capacity = capacity;
        nest.CurCount = held;

        Assert.Equal(expected, nest.EggsLaidOver(seconds, mul));
        Assert.Equal(held, nest.CurCount);
    }
}
