namespace Cluckworks.Game;

/// <summary>Music and vibration switches, read from and written to the save on every access.</summary>
public sealed class SettingsMgr : Singleton<SettingsMgr>
{
    public const string MUSIC_KEY = SaveKeys.OpenMusic;
    public const string VIRATE_KEY = SaveKeys.OpenVirate;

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

    public void Init() { }
    public void Clear() { }
}
