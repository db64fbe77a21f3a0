/*
 * Checks where UI rects end up, from anchors and sizes in canvas units to pixels on the screen.
 * Tests make a UiFixture of some window size, hang rects under a canvas and compare their corners
 * or pivots with values worked out by hand. Two spaces are in play: canvas units have their origin
 * in the middle with y upwards, screen pixels start at the top left with y downwards. Scale joins
 * them for screen canvases, while a world canvas goes through its object's transform and a camera.
 * Vector2Comparer, at the end, gives vector assertions their tolerance and serves the draw list
 * tests as well.
 */
using System.Numerics;

namespace Cluckworks.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// The limit itself passes. A NaN fails, since comparing it with the tolerance is false.
    /// </summary>
    private static void AssertNear(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Screen-pixel bounds (left, top, right, bottom) of a rect's corners.</summary>
    private static (float l, float t, float r, float b) Bounds(UiRect rect)
    {
        // Takes the smallest and largest coordinates over the four corners, so the result does not
        // depend on their order; for a turned rect it would be the box around it. Fails the test
        // at once if the rect has no place on screen.
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(rect.GetScreenCorners(c));
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var p in c) { l = MathF.Min(l, p.X); t = MathF.Min(t, p.Y); r = MathF.Max(r, p.X); b = MathF.Max(b, p.Y); }
        return (l, t, r, b);
    }

    /// <summary>
    /// Visible size is window size over scale, so the side that sets the scale shows exactly 750 or
    /// 1160 units and the other shows more. For 1280 x 720, 720 / 1160 = 0.62069 is the smaller
    /// ratio, and 1280 / 0.62069 gives 2062.2 units across.
    /// </summary>
    [Theory]
    // window, scale (750 x 1160 units fitted by the smaller ratio), visible size in units
    [InlineData(540, 960, 0.72000f, 750.000f, 1333.333f)]
    [InlineData(750, 1334, 1.00000f, 750.000f, 1334.000f)]
    [InlineData(1080, 1920, 1.44000f, 750.000f, 1333.333f)]
    [InlineData(360, 640, 0.48000f, 750.000f, 1333.333f)]
    [InlineData(1280, 720, 0.62069f, 2062.222f, 1160.000f)]
    [InlineData(900, 600, 0.51724f, 1740.000f, 1160.000f)]
    [InlineData(1280, 1440, 1.24138f, 1031.111f, 1160.000f)]
    [InlineData(2560, 1440, 1.24138f, 2062.222f, 1160.000f)]
    [InlineData(1000, 1300, 1.12069f, 892.308f, 1160.000f)]
    [InlineData(480, 1600, 0.64000f, 750.000f, 2500.000f)]
    [InlineData(2400, 600, 0.51724f, 4640.000f, 1160.000f)]
    public void AnchorsStayOnScreenWithTheReferenceFittedIntoTheWindow(float w, float h, float scale, float visibleW, float visibleH)
    {
        var f = new UiFixture(w, h);
        var canvas = f.Canvas("Normal");
        // Anchor and pivot are both the top-right corner, so the position is that corner's offset
        // from the window's. The left edge is then 20 + 100 = 120 units from the right side, and
        // the bottom edge 30 + 50 = 80 from the top.
        var badge = f.Rect("badge", canvas, new Vector2(100, 50), new Vector2(-20, -30), anchor: Vector2.One, pivot: Vector2.One);
        // The anchors span the full width, so the size's x is added to the parent's width: -40
        // leaves 20 units free on each side. Height is an ordinary 100, from 10 to 110 above the
        // bottom.
        var bar = f.Rect("bar", canvas, new Vector2(-40, 100), new Vector2(0, 10), anchor: Vector2.Zero,
            anchorMax: new Vector2(1, 0), pivot: new Vector2(0.5f, 0));
        var full = f.Fill("full", canvas);

        AssertNear(scale, f.Ui.Scale, 1e-4f);
        AssertNear(visibleW, f.Ui.VisibleWidth, 0.05f);
        AssertNear(visibleH, f.Ui.VisibleHeight, 0.05f);
        // The ratio is taken against 1334, not the 1160 used for fitting, so a window limited by
        // its height gives 1160 / 1334 = 0.87, not 1.
        AssertNear(visibleH / 1334f, f.Ui.HeightRatio, 1e-4f);

        // A top-right badge and a bottom bar keep their margins in units, scaled, inside the window.
        var (l, t, r, b) = Bounds(badge);
        AssertNear(w - 120 * scale, l); AssertNear(30 * scale, t); AssertNear(w - 20 * scale, r); AssertNear(80 * scale, b);
        (l, t, r, b) = Bounds(bar);
        AssertNear(20 * scale, l); AssertNear(h - 110 * scale, t); AssertNear(w - 20 * scale, r); AssertNear(h - 10 * scale, b);
        (l, t, r, b) = Bounds(full);
        AssertNear(0, l); AssertNear(0, t); AssertNear(w, r); AssertNear(h, b);
        // Size is in canvas units, unlike the pixel bounds just checked, and so equals the visible
        // size and not w and h.
        Assert.Equal(new Vector2(visibleW, visibleH), full.Size, new Vector2Comparer(0.05f));
        // Neither side shows less than 750 units across and the fitted height down.
        Assert.True(f.Ui.VisibleWidth >= 750 - 1e-3f && f.Ui.VisibleHeight >= UiSystem.FitHeight - 1e-3f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    [InlineData(2560, 1440)]
    public void ScreenAndCanvasPointsRoundTrip(float w, float h)
    {
        var f = new UiFixture(w, h);
        // The middle and the corner are checked against fixed values because a round trip alone
        // would also pass if both directions made the same mistake, such as leaving y unflipped.
        Assert.Equal(Vector2.Zero, f.Ui.ScreenToCanvas(new Vector2(w / 2, h / 2)), new Vector2Comparer(1e-3f));
        // The top-left pixel is the canvas's top-left: half the visible width left, half the visible height up.
        Assert.Equal(new Vector2(-f.Ui.VisibleWidth / 2, f.Ui.VisibleHeight / 2), f.Ui.ScreenToCanvas(Vector2.Zero), new Vector2Comparer(1e-3f));
        var p = new Vector2(123, 45);
        Assert.Equal(p, f.Ui.CanvasToScreen(f.Ui.ScreenToCanvas(p)), new Vector2Comparer(1e-3f));
    }

    /// <summary>
    /// Unturned, the parent's top-left corner is (-100, 100). Scale multiplies it, and a positive
    /// angle turns it anticlockwise: at 90 degrees (x, y) becomes (-y, x), here (-100, -100); at
    /// 180 degrees and half scale it becomes (50, -50).
    /// </summary>
    [Theory]
    // parent scale, parent Z angle, expected child pivot in canvas units
    [InlineData(1f, 0f, -100f, 100f)]
    [InlineData(2f, 0f, -200f, 200f)]
    [InlineData(1f, 90f, -100f, -100f)]
    [InlineData(0.5f, 180f, 50f, -50f)]
    public void ChildRectsFollowTheirParentsScaleAndTurn(float scale, float angle, float x, float y)
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Normal");
        var parent = f.Rect("panel", canvas, new Vector2(200, 200), new Vector2(0, 0));
        parent.Transform.LocalScale = new Vector3(scale, scale, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        // Pinned at the parent's top-left corner.
        var child = f.Rect("icon", parent, new Vector2(50, 50), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));

        Assert.Equal(new Vector2(x, y), child.CanvasPivot, new Vector2Comparer(1e-3f));
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(child.GetCanvasCorners(c));
        // The bottom-right corner lies 50 units (scaled, turned) right and down of the pivot.
        var rad = angle * MathF.PI / 180f;
        // These are the unit vectors (1, 0) and (0, -1) turned by the angle. At 90 degrees they
        // point up and right, which puts the corner at (-100, -100) + (0, 50) + (50, 0) = (-50,
        // -50). Index 3 of the corners is the bottom right.
        var right = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 50 * scale;
        var down = new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * 50 * scale;
        Assert.Equal(new Vector2(x, y) + right + down, c[3], new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void AnchoredPositionIsTheTransformsLocalPositionAndPlainObjectsStretch()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Normal");
        var window = f.Rt.Scene.CreateObject("Win_Test", canvas.GameObject); // no UiRect: stretches over the canvas
        window.Transform.LocalPosition = new Vector3(0, -300, 0);              // a window opening from below
        var icon = f.Rect("icon", window, new Vector2(10, 10), new Vector2(30, 40));

        // The local position is relative to the window, so the window's shift of -300 leaves it
        // alone and shows in the canvas pivot instead: 40 - 300 = -260.
        Assert.Equal(new Vector3(30, 40, 0), icon.Transform.LocalPosition);
        Assert.Equal(new Vector2(30, -260), icon.CanvasPivot, new Vector2Comparer(1e-3f));
        // The link works the other way as well: writing the transform moves the anchored position,
        // and the z of 7 plays no part in it.
        icon.Transform.LocalPosition = new Vector3(-5, 0, 7);
        Assert.Equal(new Vector2(-5, 0), icon.AnchoredPosition);
        Assert.Equal(new Vector2(-5, -300), icon.CanvasPivot, new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void ObjectsOutsideAnyCanvasHaveNoScreenPlace()
    {
        var f = new UiFixture();
        var go = f.Rt.Scene.CreateObject("loose");
        var r = go.AddComponent<UiRect>();
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.False(r.GetScreenCorners(c));
        Assert.Null(r.Canvas);
        // The point is the middle of the default screen; without a canvas the hit test answers
        // false instead of throwing.
        Assert.False(r.ContainsScreenPoint(new Vector2(375, 667)));
    }

    [Fact]
    public void WorldCanvasSitsOnItsObjectAndBillboardsTakeTheCameraTurn()
    {
        var f = new UiFixture();
        var camGo = f.Rt.Scene.CreateObject("cam");
        var cam = camGo.AddComponent<UiFakeCamera>();
        var nest = f.Rt.Scene.CreateObject("Nest");
        nest.Transform.Position = new Vector3(1, 2, 10);
        var canvasGo = f.Rt.Scene.CreateObject("Canvas", nest);
        // Screen corners of a world canvas come through a camera, here the fake one, which shows a
        // world unit as 100 pixels.
        var canvas = new UiCanvas { Mode = UiCanvasMode.World, Size = new Vector2(200, 100), UnitSize = 0.01f, EventCamera = cam };
        canvasGo.Attach(canvas);
        var fill = f.Rect("imgFill", canvas, new Vector2(50, 50), new Vector2(50, 0));

        // Canvas units → world: centre at the object, 0.01 world units per unit, so (50, 0) is 0.5 to the right.
        Span<Vector2> px = stackalloc Vector2[4];
        Assert.True(fill.GetScreenCorners(px));
        var mid = (px[0] + px[2]) / 2;
        // The nest is at (1, 2) and the rect 0.5 to its right, so the world point is (1.5, 2): 150
        // pixels right of the screen's middle and 200 above it, hence the minus.
        Assert.Equal(new Vector2(375 + 150, 667 - 200), mid, new Vector2Comparer(1e-2f));

        // Turned away, the plain canvas is seen edge-on; a billboard takes the camera's turn and stays readable.
        canvasGo.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.True(fill.GetScreenCorners(px));
        // A quarter turn about y lays the width along the line of sight, so opposite corners share
        // one x.
        Assert.True(MathF.Abs(px[2].X - px[0].X) < 1e-2f);
        canvas.Billboard = true;
        camGo.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(fill.GetScreenCorners(px));
        Assert.Equal(50f, Vector2.Distance(px[0], px[1]), 0.01f); // 50 units * 0.01 * 100 px
    }
}

/// <summary>
/// Measures the straight distance between the points, not each coordinate by itself, and counts the
/// tolerance itself as equal.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must have equal hashes, and nearness cannot be hashed, so one
    /// constant serves for all.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
