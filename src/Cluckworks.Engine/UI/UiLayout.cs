using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>A rectangle resolved against its canvas: local rect (relative to the pivot) and local → canvas units.</summary>
internal struct UiResolved
{
    public Matrix3x2 ToCanvas;
    public Vector2 Min;
    public Vector2 Size;
    public UiCanvas Canvas;
}

/// <summary>The rectangle maths shared by the frame layout and the on-demand queries, so both agree exactly.</summary>
internal static class UiLayout
{
    public static UiCanvas? FindCanvas(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<UiCanvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Walks up to the canvas and places every rectangle on the way down; false when there is no canvas above.</summary>
    public static bool TryCompute(GameObject go, out UiResolved r)
    {
        var canvas = go.GetComponent<UiCanvas>();
        if (canvas is not null)
        {
            var size = canvas.RootSize;
            r = new UiResolved { ToCanvas = Matrix3x2.Identity, Min = -0.5f * size, Size = size, Canvas = canvas };
            return true;
        }
        var parent = go.Transform.Parent;
        if (parent is null || !TryCompute(parent.GameObject, out var pr))
        {
            r = default;
            return false;
        }
        var button = go.GetComponent<UiButton>();
        Place(go.Transform, go.GetComponent<UiRect>(), PressScale(button), pr.Min, pr.Size, out var local, out var min, out var sz);
        r = new UiResolved { ToCanvas = local * pr.ToCanvas, Min = min, Size = sz, Canvas = pr.Canvas };
        return true;
    }

    public static float PressScale(UiButton? b) =>
        b is not null && b.PressFeedback && b.IsHeld && b.Enabled ? b.PressScale : 1f;

    /// <summary>
    /// Places one rectangle inside its parent's (given by its min corner and size relative to the parent's pivot).
    /// An object without a UiRect stretches over its parent.
    /// </summary>
    public static void Place(Transform t, UiRect? rect, float extraScale, Vector2 parentMin, Vector2 parentSize,
        out Matrix3x2 local, out Vector2 min, out Vector2 size)
    {
        Vector2 aMin, aMax, pivot, delta;
        if (rect is not null)
        {
            aMin = rect.AnchorMin; aMax = rect.AnchorMax; pivot = rect.Pivot; delta = rect.SizeDelta;
        }
        else
        {
            aMin = Vector2.Zero; aMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f); delta = Vector2.Zero;
        }
        var lp = t.LocalPosition;
        var from = parentMin + aMin * parentSize;
        var to = parentMin + aMax * parentSize;
        size = Vector2.Max(to - from + delta, Vector2.Zero);
        var pivotPos = from + (to - from) * pivot + new Vector2(lp.X, lp.Y);
        min = -pivot * size;
        var s = t.LocalScale;
        local = Matrix3x2.CreateScale(s.X * extraScale, s.Y * extraScale);
        var q = t.LocalRotation;
        if (q.X != 0f || q.Y != 0f || q.Z != 0f) local *= Matrix3x2.CreateRotation(ZAngle(q));
        local *= Matrix3x2.CreateTranslation(pivotPos);
    }

    /// <summary>The turn about the screen axis, read off where the rotation sends the x axis.</summary>
    public static float ZAngle(Quaternion q)
    {
        var r = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(r.Y, r.X);
    }

    public static bool Inside(Vector2 local, Vector2 min, Vector2 size) =>
        local.X >= min.X && local.Y >= min.Y && local.X <= min.X + size.X && local.Y <= min.Y + size.Y;

    /// <summary>Bottom-left, top-left, top-right, bottom-right through m.</summary>
    public static void Corners(Vector2 min, Vector2 size, Matrix3x2 m, Span<Vector2> into)
    {
        into[0] = Vector2.Transform(min, m);
        into[1] = Vector2.Transform(new Vector2(min.X, min.Y + size.Y), m);
        into[2] = Vector2.Transform(min + size, m);
        into[3] = Vector2.Transform(new Vector2(min.X + size.X, min.Y), m);
    }
}
