using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop;

/// <summary>Starts the game's own start-up, with the desktop's services plugged in first.</summary>
public static class GameBoot
{
    /// <summary><paramref name="display"/>: the window's display settings; none headless.</summary>
    public static void Boot(Runtime runtime, GameHost host, RaylibDisplay? display = null)
    {
        AdServices.Current = new DesktopAdService();
        GamePlatform.RateDialog = new DesktopRateDialog();
        bool headless = host is HeadlessHost;
        var audio = RaylibAudio.TryOpen(runtime.Log, headless);
        if (audio is not null) runtime.Quitting += audio.Dispose;
        GamePlatform.Audio = audio;
        if (headless) display = null;
        GamePlatform.Display = display;
        if (display is not null)
        {
            // F11 and the settings window keep the saved choice in step; a saved fullscreen comes back at start.
            display.Changed = SettingWindow.FullscreenChanged;
            if (SettingsMgr.Instance.Fullscreen) display.Fullscreen = true;
        }
        GameEntry.Boot(runtime);
    }
}
