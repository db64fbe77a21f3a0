using System.Collections;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

public class RoutineTests
{
    private sealed class Fixture
    {
        public readonly Runtime Rt = new(new RuntimeOptions());
        public readonly HeadlessHost Host;
        public readonly List<string> Journal = new();
        /// <summary>
        /// The host needs the finished runtime, so it is built here and not in a field initializer,
        /// which cannot read Rt.
        /// </summary>
        public Fixture() => Host = new HeadlessHost(Rt);
        public void Note(string what) => Journal.Add($"{what}@{Rt.Time.FrameCount}");
    }

    /// <summary>
    /// Ends as many frames after its start as it yields: with 5, a start in frame 1 gives an end in
    /// frame 6.
    /// </summary>
    private static IEnumerator Frames(Fixture f, string name, int frames)
    {
        f.Note(name + " start");
        for (int i = 0; i < frames; i++) yield return null;
        f.Note(name + " end");
    }

    private static IEnumerator Waiter(Fixture f, RoutineHandle other)
    {
        f.Note("waiter start");
        yield return other;
        f.Note("waiter resumed");
    }

    [Fact]
    public void RoutineWaitingOnAnotherResumesOnlyAfterItEnds()
    {
        var f = new Fixture();
        var worker = f.Rt.Routines.Start(Frames(f, "worker", 5));
        // The waiter is started after the worker and so runs after it in each pass; that is why it
        // can resume in frame 6, the same frame in which the worker ends.
        var waiter = f.Rt.Routines.Start(Waiter(f, worker));
        f.Host.Step(10);
        Assert.True(worker.IsDone);
        Assert.True(waiter.IsDone);
        Assert.Equal(new[] { "worker start@1", "waiter start@1", "worker end@6", "waiter resumed@6" }, f.Journal);
    }

    [Fact]
    public void ARestartReusesTheOwnersHandleOnlyOnceItsRunIsOverAndLeftTheRunner()
    {
        var f = new Fixture();
        var owner = new object();
        // With null there is no handle to reuse, so this makes the first one. "a" starts in frame
        // 1 and ends in frame 3, so four steps leave it over and dropped.
        var first = f.Rt.Routines.Restart(null, Frames(f, "a", 2), "load", owner);
        // Still running, or stopped but not yet dropped by the runner: a new handle, the old run untouched.
        var meanwhile = f.Rt.Routines.Restart(first, Frames(f, "b", 1), "load", owner);
        Assert.NotSame(first, meanwhile);
        f.Host.Step(4);
        Assert.True(first.IsDone);

        // Over and dropped: the same handle runs the new body from its start, with its waits cleared.
        var again = f.Rt.Routines.Restart(first, Frames(f, "c", 3), "load", owner);
        // The handle is one shared object: whoever still holds first now sees the new run, and its
        // IsDone is false again.
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        var waiter = f.Rt.Routines.Start(Waiter(f, again));
        f.Rt.Routines.Stop(again);
        // No step has passed since the stop, so the runner still holds the old run and the handle
        // cannot be reused yet.
        Assert.NotSame(again, f.Rt.Routines.Restart(again, Frames(f, "d", 1), "load", owner));
        f.Host.Step(5);
        Assert.True(waiter.IsDone);
        // Another owner never takes over the handle.
        Assert.NotSame(first, f.Rt.Routines.Restart(first, Frames(f, "e", 1), "load", new object()));
        f.Host.Step(3);
        // "c" was stopped before it ever ran; the waiter on it went on at once.
        Assert.Equal(new[]
        {
            "a start@1", "b start@1", "b end@2", "a end@3", "waiter start@5", "d start@5", "waiter resumed@6", "d end@6",
            "e start@10", "e end@11",
        }, f.Journal);
    }

    /// <summary>
    /// Yields the iterator itself, without starting it by hand; the runner then runs it as a nested
    /// routine and holds the outer one back.
    /// </summary>
    private static IEnumerator Outer(Fixture f)
    {
        f.Note("outer start");
        yield return Frames(f, "inner", 2);
        f.Note("outer end");
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        var f = new Fixture();
        f.Rt.Routines.Start(Outer(f), "outer");
        f.Host.Step(8);
        // The inner routine starts one frame later and runs after the outer in each pass, so the outer sees it
        // finished at the next frame's pass.
        Assert.Equal(new[] { "outer start@1", "inner start@2", "inner end@4", "outer end@5" }, f.Journal);
    }

    private static IEnumerator SlowInner(Fixture f)
    {
        yield return new WaitSeconds(0.5f);
        f.Note("inner acted");
    }

    private static IEnumerator OuterOfSlow(Fixture f)
    {
        yield return SlowInner(f);
        f.Note("outer acted");
    }

