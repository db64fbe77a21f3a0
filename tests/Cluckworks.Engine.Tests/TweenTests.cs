/*
 * Checks tweens on position, scale, rotation, opacity and plain values, along with their easing,
 * paths, delays, loops, handles and callbacks. Fixture supplies a headless runtime and makes bare
 * transforms to animate. A test starts tweens through the extension calls, then advances time
 * either with whole host frames or by stepping the tween manager directly with a chosen delta. The
 * frame counts rest on a host frame of 1/60 s, so 15 frames are a quarter of a second; a changed
 * frame length would upset most of the expected values.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

public class TweenTests
{
    private sealed class Fixture
    {
        public readonly Runtime Rt = new(new RuntimeOptions());
        public readonly HeadlessHost Host;
        public Fixture() => Host = new HeadlessHost(Rt);
        public Transform Obj(string name = "egg", Transform? parent = null) => Rt.Scene.CreateObject(name, parent).Transform;

        /// <summary>Steps the tweens alone in small slices, recording the object's world position after each.</summary>
        public List<Vector3> Trace(Transform t, float seconds, float dt = 0.001f)
        {
            var list = new List<Vector3>();
            // Runs about one slice past the duration, so that rounding in the summed time cannot
            // leave the tween short of its end. Entry i holds the position after i + 1 slices.
            for (float s = 0; s < seconds + dt; s += dt)
            {
                Rt.Tweens.Step(dt, dt);
                list.Add(t.Position);
            }
            return list;
        }
    }

    /// <summary>
    /// The least a component needs to be faded: an opacity that starts at full strength.
    /// </summary>
    private sealed class Panel : Component, IFadeable
    {
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// For positions that come out of rotations or many summed steps; where a tween has to land
    /// exactly, the tests compare with Assert.Equal instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The expected values follow from the curve formulas: InQuad is t², so 0.5 gives 0.25; OutQuad
    /// mirrors it, 1 - 0.5² = 0.75; the first half of InOutQuad is 2t², so 0.25 gives 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.6f, 1.09935f)]   // overshoots before settling
    [InlineData(Ease.InBack, 0.2f, -0.04645f)]   // dips back first
    [InlineData(Ease.OutBounce, 0.36364f, 1f)]   // first touch-down at 1/2.75
    [InlineData(Ease.OutElastic, 0.5f, 1.01563f)]
    public void EasingCurvesStartAtZeroEndAtOneAndHaveTheirShape(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);
    }

    [Fact]
    public void EveryEaseIsCoveredAndTheDefaultIsAGentleEaseOut()
    {
        // The rows above cover 14 different eases. Adding one to the enum fails here, as a
        // reminder to give it a row as well.
        Assert.Equal(14, Enum.GetValues<Ease>().Length);
        var f = new Fixture();
        var t = f.Obj();
        // No ease is set, so the default one applies.
        t.TweenMoveX(10f, 1f);
        f.Rt.Tweens.Step(0.5f, 0.5f);
        Assert.Equal(7.5f, t.Position.X, 3); // OutQuad: three quarters of the way at half time
    }

    [Fact]
    public void AsManyEggHopsAtOnceAsTheStoreHasRoomForAllocateNothing()
    {
        var f = new Fixture();
        var eggs = new List<Transform>();
        for (int i = 0; i < TweenManager.Room; i++) eggs.Add(f.Obj());
        int landed = 0;
        // The callback is made before counting starts, because a lambda that captures a local
        // allocates its closure and delegate.
        Action land = () => landed++;
        f.Host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The points live on the stack and the same two slots are refilled for each egg, so the
        // caller adds nothing to the heap.
        Span<Vector3> hop = stackalloc Vector3[2];
        foreach (var egg in eggs)
        {
            hop[0] = new Vector3(0, 2, 1);
            hop[1] = new Vector3(0, 0, 1);
            egg.TweenPath(hop, 0.5f, PathType.CatmullRom, 10).SetEase(Ease.Linear).OnComplete(land);
        }
        // 40 steps of 1/60 s make 0.67 s, past the 0.5 s duration, so finishing and calling back
        // are measured too.
        for (int i = 0; i < 40; i++) f.Rt.Tweens.Step(1 / 60f, 1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(TweenManager.Room, landed);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void MoveReachesItsTargetAtTheDurationAndCallsCompletionOnce()
    {
        var f = new Fixture();
        var t = f.Obj();
        t.Position = new Vector3(1, 2, 3);
        int done = 0;
        t.TweenMove(new Vector3(5, 2, -1), 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        // 15 frames are half the duration, and the linear ease puts the object midway between (1,
        // 2, 3) and (5, 2, -1).
        f.Host.Step(15);
        Near(new Vector3(3, 2, 1), t.Position);
        Assert.Equal(0, done);
        f.Host.Step(15);
        Near(new Vector3(5, 2, -1), t.Position, 1e-4f);
        Assert.Equal(1, done);
        // Extra frames after the end show that completion is not called again and that the tween
        // is no longer active.
        f.Host.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(0, f.Rt.Tweens.ActiveCount);
    }

    [Fact]
    public void LocalAndAxisMovesWorkInTheirSpaces()
    {
        var f = new Fixture();
        var parent = f.Obj("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var child = f.Obj("child", parent);
        var other = f.Obj("other");
        other.Position = new Vector3(1, 1, 1);

        child.TweenLocalMove(new Vector3(0, 0, 2), 0.2f).SetEase(Ease.Linear);
        other.TweenMoveY(4f, 0.2f).SetEase(Ease.Linear);
        f.Host.Step(12);
        // Compared exactly, since the last step must set the target itself and not a rounded value
        // near it.
        Assert.Equal(new Vector3(0, 0, 2), child.LocalPosition);
        Near(new Vector3(12, 0, 0), child.Position); // parent's +Z is world +X
        Assert.Equal(new Vector3(1, 4, 1), other.Position);

        // Only X is animated, so the Z of 2 reached by the move before must survive.
        child.TweenLocalMoveX(-1f, 0.1f);
        f.Host.Step(7);
        Assert.Equal(new Vector3(-1, 0, 2), child.LocalPosition);
    }

    [Fact]
    public void CatmullRomPathPassesThroughEveryPointAtAnEvenSpeed()
    {
        var f = new Fixture();
        var t = f.Obj();
        // The path begins where the object stands, here the origin, so the first leg runs from
        // there to (4, 0, 0).
        Vector3[] points = { new(4, 0, 0), new(4, 0, 4), new(8, 2, 4) };
        t.TweenPath(points, 1f, PathType.CatmullRom, 10).SetEase(Ease.Linear);
        var trace = f.Trace(t, 1f);

        // The straight legs add up to about 12.5 units over 1000 samples, so neighbours lie some
        // 0.013 apart and a tolerance of 0.02 covers a point that falls between two samples.
        foreach (var p in points)
            Assert.True(trace.Min(q => Vector3.Distance(q, p)) < 0.02f, $"path misses {p}");
        Near(points[^1], trace[^1], 1e-4f);
        // A curve, not the straight corner: it swings outside the corner square at (4,0,0).
        Assert.Contains(trace, q => q.X > 4.1f && q.Z > 0.2f && q.Z < 3.8f);

        var steps = new List<float>();
        // Stops short of the last samples, where the object has arrived and stands still; a step
        // of zero would ruin the ratio below.
        for (int i = 1; i < 990; i++) steps.Add(Vector3.Distance(trace[i], trace[i - 1]));
        Assert.True(steps.Max() / steps.Min() < 1.15f, $"speed varies {steps.Min()}..{steps.Max()}");
    }

    [Fact]
    public void StraightPathTurnsAtItsCornersAndLocalPathUsesTheParentSpace()
    {
        var f = new Fixture();
        var t = f.Obj();
        t.TweenPath(new Vector3[] { new(0, 2, 0), new(2, 2, 0) }, 1f, PathType.Linear).SetEase(Ease.Linear);
        var trace = f.Trace(t, 1f);
        Near(new Vector3(0, 2, 0), trace[499], 0.01f); // half the length, half the time
        // Each sample must lie on the upright leg (X near 0) or the level one (Y near 2), so a cut
        // corner would fail.
        Assert.All(trace, q => Assert.True(q.X < 1e-4f || q.Y > 2f - 1e-4f));

        var anchor = f.Obj("anchor");
        anchor.Position = new Vector3(0, 0, 10);
        anchor.LocalScale = new Vector3(2, 2, 2);
        var egg = f.Obj("egg", anchor);
        egg.LocalPosition = new Vector3(1, 0, 0);
        // The points are in the anchor's space: local (0, 1, 0) is doubled by its scale and
        // shifted by 10 along Z, giving world (0, 2, 10).
        egg.TweenLocalPath(new Vector3[] { new(1, 1, 0), new(0, 1, 0) }, 0.2f, PathType.Linear);
        f.Host.Step(13);
        Assert.Equal(new Vector3(0, 1, 0), egg.LocalPosition);
        Near(new Vector3(0, 2, 10), egg.Position);
    }

    [Fact]
    public void KillWithoutCompletingNeverCallsCompletionAndKillWithCompletingJumpsToTheEnd()
    {
        var f = new Fixture();
        var a = f.Obj("a");
        var b = f.Obj("b");
        int doneA = 0, doneB = 0;
        var ta = a.TweenMoveX(10f, 1f).OnComplete(() => doneA++);
        var tb = b.TweenMoveX(10f, 1f).OnComplete(() => doneB++);
        f.Host.Step(10);
        float stoppedAt = a.Position.X;
        ta.Kill();
        tb.Kill(complete: true);
        // Checked before any further step, because a completing kill has to jump and call back at
        // once.
        Assert.Equal(1, doneB);
        Assert.Equal(10f, b.Position.X);
        // 120 frames are twice the duration, so a tween that had survived its kill would have
        // moved the object and called back by now.
        f.Host.Step(120);
        Assert.Equal(0, doneA);
        Assert.Equal(1, doneB);
        Assert.Equal(stoppedAt, a.Position.X);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
    }

    [Fact]
    public void AStaleHandleDoesNotTouchTheTweenThatReusedItsSlot()
    {
        var f = new Fixture();
        var t = f.Obj();
        var first = t.TweenMoveX(1f, 0.1f);
        f.Host.Step(10); // finished and returned to the pool
        Assert.False(first.IsActive);
        int done = 0;
        var second = t.TweenMoveX(5f, 0.1f).OnComplete(() => done++);
        // Had the old handle reached the second tween, Kill would have left done at 0 and the
        // other callback would have added 100, so a result of exactly 1 shows that neither call
        // took effect.
        first.Kill();
        first.OnComplete(() => done += 100);
        f.Host.Step(10);
        Assert.False(second.IsActive);
        Assert.Equal(1, done);
        Assert.Equal(5f, t.Position.X);
    }

    [Fact]
    public void UnscaledTweenRunsWhileTheGameClockIsStopped()
    {
        var f = new Fixture();
        f.Rt.Time.TimeScale = 0f;
        var window = f.Obj("window");
        var world = f.Obj("world");
        bool opened = false;
        window.TweenScale(2f, 0.25f).SetUpdate(unscaled: true).OnComplete(() => opened = true);
        // Left on the scaled clock as the counterpart: with a time scale of 0 it must not move at
        // all.
        world.TweenScale(2f, 0.25f);
        f.Host.Step(20);
        Assert.True(opened);
        Assert.Equal(new Vector3(2), window.LocalScale);
        Assert.Equal(Vector3.One, world.LocalScale);
    }

    [Fact]
    public void DestroyingTheTargetStopsItsTweensWithoutCompletion()
    {
        var f = new Fixture();
        var egg = f.Obj();
        var panelObj = f.Rt.Scene.CreateObject("panel");
        var panel = panelObj.AddComponent<Panel>();
        var holder = f.Obj("holder");
        int done = 0;
        var move = egg.TweenMove(new Vector3(3, 0, 0), 0.5f).OnComplete(() => done++);
        var fade = panel.TweenFade(0f, 0.5f).OnComplete(() => done++);
        float seen = -1f;
        // A value tween has no object of its own to animate, so SetLink ties its life to the
        // holder.
        var value = f.Rt.Tweens.Value(0f, 1f, 0.5f, v => seen = v).SetLink(holder.GameObject).OnComplete(() => done++);
        f.Host.Step(5);
        f.Rt.Scene.Destroy(egg.GameObject);
        // Only the component goes and its object stays, which shows that the fade ends with the
        // component it animates.
        panelObj.RemoveComponent(panel);
        f.Rt.Scene.Destroy(holder.GameObject);
        float seenAtDestroy = seen;
        // The tweens had 25 frames left, so 60 would have finished any that still ran.
        f.Host.Step(60);
        Assert.Equal(0, done);
        Assert.False(move.IsActive || fade.IsActive || value.IsActive);
        Assert.Equal(seenAtDestroy, seen);
        Assert.Equal(0, f.Rt.Tweens.ActiveCount);
    }

    [Fact]
    public void KillAllOnATargetLeavesOtherTargetsRunning()
    {
        var f = new Fixture();
        var a = f.Obj("a");
        var b = f.Obj("b");
        var ta1 = a.TweenMoveX(1f, 1f);
        var ta2 = a.TweenScale(3f, 1f);
        var tb = b.TweenMoveX(1f, 1f);
        // Kill returns how many tweens it stopped, here the move and the scale on the same object.
        Assert.Equal(2, f.Rt.Tweens.Kill(a.GameObject));
        Assert.False(ta1.IsActive || ta2.IsActive);
        Assert.True(tb.IsActive);
        Assert.Equal(1, b.KillTweens());
        Assert.Equal(0, f.Rt.Tweens.ActiveCount);
    }

    [Fact]
    public void RotationTakesTheShortWayOrTurnsBeyond360AsAsked()
    {
        var f = new Fixture();
        var wheel = f.Obj("wheel");
        wheel.LocalEulerAngles = new Vector3(0, 0, 30);
        float maxStep = 0f, last = 30f, total = 0f;
        // From 30 to 1170 degrees is 1140 in one second, or 11.4 for each step of 0.01 s.
        wheel.TweenLocalRotate(new Vector3(0, 0, 90 + 1080), 1f, RotateMode.Beyond360).SetEase(Ease.Linear);
        for (int i = 0; i < 100; i++)
        {
            f.Rt.Tweens.Step(0.01f, 0.01f);
            float z = wheel.LocalEulerAngles.Z;
            // Measures each step forwards across the wrap: from 355 to 6 gives 11. A step
            // backwards by 1 would show up as 359 and fail the limit on maxStep.
            float d = (z - last + 360f) % 360f;
            maxStep = MathF.Max(maxStep, d);
            total += d;
            last = z;
        }
        Assert.Equal(1140f, total, 0); // 60° + three full turns, always forwards
        Assert.True(maxStep < 20f);
        Assert.Equal(90f, wheel.LocalEulerAngles.Z, 2);

        var farmer = f.Obj("farmer");
        farmer.EulerAngles = new Vector3(0, 350, 0);
        farmer.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        f.Rt.Tweens.Step(0.5f, 0.5f);
        float mid = farmer.EulerAngles.Y;
        // From 350 to 10 the short way passes 0 at half time, and rounding may leave the angle
        // just on either side of it; the long way would be at 180.
        Assert.True(mid < 0.01f || mid > 359.99f, $"went the long way: {mid}");
    }

    [Fact]
    public void DelayYoyoLoopsFadeAndValueTweens()
    {
        var f = new Fixture();
        var t = f.Obj();
        t.TweenMoveX(2f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        f.Host.Step(20);
        Assert.Equal(0f, t.Position.X);
        t.Position = new Vector3(1, 0, 0); // still waiting: the start value is taken when it starts
        // 45 frames are 0.75 s, so the move is half done after its delay. From 1 to 2 that is 1.5;
        // a start value taken at creation would have given 1.
        f.Host.Step(25);
        Assert.Equal(1.5f, t.Position.X, 2);

        var arrow = f.Obj("arrow");
        int arrowDone = 0;
        arrow.TweenLocalMoveY(1f, 0.25f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo).OnComplete(() => arrowDone++);
        f.Host.Step(8);
        Assert.Equal(0.5f, arrow.LocalPosition.Y, 1);
        f.Host.Step(22);
        Assert.True(arrow.LocalPosition.Y < 0.1f); // up and back down: two passes, at the start again
        // Four passes of 15 frames end at frame 60, and this brings the total to 70. The callback
        // belongs to the whole run, so it counts one and not four.
        f.Host.Step(40);
        Assert.Equal(0f, arrow.LocalPosition.Y, 4); // an even number of yoyo passes ends at the start
        Assert.Equal(1, arrowDone);

        var panel = f.Rt.Scene.CreateObject("p").AddComponent<Panel>();
        panel.TweenFade(0.2f, 0.1f);
        var sum = 0f;
        f.Rt.Tweens.Value(10f, 20f, 0.1f, v => sum = v);
        f.Host.Step(10);
        Assert.Equal(0.2f, panel.Alpha, 5);
        Assert.Equal(20f, sum);
    }

    [Fact]
    public void ZeroDurationAndDelayCallsFinishAtTheRightStepAndCallbacksMayStartNewTweens()
    {
        var f = new Fixture();
        var t = f.Obj();
        var order = new List<string>();
        // The callback starts another tween on the same object while the manager is in the middle
        // of a step.
        t.TweenMoveX(4f, 0f).OnComplete(() =>
        {
            order.Add("first");
            t.TweenMoveX(8f, 0.1f).SetEase(Ease.Linear).OnComplete(() => order.Add("second"));
        });
        f.Rt.Tweens.Delay(0.05f, () => order.Add("delay"));
        f.Host.Step();
        Assert.Equal(new[] { "first" }, order);
        Assert.Equal(4f, t.Position.X);
        // The delay is due after about 3 frames and the second move needs at least 6, so both are
        // over by now, in that order.
        f.Host.Step(10);
        Assert.Equal(new[] { "first", "delay", "second" }, order);
        Assert.Equal(8f, t.Position.X);
    }
}
