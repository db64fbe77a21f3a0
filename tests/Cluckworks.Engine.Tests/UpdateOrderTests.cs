/*
 * Checks the order in which a scene ticks its components, using test components that write their
 * label to a shared log. Each test builds a headless runtime, adds tickers with chosen orders,
 * steps whole frames and compares the log. Update and LateUpdate entries go to the same list, told
 * apart by the ".late" suffix, so the assertions filter on it.
 */
namespace Cluckworks.Engine.Tests;

public class UpdateOrderTests
{
    // The order is read when the component is added, so it is fixed per type, as it is for real components.
    private class Ticker : Component
    {
        /// <summary>
        /// Shared by every ticker type, so each test must replace it before adding components, or
        /// entries from another test would be compared too.
        /// </summary>
        public static List<string> Log = new();
        public string Label = "";
        /// <summary>
        /// Runs after the label is logged. Returning true clears the hook, which makes it fire
        /// once.
        /// </summary>
        public Func<Ticker, bool>? OnTick;
        protected internal override void Update()
        {
            Log.Add(Label);
            if (OnTick?.Invoke(this) == true) OnTick = null;
        }
        protected internal override void LateUpdate() => Log.Add(Label + ".late");
    }

    private sealed class Early : Ticker { public override int UpdateOrder => -5; }
    private sealed class First : Ticker { public override int UpdateOrder => -1; }
    private sealed class Plain : Ticker { }
    private sealed class Late : Ticker { public override int UpdateOrder => 100; }

    /// <summary>
    /// The order selects a type, since it cannot be set per instance. Any value other than -5, -1
    /// or 0 gives a Late ticker, whose order is 100 whatever was passed.
    /// </summary>
    private static Ticker Add(Scene scene, string label, int order)
    {
        var go = scene.CreateObject(label);
        Ticker t = order switch
        {
            -5 => go.AddComponent<Early>(),
            -1 => go.AddComponent<First>(),
            0 => go.AddComponent<Plain>(),
            _ => go.AddComponent<Late>(),
        };
        t.Label = label;
        return t;
    }

    [Fact]
    public void ComponentsTickByOrderThenInTheOrderAdded()
    {
        var rt = new Runtime(new RuntimeOptions());
        var host = new HeadlessHost(rt);
        Ticker.Log = new();
        Add(rt.Scene, "late1", 100);
        Add(rt.Scene, "a", 0);
        Add(rt.Scene, "early", -5);
        Add(rt.Scene, "b", 0);
        Add(rt.Scene, "late2", 100);
        host.Step();
        // The tickers are added out of order on purpose: the order value decides first, and "a"
        // before "b" and "late1" before "late2" follow from when they were added.
        Assert.Equal(new[] { "early", "a", "b", "late1", "late2" }, Ticker.Log.Where(s => !s.EndsWith(".late")));
        Assert.Equal(new[] { "early.late", "a.late", "b.late", "late1.late", "late2.late" }, Ticker.Log.Where(s => s.EndsWith(".late")));
    }

    [Fact]
    public void AComponentAddedDuringThePassTicksFromTheNextFrameInItsPlace()
    {
        var rt = new Runtime(new RuntimeOptions());
        var host = new HeadlessHost(rt);
        Ticker.Log = new();
        var first = Add(rt.Scene, "first", 0);
        Add(rt.Scene, "agent", 100);
        Ticker? made = null;
        // Made in the middle of the pass with an order before everything already there.
        first.OnTick = _ => { made = Add(rt.Scene, "made", -1); return true; };
        host.Step();
        // Although its order of -1 precedes both, "made" is absent from the frame that created it;
        // one step later it leads the list.
        Assert.Equal(new[] { "first", "agent" }, Ticker.Log.Where(s => !s.EndsWith(".late")));

        Ticker.Log.Clear();
        host.Step();
        Assert.Equal(new[] { "made", "first", "agent" }, Ticker.Log.Where(s => !s.EndsWith(".late")));

        // Destroying the object between frames must take its ticker out of the pass without
        // disturbing the order of the rest.
        rt.Scene.Destroy(made!.GameObject);
        Ticker.Log.Clear();
        host.Step();
        Assert.Equal(new[] { "first", "agent" }, Ticker.Log.Where(s => !s.EndsWith(".late")));
    }
}
