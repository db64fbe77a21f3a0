using Cluckworks.Engine;
using Cluckworks.Game;
using Raylib_cs;

namespace Cluckworks.Desktop;

/// <summary>
/// The game's sound device through raylib's audio. Each one-shot clip has a few aliases that share its samples, so
/// quick repeats overlap instead of cutting each other off, each with its own pitch.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly List<Sound[]> _sounds = new();
    private readonly List<int> _next = new();
    private readonly List<Music> _music = new();
    private int _current = -1;
    private bool _closed;

    private RaylibAudio() { }

    /// <summary>
    /// Opens the audio device; none (with one information line saying so) when there is nothing to play on:
    /// headless runs, or machines and virtual displays without a sound device.
    /// </summary>
    public static RaylibAudio? TryOpen(Log log, bool headless)
    {
        if (headless)
        {
            log.Info("audio off: headless run");
            return null;
        }
        if (!HasSoundDevice())
        {
            log.Info("audio off: no audio device found");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("audio off: no audio device found");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("audio off: the audio library could not be loaded");
            return null;
        }
        return new RaylibAudio();
    }

    /// <summary>
    /// On Linux, whether there is anything to open: a sound server's socket or a sound card. Without either the
    /// device would fail anyway, after the sound library has printed its own complaints.
    /// </summary>
    public static bool HasSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public int LoadSound(string path)
    {
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound)) return -1;
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        _sounds.Add(voices);
        _next.Add(0);
        return _sounds.Count - 1;
    }

    public int LoadMusic(string path)
    {
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music)) return -1;
        music.Looping = true;
        _music.Add(music);
        return _music.Count - 1;
    }

    public void PlaySound(int sound, float volume, float pitch)
    {
        if (_closed || (uint)sound >= (uint)_sounds.Count) return;
        var voices = _sounds[sound];
        int i = _next[sound];
        _next[sound] = (i + 1) % voices.Length;
        var voice = voices[i];
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void PlayMusic(int music)
    {
        if (_closed || (uint)music >= (uint)_music.Count) return;
        StopMusic();
        _current = music;
        Raylib.PlayMusicStream(_music[music]);
    }

    public void StopMusic()
    {
        if (_closed || _current < 0) return;
        Raylib.StopMusicStream(_music[_current]);
        _current = -1;
    }

    public void SetMusicPaused(bool paused)
    {
        if (_closed || _current < 0) return;
        if (paused) Raylib.PauseMusicStream(_music[_current]);
        else Raylib.ResumeMusicStream(_music[_current]);
    }

    public void SetMusicVolume(float volume)
    {
        if (_closed) return;
        foreach (var m in _music) Raylib.SetMusicVolume(m, volume);
    }

    public void SetMasterVolume(float volume)
    {
        if (!_closed) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void Update()
    {
        if (_closed || _current < 0) return;
        Raylib.UpdateMusicStream(_music[_current]);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var voices in _sounds)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        foreach (var m in _music) Raylib.UnloadMusicStream(m);
        _sounds.Clear();
        _music.Clear();
        Raylib.CloseAudioDevice();
    }
}
