using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>A sound player on a scene object: what it plays and whether it loops. The program does the playing.</summary>
public sealed class AudioSourceProxy : Component
{
    public bool loop;
    public string? clip;
    public float volume = 1f;
}

/// <summary>The clips under "Sound/", by the moment they belong to.</summary>
public static class SoundName
{
    public const string EggLaid = "egg_laid";
    public const string EggPickup = "egg_pickup";
    public const string Coin = "coin";
    public const string Payout = "payout";
    public const string Purchase = "purchase";
    public const string LevelUp = "level_up";
    public const string Button = "button";
    public const string WindowOpen = "window_open";
    public const string Truck = "truck";
    public const string CartRide = "cart_ride";
    public const string BoostStart = "boost_start";
    public const string BoostEnd = "boost_end";
    public const string SpinTick = "spin_tick";
    public const string SpinWin = "spin_win";
    public const string RewardBreak = "reward_break";
    public const string Music = "music_farm";

    public static readonly System.Collections.Immutable.ImmutableArray<string> Effects =
    [
        EggLaid, EggPickup, Coin, Payout, Purchase, LevelUp, Button, WindowOpen, Truck, CartRide,
        BoostStart, BoostEnd, SpinTick, SpinWin, RewardBreak,
    ];
}

/// <summary>
/// The background music and the one-shot sounds, played through the program's <see cref="IAudioOutput"/>.
/// A clip does not start again within its cool-down (<see cref="playCD"/> unless the moment asks for another), so a
/// fast run of one event stays a rhythm instead of noise. Without an audio output everything here does nothing.
/// </summary>
public sealed class SoundMgr : SingletonMonoBehavior<SoundMgr>
{
    public AudioSourceProxy? bgSource;
    public AudioSourceProxy? soundSource;
    /// <summary>Unscaled time each clip last started.</summary>
    public readonly Dictionary<string, double> playRecord = new(StringComparer.Ordinal);
    public float playCD = 0.1f;

    // Cool-downs of the moments that can come in fast runs.
    public const float EggLaidCD = 0.3f;
    public const float CoinCD = 0.12f;
    public const float PickupCD = 0.05f;
    public const float SpinTickCD = 0.03f;

    private readonly Dictionary<string, int> _clips = new(StringComparer.Ordinal);
    private int _music = -1;
    private bool _musicPlaying;
    private bool _soundOn = true;
    private Action<bool>? _onFocus;
    private BroadcastCallBack? _onReward, _onPurchase, _onLevelUp;
    private Action<UiButton>? _onButton;

    private static IAudioOutput? Audio => GamePlatform.Audio;

    /// <summary>True while the music track is meant to be heard (it is on and the window has focus).</summary>
    public bool MusicPlaying => _musicPlaying;

    protected override void Start()
    {
        var music = Scene.CreateObject("musicBg", Transform);
        bgSource = music.AddComponent<AudioSourceProxy>();
        bgSource.loop = true;
        bgSource.clip = SoundName.Music;
        var sound = Scene.CreateObject("soundGo", Transform);
        soundSource = sound.AddComponent<AudioSourceProxy>();
        if (Audio is null) return;

        // Every clip is loaded now, so a missing one is reported at start and playing never touches a file.
        foreach (var name in SoundName.Effects) Clip(name);
        _music = LoadClip(SoundName.Music, music: true);

        _onFocus = OnFocus;
        Runtime.FocusChanged += _onFocus;
        Send.RegisterMsg(SendType.ADRewardStateChange, _onReward = OnRewardState);
        Send.RegisterMsg(SendType.NestUnlock, _onPurchase = OnPurchase);
        Send.RegisterMsg(SendType.HRAreaUnlock, _onPurchase);
        Send.RegisterMsg(SendType.ManagerAreaUnlock, _onPurchase);
        Send.RegisterMsg(SendType.WorldUnlock, _onPurchase);
        Send.RegisterMsg(SendType.NestUpgrade, _onLevelUp = OnLevelUp);
        Send.RegisterMsg(SendType.HRDataUpgrade, _onLevelUp);
        Send.RegisterMsg(SendType.ManagerDataUpgrade, _onLevelUp);
        Runtime.Ui.ButtonClicked += _onButton = OnButton;
        ApplySettings();
    }

    protected override void Update() => Audio?.Update();

