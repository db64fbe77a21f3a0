/*
 * Checks the order of component callbacks, the object hierarchy with its paths and placements, and
 * the conversion between Euler angles and rotations. For the callbacks, a Probe records each call
 * in a list, which the tests compare before and after stepping a headless host. Awake and OnEnable
 * run while a component is added to an active object; Start, Update and LateUpdate need a frame.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

public class SceneTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private static (Runtime rt, HeadlessHost host) NewHost()
    {
        var rt = new Runtime(new RuntimeOptions());
        return (rt, new HeadlessHost(rt));
    }

    [Fact]
    public void LifeCycleRunsInOrder()
    {
        var (rt, host) = NewHost();
        var go = rt.Scene.CreateObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, p.Calls);
        go.SetActive(false);
        go.SetActive(true);
        // Destroying an active object calls OnDisable and then OnDestroy at once, without a step.
        // With the five calls of the first frame and two from the toggle, that makes nine, and the
        // later step must add none.
        rt.Scene.Destroy(go);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, p.Calls);
        host.Step();
        Assert.Equal(9, p.Calls.Count);
    }

    /// <summary>
    /// The child is never switched off itself; its parent alone keeps it inactive in the hierarchy,
    /// and that is enough to hold back even Awake. Once the parent is active, one step brings all
    /// five calls.
    /// </summary>
    [Fact]
    public void InactiveParentDefersAwakeUntilActivated()
    {
        var (rt, host) = NewHost();
        var parent = rt.Scene.CreateObject("parent");
        parent.SetActive(false);
        var child = rt.Scene.CreateObject("child", parent);
        var p = child.AddComponent<Probe>();
        host.Step();
        Assert.Empty(p.Calls);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, p.Calls);
    }

    [Fact]
    public void FindWalksSlashPathsAndReparentKeepsWorldPlacement()
    {
        var (rt, _) = NewHost();
        var root = rt.Scene.CreateObject("Root");
        var a = rt.Scene.CreateObject("ProductPlatform", root);
        var b = rt.Scene.CreateObject("start", a);
        // Transform.Find looks below the transform it is called on, so its path leaves out "Root";
        // Scene.Find starts with the root object's name.
        Assert.Same(b.Transform, root.Transform.Find("ProductPlatform/start"));
        Assert.Null(root.Transform.Find("ProductPlatform/missing"));
        Assert.Same(b, rt.Scene.Find("Root/ProductPlatform/start"));

        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        // A quarter turn about Y carries b's local (0, 0, 1) to (1, 0, 0); with the root at x =
        // 10, b lands at (11, 0, 0).
        a.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        var world = b.Transform.Position;
        Assert.Equal(11f, world.X, 3);
        Assert.Equal(0f, world.Z, 3);

        b.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(world.X, b.Transform.Position.X, 3);
        Assert.Equal(world.Z, b.Transform.Position.Z, 3);
        Assert.Contains(b, rt.Scene.Roots);

        // b's local x has been 11 since it became a root, so under a parent at x = 10 it moves to
        // 21.
        b.Transform.SetParent(root.Transform, worldPositionStays: false);
        Assert.Equal(world.X + 10f, b.Transform.Position.X, 3); // local placement kept, so it moves with the parent
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 350)]
    public void EulerDegreesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        // Compares rotations and not angles, because different angle triples can describe the same
        // rotation, such as 270 and -90 degrees about one axis.
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }
}
