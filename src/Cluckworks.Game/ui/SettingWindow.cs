/*
 * Lets the player change the saved settings and shows their current values. A click writes the new
 * value through SettingsMgr, then Changed makes SoundMgr read the settings again and redraws the
 * window from them, so the window keeps no copy of its own. Fullscreen also goes to the display,
 * and FullscreenChanged brings in changes made elsewhere. The controls line is separate: Update
 * watches the gamepad and rewrites it when a pad comes or goes.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Music, sounds, volume, fullscreen and the reward break's chime. Every change is saved and applied at once.
/// </summary>
public sealed class SettingWindow : BaseWindowWrapper<SettingWindow>
{
    public const string MusicPath = "Root/BG/Music/btn";
    public const string SoundPath = "Root/BG/Sound/btn";
    public const string FullscreenPath = "Root/BG/Fullscreen/btn";
    public const string BreakSoundPath = "Root/BG/BreakSound/btn";
    public const string VolumeDownPath = "Root/BG/Volume/btnDown";
    public const string VolumeUpPath = "Root/BG/Volume/btnUp";
    public const string VolumeFillPath = "Root/BG/Volume/Bar/Fill";
    public const string VolumeTextPath = "Root/BG/Volume/Value";
    public const string ClosePath = "Root/BG/btnClose";
    public const string ControlsPath = "Root/BG/Controls";
    public const string NewFarmPath = "Root/BG/btnNewFarm";

    public const string OnSprite = "btn_green";
    public const string OffSprite = "btn_grey";

    public UiButton? btnMusic, btnSound, btnFullscreen, btnBreakSound, btnVolumeDown, btnVolumeUp, btnClose, btnNewFarm;
    /// <summary>Which controls are in use: the keyboard and mouse, and a gamepad when one is plugged in.</summary>
    public UiText? txtControls;
    /// <summary>
    /// The connection state the controls line was last written for; Update compares it with the
    /// live state so the text is not rebuilt every frame.
    /// </summary>
    private bool _padShown;
    public UiImage? imgVolume;
    public UiText? txtVolume;

    public override void InitCtrl()
    {
        btnMusic = Util.GetChildControl<UiButton>(GameObject, MusicPath);
        btnSound = Util.GetChildControl<UiButton>(GameObject, SoundPath);
        btnFullscreen = Util.GetChildControl<UiButton>(GameObject, FullscreenPath);
        btnBreakSound = Util.GetChildControl<UiButton>(GameObject, BreakSoundPath);
        btnVolumeDown = Util.GetChildControl<UiButton>(GameObject, VolumeDownPath);
        btnVolumeUp = Util.GetChildControl<UiButton>(GameObject, VolumeUpPath);
        imgVolume = Util.GetChildControl<UiImage>(GameObject, VolumeFillPath);
        txtVolume = Util.GetChildControl<UiText>(GameObject, VolumeTextPath);
        btnClose = Util.GetChildControl<UiButton>(GameObject, ClosePath);
        btnNewFarm = Util.GetChildControl<UiButton>(GameObject, NewFarmPath);
        txtControls = Util.GetChildControl<UiText>(GameObject, ControlsPath);
    }

    /// <summary>
    /// Settings can change while the window is closed, as fullscreen does through
    /// FullscreenChanged, so they are read again at each opening.
    /// </summary>
    public override void OnPreOpen() => Refresh();

    protected override UiButton? BackButton => btnClose;

    public override void InitMsg()
    {
        var s = SettingsMgr.Instance;
        // The value is read when the click comes, not when the handler is registered, so the
        // switch flips whatever is saved at that moment.
        listeners.On(btnMusic, () => { s.OpenMusic = !s.OpenMusic; Changed(); });
        listeners.On(btnSound, () => { s.OpenSound = !s.OpenSound; Changed(); });
        listeners.On(btnFullscreen, OnFullscreen);
        listeners.On(btnBreakSound, () => { s.RewardBreakSound = !s.RewardBreakSound; Changed(); });
        // The setter clamps to 0 to 100, so a step may overshoot: from 5, one step down asks for
        // -5 and stores 0.
        listeners.On(btnVolumeDown, () => { s.Volume -= SettingsMgr.VolumeStep; Changed(); });
        listeners.On(btnVolumeUp, () => { s.Volume += SettingsMgr.VolumeStep; Changed(); });
        listeners.On(btnClose, CloseWindow);
        listeners.On(btnNewFarm, static () => WindowMgr.Instance.OpenWindow<NewFarmWindow>());
    }

    // Without a window (headless) the choice is only saved; the next windowed start uses it.
    private void OnFullscreen()
    {
        var s = SettingsMgr.Instance;
        bool want = !s.Fullscreen;
        s.Fullscreen = want;
        if (GamePlatform.Display is { } display) display.Fullscreen = want;
        Changed();
    }

    /// <summary>The window went fullscreen or back (F11 or this window): the choice is saved and an open window shows it.</summary>
    public static void FullscreenChanged(bool full)
    {
        SettingsMgr.Instance.Fullscreen = full;
        // A closed window needs no redraw here, since OnPreOpen refreshes it.
        if (Instance is { hasOpen: true } window) window.Refresh();
    }

    /// <summary>
    /// Call this after the new value is stored: both steps below read the settings back from
    /// SettingsMgr. ApplySettings covers sounds, volume and music together, and music that is
    /// already playing is not restarted, so calling it for an unrelated switch does no harm.
    /// </summary>
    private void Changed()
    {
        if (SoundMgr.HasInstance) SoundMgr.Instance.ApplySettings();
        Refresh();
    }

    /// <summary>Shows every switch as saved.</summary>
    public void Refresh()
    {
        var s = SettingsMgr.Instance;
        ShowSwitch(btnMusic, s.OpenMusic);
        ShowSwitch(btnSound, s.OpenSound);
        ShowSwitch(btnFullscreen, s.Fullscreen);
        ShowSwitch(btnBreakSound, s.RewardBreakSound);
        int volume = s.Volume;
        // The float divisor keeps the fraction: 80 fills 0.8 of the bar, where integer division
        // would give 0.
        if (imgVolume is not null) imgVolume.FillAmount = volume / 100f;
        if (txtVolume is not null) txtVolume.Text = volume + "%";
        // Each volume button is disabled at its own end of the range, where another step would
        // change nothing.
        if (btnVolumeDown is not null) btnVolumeDown.Interactable = volume > 0;
        if (btnVolumeUp is not null) btnVolumeUp.Interactable = volume < 100;
        ShowControls();
    }

    // A pad plugged in or pulled out while the window is open shows at once.
    protected override void Update()
    {
        if (Runtime.Input.Gamepad.Connected != _padShown) ShowControls();
    }

    private void ShowControls()
    {
        var pad = Runtime.Input.Gamepad;
        // Recorded before the null check, so that without a label Update does not call this again
        // every frame.
        _padShown = pad.Connected;
        if (txtControls is null) return;
        // A connected pad that reports no name is shown as "?".
        txtControls.Text = pad.Connected
            ? RefLanguage.GetValueParam("Controls: keyboard, mouse and gamepad ({0})", string.IsNullOrEmpty(pad.Name) ? "?" : pad.Name)
            : RefLanguage.GetValue("Controls: keyboard and mouse");
    }

    /// <summary>
    /// Paints one switch from the given state: the button's own image takes the green or grey
    /// sprite, and its child "Text" the translated On or Off. A missing button, image or text is
    /// skipped, so the other switches still get drawn.
    /// </summary>
    private static void ShowSwitch(UiButton? button, bool on)
    {
        if (button is null) return;
        var image = button.GetComponent<UiImage>();
        if (image is not null) image.Sprite = "Atlas/UI/" + (on ? OnSprite : OffSprite);
        var text = Util.GetChildControl<UiText>(button.GameObject, "Text");
        if (text is not null) text.Text = RefLanguage.GetValue(on ? "On" : "Off");
    }
}
