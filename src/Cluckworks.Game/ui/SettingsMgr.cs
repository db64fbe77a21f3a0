namespace Cluckworks.Game;

/// <summary>The player's switches, read from and written to the save on every access.</summary>
public sealed class SettingsMgr : Singleton<SettingsMgr>
{
    public const string MUSIC_KEY = SaveKeys.OpenMusic;
    public const string VIRATE_KEY = SaveKeys.OpenVirate;
    public const int DefaultVolume = 80;
    public const int VolumeStep = 10;

    public bool OpenMusic
    {
        get => LocalSave.GetBool(MUSIC_KEY, true);
        set => LocalSave.SetBool(MUSIC_KEY, value);
    }

    public bool OpenVirate
    {
        get => LocalSave.GetBool(VIRATE_KEY, true);
        set => LocalSave.SetBool(VIRATE_KEY, value);
    }

    /// <summary>Sound effects on or off (the music has its own switch).</summary>
    public bool OpenSound
    {
        get => LocalSave.GetBool(SaveKeys.OpenSound, true);
        set => LocalSave.SetBool(SaveKeys.OpenSound, value);
    }

    /// <summary>The volume of everything, 0 to 100; a hand-edited value out of range is brought back into it.</summary>
    public int Volume
    {
        get => LocalSave.GetInt(SaveKeys.SoundVolume, DefaultVolume, 0, 100);
        set => LocalSave.SetInt(SaveKeys.SoundVolume, Math.Clamp(value, 0, 100));
    }

    public bool Fullscreen
    {
        get => LocalSave.GetBool(SaveKeys.Fullscreen, false);
        set => LocalSave.SetBool(SaveKeys.Fullscreen, value);
    }

    /// <summary>Whether the reward break plays its chime.</summary>
    public bool RewardBreakSound
    {
        get => LocalSave.GetBool(SaveKeys.RewardBreakSound, true);
        set => LocalSave.SetBool(SaveKeys.RewardBreakSound, value);
    }

    public void Init() { }
}
