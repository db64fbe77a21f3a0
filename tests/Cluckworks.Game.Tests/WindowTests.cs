/*
 * Exercises the window manager with probe windows whose templates are written as JSON for each
 * test. Make turns class names and WindowInfo settings into template files and starts a
 * GameFixture on them; WindowMgr then opens and closes the windows by type or name. A probe logs
 * its life-cycle steps and counts the messages it hears, so a test can compare the exact order of
 * calls. Animations advance only while the host runs frames, so the time that passes between two
 * calls decides which steps appear.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>A window that records its life-cycle steps and counts the bus messages it hears.</summary>
public abstract class ProbeWindow<T> : BaseWindowWrapper<T> where T : ProbeWindow<T>
{
    public readonly List<string> Steps = new();
    public int Heard;
    private BroadcastCallBack? _listener;

    /// <summary>
    /// The listener is created once here, and InitMsg and ClearMsg use the same one. Both rely on
    /// it being set, so InitCtrl has to run before either.
    /// </summary>
    public override void InitCtrl() { Steps.Add("InitCtrl"); _listener = OnCash; }
    public override void OnPreOpen() => Steps.Add("OnPreOpen");
    public override void OnOpen() => Steps.Add("OnOpen");
    public override void OnPreClose() => Steps.Add("OnPreClose");
    /// <summary>
    /// The step is logged before the base call, so it stands in the list ahead of anything the base
    /// close sets off.
    /// </summary>
    public override void OnClose() { Steps.Add("OnClose"); base.OnClose(); }
    public override void InitMsg() => Send.RegisterMsg(SendType.CashChange, _listener!);
    public override void ClearMsg() => Send.UnregisterMsg(SendType.CashChange, _listener!);
    private void OnCash(MsgArgs args) => Heard++;
}

/// <summary>
/// Passing itself as the type argument gives a probe its own static Instance. The class name also
/// has to match the template, Win_ProbeWinA for this one.
/// </summary>
public sealed class ProbeWinA : ProbeWindow<ProbeWinA> { }
public sealed class ProbeWinB : ProbeWindow<ProbeWinB> { }
public sealed class ProbeWinC : ProbeWindow<ProbeWinC> { }
public sealed class ProbeWinD : ProbeWindow<ProbeWinD> { }

/// <summary>A backdrop-closable window whose own close is overridden.</summary>
public sealed class ProbeWinEmpty : ProbeWindow<ProbeWinEmpty>
{
    public int OwnCloses;
    /// <summary>
    /// Counts and then really closes, so a test can tell that this override was reached and not
    /// just that the window ended up closed.
    /// </summary>
    public override void CloseWindow() { OwnCloses++; base.CloseWindow(); }
}

public sealed class WindowTests
{
    /// <summary>
    /// The info text is pasted right after the type of WindowInfo, so it must be empty or begin
    /// with a comma.
    /// </summary>
    private static string Win(string cls, string info) =>
        $$"""{ "name": "Win_{{cls}}", "components": [ { "type": "{{cls}}" }, { "type": "WindowInfo" {{info}} },""" +
        """ { "type": "UiRect", "AnchorMin": [0,0], "AnchorMax": [1,1], "SizeDelta": [0,0] } ] }""";

    /// <summary>
    /// Win_NoScript is added whatever the arguments are: a template that loads but carries no
    /// window script, for the test of missing scripts.
    /// </summary>
    private static GameFixture Make(params (string cls, string info)[] windows)
    {
        var extra = new Dictionary<string, string>
        {
            ["ui/Win_NoScript.json"] = """{ "name": "Win_NoScript", "components": [ { "type": "UiRect" } ] }""",
        };
        foreach (var (cls, info) in windows) extra[$"ui/Win_{cls}.json"] = Win(cls, info);
        return new GameFixture(contentRoot: GameFixture.MakeContent(extra));
    }

    private const string Anim = """, "openAnimType": "Scale", "closeAnimType": "Scale", "animTime": 0.3""";

    [Fact]
    public void OpeningAWindowOfAGroupClosesTheOtherAndGroupZeroNeverDoes()
    {
        using var f = Make(("ProbeWinA", Anim + ", \"group\": 2"), ("ProbeWinB", ", \"group\": 2"),
            ("ProbeWinC", ""), ("ProbeWinD", ""));
        var wm = WindowMgr.Instance;
        wm.OpenWindow<ProbeWinA>();
        // Longer than the 0.3 s animation, so that A has fully opened and OnOpen is in its steps
        // before B pushes it out.
        f.Host.RunSeconds(0.5);
        wm.OpenWindow<ProbeWinC>();
        wm.OpenWindow<ProbeWinD>();
        wm.OpenWindow<ProbeWinB>();

        var a = ProbeWinA.Instance!;
        // The flag drops as soon as B opens, but the object stays active until the close animation
        // is over; OnClose belongs to that later moment.
        Assert.False(a.hasOpen);
        Assert.True(a.GameObject.ActiveSelf); // still playing its close animation
        f.Host.RunSeconds(0.4);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(new[] { "InitCtrl", "OnPreOpen", "OnOpen", "OnPreClose", "OnClose" }, a.Steps);
        // Kept in the order of opening. C and D name no group, count as group 0 and are left alone
        // when B opens.
        Assert.Equal(new[] { "ProbeWinC", "ProbeWinD", "ProbeWinB" }, wm.openList);
        Assert.True(ProbeWinC.Instance!.hasOpen && ProbeWinD.Instance!.hasOpen);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A has the default group 0, B has 4 and C has 5, which puts B and C on either side of the
    /// limit. C therefore survives all three switches, while the window of the state is closed and
    /// opened again.
    /// </summary>
    [Fact]
    public void AStateChangeClosesGroupsZeroToFourAndOpensTheStateWindow()
    {
        using var f = Make(("ProbeWinA", ""), ("ProbeWinB", ", \"group\": 4"), ("ProbeWinC", ", \"group\": 5"));
        var wm = WindowMgr.Instance;
        wm.OpenWindow<ProbeWinA>();
        wm.OpenWindow<ProbeWinB>();
        wm.OpenWindow<ProbeWinC>();
        GameStateMgr.Instance.SwitchState(GameState.Main);
        Assert.Equal(new[] { "ProbeWinC", "MainWindow" }, wm.openList);
        Assert.False(ProbeWinA.Instance!.GameObject.ActiveSelf);
        Assert.Equal((GameState.None, GameState.Main), (GameStateMgr.Instance.preState, GameStateMgr.Instance.curState));

        GameStateMgr.Instance.SwitchState(GameState.Main); // same state: reported, and still done
        Assert.Equal(new[] { "The Same State, Please Check Code" }, f.Errors);
        Assert.Equal(new[] { "ProbeWinC", "MainWindow" }, wm.openList);

        // A state without a window is reported and still becomes the current one. The windows of
        // the old state are closed and nothing takes their place.
        GameStateMgr.Instance.SwitchState((GameState)9);
        Assert.Equal("Undefined:9", f.Errors.Last());
        Assert.Equal((GameState)9, GameStateMgr.Instance.curState);
        Assert.Equal(new[] { "ProbeWinC" }, wm.openList);
    }

    [Fact]
    public void MaskedWindowsEachGetAMaskRightBehindThemAndFreeMasksAreReused()
    {
        const string masked = ", \"mask\": true";
        using var f = Make(("ProbeWinA", masked), ("ProbeWinB", masked), ("ProbeWinC", masked));
        var wm = WindowMgr.Instance;
        wm.OpenWindow<ProbeWinA>();
        wm.OpenWindow<ProbeWinB>();
        var a = ProbeWinA.Instance!;
        var b = ProbeWinB.Instance!;
        Assert.NotSame(a.mask, b.mask);
        foreach (var w in new BaseWindow[] { a, b })
        {
            var m = w.mask!.ItemGO.Transform;
            Assert.Same(w.Transform.Parent, m.Parent);
            // The mask must share the window's parent and sit one place before it, so that it
            // covers what lies below the window but not the window itself.
            Assert.Equal(w.Transform.GetSiblingIndex() - 1, m.GetSiblingIndex());
            Assert.Equal("Mask", m.GameObject.Name);
        }

        // Kept in a local because closing clears the window's own reference, and the freed mask
        // has to be recognised again below.
        var aMask = a.mask!;
        wm.CloseWindow<ProbeWinA>();
        Assert.Equal((UIMaskState.None, false), (aMask.State, aMask.ItemGO.ActiveSelf));
        Assert.Null(a.mask);
        wm.OpenWindow<ProbeWinC>();
        Assert.Same(aMask, ProbeWinC.Instance!.mask);
        // Three windows have used masks, but C took over the one A gave back, so no third was
        // made.
        Assert.Equal(2, wm.maskItemViewList.Count);
    }

    [Fact]
    public void ReopeningDuringTheCloseAnimationKeepsTheWindowOpenWithOneRegistration()
    {
        using var f = Make(("ProbeWinA", Anim + ", \"mask\": true"));
        var wm = WindowMgr.Instance;
        wm.OpenWindow<ProbeWinA>();
        f.Host.RunSeconds(0.5);
        wm.CloseWindow<ProbeWinA>();
        // 0.1 s into a close of 0.3 s, so the window is opened again while it is still closing.
        // The full second afterwards leaves time for a leftover end of that close to show itself
        // as an OnClose step or a hidden window.
        f.Host.RunSeconds(0.1);
        wm.OpenWindow<ProbeWinA>();
        f.Host.RunSeconds(1);

        var a = ProbeWinA.Instance!;
        Assert.Equal(new[] { "InitCtrl", "OnPreOpen", "OnOpen", "OnPreClose", "OnPreOpen", "OnOpen" }, a.Steps);
        Assert.True(a.hasOpen && a.GameObject.ActiveSelf);
        Assert.True(a.mask is { State: UIMaskState.Use } && a.mask.ItemGO.ActiveSelf);
        Send.SendMsg(SendType.CashChange);
        // OnClose was never reached, so the listener may still be registered when the window opens
        // again. A second registration would make this 2.
        Assert.Equal(1, a.Heard);
    }

    [Fact]
    public void ClosingDuringTheOpenAnimationSkipsOnOpen()
    {
        using var f = Make(("ProbeWinA", Anim));
        WindowMgr.Instance.OpenWindow<ProbeWinA>();
        // A third of the way through the opening. The cut-off animation must not report its end
        // later, so OnOpen stays out of the list even after a full second.
        f.Host.RunSeconds(0.1);
        WindowMgr.Instance.CloseWindow<ProbeWinA>();
        f.Host.RunSeconds(1);
        Assert.Equal(new[] { "InitCtrl", "OnPreOpen", "OnPreClose", "OnClose" }, ProbeWinA.Instance!.Steps);
    }

    /// <summary>
    /// The same checks run for the four animation types, because whichever one is used has to end
    /// at scale 1, alpha 1 and the open position. The first type needs two different positions to
    /// move between.
    /// </summary>
    [Theory]
    [InlineData("Position", ", \"defaultPos\": [0,-1500,0], \"openPos\": [0,20,0]")]
    [InlineData("Scale", "")]
    [InlineData("Alpha", "")]
    [InlineData("ScaleAndAlpha", "")]
    public void AnimationsRunOnUnscaledTime(string type, string more)
    {
        using var f = Make(("ProbeWinA", $", \"openAnimType\": \"{type}\", \"closeAnimType\": \"{type}\", \"animTime\": 0.3{more}"));
        f.Runtime.Time.TimeScale = 0; // the game clock stands still
        WindowMgr.Instance.OpenWindow<ProbeWinA>();
        var a = ProbeWinA.Instance!;
        f.Host.Step(2);
        // Two frames are less than 0.3 s, so the animation is still running; this shows that it
        // takes time and does not jump to its end while the game clock stands still.
        Assert.DoesNotContain("OnOpen", a.Steps);
        f.Host.RunSeconds(0.4);
        Assert.Contains("OnOpen", a.Steps);
        Assert.Equal((1f, 1f), (a.Transform.LocalScale.X, a.canvasGroup!.Alpha));
        Assert.Equal(a.windowInfo.openPos, a.Transform.LocalPosition);
        WindowMgr.Instance.CloseWindow<ProbeWinA>();
        f.Host.RunSeconds(0.4);
        Assert.False(a.GameObject.ActiveSelf);
    }

    /// <summary>
    /// No frames run between the calls, so a custom animation has to finish at once. It logs its
    /// message once for opening and once for closing, and the life cycle is complete all the same.
    /// </summary>
    [Fact]
    public void CustomAnimationsAreReportedButComplete()
    {
        using var f = Make(("ProbeWinA", ", \"openAnimType\": \"Custom\", \"closeAnimType\": \"Custom\""));
        WindowMgr.Instance.OpenWindow<ProbeWinA>();
        WindowMgr.Instance.CloseWindow<ProbeWinA>();
        Assert.Equal(new[] { "InitCtrl", "OnPreOpen", "OnOpen", "OnPreClose", "OnClose" }, ProbeWinA.Instance!.Steps);
        Assert.Equal(new[] { "未实现", "未实现" }, f.Errors);
    }

    [Fact]
    public void TheBackdropCallsTheWindowsOwnClose()
    {
        using var f = Make(("ProbeWinEmpty", ", \"closeOnEmpty\": true"));
        WindowMgr.Instance.OpenWindow<ProbeWinEmpty>();
        var w = ProbeWinEmpty.Instance!;
        Assert.Equal(0, w.emptyClose!.Transform.GetSiblingIndex());
        Assert.Equal("EmptyClose", w.emptyClose.Name);
        // The click must go through the overridden CloseWindow. A backdrop that closed the window
        // by another way would leave OwnCloses at 0.
        w.emptyClose.GetComponent<UiButton>()!.Click();
        Assert.Equal(1, w.OwnCloses);
        Assert.False(w.hasOpen);
    }

    [Fact]
    public void MissingTemplatesAndScriptsAreReportedAndLaterCallsOnlyFail()
    {
        using var f = Make();
        var wm = WindowMgr.Instance;
        wm.OpenWindow("Nowhere");
        wm.CloseWindow("Nowhere");
        // The first three messages come from opening: the template, the resource and the open
        // itself. Closing adds just the last, which has the same wording, and does not try to load
        // the template again.
        Assert.Equal(new[]
        {
            "Failed UIPrb_Local from ui/Win_Nowhere",
            "无法获得窗口Nowhere资源！",
            "open window fail window is null Nowhere",
            "open window fail window is null Nowhere",
        }, f.Errors);
        f.LogSink.Clear();
        wm.OpenWindow("NoScript");
        // The template is found this time, so the complaint is about the script missing from it.
        Assert.Equal(new[] { "预制上没有挂对应的脚本:NoScript", "open window fail window is null NoScript" }, f.Errors);
    }
}
