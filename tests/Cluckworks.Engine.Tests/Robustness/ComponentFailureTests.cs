/*
 * Drives a headless runtime with components that throw on demand, and judges the outcome by an
 * in-memory log sink, call counters and the Enabled flag. NewHost ties sink, log, runtime and host
 * together, so a test can read back what the engine logged. One test sends each life-cycle
 * callback through a failure; the other repeats Update failures to tell an unbroken run of them
 * from an interrupted one.
 */
namespace Cluckworks.Engine.Tests.Robustness;

/// <summary>A component whose callback throws costs only itself: the frame goes on and the log tells it once.</summary>
public sealed class ComponentFailureTests
{
    /// <summary>
    /// FailIn is compared on each call, so a test can set or clear the failure between frames; null
    /// matches no callback and nothing is thrown.
    /// </summary>
    private sealed class Thrower : Component
    {
        public string? FailIn;
        public int Updates;
        private void Maybe(string callback)
        {
            if (FailIn == callback) throw new InvalidOperationException($"{callback} broke");
        }
        protected internal override void Awake() => Maybe("Awake");
        protected internal override void OnEnable() => Maybe("OnEnable");
        protected internal override void Start() => Maybe("Start");
        /// <summary>
        /// Counts before it may throw, so Updates includes the failed calls.
        /// </summary>
        protected internal override void Update() { Updates++; Maybe("Update"); }
        protected internal override void LateUpdate() => Maybe("LateUpdate");
        protected internal override void OnDisable() => Maybe("OnDisable");
        protected internal override void OnDestroy() => Maybe("OnDestroy");
    }

    private sealed class Counter : Component
    {
        public int Updates, LateUpdates;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => LateUpdates++;
    }

    private static (Runtime rt, HeadlessHost host, MemoryLogSink sink) NewHost()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var rt = new Runtime(new RuntimeOptions { Log = log });
        return (rt, new HeadlessHost(rt), sink);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void EachCallbackThatThrowsIsLoggedOnceWithThePathAndTheFrameGoesOn(string callback)
    {
        var (rt, host, sink) = NewHost();
        var farm = rt.Scene.CreateObject("Farm");
        var nest = rt.Scene.CreateObject("Nest_3", farm);
        var counter = rt.Scene.CreateObject("after").AddComponent<Counter>();
        // FailIn is set before Attach because Awake already runs while the component is being
        // attached; set afterwards, the Awake case would never throw.
        var thrower = new Thrower { FailIn = callback };
        nest.Attach(thrower);
        var other = rt.Scene.CreateObject("Nest_4", farm).Attach(new Thrower { FailIn = callback });
        rt.Store.SetInt("written", 1);

        host.Step(2);
        // Switching off and destroying are what reach OnDisable and OnDestroy; stepping alone does
        // not.
        nest.SetActive(false);
        nest.SetActive(true);
        rt.Scene.Destroy(nest);
        rt.Scene.Destroy(other.GameObject);
        host.Step();

        // Both throwers fail in the same callback, yet one error is expected, and it names Nest_3,
        // which fails first.
        string error = Assert.Single(sink.Texts(LogLevel.Error));
        Assert.StartsWith($"Thrower.{callback} failed on \"Farm/Nest_3\": System.InvalidOperationException: {callback} broke", error);
        // The rest of the frame ran: later components, the late update and the store commit.
        Assert.Equal(3, counter.Updates);
        Assert.Equal(3, counter.LateUpdates);
        Assert.Equal(1, rt.Store.GetInt("written"));
    }

    [Fact]
    public void AnUpdateThatKeepsFailingDisablesItsComponentOnceWhileOneThatRecoversStays()
    {
        var (rt, host, sink) = NewHost();
        var broken = rt.Scene.CreateObject("broken").AddComponent<Thrower>();
        broken.FailIn = "Update";
        var flaky = rt.Scene.CreateObject("flaky").AddComponent<Thrower>();

        for (int frame = 0; frame < 10; frame++)
        {
            // With a limit of 3, frames 1, 2, 4, 5, 7 and 8 fail: six failures in total, but never
            // three in a row, so flaky must stay enabled.
            flaky.FailIn = frame % Scene.FailuresBeforeDisable == 0 ? null : "Update"; // fails twice, then recovers
            host.Step();
        }

        Assert.False(broken.Enabled);
        Assert.Equal(Scene.FailuresBeforeDisable, broken.Updates);
        Assert.True(flaky.Enabled);
        Assert.Equal(10, flaky.Updates);
        Assert.Equal(new[] { $"Thrower on \"broken\" was disabled: its Update failed {Scene.FailuresBeforeDisable} frames in a row" },
            sink.Texts(LogLevel.Warning));
        Assert.Single(sink.Texts(LogLevel.Error));
    }
}
