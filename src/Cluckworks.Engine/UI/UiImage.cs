using System.Numerics;

namespace Cluckworks.Engine;

public enum UiFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: Horizontal 0 Left / 1 Right; Vertical 0 Bottom / 1 Top; Radial360 0 Bottom, 1 Right, 2 Top, 3 Left.</summary>
public static class UiFillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>A sprite (or a plain colour) filling its rectangle, optionally only partly (bars and radial clocks).</summary>
public sealed class UiImage : Component, IFadeable
{
    private float _fillAmount = 1f;

    /// <summary>Logical sprite path such as "Atlas/UI/Coin05"; null or empty draws a plain colour quad.</summary>
    public string? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the image takes pointer presses.</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiFillMethod FillMethod { get; set; } = UiFillMethod.None;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size; false (nothing changes) when the size is unknown.</summary>
    public bool SetNativeSize()
    {
        var rect = GetComponent<UiRect>();
        if (rect is null || string.IsNullOrEmpty(Sprite)) return false;
        if (!Runtime.Ui.SpriteInfo.TryGetPixelSize(Sprite, out var size)) return false;
        rect.SizeDelta = size;
        return true;
    }

    /// <summary>
    /// The visible part of a filled image as a triangle fan (vertex 0 the hub) in the unit square (x right, y up);
    /// returns the vertex count: 0 when nothing shows, 4 for bars, at most 7 for radial fills.
    /// A full or unfilled image gives the whole square.
    /// </summary>
    public static int BuildFill(UiFillMethod method, int origin, bool clockwise, float amount, Span<Vector2> fan)
    {
        if (float.IsNaN(amount) || amount <= 0f) return method == UiFillMethod.None ? Quad(0, 0, 1, 1, fan) : 0;
        if (amount >= 1f || method == UiFillMethod.None) return Quad(0, 0, 1, 1, fan);
        switch (method)
        {
            case UiFillMethod.Horizontal:
                return origin == UiFillOrigin.Right ? Quad(1f - amount, 0, 1, 1, fan) : Quad(0, 0, amount, 1, fan);
            case UiFillMethod.Vertical:
                return origin == UiFillOrigin.Top ? Quad(0, 1f - amount, 1, 1, fan) : Quad(0, 0, 1, amount, fan);
            default:
                return Radial(origin, clockwise, amount, fan);
        }
    }

    private static int Quad(float x0, float y0, float x1, float y1, Span<Vector2> fan)
    {
        fan[0] = new Vector2(x0, y0);
        fan[1] = new Vector2(x1, y0);
        fan[2] = new Vector2(x1, y1);
        fan[3] = new Vector2(x0, y1);
        return 4;
    }

    // Angles measured counter-clockwise from +x (y up); the origins point down, right, up and left from the centre.
    private static ReadOnlySpan<float> OriginAngles => [-MathF.PI / 2f, 0f, MathF.PI / 2f, MathF.PI];
    private static ReadOnlySpan<float> CornerAngles => [MathF.PI / 4f, 3f * MathF.PI / 4f, 5f * MathF.PI / 4f, 7f * MathF.PI / 4f];

    private static int Radial(int origin, bool clockwise, float amount, Span<Vector2> fan)
    {
        float start = OriginAngles[Math.Clamp(origin, 0, 3)];
        float sweep = amount * 2f * MathF.PI;
        float dir = clockwise ? -1f : 1f;
        // Corners strictly inside the swept angle, in the order the sweep meets them.
        Span<float> along = stackalloc float[4];
        Span<int> corner = stackalloc int[4];
        int m = 0;
        for (int i = 0; i < 4; i++)
        {
            float a = Along(start, CornerAngles[i], dir);
            if (a <= 1e-5f || a >= sweep - 1e-5f) continue;
            int j = m++;
            while (j > 0 && along[j - 1] > a) { along[j] = along[j - 1]; corner[j] = corner[j - 1]; j--; }
            along[j] = a;
            corner[j] = i;
        }
        int n = 0;
        fan[n++] = new Vector2(0.5f, 0.5f);
        fan[n++] = OnSquare(start);
        for (int k = 0; k < m; k++) fan[n++] = OnSquare(CornerAngles[corner[k]]);
        fan[n++] = OnSquare(start + dir * sweep);
        return n;
    }

    /// <summary>How far (radians, in [0, 2π)) one must turn from start in direction dir to reach angle.</summary>
    private static float Along(float start, float angle, float dir)
    {
        float d = (angle - start) * dir;
        d %= 2f * MathF.PI;
        if (d < 0f) d += 2f * MathF.PI;
        return d;
    }

    /// <summary>Where the ray from the centre at this angle leaves the unit square.</summary>
    private static Vector2 OnSquare(float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        var p = new Vector2(0.5f + 0.5f * c / m, 0.5f + 0.5f * s / m);
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    private static float Snap(float v) => MathF.Abs(v) < 1e-6f ? 0f : MathF.Abs(v - 1f) < 1e-6f ? 1f : MathF.Abs(v - 0.5f) < 1e-6f ? 0.5f : v;
}

/// <summary>A copy of the object's image or text drawn behind it, offset and tinted.</summary>
public sealed class UiShadow : Component
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset in interface units, x right and y up.</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
}
