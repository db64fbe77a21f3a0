/*
 * Exercises the static message bus behind Send and the positional reading of MsgArgs. The bus
 * tests first create a GameFixture and keep it until they end, then register Listener objects or
 * lambdas that append a name to one shared list. SendMsg runs the listeners before it returns, so
 * that list can be compared right after the call and its order is the order of dispatch.
 */
namespace Cluckworks.Game.Tests;

public sealed class MessageBusTests
{
    private sealed class Listener
    {
        private readonly List<string> _log;
        private readonly string _name;
        public Listener(List<string> log, string name) { _log = log; _name = name; }
        /// <summary>
        /// Set after construction, so the callback can refer to its own listener, as once.Extra
        /// does to unregister once.Handle. Null means that only the name is logged.
        /// </summary>
        public Action<MsgArgs>? Extra;
        /// <summary>
        /// The name is logged before Extra runs, so a listener that sends a nested message stands
        /// ahead of the nested entries in the log.
        /// </summary>
        public void Handle(MsgArgs args) { _log.Add(_name); Extra?.Invoke(args); }
    }

    [Fact]
    public void ListenersRunInRegistrationOrderAndEqualHandlersRegisterOnce()
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        // b goes first so that registration order differs from alphabetical order and a sorted
        // dispatch would fail.
        Send.RegisterMsg(SendType.CashChange, b.Handle);
        Send.RegisterMsg(SendType.CashChange, a.Handle);
        Send.RegisterMsg(SendType.CashChange, new BroadcastCallBack(b.Handle)); // a fresh callback, same handler
        Send.SendMsg(SendType.CashChange);
        Assert.Equal(new[] { "b", "a" }, calls);

        calls.Clear();
        // Another new delegate is passed, so the removal has to match by target and method rather
        // than by reference.
        Send.UnregisterMsg(SendType.CashChange, new BroadcastCallBack(b.Handle));
        Send.UnregisterMsg(SendType.CashChange, b.Handle); // not registered any more: nothing happens
        Send.SendMsg(SendType.CashChange);
        Send.SendMsg(SendType.WorldChange); // no list: nothing happens
        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void DispatchUsesASnapshot()
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        var late = new Listener(calls, "late");
        // a removes b and adds late while being called: b still runs now, late only from the next send.
        a.Extra = _ =>
        {
            Send.UnregisterMsg(SendType.NestUnlock, b.Handle);
            Send.RegisterMsg(SendType.NestUnlock, late.Handle);
        };
        Send.RegisterMsg(SendType.NestUnlock, a.Handle);
        Send.RegisterMsg(SendType.NestUnlock, b.Handle);
        Send.SendMsg(SendType.NestUnlock);
        Assert.Equal(new[] { "a", "b" }, calls);
        calls.Clear();
        Send.SendMsg(SendType.NestUnlock);
        Assert.Equal(new[] { "a", "late" }, calls);
    }

    [Fact]
    public void SelfUnregisteringListenerLeavesTheRestOfTheDispatchAlone()
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        var once = new Listener(calls, "once");
        var next = new Listener(calls, "next");
        once.Extra = _ => Send.UnregisterMsg(SendType.HideFlyReward, once.Handle);
        Send.RegisterMsg(SendType.HideFlyReward, once.Handle);
        Send.RegisterMsg(SendType.HideFlyReward, next.Handle);
        Send.SendMsg(SendType.HideFlyReward);
        Send.SendMsg(SendType.HideFlyReward);
        // The first send logs "once" and "next", the second only "next". If the removal shifted
        // the list being walked, "next" would be skipped in the first send.
        Assert.Equal(new[] { "once", "next", "next" }, calls);
    }

    [Fact]
    public void NestedSendCompletesBeforeTheOuterDispatchResumes()
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        var outer1 = new Listener(calls, "outer1") { Extra = _ => Send.SendMsg(SendType.NestUpgrade, MsgArgs.Of(3)) };
        var outer2 = new Listener(calls, "outer2");
        Send.RegisterMsg(SendType.WorldUnlock, outer1.Handle);
        Send.RegisterMsg(SendType.WorldUnlock, outer2.Handle);
        // Reads 3 and not 1001: the nested message carries its own arguments, apart from those of
        // the outer WorldUnlock.
        Send.RegisterMsg(SendType.NestUpgrade, args => calls.Add("inner1:" + args.GetInt(0)));
        Send.RegisterMsg(SendType.NestUpgrade, args => calls.Add("inner2:" + args.GetInt(0)));
        Send.SendMsg(SendType.WorldUnlock, MsgArgs.Of(1001));
        Assert.Equal(new[] { "outer1", "inner1:3", "inner2:3", "outer2" }, calls);
    }

    [Fact]
    public void AListenerErrorReachesTheSenderAndStopsTheDispatch()
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        Send.RegisterMsg(SendType.CtrlUp, args => calls.Add("first"));
        Send.RegisterMsg(SendType.CtrlUp, args => args.GetVector2(0)); // reads a missing argument
        Send.RegisterMsg(SendType.CtrlUp, args => calls.Add("third"));
        // Sent without arguments, so GetVector2(0) throws in the second listener and the exception
        // passes through SendMsg. The third listener is never reached.
        Assert.Throws<ArgumentOutOfRangeException>(() => Send.SendMsg(SendType.CtrlUp));
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void ArgumentsAreReadByPositionAndKind()
    {
        // The adders return the MsgArgs itself, so the chain fills positions 0 to 3 in the order
        // written.
        var args = new MsgArgs().AddEnum(HRUpgradeType.Capacity).Add(true).Add(new System.Numerics.Vector2(1, -2)).Add(7);
        Assert.Equal(HRUpgradeType.Capacity, args.GetEnum<HRUpgradeType>(0));
        Assert.True(args.GetBool(1));
        Assert.Equal(new System.Numerics.Vector2(1, -2), args.GetVector2(2));
        Assert.Equal(ManagerUpgradeType.Capacity, new MsgArgs().Add(1).GetEnum<ManagerUpgradeType>(0)); // an int is the enum's number
        Assert.Throws<InvalidCastException>(() => args.GetEnum<RewardType>(0)); // another enum's value
        Assert.Throws<InvalidCastException>(() => args.GetInt(1));
        Assert.Throws<InvalidOperationException>(() => MsgArgs.Empty.Add(1));
        // Values typed as object must still read back by their runtime kind, an enum at 0 and an
        // int at 1.
        var boxed = new MsgArgs().Add((object)HRUpgradeType.Speed).Add((object)1001);
        Assert.Equal((HRUpgradeType.Speed, 1001), (boxed.GetEnum<HRUpgradeType>(0), boxed.GetInt(1)));
    }
}
