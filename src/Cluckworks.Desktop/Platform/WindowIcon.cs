using Cluckworks.Engine;
using Raylib_cs;

namespace Cluckworks.Desktop;

/// <summary>The window's icon, from the content's "Icon/cluckworks" picture (the same one the desktop entry uses).</summary>
public static class WindowIcon
{
    public const string LogicalPath = "Icon/cluckworks";

    public static void Apply(Runtime rt)
    {
        var path = rt.Resources.ResolvePath(LogicalPath, ResourceKind.Sprite);
        if (path is null)
        {
            rt.Log.Warning("window icon missing: " + LogicalPath);
            return;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            rt.Log.Warning("window icon unreadable: " + LogicalPath);
            return;
        }
        // The window system wants 8-bit RGBA.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
