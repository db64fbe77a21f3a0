using System.Numerics;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

public class CullingTests
{
    private static readonly Vector2 Screen = new(540, 960);

    private static (Runtime rt, Camera cam) Scene()
    {
        var rt = new Runtime(new RuntimeOptions());
        var go = rt.Scene.CreateObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        return (rt, cam);
    }

    [Theory]
    // The camera at the origin looks along +Z with a 60° vertical field of view (half-width 0.325 × depth at 540 × 960).
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(20f, 0f, 10f, 0.5f, false)]    // far to the right
    [InlineData(-20f, 0f, 10f, 0.5f, false)]   // far to the left
    [InlineData(0f, 8f, 10f, 0.5f, false)]     // above the top edge
    [InlineData(3.6f, 0f, 10f, 0.5f, true)]    // centre past the right edge (3.25 there), its box reaches in
    [InlineData(4.0f, 0f, 10f, 0.5f, false)]   // wholly past it
    [InlineData(0f, 0f, 5000f, 0.5f, false)]   // beyond the far plane
    [InlineData(0f, 0f, -1f, 3f, true)]        // around the camera itself
    public void BoxesAreKeptExactlyWhenTheyMayBeSeen(float x, float y, float z, float half, bool seen)
    {
        var (_, cam) = Scene();
        var frustum = new Frustum(cam.ViewProjection(Screen));
        Assert.Equal(seen, frustum.IntersectsBox(new Vector3(x, y, z), new Vector3(half)));
        // The sphere inside the box is seen no more often than the box.
        if (!seen) Assert.False(frustum.IntersectsSphere(new Vector3(x, y, z), half));
        if (x == 0f && y == 0f && z is > 0f and < 100f) Assert.True(frustum.IntersectsSphere(new Vector3(x, y, z), half));
    }

    [Fact]
    public void MeshBoundsFollowTheObjectAndItsParentAndTheShapeSize()
    {
        var (rt, _) = Scene();
        var parent = rt.Scene.CreateObject("Cart");
        var child = rt.Scene.CreateObject("Egg", parent);
        var mesh = child.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Sphere;
        mesh.Size = new Vector3(0.3f, 0.4f, 0.3f);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        mesh.GetWorldBounds(out var c, out var e);
        AssertNear(new Vector3(1, 0, 0), c);
        AssertNear(new Vector3(0.15f, 0.2f, 0.15f), e);

        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        mesh.GetWorldBounds(out c, out e);
        AssertNear(new Vector3(2, 5, 0), c);
        AssertNear(new Vector3(0.3f, 0.4f, 0.3f), e);

        // A quarter turn about z swaps the box's x and y half-sizes.
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        mesh.GetWorldBounds(out _, out e);
        AssertNear(new Vector3(0.4f, 0.3f, 0.3f), e);

        // A dome stands on its origin, so its box's centre sits 0.25 of its height above it (here turned to -x).
        mesh.Shape = MeshShape.HemiSphere;
        mesh.GetWorldBounds(out c, out _);
        AssertNear(new Vector3(2f - 0.2f, 5, 0), c);
    }

    [Theory]
    [InlineData(MsaaMode.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(MsaaMode.Auto, "SwiftShader Device (Subzero)", false)]
    [InlineData(MsaaMode.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(MsaaMode.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(MsaaMode.Auto, null, true)]
    [InlineData(MsaaMode.On, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(MsaaMode.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void EdgeSmoothingIsOnForHardwareAndOffForASoftwareRasteriserUnlessForced(MsaaMode mode, string? renderer, bool on)
    {
        Assert.Equal(on, Multisampling.Wants(mode, renderer));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
