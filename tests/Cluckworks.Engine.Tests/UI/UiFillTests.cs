/*
 * Checks how a partly filled image is cut into polygon points, first as pure geometry and then
 * inside a draw list. Fan calls UiImage.BuildFill in the unit square with y up and turns the
 * points into a string that the data rows can spell out. The almost full radial case reads the
 * points directly, because its end needs a tolerance. The last test goes through UiFixture and
 * BuildDrawList, where the same fan appears in window pixels with y down.
 */
using System.Numerics;

namespace Cluckworks.Engine.Tests.UI;

public class UiFillTests
{
    /// <summary>Fan points as "x,y" pairs in the unit square (y up), rounded to 3 places.</summary>
    private static string Fan(UiFillMethod method, int origin, bool clockwise, float amount)
    {
        // BuildFill writes into the caller's buffer and returns how many points it used; entries
        // from n on are not read.
        Span<Vector2> fan = stackalloc Vector2[10];
        int n = UiImage.BuildFill(method, origin, clockwise, amount, fan);
        var parts = new string[n];
        for (int i = 0; i < n; i++) parts[i] = $"{MathF.Round(fan[i].X, 3)},{MathF.Round(fan[i].Y, 3)}";
        return string.Join(" ", parts);
    }

    /// <summary>
    /// A partial fan lists the centre, the start on the edge, the corners passed and the end. A
    /// quarter from the bottom sweeps 90 degrees, from (0.5, 0) round one corner to a side's
    /// middle. A full turn drops the centre and gives the plain quad.
    /// </summary>
    [Theory]
    [InlineData(UiFillOrigin.Radial360Bottom, true, 0f, "")]
    [InlineData(UiFillOrigin.Radial360Bottom, true, 1f, "0,0 1,0 1,1 0,1")]
    // From the bottom, clockwise: towards the left, round the bottom-left corner.
    [InlineData(UiFillOrigin.Radial360Bottom, true, 0.25f, "0.5,0.5 0.5,0 0,0 0,0.5")]
    [InlineData(UiFillOrigin.Radial360Bottom, false, 0.25f, "0.5,0.5 0.5,0 1,0 1,0.5")]
    [InlineData(UiFillOrigin.Radial360Top, false, 0.5f, "0.5,0.5 0.5,1 0,1 0,0 0.5,0")]
    [InlineData(UiFillOrigin.Radial360Right, true, 0.5f, "0.5,0.5 1,0.5 1,0 0,0 0,0.5")]
    [InlineData(UiFillOrigin.Radial360Left, true, 0.5f, "0.5,0.5 0,0.5 0,1 1,1 1,0.5")]
    // Ending exactly on a corner does not repeat it.
    [InlineData(UiFillOrigin.Radial360Bottom, false, 0.125f, "0.5,0.5 0.5,0 1,0")]
    [InlineData(UiFillOrigin.Radial360Top, true, 0.75f, "0.5,0.5 0.5,1 1,1 1,0 0,0 0,0.5")]
    public void RadialFillIsAFanFromTheCentre(int origin, bool clockwise, float amount, string expected) =>
        Assert.Equal(expected, Fan(UiFillMethod.Radial360, origin, clockwise, amount));

    [Fact]
    public void AnAlmostFullRadialFillPassesAllFourCornersInAtMostSevenPoints()
    {
        Span<Vector2> fan = stackalloc Vector2[10];
        int n = UiImage.BuildFill(UiFillMethod.Radial360, UiFillOrigin.Radial360Left, true, 0.99f, fan);
        // Centre, start, four corners and end make seven.
        Assert.Equal(7, n);
        Assert.Equal(new Vector2(0, 0.5f), fan[1]);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }, fan[2..6].ToArray());
        // The end stops just short of the start, on the left edge below it.
        Assert.Equal(0f, fan[6].X, 1e-5f);
        // The missing 0.01 of a turn is 3.6 degrees, and 0.5 - 0.5 * tan(3.6°) is about 0.469.
        Assert.InRange(fan[6].Y, 0.46f, 0.48f);
    }

    /// <summary>
    /// The bar keeps the given share on its origin's side: 0.3 from the right starts at x = 1 - 0.3
    /// = 0.7.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, UiFillOrigin.Left, 0.3f, "0,0 0.3,0 0.3,1 0,1")]
    [InlineData(UiFillMethod.Horizontal, UiFillOrigin.Right, 0.3f, "0.7,0 1,0 1,1 0.7,1")]
    [InlineData(UiFillMethod.Vertical, UiFillOrigin.Bottom, 0.6f, "0,0 1,0 1,0.6 0,0.6")]
    [InlineData(UiFillMethod.Vertical, UiFillOrigin.Top, 0.6f, "0,0.4 1,0.4 1,1 0,1")]
    [InlineData(UiFillMethod.Horizontal, UiFillOrigin.Left, 0f, "")]
    [InlineData(UiFillMethod.None, 0, 0f, "0,0 1,0 1,1 0,1")] // fill amount only matters for filled images
    public void BarFillsCutTheQuadFromTheirOrigin(UiFillMethod method, int origin, float amount, string expected) =>
        Assert.Equal(expected, Fan(method, origin, true, amount));

    [Fact]
    public void TheDrawListCarriesTheFillInWindowPixels()
    {
        var f = new UiFixture(1500, 2668); // 2 pixels per unit
        var canvas = f.Canvas("Normal");
        var r = f.Rect("imgFill", canvas, new Vector2(100, 100));
        var img = r.GameObject.AddComponent<UiImage>();
        img.Sprite = "Atlas/UI/Coin05";
        img.FillMethod = UiFillMethod.Radial360;
        img.FillOrigin = UiFillOrigin.Radial360Bottom;
        img.FillAmount = 0.25f;

        var list = f.Ui.BuildDrawList();
        var item = Assert.Single(list.Items);
        Assert.Equal(4, item.FillCount);
        // Items share one vertex list, and FillStart with FillCount marks this item's slice of it.
        var verts = list.Vertices.GetRange(item.FillStart, item.FillCount);
        // Centre, bottom middle, bottom-left, left middle of a 200 px square centred in the window (y down).
        Assert.Equal(new[] { new Vector2(750, 1334), new Vector2(750, 1434), new Vector2(650, 1434), new Vector2(650, 1334) },
            verts.Select(v => v.Position).ToArray(), new Vector2Comparer(1e-3f));
        // Texture v runs downwards, so the fan's bottom middle (0.5, 0) becomes (0.5, 1).
        Assert.Equal(new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(0, 0.5f) },
            verts.Select(v => v.Uv).ToArray(), new Vector2Comparer(1e-5f));

        img.FillAmount = 1f;
        // A FillCount of zero on an existing item means an uncut quad, whereas an amount of zero
        // yields no item.
        Assert.Equal(0, Assert.Single(f.Ui.BuildDrawList().Items).FillCount); // whole quad
        img.FillAmount = 0f;
        Assert.Empty(f.Ui.BuildDrawList().Items);
    }
}
