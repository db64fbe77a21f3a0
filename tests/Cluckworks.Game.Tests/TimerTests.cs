/*
 * Checks one-shot delays, the periodic timer and time stamps on a clock that the tests move
 * themselves. Delays are driven by Host.Step, which runs whole frames and so updates
 * TimeDelayCtrl. The periodic timer belongs to no frame loop here: a test advances the clock with
 * BeginFrame and then calls m_Update, in that order, since the timer adds up the length of the
 * current frame.
 */
namespace Cluckworks.Game.Tests;

public sealed class TimerTests
{
    [Fact]
    public void DelayFiresOnceOnTheFrameThatReachesItsTime()
    {
        using var f = new GameFixture(frameSeconds: 0.016f);
        var fired = new List<long>();
        TimeDelayCtrl.Instance.AddDelay(0.05f, () => fired.Add(f.Runtime.Time.FrameCount));
        f.Host.Step(10);
        // Three frames make 0.048 s, just short of 0.05, and the fourth makes 0.064. The remaining
        // six frames show that it does not fire again.
        Assert.Equal(new long[] { 4 }, fired);
    }

    [Fact]
    public void DelaysFireInSlotOrderAndFreedSlotsAreReused()
    {
        using var f = new GameFixture(frameSeconds: 0.1f);
        var ctrl = TimeDelayCtrl.Instance;
        var order = new List<string>();
        ctrl.AddDelay(0.1f, () => order.Add("first"));
        ctrl.AddDelay(0.1f, () => order.Add("second"));
        // GetDelay hands out a slot that SetData then fills; stopping it before its time frees the
        // slot without running the action.
        var stopped = ctrl.GetDelay();
        stopped.SetData(0.1f, () => order.Add("stopped"));
        ctrl.StopDelay(stopped);
        f.Host.Step(2);
        Assert.Equal(new[] { "first", "second" }, order);

        ctrl.AddDelay(0.1f, () => order.Add("third"));
        // All three slots are free by now, and the list keeps them, so a fourth delay leaves the
        // count at 3.
        Assert.Equal(3, ctrl.delayList.Count);
        Assert.NotNull(ctrl.delayList[0].action); // the first free slot took it
    }

    [Fact]
    public void AnActionThatAddsADelayGetsANewSlotThatRunsInTheSameFrame()
    {
        using var f = new GameFixture(frameSeconds: 0.1f);
        var ctrl = TimeDelayCtrl.Instance;
        var fired = new List<(string, long)>();
        // The outer slot is still taken while its action runs, so the inner delay is appended
        // behind it and the same pass over the list reaches it. Reusing the slot at once would
        // give a count of 1 below.
        ctrl.AddDelay(0.1f, () =>
        {
            fired.Add(("outer", f.Runtime.Time.FrameCount));
            ctrl.AddDelay(0f, () => fired.Add(("inner", f.Runtime.Time.FrameCount)));
        });
        f.Host.Step(3);
        Assert.Equal(new[] { ("outer", 1L), ("inner", 1L) }, fired);
        Assert.Equal(2, ctrl.delayList.Count);
    }

    /// <summary>
    /// When speed is ignored the action runs once however large the count is; otherwise it runs
    /// count times, and a count of 0 runs nothing even though the period has passed.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 3)]
    [InlineData(true, 3, 1)]
    [InlineData(false, 0, 0)]
    public void PeriodTimerRunsItsActionCountTimesUnlessIgnoringSpeed(bool ignoreSpeed, int count, int expected)
    {
        using var f = new GameFixture(frameSeconds: 0.04f);
        var timer = new BaseTimeCheck(0.1f);
        timer.SetTime(0.1f, ignoreSpeed);
        int runs = 0;
        var perFrame = new List<int>();
        timer.SetAction(() => runs++);
        for (int i = 0; i < 3; i++)
        {
            f.Runtime.Time.BeginFrame(0.04f);
            timer.m_Update(count);
            perFrame.Add(runs);
        }
        Assert.Equal(new[] { 0, 0, expected }, perFrame); // 0.12 s passes the period in the third frame
    }

    [Fact]
    public void PeriodTimerDropsTheExcessAndRestartsOnANewAction()
    {
        using var f = new GameFixture();
        var timer = new BaseTimeCheck(0.1f);
        int runs = 0;
        timer.SetAction(() => runs++);
        f.Runtime.Time.BeginFrame(0.3f); // three periods long, fires once
        timer.m_Update(1);
        // The 0.2 s beyond the period are thrown away, not carried over into the next one.
        Assert.Equal((1, 0f), (runs, timer.curTime));

        f.Runtime.Time.BeginFrame(0.06f);
        timer.m_Update(1);
        timer.SetTime(0.2f, false); // keeps the elapsed time
        Assert.Equal(0.06f, timer.curTime, 5);
        timer.SetAction(() => runs += 10); // restarts the period
        Assert.Equal(0f, timer.curTime);
        // With no action set, a full period must pass without failing. The replaced action never
        // got a frame, so runs stays at 1.
        timer.SetAction(null);
        f.Runtime.Time.BeginFrame(0.3f);
        timer.m_Update(1);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Seconds are rounded, not cut off: 0.5 goes down to the even 0 and 1.5 up to 2. The last case
    /// asks for milliseconds and keeps the 250.
    /// </summary>
    [Theory]
    [InlineData("2026-01-01T12:00:00+00:00", true, 1767268800L)]
    [InlineData("2026-01-01T20:00:00+08:00", true, 1767268800L)] // the zone does not matter
    [InlineData("2026-01-01T12:00:00.5+00:00", true, 1767268800L)] // a half goes to the even second
    [InlineData("2026-01-01T12:00:01.5+00:00", true, 1767268802L)]
    [InlineData("2026-01-01T12:00:00.25+00:00", false, 1767268800250L)]
    public void TimeStampsAreWholeUtcSecondsSince1970(string now, bool seconds, long expected)
    {
        using var f = new GameFixture();
        f.Clock.UtcNow = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, TimeMgr.Instance.GetTimeStamp(seconds));
    }
}
