using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The pause screen, opened by Escape, P, the pad's Start or the play screen's gear: the game clock stands still while
/// it is open, and so do the running boosts (their end times move on by the time paused, and their badges stop).
/// Resume, Settings, Help, or Quit, which saves as closing the window does.
/// </summary>
public sealed class PauseWindow : BaseWindowWrapper<PauseWindow>
{
    public const string ResumePath = "Root/BG/btnResume";
    public const string SettingPath = "Root/BG/btnSetting";
    public const string HelpPath = "Root/BG/btnHelp";
    public const string QuitPath = "Root/BG/btnQuit";

    public UiButton? btnResume;
    public UiButton? btnSetting;
    public UiButton? btnHelp;
    public UiButton? btnQuit;

    private float _scaleBefore = 1f;

    public override void InitCtrl()
    {
        btnResume = Util.GetChildControl<UiButton>(GameObject, ResumePath);
        btnSetting = Util.GetChildControl<UiButton>(GameObject, SettingPath);
        btnHelp = Util.GetChildControl<UiButton>(GameObject, HelpPath);
        btnQuit = Util.GetChildControl<UiButton>(GameObject, QuitPath);
    }

    public override void OnPreOpen()
    {
        var time = Runtime.Time;
        _scaleBefore = time.TimeScale > 0 ? time.TimeScale : 1f;
        time.TimeScale = 0f;
        if (GainCoinCtrl.HasInstance) GainCoinCtrl.Instance.ClearFlying();
        ADRewardMgr.Instance.HoldBoosts(true);
    }

    public override void OnPreClose()
    {
        Runtime.Time.TimeScale = _scaleBefore;
        ADRewardMgr.Instance.HoldBoosts(false);
    }

    public override UiButton? DefaultFocus() => btnResume;

    protected override UiButton? BackButton => btnResume;

    public override void InitMsg()
    {
        listeners.On(btnResume, CloseWindow);
        listeners.On(btnSetting, static () => WindowMgr.Instance.OpenWindow<SettingWindow>());
        listeners.On(btnHelp, static () => WindowMgr.Instance.OpenWindow<HelpWindow>());
        listeners.On(btnQuit, OnQuit);
    }

    // The host's quit path does the saving, the same as when the window is closed.
    private void OnQuit()
    {
        Runtime.Log.Info("quit from the pause window");
        Runtime.RequestQuit();
    }
}
