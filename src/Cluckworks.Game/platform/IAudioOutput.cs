namespace Cluckworks.Game;

/// <summary>
/// The sound device, as narrow as the sound manager needs. The program supplies one when it has an audio device;
/// without it the game is silent and nothing else changes. Clips are loaded once and then named by their handle.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A one-shot clip from the file; -1 when the file cannot be decoded.</summary>
    int LoadSound(string path);

    /// <summary>A streamed, looping music track from the file; -1 when the file cannot be decoded.</summary>
    int LoadMusic(string path);

    /// <summary>Plays a one-shot clip; overlapping plays of one clip are allowed.</summary>
    void PlaySound(int sound, float volume, float pitch);

    /// <summary>Starts the track from its beginning, looping; any other track stops.</summary>
    void PlayMusic(int music);

    void StopMusic();

    /// <summary>Holds or resumes the current track where it is.</summary>
    void SetMusicPaused(bool paused);

    void SetMusicVolume(float volume);

    /// <summary>The volume of everything, 0 to 1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once a frame: keeps the music stream fed.</summary>
    void Update();
}

/// <summary>The window's own settings the game can change: fullscreen.</summary>
public interface IDisplayOutput
{
    bool Fullscreen { get; set; }
}
