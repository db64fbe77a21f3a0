/*
 * Checks the engine's frame clock and its seeded random source, with no runtime or scene involved.
 * The clock test sets a time scale, feeds two equal frames and compares the per-frame deltas with
 * the running totals. The random tests draw many values from fixed seeds, so a pass or failure
 * repeats from run to run.
 */
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

public class TimingTests
{
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 60f, 1f / 60f)]
    [InlineData(1f / 60f, 2f, 1f / 60f, 2f / 60f)]
    [InlineData(1f / 60f, 0f, 1f / 60f, 0f)]
    [InlineData(0.5f, 1f, 1f / 3f, 1f / 3f)]      // a stall counts as a third of a second
    [InlineData(5f, 0.5f, 1f / 3f, 1f / 6f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(0.1f, float.NaN, 0.1f, 0f)]
    public void FrameClockClampsLongFramesAndAppliesTheTimeScale(float raw, float scale, float unscaled, float scaled)
    {
        var clock = new FrameClock { TimeScale = scale };
        clock.BeginFrame(raw);
        // The second frame separates totals from deltas: raw 5 at scale 0.5 gives deltas of 1/3
        // and 1/6, so the totals must be 2/3 and 1/3. Frames with a negative or NaN length add no
        // time but are still counted.
        clock.BeginFrame(raw);
        Assert.Equal(unscaled, clock.UnscaledDeltaTime, 6);
        Assert.Equal(scaled, clock.DeltaTime, 6);
        Assert.Equal(2L, clock.FrameCount);
        Assert.Equal(2.0 * unscaled, clock.UnscaledTime, 6);
        Assert.Equal(2.0 * scaled, clock.Time, 6);
    }

    [Fact]
    public void InclusiveRangeHitsBothEndsAndNothingOutside()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.RangeInclusive(2, 5));
        Assert.Equal(new[] { 2, 3, 4, 5 }, seen.Order());
        for (int i = 0; i < 200; i++) Assert.InRange(r.RangeInclusive(5, 2), 2, 5); // bounds either way round
        Assert.Equal(9, r.RangeInclusive(9, 9));
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(0, 3), 0, 2); // the exclusive form never reaches max
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(-1.5f, 2.5f), -1.5f, 2.5f);
    }

    [Fact]
    public void SameSeedGivesTheSameDrawsAndReseedStartsOver()
    {
        var a = new RandomSource(123);
        var b = new RandomSource(123);
        var c = new RandomSource(124);
        var da = Enumerable.Range(0, 20).Select(_ => a.RangeInclusive(0, 1000)).ToArray();
        var db = Enumerable.Range(0, 20).Select(_ => b.RangeInclusive(0, 1000)).ToArray();
        var dc = Enumerable.Range(0, 20).Select(_ => c.RangeInclusive(0, 1000)).ToArray();
        Assert.Equal(da, db);
        Assert.NotEqual(da, dc);
        // By now 20 values have been drawn, so getting da[0] again needs the generator's state
        // reset.
        a.Reseed(123);
        Assert.Equal(da[0], a.RangeInclusive(0, 1000));
    }
}
