using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>A sound player on a scene object: what it plays and whether it loops. The program does the playing.</summary>
public sealed class AudioSourceProxy : Component
{
    public bool loop;
    public string? clip;
    public float volume = 1f;
}

/// <summary>The background-music and one-shot sound players. Nothing in this version plays through it yet.</summary>
public sealed class SoundMgr : SingletonMonoBehavior<SoundMgr>
{
    public AudioSourceProxy? bgSource;
    public AudioSourceProxy? soundSource;
    public readonly Dictionary<string, float> playRecord = new();
    public float playCD = 0.1f;

    protected override void Start()
    {
        var music = Scene.CreateObject("musicBg", Transform);
        bgSource = music.AddComponent<AudioSourceProxy>();
        bgSource.loop = true;
        var sound = Scene.CreateObject("soundGo", Transform);
        soundSource = sound.AddComponent<AudioSourceProxy>();
    }
}
