using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The keyboard and the gamepad over the windows, through the same actions: the focus ring lies on the buttons of
/// the top window (Tab, Shift+Tab, the arrows, the d-pad move it; Enter, Space, A press), Escape or B steps back
/// (closes the top window; pauses only from play), P or Start pauses; on the play screen B asks for the income
/// boost and R for the lucky spin, each only through its button, so a button that is hidden or dimmed refuses
/// the key as it refuses a click.
/// </summary>
public sealed class KeyNavCtrl : Component
{
    private BaseWindow? _top;

    protected override void Update()
    {
        var input = Runtime.Input;
        var mgr = WindowMgr.Instance;
        var ui = Runtime.Ui;
        var top = mgr.IsOpen(nameof(LoadingWindow)) ? null : mgr.TopDialog();
        if (!ReferenceEquals(top, _top))
        {
            _top = top;
            ui.FocusScope = top?.GameObject;
            ui.Focused = null;
        }
        if (top is null)
        {
            PlayKeys(input);
            return;
        }
        // The window's likeliest button, as soon as it can take the focus (and again when the focused one goes).
        if (!ui.CanFocus(ui.Focused))
        {
            var wanted = top.DefaultFocus();
            ui.Focused = ui.CanFocus(wanted) ? wanted : null;
            if (ui.Focused is null) ui.MoveFocus(InputAction.FocusNext);
        }
        if (input.WasActionPressed(InputAction.Back))
        {
            top.Back();
            return;
        }
        if (input.WasActionPressed(InputAction.Pause))
        {
            // Start (or P) on the pause window resumes, as on a console.
            if (top is PauseWindow pause) pause.Back();
            return;
        }
        if (input.WasActionPressed(InputAction.Press))
        {
            ui.PressFocused();
            return;
        }
        for (var a = InputAction.FocusNext; a <= InputAction.FocusRight; a++)
            if (input.WasActionPressed(a)) ui.MoveFocus(a);
    }

    private static void PlayKeys(InputState input)
    {
        if (GameStateMgr.Instance.curState != GameState.Battle) return;
        if (input.WasActionPressed(InputAction.Back) || input.WasActionPressed(InputAction.Pause))
        {
            WindowMgr.Instance.OpenWindow<PauseWindow>();
            return;
        }
        var battle = BattleWindow.Instance;
        if (battle is null || !battle.hasOpen) return;
        if (input.WasActionPressed(InputAction.Boost)) battle.btnIncomeBoost?.Click();
        if (input.WasActionPressed(InputAction.Spin)) battle.btnSpin?.Click();
    }
}
