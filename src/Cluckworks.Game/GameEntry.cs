using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Where the program hands over to the game: the component types become known to templates and the start-up object is made.</summary>
public static class GameEntry
{
    public const string LaunchObjectName = "Launch";

    /// <summary>Boots the game on the runtime: everything else follows from <see cref="Launch"/> on the next frames.</summary>
    public static void Boot(Runtime rt)
    {
        ComponentRegistry.RegisterAll(typeof(GameEntry).Assembly);
        UIRootTwoD.Ensure();
        var go = rt.Scene.CreateObject(LaunchObjectName);
        go.AddComponent<Launch>();
    }
}
