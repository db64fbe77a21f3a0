/*
 * Tests the timing of the loading screen, the tip window and the rate prompt by stepping the
 * host's clock. Loading ends only when about three seconds have passed and Launch.isInit is set. A
 * tip shows for 1.5 seconds and then takes 0.5 seconds to close, with coDelay non-null while that
 * close is pending. RunTip measures this whole span for two of the tests.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class LoadingAndTipTests
{
    [Fact]
    public void LoadingWaitsForTheStartUpAfterItsMinimumTime()
    {
        using var f = new GameFixture();
        GameStateMgr.Instance.SwitchState(GameState.Loading);
        // Four seconds is past the minimum time, so only the unset Launch.isInit can be holding
        // the game in loading.
        f.Host.RunSeconds(4);
        Assert.Equal(GameState.Loading, GameStateMgr.Instance.curState); // the start-up has not finished
        var loading = LoadingWindow.Instance!;
        Assert.False(loading.complete);

        Launch.isInit = true;
        // One step is enough, because the minimum time has already run out.
        f.Host.Step(1);
        Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
        Assert.True(loading.complete && loading.outTime);
        Assert.False(loading.GameObject.ActiveSelf);

        // A world change passes through loading again with its time reset.
        GameStateMgr.Instance.SwitchState(GameState.Loading);
        Assert.Equal((0f, false), (loading.curTime, loading.complete));
        // Start-up is already done this time, so only the minimum counts: still loading at 2.9
        // seconds, in battle by 3.1.
        f.Host.RunSeconds(2.9);
        Assert.Equal(GameState.Loading, GameStateMgr.Instance.curState);
        f.Host.RunSeconds(0.2);
        Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
    }

    [Fact]
    public void TheLoadingBarFillsOverTheMinimumTime()
    {
        using var f = new GameFixture();
        Launch.isInit = true;
        GameStateMgr.Instance.SwitchState(GameState.Loading);
        var fill = Util.GetChildControl<UiImage>(LoadingWindow.Instance!.GameObject, "Root/Bar/Fill")!;
        // Half of the three-second minimum, so the bar should be about half full.
        f.Host.RunSeconds(1.5);
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
    }

    /// <summary>
    /// Shows a tip and steps one frame at a time until it closes, calling the callback after each
    /// frame with the seconds since the start. The first result is the clock time at the start; the
    /// second is the elapsed time, not a clock time. The loop gives up after 10 seconds, so a tip
    /// that never closes fails the caller's range check instead of hanging.
    /// </summary>
    private static (double shown, double closed) RunTip(GameFixture f, Action<MsgTipWindow, double> during)
    {
        var tip = MsgTipWindow.Instance!;
        double start = f.Runtime.Time.Time;
        tip.ShowTip("Not enough coins for {0}", "Speed");
        while (WindowMgr.Instance.IsOpen(nameof(MsgTipWindow)) && f.Runtime.Time.Time - start < 10)
        {
            f.Host.Step(1);
            during(tip, f.Runtime.Time.Time - start);
        }
        return (start, f.Runtime.Time.Time - start);
    }

    [Fact]
    public void ATipShownTwiceShowsTheSecondTextAndClosesOnTheFirstTimer()
    {
        using var f = new GameFixture();
        bool again = false;
        var (_, closed) = RunTip(f, (tip, t) =>
        {
            // The callback runs every frame, so the flag lets the second tip through once, at
            // about 1 second. Had it restarted the timer, closing would come near 3 seconds
            // instead of 2.
            if (again || t < 1.0) return;
            again = true;
            tip.ShowTip("Second {0}", 2);
        });
        Assert.Equal("Second 2", MsgTipWindow.Instance!.txtTitle!.Text);
        Assert.InRange(closed, 2.0 - 0.02, 2.0 + 0.04); // 1.5 s shown + 0.5 s closing
        Assert.False(MsgTipWindow.Instance.GameObject.ActiveSelf);
    }

    [Fact]
    public void AScreenshotTipNamesItsFileOnScreenInsideItsBoxAndNothingShowsBeforeTheInterfaceExists()
    {
        using var f = new GameFixture();
        MsgTipWindow.ShowScreenshotTip("screenshot-early.png"); // before start-up: no window, no error
        Assert.False(WindowMgr.HasInstance && WindowMgr.Instance.IsOpen(nameof(MsgTipWindow)));

        // Saves a step just past SpeedUp before the boot.
        f.Store.SetInt(SaveKeys.TutorialID, (int)TutorialType.SpeedUp + 1);
        f.BootToBattle();
        const string name = "screenshot-20261225-235959-999.png";
        MsgTipWindow.ShowScreenshotTip(name);
        f.Host.Step(2);
        Assert.True(WindowMgr.Instance.IsOpen(nameof(MsgTipWindow)));
        var text = MsgTipWindow.Instance!.txtTitle!;
        Assert.StartsWith(MsgTipWindow.ScreenshotTitle, text.Text);
        var layout = text.GetLayout();
        Assert.Contains(name, layout.PlainText);
        // Two lines, the longer one inside the box.
        var box = text.GetComponent<UiRect>()!.Size;
        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.Width <= box.X && layout.Height <= box.Y, $"{layout.Width} x {layout.Height} in {box}");
        Assert.True(f.Host.RunUntil(() => !WindowMgr.Instance.IsOpen(nameof(MsgTipWindow)), 3));
    }

    [Fact]
    public void TheCloseButtonStartsTheCloseOnTheNextFrameAndIsIgnoredWhileClosing()
    {
        using var f = new GameFixture();
        var tip = MsgTipWindow.Instance!;
        tip.ShowTip("Hello");
        f.Host.RunSeconds(0.5);
        tip.btnClose!.Click();
        // The click alone does not start the close; the pending close appears with the next frame,
        // and the time is measured from there.
        Assert.Null(tip.coDelay);
        f.Host.Step(1);
        Assert.NotNull(tip.coDelay);
        double closingFrom = f.Runtime.Time.Time;
        f.Host.RunSeconds(0.3);
        // Restarting the close here would end it about 0.8 seconds after closingFrom, outside the
        // range below.
        tip.btnClose.Click(); // ignored during the pending close
        f.Host.RunUntil(() => !tip.GameObject.ActiveSelf, 2);
        Assert.InRange(f.Runtime.Time.Time - closingFrom, 0.5 - 0.02, 0.5 + 0.04);
    }

    [Fact]
    public void ATipClosedByAStateChangeWhileClosingShowsItsFullTimeWhenShownAgain()
    {
        using var f = new GameFixture();
        var tip = MsgTipWindow.Instance!;
        tip.ShowTip("First");
        // 1.6 seconds is just past the 1.5 seconds shown, so the state change arrives in the
        // middle of the closing half second.
        f.Host.RunSeconds(1.6); // the pending close has started
        Assert.NotNull(tip.coDelay);
        GameStateMgr.Instance.SwitchState(GameState.Main);
        Assert.False(tip.GameObject.ActiveSelf);
        // A close left over from the first tip would hide this one early; the full 2 seconds shows
        // that nothing carried over.
        var (_, closed) = RunTip(f, (_, _) => { });
        Assert.InRange(closed, 2.0 - 0.02, 2.0 + 0.04);
    }

    [Fact]
    public void TheRatePromptAsksThePlatformAndCloses()
    {
        using var f = new GameFixture();
        var dialog = new CountingRateDialog();
        GamePlatform.RateDialog = dialog;
        // RateDialog is static, so it is cleared even when an assertion fails, or later tests
        // would keep this dialog.
        try
        {
            WindowMgr.Instance.OpenWindow<RateWindow>();
            f.Host.RunSeconds(0.5);
            RateWindow.Instance!.btnYes!.Click();
            Assert.Equal(1, dialog.Shown);
            Assert.Contains("Show Rate", f.Lines);
            f.Host.RunSeconds(0.5);
            Assert.False(RateWindow.Instance.GameObject.ActiveSelf);

            WindowMgr.Instance.OpenWindow<RateWindow>();
            f.Host.RunSeconds(0.5);
            RateWindow.Instance.btnNo!.Click();
            f.Host.RunSeconds(0.5);
            // Still 1 after the second prompt: No closes the window without asking the platform.
            Assert.Equal(1, dialog.Shown);
            Assert.False(RateWindow.Instance.GameObject.ActiveSelf);
        }
        finally { GamePlatform.RateDialog = null; }
    }

    private sealed class CountingRateDialog : IRateDialog
    {
        public int Shown;
        public void ShowRate() => Shown++;
    }
}
