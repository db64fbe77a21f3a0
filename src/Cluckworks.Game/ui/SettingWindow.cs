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

    public const string OnSprite = "btn_green";
    public const string OffSprite = "btn_grey";

    public UiButton? btnMusic, btnSound, btnFullscreen, btnBreakSound, btnVolumeDown, btnVolumeUp, btnClose;
    public UiImage? imgVolume;
    public UiText? txtVolume;

    private Action? _onMusic, _onSound, _onFullscreen, _onBreakSound, _onDown, _onUp, _onClose;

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
        var s = SettingsMgr.Instance;
        _onMusic = () => { s.OpenMusic = !s.OpenMusic; Changed(); };
        _onSound = () => { s.OpenSound = !s.OpenSound; Changed(); };
        _onBreakSound = () => { s.RewardBreakSound = !s.RewardBreakSound; Changed(); };
        _onFullscreen = OnFullscreen;
        _onDown = () => { s.Volume -= SettingsMgr.VolumeStep; Changed(); };
        _onUp = () => { s.Volume += SettingsMgr.VolumeStep; Changed(); };
        _onClose = CloseWindow;
    }

    public override void OnPreOpen() => Refresh();

    public override void InitMsg()
    {
        btnMusic?.OnClick.AddListener(_onMusic!);
        btnSound?.OnClick.AddListener(_onSound!);
        btnFullscreen?.OnClick.AddListener(_onFullscreen!);
        btnBreakSound?.OnClick.AddListener(_onBreakSound!);
        btnVolumeDown?.OnClick.AddListener(_onDown!);
        btnVolumeUp?.OnClick.AddListener(_onUp!);
        btnClose?.OnClick.AddListener(_onClose!);
    }

    public override void ClearMsg()
    {
        btnMusic?.OnClick.RemoveListener(_onMusic!);
        btnSound?.OnClick.RemoveListener(_onSound!);
        btnFullscreen?.OnClick.RemoveListener(_onFullscreen!);
        btnBreakSound?.OnClick.RemoveListener(_onBreakSound!);
        btnVolumeDown?.OnClick.RemoveListener(_onDown!);
        btnVolumeUp?.OnClick.RemoveListener(_onUp!);
        btnClose?.OnClick.RemoveListener(_onClose!);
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
        if (imgVolume is not null) imgVolume.FillAmount = volume / 100f;
        if (txtVolume is not null) txtVolume.Text = volume + "%";
        if (btnVolumeDown is not null) btnVolumeDown.Interactable = volume > 0;
        if (btnVolumeUp is not null) btnVolumeUp.Interactable = volume < 100;
    }

    private static void ShowSwitch(UiButton? button, bool on)
    {
        if (button is null) return;
        var image = button.GetComponent<UiImage>();
        if (image is not null) image.Sprite = "Atlas/UI/" + (on ? OnSprite : OffSprite);
        var text = Util.GetChildControl<UiText>(button.GameObject, "Text");
        if (text is not null) text.Text = on ? "On" : "Off";
    }
}
