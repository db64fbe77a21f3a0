/*
 * Runs the trigger system in a headless runtime and checks who hears of a contact, when and in
 * what order. Fixture builds the runtime, its host and named objects that carry a volume or a
 * body, each with a Recorder writing to one shared journal. A test places its objects, steps the
 * host to have contacts worked out, then compares the journal or ContactCount with what the
 * geometry predicts. Changes to the scene are made first and judged after a step, so a new test
 * should keep that order.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

public class TriggerTests
{
    /// <summary>Writes every notification it gets into a shared journal as "who:enter:other".</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Fixture swaps this list for its own, so entries from different objects land in one
        /// sequence and their order can be compared.
        /// </summary>
        public List<string> Journal = new();
        protected internal override void OnTriggerEnter(GameObject other) => Journal.Add($"{Name}:enter:{other.Name}");
        protected internal override void OnTriggerExit(GameObject other) => Journal.Add($"{Name}:exit:{other.Name}");
    }

    /// <summary>
    /// Throws on enter only and stands in for a faulty game component among working ones.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(GameObject other) => throw new InvalidOperationException("boom");
    }

    private sealed class Fixture
    {
        public readonly Runtime Rt = new(new RuntimeOptions());
        public readonly HeadlessHost Host;
        public readonly List<string> Journal = new();

        /// <summary>
        /// The host needs Rt, and a C# field initialiser cannot read another instance field, so it
        /// is built here, after the initialisers have run.
        /// </summary>
        public Fixture() => Host = new HeadlessHost(Rt);

        /// <summary>
        /// The position is local, so with a parent given the volume sits relative to that parent.
        /// </summary>
        public TriggerVolume Volume(string name, Vector3 pos, Vector3 size, Transform? parent = null)
        {
            var go = Rt.Scene.CreateObject(name, parent);
            go.Transform.LocalPosition = pos;
            var v = go.AddComponent<TriggerVolume>();
            v.Size = size;
            go.AddComponent<Recorder>().Journal = Journal;
            return v;
        }

        public MovingBody Body(string name, Vector3 pos, float radius = 0.25f)
        {
            var go = Rt.Scene.CreateObject(name);
            go.Transform.Position = pos;
            var b = go.AddComponent<MovingBody>();
            b.Radius = radius;
            go.AddComponent<Recorder>().Journal = Journal;
            return b;
        }
    }

    [Fact]
    public void ABiggerCrowdThanEverOnOneVolumeAllocatesNothing()
    {
        // These objects get no Recorder, because building its journal strings would allocate and
        // spoil the measurement.
        var f = new Fixture();
        var go = f.Rt.Scene.CreateObject("sale");
        var sale = go.AddComponent<TriggerVolume>();
        sale.Size = new Vector3(4, 2, 4);
        var bodies = new List<MovingBody>();
        for (int i = 0; i < 9; i++)
        {
            var b = f.Rt.Scene.CreateObject("carrier").AddComponent<MovingBody>();
            b.Radius = 0.25f;
            // The bodies wait at x = 20 to 28, far outside the volume's half size of 2, so the
            // first step finds no contact and all nine enter together in the measured one.
            b.Transform.Position = new Vector3(20 + i, 0, 0);
            bodies.Add(b);
        }
        f.Host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var b in bodies) b.Transform.Position = new Vector3(0, 0, 0);
        // Steps the triggers alone, so that the rest of a host frame does not count towards the
        // allocated bytes.
        f.Rt.Triggers.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(9, sale.ContactCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void BodyWalkingThroughReportsEnterAndExitToBothSides()
    {
        var f = new Fixture();
        f.Volume("pad", Vector3.Zero, new Vector3(2, 2, 2));
        var body = f.Body("farmer", new Vector3(-5, 0, 0));
        var enteredAt = -1f;
        var exitedAt = -1f;
        // Walks from -5 to 5 in steps of 0.1, one frame each, so the crossings are seen at sample
        // points: i = 38 (-1.2) is the first inside and i = 63 (1.3) the first outside.
        for (int i = 0; i <= 100; i++)
        {
            float x = -5f + i * 0.1f;
            body.Transform.Position = new Vector3(x, 0, 0);
            int before = f.Journal.Count;
            f.Host.Step();
            // Both sides report within the same step, so the last entry is enough to tell what
            // kind of event the frame brought.
            if (f.Journal.Count > before && f.Journal[^1].Contains("enter")) enteredAt = x;
            if (f.Journal.Count > before && f.Journal[^1].Contains("exit")) exitedAt = x;
        }
        Assert.Equal(new[] { "pad:enter:farmer", "farmer:enter:pad", "pad:exit:farmer", "farmer:exit:pad" }, f.Journal);
        // Box half size 1 plus radius 0.25: touching begins at -1.25 and ends after +1.25.
        Assert.Equal(-1.2f, enteredAt, 3);
        Assert.Equal(1.3f, exitedAt, 3);
    }

    /// <summary>
    /// The first three act on the volume's side, directly or through its parent, and the last two
    /// on the body's side.
    /// </summary>
    public enum SwitchOff { DisableVolume, DeactivateObject, DeactivateParent, DisableBody, DeactivateBody }

    [Theory]
    [InlineData(SwitchOff.DisableVolume)]
    [InlineData(SwitchOff.DeactivateObject)]
    [InlineData(SwitchOff.DeactivateParent)]
    [InlineData(SwitchOff.DisableBody)]
    [InlineData(SwitchOff.DeactivateBody)]
    public void SwitchingOffEndsContactsSilentlyAndSwitchingOnReEnters(SwitchOff how)
    {
        var f = new Fixture();
        var parent = f.Rt.Scene.CreateObject("area");
        var volume = f.Volume("pad", Vector3.Zero, new Vector3(2, 2, 2), parent.Transform);
        var body = f.Body("farmer", Vector3.Zero);
        f.Host.Step();
        Assert.Equal(new[] { "pad:enter:farmer", "farmer:enter:pad" }, f.Journal);
        Assert.True(volume.IsTouching(body.GameObject));

        // One delegate switches off and on again by the same route; the discard arm serves
        // DeactivateBody.
        Action<bool> set = how switch
        {
            SwitchOff.DisableVolume => on => volume.Enabled = on,
            SwitchOff.DeactivateObject => on => volume.GameObject.SetActive(on),
            SwitchOff.DeactivateParent => on => parent.SetActive(on),
            SwitchOff.DisableBody => on => body.Enabled = on,
            _ => on => body.GameObject.SetActive(on),
        };
        f.Journal.Clear();
        set(false);
        // Several frames are stepped so that an exit reported late would show up too.
        f.Host.Step(3);
        Assert.Empty(f.Journal);
        Assert.Equal(0, volume.ContactCount);

        set(true);
        // Nothing has moved, yet the contact is reported as new, because switching off had dropped
        // it.
        f.Host.Step();
        Assert.Equal(new[] { "pad:enter:farmer", "farmer:enter:pad" }, f.Journal);
    }

    [Fact]
    public void DestroyedVolumeOrBodyEndsContactsSilently()
    {
        var f = new Fixture();
        var v1 = f.Volume("pad1", Vector3.Zero, new Vector3(2, 2, 2));
        var v2 = f.Volume("pad2", new Vector3(0.5f, 0, 0), new Vector3(2, 2, 2));
        var b1 = f.Body("farmer", Vector3.Zero);
        f.Body("worker", new Vector3(0.3f, 0, 0));
        f.Host.Step();
        // Two volumes each touch two bodies, which makes four contacts, and each is reported to
        // both sides.
        Assert.Equal(8, f.Journal.Count);
        f.Journal.Clear();

        f.Rt.Scene.Destroy(v1.GameObject);
        f.Rt.Scene.Destroy(b1.GameObject);
        f.Host.Step(2);
        Assert.Empty(f.Journal);
        // Only the worker in pad2 is left of the four contacts.
        Assert.Equal(1, v2.ContactCount);
        Assert.Equal(1, f.Rt.Triggers.VolumeCount);
        Assert.Equal(1, f.Rt.Triggers.BodyCount);
    }

    [Fact]
    public void ExitsOfAFrameComeBeforeItsEnters()
    {
        var f = new Fixture();
        f.Volume("first", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        f.Volume("second", new Vector3(10, 0, 0), new Vector3(2, 2, 2));
        // The body starts in the volume created second. Reporting volume by volume in creation
        // order would then put the enter of "first" ahead of the exit of "second", which the
        // expected journal rules out.
        var body = f.Body("farmer", new Vector3(10, 0, 0));
        f.Host.Step();
        f.Journal.Clear();
        // Straight from the later volume into the earlier one within one frame.
        body.Transform.Position = Vector3.Zero;
        f.Host.Step();
        Assert.Equal(new[] { "second:exit:farmer", "farmer:exit:second", "first:enter:farmer", "farmer:enter:first" }, f.Journal);
    }

    // Volume: local size (2, 2, 2), its object scaled (3, 1, 1) and turned about Y, so it is a 6 × 2 bar.
    [Theory]
    [InlineData(0f, 2.5f, 0f, true)]
    [InlineData(0f, 0f, 1.5f, false)]
    [InlineData(90f, 0f, 2.5f, true)]
    [InlineData(90f, 2.5f, 0f, false)]
    [InlineData(45f, 2.0f, -2.0f, true)]   // along the bar's turned long axis
    [InlineData(45f, 2.0f, 2.0f, false)]   // across it
    public void VolumeTurnsAndScalesWithItsObject(float yaw, float x, float z, bool inside)
    {
        var f = new Fixture();
        var v = f.Volume("bar", Vector3.Zero, new Vector3(2, 2, 2));
        // The bar reaches 3 along its long axis and 1 across. At 45 degrees that axis points to
        // (1, 0, -1), so (2, 0, -2) lies 2.83 along it and is inside, while (2, 0, 2) lies 2.83
        // across it and is outside.
        v.Transform.LocalScale = new Vector3(3, 1, 1);
        v.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        f.Body("probe", new Vector3(x, 0, z), radius: 0.05f);
        f.Host.Step();
        Assert.Equal(inside, v.ContactCount == 1);
    }

    [Fact]
    public void VolumeFollowsAMovedParentAndBoxBodiesTurnToo()
    {
        var f = new Fixture();
        var area = f.Rt.Scene.CreateObject("area");
        var v = f.Volume("pad", new Vector3(0, 0, 0), new Vector3(1, 1, 1), area.Transform);
        var body = f.Body("cart", new Vector3(20, 0, 0));
        body.Shape = BodyShape.Box;
        body.Size = new Vector3(4, 0.2f, 0.2f); // a long thin plank
        f.Host.Step();
        Assert.Equal(0, v.ContactCount);

        area.Transform.Position = new Vector3(20, 0, 1.5f); // plank along X passes 1.5 away from the pad's centre
        f.Host.Step();
        // The plank is 2 long to each side, so a test by bounding sphere would wrongly touch here;
        // the real gap is 0.9, from 0.1 to the pad's near face at 1.
        Assert.Equal(0, v.ContactCount);

        body.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0); // now along Z it reaches the pad
        f.Host.Step();
        Assert.Equal(1, v.ContactCount);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillHearIt()
    {
        var f = new Fixture();
        var sink = new MemoryLogSink();
        f.Rt.Log.AddSink(sink);
        var v = f.Volume("pad", Vector3.Zero, new Vector3(2, 2, 2));
        // The thrower sits on the pad beside its Recorder, so its exception must cost neither the
        // pad's own entry nor the farmer's.
        v.GameObject.AddComponent<Thrower>();
        f.Body("farmer", Vector3.Zero);
        f.Host.Step();
        Assert.Equal(new[] { "pad:enter:farmer", "farmer:enter:pad" }, f.Journal);
        // One contact makes the thrower fail once, so exactly one error is expected.
        Assert.Single(sink.Texts(LogLevel.Error));
    }
}
