using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// A rectangle placed relative to its parent's rectangle (the canvas is the outermost). The anchors pick a point or
/// a stretch of the parent; the pivot is the point the rectangle is placed, scaled and turned about.
/// <see cref="AnchoredPosition"/> is the transform's local x and y, and the transform's local scale (x, y) and local
/// Z angle scale and turn the rectangle, so transform tweens and template positions move interface objects.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the span between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot's offset from the anchor point, in the parent's units; stored as the transform's local x, y.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The rectangle relative to its own pivot, in its own units.</summary>
    public UiRectF Rect
    {
        get
        {
            if (!UiLayout.TryCompute(GameObject, out var r)) return new UiRectF(-Pivot.X * SizeDelta.X, -Pivot.Y * SizeDelta.Y, SizeDelta.X, SizeDelta.Y);
            return new UiRectF(r.Min.X, r.Min.Y, r.Size.X, r.Size.Y);
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The canvas this rectangle lies on, or null when it is under none.</summary>
    public UiCanvas? Canvas => UiLayout.FindCanvas(Transform);

    /// <summary>The pivot point in canvas units (origin at the canvas centre, y up).</summary>
    public Vector2 CanvasPivot => UiLayout.TryCompute(GameObject, out var r) ? r.ToCanvas.Translation : Vector2.Zero;

    /// <summary>
    /// The anchored position that puts this rectangle's pivot on a canvas point (origin at the canvas centre, y up),
    /// whatever its anchors and its parents' layout; the point itself when there is no canvas above.
    /// </summary>
    public Vector2 AnchoredPositionFor(Vector2 canvasPoint)
    {
        var parent = Transform.Parent;
        if (parent is null || !UiLayout.TryCompute(parent.GameObject, out var pr) || !Matrix3x2.Invert(pr.ToCanvas, out var inv))
            return canvasPoint;
        var local = Vector2.Transform(canvasPoint, inv);
        var from = pr.Min + AnchorMin * pr.Size;
        var to = pr.Min + AnchorMax * pr.Size;
        return local - (from + (to - from) * Pivot);
    }

    /// <summary>Corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public bool GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4 || !UiLayout.TryCompute(GameObject, out var r)) return false;
        UiLayout.Corners(r.Min, r.Size, r.ToCanvas, corners);
        return true;
    }

    /// <summary>Corners in window pixels (top-left origin), same order as <see cref="GetCanvasCorners"/>.</summary>
    public bool GetScreenCorners(Span<Vector2> corners)
    {
        if (!GetCanvasCorners(corners)) return false;
        var canvas = Canvas!;
        for (int i = 0; i < 4; i++)
        {
            if (!Runtime.Ui.CanvasPointToScreen(canvas, corners[i], out var px)) return false;
            corners[i] = px;
        }
        return true;
    }

    public bool ContainsScreenPoint(Vector2 windowPixel)
    {
        var canvas = Canvas;
        if (canvas is null || !UiLayout.TryCompute(GameObject, out var r)) return false;
        if (!Runtime.Ui.ScreenToCanvasPoint(canvas, windowPixel, out var c)) return false;
        if (!Matrix3x2.Invert(r.ToCanvas, out var inv)) return false;
        var local = Vector2.Transform(c, inv);
        return UiLayout.Inside(local, r.Min, r.Size);
    }
}

/// <summary>An axis-aligned rectangle: X, Y of its lower-left corner, then its size.</summary>
public readonly record struct UiRectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}
