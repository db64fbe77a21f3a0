using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The keys over the windows and the play screen, as a player presses them.</summary>
public sealed class KeyboardTests
{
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
        Tap(play, Key.Escape);
        Assert.True(IsOpen(nameof(RewardBreakWindow)));
        Assert.True(IsOpen(nameof(ADRewardWindow)));
        Assert.False(IsOpen(nameof(PauseWindow)));
    }
}
