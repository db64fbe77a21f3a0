/*
 * Checks the helpers that turn numbers into short texts, colour codes into colours, and directions
 * or points into angles and turned positions. The number tests need the units table, so WithUnits
 * loads it into the static RefUnits.cacheMap before AcNumMgr is called; the gap test loads a
 * broken table of its own instead. Tests that expect errors, or none, read them from the fixture's
 * log, while the two geometry tests call ToolMgr without a fixture.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class NumberFormatTests
{
    /// <summary>
    /// Clears the log after loading, so that Errors holds only what the tested call reports. The
    /// caller owns the fixture and disposes it.
    /// </summary>
    private static GameFixture WithUnits()
    {
        var f = new GameFixture();
        RefDataMgr.Instance.LoadGeneric(RefUnits.cacheMap);
        f.LogSink.Clear();
        return f;
    }

    /// <summary>
    /// Each division by 1000 moves one unit on: 1234567 becomes 1.234567 after two, shown as 1.2
    /// with unit 2, M. For 8.64e38 it takes twelve, which leaves 864 and unit 12, ah.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(999.6, "1000")] // below the limit: no unit
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1234567, "1.2M")]
    [InlineData(999960, "1000K")] // 999.96 shows as 1000 after the division
    [InlineData(4e11, "400B")]
    [InlineData(8.64e38, "864ah")]
    [InlineData(double.PositiveInfinity, "∞")] // returns at once instead of dividing for ever
    [InlineData(double.NaN, "0")]
    public void ACNumShortensWithUnits(double value, string text)
    {
        using var f = WithUnits();
        Assert.Equal(text, AcNumMgr.ACNum(value, false, 3));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// With the second argument true, one decimal is kept below the limit even when it is zero, as
    /// in 7.0.
    /// </summary>
    [Theory]
    [InlineData(12.34, "12.3")]
    [InlineData(7, "7.0")]
    public void ACNumWithDecimalsBelowTheLimit(double value, string text)
    {
        using var f = WithUnits();
        Assert.Equal(text, AcNumMgr.ACNum(value, true, 3));
    }

    /// <summary>
    /// Halves go up here: 420.5 gives 421 and 2.5 million gives 3M, where rounding halves to even
    /// would give 420 and 2M.
    /// </summary>
    [Theory]
    [InlineData(1500, "2K")]
    [InlineData(420.5, "421")]
    [InlineData(999.4, "999")]
    [InlineData(2_500_000, "3M")]
    [InlineData(double.NegativeInfinity, "-∞")]
    public void ACNumToRoundGivesWholeNumbers(double value, string text)
    {
        using var f = WithUnits();
        Assert.Equal(text, AcNumMgr.ACNumToRound(value, 3));
    }

    /// <summary>
    /// Unit 0 means no division took place. The letter pairs start at 5, so 29 is the twenty-fifth
    /// of them, ay.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "K")]
    [InlineData(4, "T")]
    [InlineData(5, "aa")]
    [InlineData(29, "ay")]
    [InlineData(30, "")] // the last row is never shown
    public void UnitsComeFromTheTable(int u, string unit)
    {
        using var f = WithUnits();
        Assert.Equal(unit, AcNumMgr.GetUnit(u));
    }

    [Fact]
    public void AGapInTheUnitsTableLeavesTheTextWithoutAUnit()
    {
        using var f = new GameFixture();
        // Unit u is read from row u - 1. 1.5e6 is divided twice, so unit 2 looks for key 1, which
        // this table lacks: the number stays, the unit is dropped and the error names the key.
        D2TableMgr.LoadByTable(RefUnits.cacheMap, D2TableMgr.LoadTableByText("units", "n\nUnitsID\tPart\n0\tK\n2\tB\n3\tT\n", 2, 3));
        f.LogSink.Clear();
        Assert.Equal("1.5", AcNumMgr.ACNum(1.5e6, false, 3));
        Assert.Equal(new[] { "error RefUnits key:1" }, f.Errors);
    }

    /// <summary>
    /// Two hex digits make one channel, divided by 255: CC is 204 / 255 = 0.8 and 80 is 128 / 255,
    /// about 0.502. Without a fourth pair the alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("#FFCC00", 1f, 0.8f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 0.502f)]
    public void HexColoursParse(string hex, float r, float g, float b, float a)
    {
        using var f = new GameFixture();
        var c = ToolMgr.HexToColor(hex);
        Assert.Equal((r, g, b, a), (MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3)));
    }

    [Fact]
    public void ABadHexColourIsReportedAndTransparent()
    {
        using var f = new GameFixture();
        Assert.Equal(Color.Clear, ToolMgr.HexToColor("#GG0000"));
        Assert.Equal(new[] { "Hex #GG0000 To Color Failed!" }, f.Errors);
    }

    [Fact]
    public void RangeWithMaxIncludesBothEnds()
    {
        using var f = new GameFixture();
        var seen = new HashSet<int>();
        // With 200 draws from three values, missing one by chance is practically impossible, and a
        // value outside 1 to 3 would break the exact comparison below.
        for (int i = 0; i < 200; i++) seen.Add(ToolMgr.RangeWithMax(1, 3));
        Assert.Equal(new[] { 1, 2, 3 }, seen.Order());
    }

    /// <summary>
    /// For (1,0,0) and (0,0,1) the cross product is (0,-1,0), which points against up, so the 90°
    /// between them counts as 360 - 90 = 270. Swapping the two gives 90.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 0, 0, 360f)] // equal directions: 360, not 0
    [InlineData(1, 0, 0, 0, 0, 1, 270f)] // n · (a × b) < 0 with n = up
    [InlineData(0, 0, 1, 1, 0, 0, 90f)]
    [InlineData(1, 0, 0, -1, 0, 0, 180f)]
    public void SignedAngleLiesInZeroToThreeSixty(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, ToolMgr.SignedAngleBetween(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.UnitY), 3);
    }

    /// <summary>
    /// The offset from the centre is (1,0,0). Turned about the vertical it becomes (0,0,1), giving
    /// (1,5,1); about the depth axis it becomes (0,1,0), giving (1,6,0). The first is the opposite
    /// of a right-handed turn about +Y, which would lead to z = -1.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 5f, 1f)]  // (2,5,0) about (1,5,0) by 90° around the vertical: z grows
    [InlineData(false, 1f, 6f, 0f)] // around the depth axis: y grows
    public void RotatedPositionsTurnAboutTheCentre(bool yAxis, float x, float y, float z)
    {
        var p = ToolMgr.GetRotPos(new Vector3(2, 5, 0), new Vector3(1, 5, 0), 90, yAxis);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }
}