    protected override void OnDestroy()
    {
        if (_onFocus is null) return;
        Runtime.FocusChanged -= _onFocus;
        Send.UnregisterMsg(SendType.ADRewardStateChange, _onReward!);
        Send.UnregisterMsg(SendType.NestUnlock, _onPurchase!);
        Send.UnregisterMsg(SendType.HRAreaUnlock, _onPurchase!);
        Send.UnregisterMsg(SendType.ManagerAreaUnlock, _onPurchase!);
        Send.UnregisterMsg(SendType.WorldUnlock, _onPurchase!);
        Send.UnregisterMsg(SendType.NestUpgrade, _onLevelUp!);
        Send.UnregisterMsg(SendType.HRDataUpgrade, _onLevelUp!);
        Send.UnregisterMsg(SendType.ManagerDataUpgrade, _onLevelUp!);
        Runtime.Ui.ButtonClicked -= _onButton!;
        Audio?.StopMusic();
    }

    /// <summary>Plays a one-shot clip of the live sound manager, if there is one (models call this freely).</summary>
    public static void Play(string name, float volume = 1f, float pitch = 1f, float coolDown = -1f)
    {
        if (HasInstance) Instance.PlaySound(name, volume, pitch, coolDown);
    }

    /// <summary>Plays a clip unless sounds are off, it is missing, or it started less than its cool-down ago.</summary>
    public bool PlaySound(string name, float volume = 1f, float pitch = 1f, float coolDown = -1f)
    {
        var audio = Audio;
        if (audio is null || !_soundOn) return false;
        double now = Runtime.Time.UnscaledTime;
        float cd = coolDown >= 0 ? coolDown : playCD;
        if (playRecord.TryGetValue(name, out double last) && now - last < cd) return false;
        int clip = Clip(name);
        if (clip < 0) return false;
        playRecord[name] = now;
        audio.PlaySound(clip, volume, pitch);
        return true;
    }

    /// <summary>The pop of an egg landing on the farmer's stack: higher with every egg he carries.</summary>
    public static void PlayEggPickup(int stackCount) =>
        Play(SoundName.EggPickup, 0.8f, PickupPitch(stackCount), PickupCD);

    public static float PickupPitch(int stackCount) => 1f + 0.04f * Math.Clamp(stackCount - 1, 0, 30);

    /// <summary>One tick of the lucky wheel passing a peg.</summary>
    public static void PlaySpinTick() => Play(SoundName.SpinTick, 0.7f, 1f, SpinTickCD);

    /// <summary>The wheel has stopped on a prize.</summary>
    public static void PlaySpinWin() => Play(SoundName.SpinWin);

    /// <summary>The gate's mine cart rolling off with the farmer, or rolling in with him at the other farm.</summary>
    public static void PlayCartRide() => Play(SoundName.CartRide, 0.8f);

    /// <summary>The reward break's chime; the player can switch it off on its own in the settings.</summary>
    public static void PlayRewardBreak()
    {
        if (SettingsMgr.Instance.RewardBreakSound) Play(SoundName.RewardBreak);
    }

    /// <summary>Reads the settings and applies them at once: master volume, sounds, music.</summary>
    public void ApplySettings()
    {
        var audio = Audio;
        if (audio is null) return;
        var settings = SettingsMgr.Instance;
        _soundOn = settings.OpenSound;
        audio.SetMasterVolume(settings.Volume / 100f);
        bool want = settings.OpenMusic && _music >= 0;
        if (want && !_musicPlaying)
        {
            audio.SetMusicVolume(0.55f);
            audio.PlayMusic(_music);
            if (!Runtime.HasFocus) audio.SetMusicPaused(true);
        }
        else if (!want && _musicPlaying) audio.StopMusic();
        _musicPlaying = want;
    }

    private void OnFocus(bool hasFocus)
    {
        if (_musicPlaying) Audio?.SetMusicPaused(!hasFocus);
    }

    private void OnRewardState(MsgArgs args)
    {
        if (Boosts.Get(args.GetEnum<ADRewardType>(0)) is not { } boost) return;
        PlaySound(args.GetBool(1) ? boost.StartSound : boost.EndSound);
    }

    private void OnPurchase(MsgArgs args) => PlaySound(SoundName.Purchase);

    private void OnLevelUp(MsgArgs args) => PlaySound(SoundName.LevelUp);

    private void OnButton(UiButton button) => PlaySound(SoundName.Button, 0.7f, 1f, 0.03f);

    private int Clip(string name)
    {
        if (_clips.TryGetValue(name, out int clip)) return clip;
        clip = LoadClip(name, music: false);
        _clips[name] = clip;
        return clip;
    }

    /// <summary>A missing or undecodable file gives the loader's failure line once and stays silent.</summary>
    private int LoadClip(string name, bool music)
    {
        var audio = Audio!;
        var asset = LocalAssetMgr.Instance.Load_Music(name);
        if (asset is null) return -1;
        var path = Runtime.Resources.ResolvePath(asset.path, ResourceKind.Audio);
        int clip = path is null ? -1 : music ? audio.LoadMusic(path) : audio.LoadSound(path);
        if (clip < 0) Runtime.Log.Error("Failed Load_Music from " + asset.path);
        return clip;
    }
}
