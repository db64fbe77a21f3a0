using Cluckworks.Game;
using Raylib_cs;

namespace Cluckworks.Desktop;

/// <summary>Fullscreen on and off for the open window: the monitor's size when full, the size it had before when not.</summary>
public sealed class RaylibDisplay : IDisplayOutput
{
    private int _width, _height;

    public RaylibDisplay(int windowedWidth, int windowedHeight)
    {
        _width = windowedWidth;
        _height = windowedHeight;
    }

    /// <summary>Called after every change, whoever made it (the settings window or F11).</summary>
    public Action<bool>? Changed { get; set; }

    public bool Fullscreen
    {
        get => Raylib.IsWindowFullscreen();
        set
        {
            if (value == Raylib.IsWindowFullscreen()) return;
            if (value)
            {
                _width = Raylib.GetScreenWidth();
                _height = Raylib.GetScreenHeight();
                int monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
            }
            else
            {
                Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(_width, _height);
            }
            Changed?.Invoke(value);
        }
    }

    public void Toggle() => Fullscreen = !Fullscreen;
}
