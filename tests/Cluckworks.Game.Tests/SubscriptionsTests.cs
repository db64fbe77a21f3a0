/*
 * Checks that Subscriptions records listeners on the message bus, on buttons and on pointer
 * triggers, so that one Clear takes them all off. The first test uses bare widgets; the second
 * closes and reopens the real play screen and compares listener counts.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class SubscriptionsTests
{
    [Fact]
    public void ClearRemovesEveryRecordedListenerAndARepeatedOneListensOnce()
    {
        using var fx = new GameFixture();
        var button = fx.Runtime.Scene.CreateObject("Button").AddComponent<UiButton>();
        var trigger = fx.Runtime.Scene.CreateObject("Surface").AddComponent<UiPointerTrigger>();
        int messages = 0, clicks = 0, presses = 0;
        // Kept in variables so that both rounds pass the same delegates, which is what makes the
        // second round a repeat.
        BroadcastCallBack onMsg = _ => messages++;
        Action onClick = () => clicks++;
        Action<UiPointerEventData> onPress = _ => presses++;
        var subs = new Subscriptions();

        for (int round = 0; round < 2; round++) // an InitMsg that runs twice
        {
            subs.On(SendType.CashChange, onMsg);
            subs.On(button, onClick);
            subs.On(trigger, UiPointerEventType.PointerDown, onPress);
            subs.On((UiButton?)null, onClick); // a widget the template lacks is skipped
        }
        // Eight calls leave three entries: the null button is skipped in both rounds and the
        // second round adds nothing.
        Assert.Equal(3, subs.Count);
        Assert.Equal(1, Send.Instance.ListenerCount(SendType.CashChange));
        Assert.Equal(1, button.OnClick.Count);
        Assert.Equal(1, trigger.PointerDown.Count);
        Send.SendMsg(SendType.CashChange);
        button.OnClick.Invoke();
        Assert.Equal((1, 1), (messages, clicks));

        subs.Clear();
        Assert.Equal(0, subs.Count);
        Assert.Equal(0, Send.Instance.ListenerCount(SendType.CashChange));
        Assert.Equal(0, button.OnClick.Count);
        Assert.Equal(0, trigger.PointerDown.Count);
        Send.SendMsg(SendType.CashChange);
        button.OnClick.Invoke();
        // The totals stay at 1 because the second message and click came after Clear; presses is 0
        // as the trigger was never fired.
        Assert.Equal((1, 1, 0), (messages, clicks, presses));
    }

    [Fact]
    public void ClosingAndReopeningThePlayScreenLeavesTheBusAsItWas()
    {
        using var fx = new GameFixture();
        fx.BootToBattle();
        var windows = WindowMgr.Instance;
        Assert.True(windows.IsOpen(nameof(BattleWindow)));
        var open = Counts();
        var button = BattleWindow.Instance!.btnSpin!;
        // The button is held from before the close, so its listeners can still be counted
        // afterwards.
        int clicksOpen = button.OnClick.Count;

        windows.CloseWindow(nameof(BattleWindow));
        // Sixty frames are one second at the fixture's default rate, which lets the window finish
        // closing.
        fx.Host.Step(60);
        Assert.False(windows.IsOpen(nameof(BattleWindow)));
        var closed = Counts();
        // The play screen listens to these while open and to nothing once closed.
        foreach (var type in new[] { SendType.CashChange, SendType.ProductCoinChange, SendType.ShowFlyReward, SendType.CheckTutorial })
            Assert.Equal(open[type] - 1, closed[type]);
        Assert.Equal(clicksOpen - 1, button.OnClick.Count);

        windows.OpenWindow(nameof(BattleWindow));
        fx.Host.Step(60);
        Assert.Equal(open, Counts());
        // The same button object regains its listener, so reopening has to bring back the same
        // widgets.
        Assert.Equal(clicksOpen, button.OnClick.Count);
    }

    /// <summary>
    /// Takes in every message type, so a listener left behind on any of them breaks the comparison
    /// after reopening.
    /// </summary>
    private static Dictionary<SendType, int> Counts() =>
        Enum.GetValues<SendType>().ToDictionary(t => t, t => Send.Instance.ListenerCount(t));
}
