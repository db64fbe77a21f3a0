/*
 * Drives the battle screen in a running game and checks what it sends and shows: stick messages
 * from pointer and keys, tutorial progress, the two reward buttons and the two money counters. The
 * tests with a PlayScreenRig start at a chosen tutorial step, feed in presses, keys or balances,
 * then read the messages kept in Ctrl and Tutorial or the window's own elements. Key tests step
 * the host after a change before they read, while pointer presses and balances are checked at
 * once. Managers are reached through static instances, so the rig or fixture comes first in each
 * test.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class BattleWindowTests
{
    /// <summary>
    /// One point for the presses, so a press and its release carry no movement and only an explicit
    /// drag does.
    /// </summary>
    private static readonly Vector2 Press = new(270, 700);

    [Fact]
    public void FirstAcceptedPressCompletesTheFirstTutorialStepAfterItsCtrlDown()
    {
        using var rig = new PlayScreenRig(tutorialStep: 0);
        var order = new List<string>();
        // Both handlers write to one list, because the rig keeps stick and tutorial messages apart
        // and could not show which came first.
        Send.RegisterMsg(SendType.CtrlDown, _ => order.Add("CtrlDown"));
        Send.RegisterMsg(SendType.CheckTutorial, _ => order.Add("CheckTutorial"));

        Assert.True(rig.Window.hint!.ActiveSelf); // how to walk, until the first touch; then the next step's line
        rig.Down(Press);
        Assert.Equal(new[] { "CtrlDown", "CheckTutorial" }, order);
        Assert.Equal(new[] { TutorialType.UnlockNest }, rig.Tutorial);
        // The default of -1 tells a saved step from a key that was never written: the progress has
        // to reach the store, not only the manager.
        Assert.Equal(1, rig.Fx.Store.GetInt(SaveKeys.TutorialID, -1));

        // A second full press must add no tutorial entry and leave the step at 1, since walking
        // completes step 0 alone.
        rig.Up(Press);
        rig.Down(Press);
        rig.Up(Press);
        Assert.Single(rig.Tutorial);
        Assert.Equal(1, TutorialMgr.Instance.m_tutorialID);
    }

    [Fact]
    public void APressAWorldObjectTookSendsNothingAndItsReleaseFreesTheJoystick()
    {
        using var rig = new PlayScreenRig(tutorialStep: 0);
        var hen = rig.Fx.Runtime.Scene.CreateObject("Hen");
        // The hen claims the press before it reaches the screen; claimed afterwards, the CtrlDown
        // would already be out.
        CameraCtrl.Instance.ClickGo(hen);

        rig.Down(Press);
        rig.Drag(Press + new Vector2(80, 0));
        Assert.Empty(rig.Ctrl);
        Assert.Empty(rig.Tutorial);
        Assert.Equal(0, TutorialMgr.Instance.m_tutorialID);

        // No CtrlDown went out, so the release sends no CtrlUp either, yet it must still hand
        // control back or the next press would be dead.
        rig.Up(Press);
        Assert.Empty(rig.Ctrl);
        Assert.True(CameraCtrl.Instance.CheckCanCtrl());

        rig.Down(Press);
        Assert.Equal(SendType.CtrlDown, Assert.Single(rig.Ctrl).type);
        Assert.Equal(1, TutorialMgr.Instance.m_tutorialID);
    }

    /// <summary>
    /// Up is +Y and right is +X. Two keys at right angles give a direction of length 1, not 1.41:
    /// (1, 1) / √2 = (0.7071, 0.7071). Opposite keys cancel to (0, 0) but still count as a press
    /// and send their drag.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710678f, 0.70710678f)]
    [InlineData(new[] { Key.Down, Key.Left }, -0.70710678f, -0.70710678f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void KeysSteerLikeAPressHeldTowardsTheirDirection(Key[] keys, float x, float y)
    {
        using var rig = new PlayScreenRig(tutorialStep: 0);
        foreach (var k in keys) rig.Input.SetKey(k, true);
        rig.Fx.Host.Step();

        // The first frame sends two messages: the press without a direction, then the drag that
        // carries it.
        Assert.Equal(2, rig.Ctrl.Count);
        Assert.Equal((SendType.CtrlDown, Vector2.Zero), rig.Ctrl[0]);
        Assert.Equal(SendType.CtrlDrag, rig.Ctrl[1].type);
        Assert.Equal(x, rig.Ctrl[1].dir.X, 4);
        Assert.Equal(y, rig.Ctrl[1].dir.Y, 4);
        // The first step of the tutorial is the joystick's, and the keys do it too.
        Assert.Equal(new[] { TutorialType.UnlockNest }, rig.Tutorial);

        // The drag is repeated each frame even though the keys do not change: 2 messages plus 3
        // frames make 5.
        rig.Fx.Host.Step(3);
        Assert.Equal(5, rig.Ctrl.Count);
        Assert.All(rig.Ctrl.Skip(1), c => Assert.Equal(SendType.CtrlDrag, c.type));

        foreach (var k in keys) rig.Input.SetKey(k, false);
        // Two frames pass, but only the first sends CtrlUp; the count of 6 shows the second stays
        // silent.
        rig.Fx.Host.Step(2);
        Assert.Equal((SendType.CtrlUp, Vector2.Zero), rig.Ctrl[^1]);
        Assert.Equal(6, rig.Ctrl.Count);
    }

    [Fact]
    public void ChangingKeysWhileHeldTurnsWithoutANewPress()
    {
        using var rig = new PlayScreenRig(tutorialStep: 6);
        rig.Input.SetKey(Key.W, true);
        rig.Fx.Host.Step();
        // No frame runs between letting go of W and pressing Right, so the screen never sees all
        // keys up and has no reason to send CtrlUp.
        rig.Input.SetKey(Key.W, false);
        rig.Input.SetKey(Key.Right, true);
        rig.Fx.Host.Step();
        Assert.Equal(new[] { SendType.CtrlDown, SendType.CtrlDrag, SendType.CtrlDrag }, rig.Ctrl.Select(c => c.type));
        Assert.Equal(new Vector2(1, 0), rig.Ctrl[^1].dir);
    }

    [Fact]
    public void APointerPressTakesOverFromTheKeysUntilTheyAreReleased()
    {
        using var rig = new PlayScreenRig(tutorialStep: 6);
        rig.Input.SetKey(Key.D, true);
        rig.Fx.Host.Step();
        // Drops the key's own press and drag, so the lists compared below begin with the pointer.
        rig.Ctrl.Clear();

        rig.Down(Press);
        Assert.Equal(SendType.CtrlDown, Assert.Single(rig.Ctrl).type);
        rig.Up(Press);
        rig.Fx.Host.Step(3);
        // The key is still down but belongs to the taken-over press: it steers again only after a new press.
        Assert.Equal(new[] { SendType.CtrlDown, SendType.CtrlUp }, rig.Ctrl.Select(c => c.type));

        // The release needs a frame of its own; without that step the screen would see the key as
        // held throughout and go on ignoring it.
        rig.Input.SetKey(Key.D, false);
        rig.Fx.Host.Step();
        rig.Input.SetKey(Key.D, true);
        rig.Fx.Host.Step();
        Assert.Equal(new[] { SendType.CtrlDown, SendType.CtrlUp, SendType.CtrlDown, SendType.CtrlDrag }, rig.Ctrl.Select(c => c.type));
    }

    /// <summary>
    /// Steps 0 to 5 belong to the tutorial, and 6 means it is finished.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void BothButtonsHideDuringTheTutorial(int step, bool shown)
    {
        using var rig = new PlayScreenRig(tutorialStep: step);
        Assert.Equal(shown, rig.Window.btnIncomeBoost!.GameObject.ActiveSelf);
        Assert.Equal(shown, rig.Window.btnSpin!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ButtonsAppearWithTheLastStepAndTheBoostOfferHidesWhileTheBoostRuns()
    {
        using var rig = new PlayScreenRig(tutorialStep: 5);
        TutorialMgr.Instance.NextTutorial(TutorialType.SpeedUp);
        Assert.True(rig.Window.btnIncomeBoost!.GameObject.ActiveSelf);
        Assert.True(rig.Window.btnSpin!.GameObject.ActiveSelf);

        var boost = ADRewardMgr.Instance.GetInfo(ADRewardType.IncomeBoost)!;
        boost.Use();
        Assert.False(rig.Window.btnIncomeBoost.GameObject.ActiveSelf);
        Assert.True(rig.Window.btnSpin.GameObject.ActiveSelf);

        // The boost is ended and the manager updated by hand, so the test need not wait out the
        // boost's time.
        boost.TimeOut();
        ADRewardMgr.Instance.m_Update();
        Assert.Equal(ADRewardState.Ready, boost.state);
        Assert.True(rig.Window.btnIncomeBoost.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Below a thousand the value is rounded to a whole number, above it scaled by its unit: 12345
    /// / 1000 = 12.345 gives "12.3K", and 4e20 / 1e18 = 400 gives "400ab".
    /// </summary>
    [Theory]
    [InlineData(400, "400")]
    [InlineData(999.4, "999")]
    [InlineData(12345, "12.3K")]
    [InlineData(4e20, "400ab")]
    public void CountersShowTheShortFormAndFollowTheBalances(double cash, string text)
    {
        using var rig = new PlayScreenRig(tutorialStep: 6);
        CurrencyMgr.Instance.Cash = cash;
        CurrencyMgr.Instance.ProductCoin = cash;
        Assert.Equal(text, rig.Window.txtCash!.Text);
        Assert.Equal(text, rig.Window.txtProductCoin!.Text);
    }

    [Fact]
    public void CountersShowExactlyTheShortFormAtEveryStepAcrossUnitsAndRounding()
    {
        using var rig = new PlayScreenRig(tutorialStep: 6);
        // Step by step across where the shown text turns over: the rounding of the mantissa (1,149 → 1,150 is
        // "1.1K" → "1.2K"), the first unit and the next one.
        double[][] ranges = [[990, 1300, 1], [9_940, 10_060, 1], [999_400, 1_000_100, 7], [1_149_990, 1_150_010, 1]];
        string? before = null;
        foreach (var r in ranges)
            for (double cash = r[0]; cash <= r[1]; cash += r[2])
            {
                CurrencyMgr.Instance.Cash = cash;
                CurrencyMgr.Instance.ProductCoin = cash;
                // The expected text comes from the formatter itself, so the loop checks that the
                // counters agree with it, not that its rounding is right.
                string expected = AcNumMgr.ACNum(cash, false, 3);
                Assert.Equal(expected, rig.Window.txtCash!.Text);
                Assert.Equal(expected, rig.Window.txtProductCoin!.Text);
                // The one fixed pair pins the rounding itself. The first range goes up by 1, so
                // the text kept from the round before is that of 1149.
                if (cash == 1150) Assert.Equal(("1.1K", "1.2K"), (before, expected));
                before = expected;
            }
    }

    [Fact]
    public void AClosedScreenReactsToNothing()
    {
        using var rig = new PlayScreenRig(tutorialStep: 6);
        WindowMgr.Instance.CloseWindow<BattleWindow>();
        rig.Fx.Host.RunSeconds(1);
        CurrencyMgr.Instance.Cash = 777;
        rig.Input.SetKey(Key.W, true);
        rig.Fx.Host.Step(2);
        // An open screen would show 777 unshortened, so this text would give away a counter that
        // still follows the balance.
        Assert.NotEqual("777", rig.Window.txtCash!.Text);
        Assert.Empty(rig.Ctrl);
    }
    /// <summary>
    /// The counters show exactly what the short money form gives for the balance, at every value: walked across every
    /// rounding edge of the first units (1,149 to 1,150 goes from "1.1K" to "1.2K"), up and down, and along a random
    /// walk of payments and spending.
    /// </summary>
    [Fact]
    public void TheCountersShowTheShortFormOfTheBalanceAtEveryValue()
    {
        using var f = new GameFixture();
        // Stored before the boot, so the game starts with the tutorial already done.
        f.Store.SetInt(SaveKeys.TutorialID, (int)TutorialType.SpeedUp + 1);
        f.BootToBattle();
        var screen = BattleWindow.Instance!;
        var wallet = CurrencyMgr.Instance;
        var misses = new List<string>();
        // Sets both balances, lets a frame pass and collects mismatches instead of asserting, so
        // one run reports how many values fail and not just the first.
        void Check(double cash, double coins)
        {
            wallet.Cash = cash;
            wallet.ProductCoin = coins;
            f.Host.Step();
            string want = AcNumMgr.ACNum(cash, false, 3), wantCoins = AcNumMgr.ACNum(coins, false, 3);
            if (screen.txtCash!.Text != want) misses.Add($"cash {cash:R}: shows {screen.txtCash.Text}, not {want}");
            if (screen.txtProductCoin!.Text != wantCoins) misses.Add($"coins {coins:R}: shows {screen.txtProductCoin.Text}, not {wantCoins}");
        }

        Check(1149, 0);
        Check(1150, 0);
        Assert.Equal("1.2K", screen.txtCash!.Text);
        var edges = new List<double> { 999.4, 999.5, 999.6, 1000 };
        for (int u = 1; u <= 5; u++)
            for (int tenth = 0; tenth < 10; tenth++)
                foreach (int whole in new[] { 1, 9, 10, 99, 100, 999 })
                {
                    // The points where one decimal turns over: whole 1, tenth 1 and u = 1 give
                    // 1.15 * 1000 = 1150, tried with its neighbours from 1149 to 1151.
                    double edge = (whole + tenth / 10.0 + 0.05) * Math.Pow(1000, u);
                    edges.AddRange(new[] { edge - 1, edge - 0.5, edge, edge + 0.5, edge + 1 });
                }
        // Sorted, the walk crosses each edge from below, and reversed from above, so a text left
        // over from either side shows up. Dividing by 7 and then 3 keeps the coins different from
        // the cash.
        edges.Sort();
        foreach (var v in edges) Check(v, Math.Floor(v / 7));
        edges.Reverse();
        foreach (var v in edges) Check(v, Math.Floor(v / 3));
        // A fixed seed, so a failing walk can be repeated.
        var random = new Random(7);
        double cashNow = 400;
        for (int i = 0; i < 3000; i++)
        {
            // Each step moves the cash by -0.9% to +1.1% plus a whole number from -3 to 11,
            // rounded, and never below zero. From 400 that is a change between -7 and +15, so the
            // walk drifts upwards.
            cashNow = Math.Max(0, cashNow + Math.Round((random.NextDouble() - 0.45) * cashNow * 0.02 + random.Next(-3, 12)));
            Check(cashNow, Math.Floor(cashNow / 11));
        }
        Assert.True(misses.Count == 0, $"{misses.Count} wrong counters, first: " + string.Join("\n", misses.Take(10)));
    }
}
