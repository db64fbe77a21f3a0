using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

public class CameraTests
{
    private static readonly Vector2 Screen = new(540, 960);

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var rt = new Runtime(new RuntimeOptions());
        var go = rt.Scene.CreateObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Theory]
    // A camera at the origin looking along +Z: world +X shows to the right, +Y towards the top of the window
    // (pixel y grows downwards), as the transforms' Right and Up say.
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(2f, 0f, 1, 0)]
    [InlineData(-2f, 0f, -1, 0)]
    [InlineData(0f, 2f, 0, -1)]
    [InlineData(0f, -2f, 0, 1)]
    public void WorldPointsLandOnTheExpectedSideOfTheScreen(float x, float y, int sideX, int sideY)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var p = cam.WorldToScreenPoint(new Vector3(x, y, 10f), Screen);
        Assert.Equal(10f, p.Z, 3);
        Assert.Equal(sideX, MathF.Sign(MathF.Round(p.X - 270f, 3)));
        Assert.Equal(sideY, MathF.Sign(MathF.Round(p.Y - 480f, 3)));
    }

    [Fact]
    public void TheVerticalFieldOfViewSpansTheWindowHeight()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90f);
        // At depth 10 a 90° view is 20 units high: y = 10 is the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10), Screen);
        Assert.Equal(0f, top.Y, 2);
        // The window is 540/960 as wide as high, so x = 10 * 540/960 is the right edge.
        var right = cam.WorldToScreenPoint(new Vector3(10f * 540f / 960f, 0, 10), Screen);
        Assert.Equal(540f, right.X, 2);
    }

    [Fact]
    public void PointsBehindTheCameraHaveNegativeDepth()
    {
        var cam = MakeCamera(new Vector3(0, 5, 0), new Vector3(0, 90, 0)); // looking along +X
        Assert.True(cam.WorldToScreenPoint(new Vector3(-3, 5, 0), Screen).Z < 0);
        Assert.Equal(3f, cam.WorldToScreenPoint(new Vector3(3, 5, 0), Screen).Z, 3);
    }

    [Theory]
    [InlineData(10f, 20f)]
    [InlineData(270f, 480f)]
    [InlineData(500f, 900f)]
    public void ARayThroughAPixelPassesThroughTheWorldPointsDrawnThere(float px, float py)
    {
        var cam = MakeCamera(new Vector3(1, 12, -10), new Vector3(45, 10, 0), fov: 40f);
        var ray = cam.ScreenPointToRay(new Vector2(px, py), Screen);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        foreach (var d in new[] { 3f, 15f, 60f })
        {
            var back = cam.WorldToScreenPoint(ray.GetPoint(d), Screen);
            Assert.Equal(px, back.X, 1);
            Assert.Equal(py, back.Y, 1);
        }
    }

    [Fact]
    public void TheMainFlagPicksTheSceneCamera()
    {
        var rt = new Runtime(new RuntimeOptions());
        var a = rt.Scene.CreateObject("A").AddComponent<Camera>();
        a.Main = false;
        var b = rt.Scene.CreateObject("B").AddComponent<Camera>();
        Assert.Same(b, Camera.FindMain(rt.Scene));
        b.GameObject.SetActive(false);
        Assert.Same(a, Camera.FindMain(rt.Scene));
    }
}
