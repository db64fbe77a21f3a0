using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop;

/// <summary>A rectangle on the desktop, in pixels: top-left and size.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public int OverlapArea(in PixelRect o)
    {
        int w = Math.Min(Right, o.Right) - Math.Max(X, o.X);
        int h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// The window as the player left it: saved at quit, brought back at start onto a monitor that exists, never below
/// the size that keeps every text readable.
/// </summary>
public static class WindowPlacement
{
    /// <summary>
    /// The smallest window: the interface fits 750 × 1334 units into the window, and its smallest text (23 units)
    /// stays 11 pixels tall at this size (scale 0.48).
    /// </summary>
    public const int MinWidth = 360, MinHeight = 640;

    /// <summary>The saved window, or null when there is none (a first start) or it is damaged.</summary>
    public static PixelRect? Load(IKeyValueStore store)
    {
        if (!store.HasKey(SaveKeys.WindowWidth) || !store.HasKey(SaveKeys.WindowHeight)) return null;
        int w = store.GetInt(SaveKeys.WindowWidth), h = store.GetInt(SaveKeys.WindowHeight);
        if (w <= 0 || h <= 0 || w > CommandLine.MaxWindowSide || h > CommandLine.MaxWindowSide) return null;
        return new PixelRect(store.GetInt(SaveKeys.WindowX), store.GetInt(SaveKeys.WindowY), w, h);
    }

    public static void Save(IKeyValueStore store, in PixelRect r)
    {
        store.SetInt(SaveKeys.WindowX, r.X);
        store.SetInt(SaveKeys.WindowY, r.Y);
        store.SetInt(SaveKeys.WindowWidth, r.Width);
        store.SetInt(SaveKeys.WindowHeight, r.Height);
    }

    /// <summary>
    /// Where the saved window goes on the monitors there are now: on the one it overlaps most (the first when it
    /// overlaps none, a monitor since unplugged), no bigger than that monitor and no smaller than the minimum,
    /// moved in until it lies wholly on it. With no monitor known, the window as saved.
    /// </summary>
    public static PixelRect Clamp(in PixelRect saved, ReadOnlySpan<PixelRect> monitors)
    {
        if (monitors.IsEmpty) return saved;
        int best = 0, bestArea = -1;
        for (int i = 0; i < monitors.Length; i++)
        {
            int area = saved.OverlapArea(monitors[i]);
            if (area > bestArea) { bestArea = area; best = i; }
        }
        var m = monitors[best];
        int w = Math.Clamp(saved.Width, Math.Min(MinWidth, m.Width), Math.Max(m.Width, 1));
        int h = Math.Clamp(saved.Height, Math.Min(MinHeight, m.Height), Math.Max(m.Height, 1));
        int x = Math.Clamp(saved.X, m.X, m.Right - w);
        int y = Math.Clamp(saved.Y, m.Y, m.Bottom - h);
        return new PixelRect(x, y, w, h);
    }
}
