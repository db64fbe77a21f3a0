/*
 * Decodes a picture file through raylib into a managed RGBA byte array and answers colour
 * questions about it. Load is the way in; Mean and CountNear both read pixels through At, which
 * drops alpha and gives channels as 0–255, not 0–1. RectI is the whole-pixel area CountNear scans,
 * and Around builds one from corner points.
 */
using System.Numerics;
using Raylib_cs;

namespace Cluckworks.Desktop.Tests;

/// <summary>A decoded RGBA picture with the few statistics the screenshot tests need.</summary>
public sealed unsafe class PngPixels
{
    private readonly byte[] _rgba;

    private PngPixels(byte[] rgba, int width, int height)
    {
        _rgba = rgba;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    public static PngPixels Load(string path)
    {
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0, $"{path} is not a readable PNG");
        // The conversion must come before the copy, whose length assumes four bytes a pixel; the
        // copy must come before UnloadImage, which frees the memory img.Data points to.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var data = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        var result = new PngPixels(data, img.Width, img.Height);
        Raylib.UnloadImage(img);
        return result;
    }

    public Vector3 At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        // Rows follow one another, four bytes a pixel: in a picture 540 wide, (2, 1) starts at
        // (540 + 2) * 4 = 2168.
        int i = (y * Width + x) * 4;
        return new Vector3(_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Mean colour (0–255) of a square patch around a point.</summary>
    public Vector3 Mean(Vector2 centre, int radius = 2)
    {
        // Radius 2 takes 5 × 5 = 25 samples. Past the picture's border At repeats the edge pixel,
        // so the divisor stays 25.
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = -radius; y <= radius; y++)
            for (int x = -radius; x <= radius; x++) { sum += At((int)centre.X + x, (int)centre.Y + y); n++; }
        return sum / n;
    }

    /// <summary>How many pixels of the rectangle lie within a distance of a colour.</summary>
    public int CountNear(RectI r, Vector3 colour, float distance)
    {
        int n = 0;
        // Clipped to the picture here, because At would otherwise count edge pixels again for each
        // position outside.
        for (int y = Math.Max(r.Y, 0); y < Math.Min(r.Y + r.H, Height); y++)
            for (int x = Math.Max(r.X, 0); x < Math.Min(r.X + r.W, Width); x++)
                if (Vector3.Distance(At(x, y), colour) < distance) n++;
        return n;
    }
}

public readonly record struct RectI(int X, int Y, int W, int H)
{
    public static RectI Around(ReadOnlySpan<Vector2> corners)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners) { x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y); }
        return new RectI((int)x0, (int)y0, (int)MathF.Ceiling(x1 - x0), (int)MathF.Ceiling(y1 - y0));
    }

    public int Area => W * H;
}