    /// <summary>
    /// After three frames the inner routine is still in its half-second wait. The 60 further frames
    /// make a full second, so an inner routine that outlived the stop would have written its entry
    /// by then.
    /// </summary>
    [Theory]
    [InlineData("handle")]
    [InlineData("name")]
    public void StoppingARoutineStopsTheNestedRoutineItWaitsIn(string how)
    {
        var f = new Fixture();
        var outer = f.Rt.Routines.Start(OuterOfSlow(f), "outer");
        f.Host.Step(3);
        if (how == "handle") f.Rt.Routines.Stop(outer); else f.Rt.Routines.Stop("outer");
        f.Host.Step(60);
        Assert.Empty(f.Journal);
        Assert.Equal(0, f.Rt.Routines.Count);
    }

    /// <summary>
    /// The counterpart to nesting: a routine that yields another's handle only watches it, so
    /// stopping the watcher must not reach the worker.
    /// </summary>
    [Fact]
    public void StoppingAWaiterLeavesTheRoutineItWaitsOnRunning()
    {
        var f = new Fixture();
        var worker = f.Rt.Routines.Start(Frames(f, "worker", 5));
        var waiter = f.Rt.Routines.Start(Waiter(f, worker));
        f.Host.Step(2);
        f.Rt.Routines.Stop(waiter);
        f.Host.Step(10);
        Assert.Contains("worker end@6", f.Journal);
        Assert.DoesNotContain(f.Journal, j => j.StartsWith("waiter resumed"));
    }

    private static IEnumerator Sleep(Fixture f, object wait)
    {
        yield return wait;
        f.Note("woke");
    }

    /// <summary>
    /// The frame count is the wait divided by what its clock gains per frame: at half speed a frame
    /// adds 0.5/60 of a second, so 0.5 seconds take 60 frames.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 30)]   // half a second of game time at 60 frames a second
    [InlineData(false, 0.5f, 60)] // slowed game clock: twice as many frames
    [InlineData(true, 0f, 30)]    // unscaled wait ignores a stopped game clock
    [InlineData(true, 0.5f, 30)]
    public void WaitsCountTheirOwnClock(bool unscaled, float timeScale, int frames)
    {
        var f = new Fixture();
        f.Rt.Time.TimeScale = timeScale;
        object wait = unscaled ? new WaitUnscaledSeconds(0.5f) : new WaitSeconds(0.5f);
        f.Rt.Routines.Start(Sleep(f, wait));
        f.Host.Step(frames);
        Assert.Empty(f.Journal);
        f.Host.Step(2);
        Assert.Single(f.Journal);
        // Reads the frame number back from the entry; for 30 frames, "woke@31" and "woke@32" both
        // pass.
        Assert.InRange(int.Parse(f.Journal[0].Split('@')[1]), frames + 1, frames + 2);
    }

    [Fact]
    public void RoutinesStopByHandleByNameAndByOwner()
    {
        var f = new Fixture();
        var owner = new object();
        var byHandle = f.Rt.Routines.Start(Frames(f, "a", 3));
        f.Rt.Routines.Start(Frames(f, "b", 3), "named");
        f.Rt.Routines.Start(Frames(f, "c", 3), "named");
        f.Rt.Routines.Start(Frames(f, "d", 3), owner: owner);
        // Differs from the others in handle, name and owner, so it must survive all three stops
        // and end in frame 4. The name "named" is shared by two routines, and one Stop has to end
        // both.
        var kept = f.Rt.Routines.Start(Frames(f, "e", 3), "other", owner: new object());
        f.Host.Step();
        f.Rt.Routines.Stop(byHandle);
        f.Rt.Routines.Stop("named");
        f.Rt.Routines.StopAll(owner);
        f.Host.Step(5);
        Assert.Equal(new[] { "a start@1", "b start@1", "c start@1", "d start@1", "e start@1", "e end@4" }, f.Journal);
        Assert.True(byHandle.IsDone && kept.IsDone);
        Assert.Equal(0, f.Rt.Routines.Count);
    }

    /// <summary>
    /// Yields once before throwing, so the failure comes in the second frame, while the other
    /// routine is under way.
    /// </summary>
    private static IEnumerator Faulty()
    {
        yield return null;
        throw new InvalidOperationException("broken");
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndEndsWithoutStoppingTheOthers()
    {
        var f = new Fixture();
        var sink = new MemoryLogSink();
        f.Rt.Log.AddSink(sink);
        var bad = f.Rt.Routines.Start(Faulty(), "faulty");
        f.Rt.Routines.Start(Frames(f, "good", 3));
        f.Host.Step(5);
        // A failed routine counts as done too, so code that checks IsDone does not wait on it
        // forever.
        Assert.True(bad.IsDone);
        Assert.Contains("good end@4", f.Journal);
        Assert.Single(sink.Texts(LogLevel.Error), t => t.StartsWith("routine faulty failed"));
    }
}
