/*
 * Drives the windows and the play screen with keys, a gamepad and clicks on a `RewardPlay` rig,
 * and checks which windows are open, which button holds the focus and what reaches the farmer or
 * the program. `OpenSettled` opens a window through `Open` and lets it pop in, `Tap` presses one
 * key, and `TabRound` builds on `Tap` to list the buttons in focus order. Windows open and close
 * over several frames, so most checks come after `Settle`; those made straight after a key press
 * are about that very frame. The second class follows the new farm request from the settings to
 * the runtime's flags.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The keys over the windows and the play screen, as a player presses them.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// The key is down for one step and up for the next, so two taps of the same key in a row count
    /// as two presses.
    /// </summary>
    private static void Tap(RewardPlay play, Key key)
    {
        play.Fx.Runtime.Input.SetKey(key, true);
        play.Host.Step();
        play.Fx.Runtime.Input.SetKey(key, false);
        play.Host.Step();
    }

    private static bool IsOpen(string name) => WindowMgr.Instance.IsOpen(name);

    /// <summary>Opens one of the windows a player meets over play.</summary>
    internal static void Open(string window)
    {
        // The reward and offline windows need an argument (which reward, how long away), so they
        // are opened through their own `OpenWindow`; the others need only a type or a name.
        switch (window)
        {
            case nameof(ADRewardWindow): ADRewardWindow.Instance!.OpenWindow(ADRewardType.Giant, false); break;
            case nameof(OfflineWindow): OfflineWindow.Instance!.OpenWindow(600); break;
            case nameof(NewChickenWindow): WindowMgr.Instance.OpenWindow<NewChickenWindow>(); break;
            default: WindowMgr.Instance.OpenWindow(window); break;
        }
    }

    [Theory]
    [InlineData(nameof(ADRewardWindow))]
    [InlineData(nameof(SpinWindow))]
    [InlineData(nameof(OfflineWindow))]
    [InlineData(nameof(NewChickenWindow))]
    [InlineData(nameof(HRUpgradeWindow))]
    [InlineData(nameof(RateWindow))]
    public void EscapeClosesTheWindowOnTopAndPausesOnlyFromPlay(string window)
    {
        using var play = new RewardPlay(nests: 2);
        play.Settle();
        Open(window);
        play.Settle();
        Assert.True(IsOpen(window));

        Tap(play, Key.Escape);
        // Checked before settling: the press that closes the window must not also reach the play
        // screen and pause. The window itself is checked after `Settle`, once it has had time to
        // close. Only the second Escape, with nothing on top, pauses.
        Assert.False(IsOpen(nameof(PauseWindow)));
        play.Settle();
        Assert.False(IsOpen(window));

        Tap(play, Key.Escape);
        Assert.True(IsOpen(nameof(PauseWindow)));
        Assert.Empty(play.Fx.Errors);
    }

    [Fact]
    public void EscapeLeavesARunningRewardBreakAndItsOfferAloneAndDoesNotPause()
    {
        using var play = new RewardPlay(nests: 2);
        Open(nameof(ADRewardWindow));
        play.Settle();
        Assert.True(play.Click(ADRewardWindow.Instance!.btnBoost));
        Assert.True(IsOpen(nameof(RewardBreakWindow)));
        // The offer is still open beneath the break, so Escape could act on the break, on the
        // offer or on play; the three checks below rule out each in turn.
        Tap(play, Key.Escape);
        Assert.True(IsOpen(nameof(RewardBreakWindow)));
        Assert.True(IsOpen(nameof(ADRewardWindow)));
        Assert.False(IsOpen(nameof(PauseWindow)));
    }

    /// <summary>Opens the window as play opens it and lets it pop in; the break opens from its offer.</summary>
    private static BaseWindow OpenSettled(RewardPlay play, string window)
    {
        if (window == nameof(RewardBreakWindow))
        {
            Open(nameof(ADRewardWindow));
            play.Settle();
            Assert.True(play.Click(ADRewardWindow.Instance!.btnBoost));
        }
        else if (window == "ADRewardWindow.Gift") ADRewardWindow.Instance!.OpenWindow(ADRewardType.FlyCoin, false);
        else Open(window);
        play.Settle();
        // "ADRewardWindow.Gift" is a name for the tests only: the same window opened for FlyCoin
        // instead of Giant. The part before the dot is the name the window manager knows; names
        // without a dot pass unchanged.
        var name = window.Split('.')[0];
        Assert.True(IsOpen(name), name);
        return WindowMgr.Instance.GetWindow(name)!;
    }

    /// <summary>Every window a player meets, by the name the focus test opens it with.</summary>
    public static TheoryData<string> Windows() => new()
    {
        nameof(PauseWindow), nameof(SettingWindow), nameof(ADRewardWindow), "ADRewardWindow.Gift", nameof(RewardBreakWindow),
        nameof(SpinWindow), nameof(HRUpgradeWindow), nameof(ManagerUpgradeWindow), nameof(OfflineWindow),
        nameof(RateWindow), nameof(NewChickenWindow), nameof(NewFarmWindow), nameof(HelpWindow),
    };

    [Theory]
    [InlineData(nameof(PauseWindow), "btnResume")]
    [InlineData(nameof(ADRewardWindow), "btnBoost")]
    [InlineData("ADRewardWindow.Gift", "btnCollect")]
    [InlineData(nameof(RewardBreakWindow), "btnSkip")]
    [InlineData(nameof(SpinWindow), "btnSpin")]
    [InlineData(nameof(OfflineWindow), "btnClose")]
    [InlineData(nameof(RateWindow), "btnYes")]
    [InlineData(nameof(NewChickenWindow), "btnOK")]
    [InlineData(nameof(HelpWindow), "btnOK")]
    [InlineData(nameof(NewFarmWindow), "btnNo")]
    public void AWindowOpensWithTheFocusOnItsLikeliestButton(string window, string button)
    {
        using var play = new RewardPlay(nests: 2);
        var w = OpenSettled(play, window);
        var focused = play.Fx.Runtime.Ui.Focused;
        Assert.NotNull(focused);
        // The button is found by reflection from its name as a string. `GetField` without flags
        // sees public fields only, so renaming a button, hiding it or turning it into a property
        // compiles but throws a null reference here.
        Assert.Same(w.GetType().GetField(button)!.GetValue(w), focused);
    }

    [Fact]
    public void TheStaffWindowsFocusTheCheapestLevelThePlayerCanBuyOrTheCloseButtonWhenNone()
    {
        // Coins for the farmhands' first hire (free) and the cheaper of the farmer's levels, not for both of his.
        using var play = new RewardPlay(nests: 2, save: s => s.SetInt(SaveKeys.ProductCoin, 0));
        var hr = (HRUpgradeWindow)OpenSettled(play, nameof(HRUpgradeWindow));
        // Works out the expected button independently of the window: among the levels that can be
        // bought and are not at their maximum, the one with the lowest `curCost`. Equal costs keep
        // their order in `viewList`, so the first of them is expected.
        var affordable = hr.viewList.Where(v => v.Track is { } t && t.CanUpgrade() && !t.IsMax()).OrderBy(v => v.Track!.curCost).ToList();
        if (affordable.Count > 0) Assert.Same(affordable[0].btnUpgrade, play.Fx.Runtime.Ui.Focused);
        else Assert.Same(hr.btnClose, play.Fx.Runtime.Ui.Focused);
        Tap(play, Key.Escape);
        play.Settle();

        var man = (ManagerUpgradeWindow)OpenSettled(play, nameof(ManagerUpgradeWindow));
        // With no coins, none of the manager levels can be bought, which makes the fallback to the
        // close button certain here; the staff window above accepts either outcome.
        Assert.DoesNotContain(man.viewList, v => v.Track is { } t && t.CanUpgrade());
        Assert.Same(man.btnClose, play.Fx.Runtime.Ui.Focused);
        Tap(play, Key.Escape);
        play.Settle();

        CurrencyMgr.Instance.AddProductCoin(1e9);
        // The focus is chosen as the window opens, so it is closed before the coins are added and
        // opened again here. The query below leaves out `CanUpgrade`, taking the added coins to be
        // enough for the cheapest level.
        man = (ManagerUpgradeWindow)OpenSettled(play, nameof(ManagerUpgradeWindow));
        var cheapest = man.viewList.Where(v => v.Track is { } t && !t.IsMax()).OrderBy(v => v.Track!.curCost).First();
        Assert.Same(cheapest.btnUpgrade, play.Fx.Runtime.Ui.Focused);
    }

    /// <summary>The buttons Tab visits from the window's first focus, once round.</summary>
    private static List<UiButton> TabRound(RewardPlay play)
    {
        var ui = play.Fx.Runtime.Ui;
        var seen = new List<UiButton>();
        // Stops when the focus comes to a button already seen, or to none. With buttons A, B and
        // C, three tabs give the list A, B, C and leave the focus on A again; the caller relies on
        // that. An order such as A, B, C, B would end on B and fail its check against `round[0]`.
        while (ui.Focused is { } f && !seen.Contains(f))
        {
            seen.Add(f);
            Tap(play, Key.Tab);
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryButtonOfEveryWindowIsReachedByTabAndPressedByEnter(string window)
    {
        // The buttons die with the first rig, so only their names are carried on to the second
        // half, where position k in the round must show the same name.
        List<UiButton> round;
        string[] names;
        using (var play = new RewardPlay(nests: 2))
        {
            var w = OpenSettled(play, window);
            round = TabRound(play);
            names = round.Select(b => b.GameObject.Name).ToArray();
            // Every visible, live button of the window is on the round, and nothing outside it.
            var all = new List<UiButton>();
            w.GameObject.GetComponentsInChildren(all);
            var live = all.Where(b => b.GameObject.ActiveInHierarchy && b.IsInteractable && b.Focusable).ToList();
            // `TabRound` returns no button twice, so an equal count together with membership in
            // `live` means that the two lists hold the same buttons.
            Assert.Equal(live.Count, round.Count);
            Assert.All(round, b => Assert.Contains(b, live));
            // Shift+Tab goes round the other way.
            var first = play.Fx.Runtime.Ui.Focused;
            // Shift is held over the whole tap. The focus stood on `round[0]`, so one step back
            // must wrap to the last button; in a window with a single button both are the same.
            play.Fx.Runtime.Input.SetKey(Key.Shift, true);
            Tap(play, Key.Tab);
            play.Fx.Runtime.Input.SetKey(Key.Shift, false);
            Assert.Same(round[^1], play.Fx.Runtime.Ui.Focused);
            Assert.Same(round[0], first);
        }
        // An empty round would skip the loop below and let the test pass without pressing
        // anything.
        Assert.NotEmpty(names);

        for (int k = 0; k < names.Length; k++)
        {
            // Each button gets a rig of its own, since pressing one may close the window or change
            // the save. Button k is reached by k tabs from the first focus.
            using var play = new RewardPlay(nests: 2);
            OpenSettled(play, window);
            for (int i = 0; i < k; i++) Tap(play, Key.Tab);
            var target = play.Fx.Runtime.Ui.Focused!;
            Assert.Equal(names[k], target.GameObject.Name);
            var clicked = new List<UiButton>();
            // Subscribed after the tabbing, so the list holds only what Enter clicked: the focused
            // button, once.
            play.Fx.Runtime.Ui.ButtonClicked += clicked.Add;
            Tap(play, Key.Enter);
            Assert.Equal([target], clicked);
            // Thirty more frames let whatever the button set going run on, so that errors raised
            // later are caught as well.
            play.Host.Step(30);
            Assert.Empty(play.Fx.Errors);
        }
    }

    [Fact]
    public void TheArrowsMoveTheFocusToTheNearestButtonThatWayAndNotTheFarmer()
    {
        using var play = new RewardPlay(nests: 2);
        var settings = (SettingWindow)OpenSettled(play, nameof(SettingWindow));
        var ui = play.Fx.Runtime.Ui;
        Assert.Same(settings.btnMusic, ui.Focused);
        var farmer = PlayerMgr.Instance.moveProxy!.Transform.Position;
        Tap(play, Key.Down);
        Assert.Same(settings.btnSound, ui.Focused);
        Tap(play, Key.Up);
        Tap(play, Key.Up); // nothing above the first row: the focus stays
        Assert.Same(settings.btnMusic, ui.Focused);
        Assert.Equal(farmer, PlayerMgr.Instance.moveProxy!.Transform.Position);

        // Space presses as Enter does: the music goes off.
        Assert.True(SettingsMgr.Instance.OpenMusic);
        Tap(play, Key.Space);
        Assert.False(SettingsMgr.Instance.OpenMusic);
    }

    [Fact]
    public void OnThePlayScreenPPausesBOffersTheBoostAndROpensTheSpinThroughTheirButtons()
    {
        using var play = new RewardPlay(nests: 2);
        play.Settle();
        Tap(play, Key.B);
        Assert.True(IsOpen(nameof(ADRewardWindow)));
        Assert.Equal(ADRewardType.IncomeBoost, ADRewardWindow.Instance!.curRewardType);
        Tap(play, Key.R); // a window is open: the play keys wait
        Assert.False(IsOpen(nameof(SpinWindow)));
        Tap(play, Key.Escape);
        play.Settle();

        Tap(play, Key.R);
        Assert.True(IsOpen(nameof(SpinWindow)));
        Tap(play, Key.Escape);
        play.Settle();

        // A button that is hidden or dimmed refuses its key as it refuses a click.
        BattleWindow.Instance!.btnSpin!.Interactable = false;
        // The same key opened the window a moment ago from the same screen, so the refusal comes
        // from the button's state and not from the key.
        Tap(play, Key.R);
        Assert.False(IsOpen(nameof(SpinWindow)));

        Tap(play, Key.P);
        Assert.True(IsOpen(nameof(PauseWindow)));
        Tap(play, Key.P); // and again resumes
        Assert.False(IsOpen(nameof(PauseWindow)));
    }

    [Fact]
    public void TheLeftStickSteersLikeTheOnScreenStickButNotUnderAWindowAndTheDpadAndAWorkThePauseWindow()
    {
        using var play = new RewardPlay(nests: 2);
        play.Settle();
        var input = play.Fx.Runtime.Input;
        var farmer = PlayerMgr.Instance.moveProxy!.Transform;
        var sent = new List<Vector2>();
        // Kept in a variable because unregistering at the end needs the same delegate; a second
        // lambda with the same body would not be equal to it.
        BroadcastCallBack record = a => sent.Add(a.GetVector2(0));
        Send.RegisterMsg(SendType.CtrlDrag, record);
        var start = farmer.Position;
        input.SetGamepad(new GamepadState(true, new Vector2(0.6f, 0), PadButtons.None));
        play.Host.RunSeconds(0.5);
        Assert.True(farmer.Position.X > start.X + 0.2f, $"{start} -> {farmer.Position}");
        // A raw 0.6 arrives as 0.5, so the value is rescaled beyond the dead zone and not just
        // passed on.
        Assert.Equal(0.5f, sent[^1].X, 3); // half way past the dead zone: half speed, as the on-screen stick gives it
        input.SetGamepad(GamepadState.None);
        play.Host.Step(2);

        // Start is down for one step and then let go, so it counts as one press; the half second
        // after that lets the pause window pop in.
        input.SetGamepad(new GamepadState(true, Vector2.Zero, PadButtons.Start));
        play.Host.Step();
        input.SetGamepad(new GamepadState(true, Vector2.Zero, PadButtons.None));
        play.Host.RunSeconds(0.5);
        Assert.True(IsOpen(nameof(PauseWindow)));
        var pause = PauseWindow.Instance!;
        Assert.Same(pause.btnResume, play.Fx.Runtime.Ui.Focused);
        var still = farmer.Position;
        // Each `SetGamepad` call replaces the whole state. The stick is repeated at full right to
        // keep it held through all three presses, and naming A alone also lets go of the D-pad.
        // The farmer standing at exactly `still` at the end shows that the stick does nothing
        // under a window.
        input.SetGamepad(new GamepadState(true, new Vector2(1, 0), PadButtons.DpadDown));
        play.Host.Step();
        Assert.Same(pause.btnSetting, play.Fx.Runtime.Ui.Focused);
        input.SetGamepad(new GamepadState(true, new Vector2(1, 0), PadButtons.A));
        play.Host.Step();
        Assert.True(IsOpen(nameof(SettingWindow)));
        input.SetGamepad(new GamepadState(true, new Vector2(1, 0), PadButtons.B));
        play.Host.Step();
        Assert.False(IsOpen(nameof(SettingWindow)));
        Assert.Equal(still, farmer.Position);
        Send.UnregisterMsg(SendType.CtrlDrag, record);
    }
}

/// <summary>Starting over from the settings: asked, confirmed, and only then handed to the program.</summary>
public sealed class NewFarmTests
{
    [Fact]
    public void TheSettingsNewFarmButtonAsksFirstNoKeepsTheFarmAndYesAsksTheProgramToStartAFreshOne()
    {
        using var play = new RewardPlay(nests: 2);
        WindowMgr.Instance.OpenWindow<SettingWindow>();
        play.Settle();
        var settings = SettingWindow.Instance!;
        Assert.Equal("Controls: keyboard and mouse", settings.txtControls!.Text);
        // The settings window stays open while the pad is connected, so the changed text shows
        // that the line is refreshed live and not only on opening.
        play.Fx.Runtime.Input.SetGamepad(new GamepadState(true, Vector2.Zero, PadButtons.None, "Pad X"));
        play.Host.Step();
        Assert.Equal("Controls: keyboard, mouse and gamepad (Pad X)", settings.txtControls.Text);
        play.Fx.Runtime.Input.SetGamepad(GamepadState.None);

        Assert.True(play.Click(settings.btnNewFarm));
        play.Settle();
        Assert.True(WindowMgr.Instance.IsOpen(nameof(NewFarmWindow)));
        var confirm = NewFarmWindow.Instance!;
        // The focus starts on No, so a hasty Enter keeps the farm.
        Assert.Same(confirm.btnNo, play.Fx.Runtime.Ui.Focused);
        var lost = Util.GetChildControl<UiText>(confirm.GameObject, "Root/BG/txtLost")!.Text;
        Assert.Contains("will be lost", lost);
        Assert.True(play.Click(confirm.btnNo));
        play.Settle();
        Assert.False(WindowMgr.Instance.IsOpen(nameof(NewFarmWindow)));
        Assert.False(play.Fx.Runtime.QuitRequested);
        // Nest 2 came with the rig's two nests; its level still being in the store shows that
        // refusing left the save alone.
        Assert.Equal(1, play.Fx.Store.GetInt(SaveKeys.NestLv(1000, 2)));

        Assert.True(play.Click(settings.btnNewFarm));
        play.Settle();
        // `confirm` is not fetched again: the click relies on the reopened window being the same
        // object as before.
        Assert.True(play.Click(confirm.btnYes));
        // Yes only raises two flags on the runtime: one asks for a fresh start, the other ends the
        // run so that the program can act on it.
        Assert.True(play.Fx.Runtime.FreshStartRequested);
        Assert.True(play.Fx.Runtime.QuitRequested);
        // The game itself deletes nothing: the program keeps the save as a backup first, after the quit path.
        Assert.Equal(1, play.Fx.Store.GetInt(SaveKeys.NestLv(1000, 2)));
        Assert.Contains(play.Fx.Lines, l => l.Contains("a new farm was asked for", StringComparison.Ordinal));
    }
}
