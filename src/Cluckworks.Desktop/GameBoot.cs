using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop;

/// <summary>Starts the game's own start-up, with the desktop's services plugged in first.</summary>
public static class GameBoot
{
    public static bool Available => true;

    public static void Boot(Runtime runtime, GameHost host)
    {
        _ = host;
        AdServices.Current = new DesktopAdService();
        GamePlatform.RateDialog = new DesktopRateDialog();
        GameEntry.Boot(runtime);
    }
}
