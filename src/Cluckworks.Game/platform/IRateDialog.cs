namespace Cluckworks.Game;

/// <summary>The store's rating dialog. The program supplies one; without it, asking to rate does nothing visible.</summary>
public interface IRateDialog
{
    void ShowRate();
}

/// <summary>The services the program plugs in before the game boots.</summary>
public static class GamePlatform
{
    static GamePlatform() => SingletonSlots.Register(static () => RateDialog = null);

    public static IRateDialog? RateDialog { get; set; }
}
