using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>Starts the game's own start-up. Until it exists the program shows the demo scene.</summary>
public static class GameBoot
{
    public static bool Available => false;

    public static void Boot(Runtime runtime, GameHost host)
    {
        _ = host;
        runtime.Log.Warning("the game's start-up is not available; showing the demo scene");
        DemoScene.Build(runtime);
    }
}
