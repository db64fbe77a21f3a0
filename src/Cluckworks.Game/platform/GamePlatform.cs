namespace Cluckworks.Game;

/// <summary>The services the program plugs in before the game boots.</summary>
public static class GamePlatform
{
    static GamePlatform() => SingletonSlots.Register(static () =>
    {
        RateDialog = null;
        Audio = null;
        Display = null;
    });

    public static IRateDialog? RateDialog { get; set; }

    /// <summary>The sound device; none means no sound at all.</summary>
    public static IAudioOutput? Audio { get; set; }

    /// <summary>The window; none when there is no window (headless).</summary>
    public static IDisplayOutput? Display { get; set; }
}
