using System.Numerics;

namespace Cluckworks.Engine;

public enum UiDrawKind { Image, Text }

/// <summary>A vertex of a fill polygon: draw-space position and sprite coordinates (0,0 = the sprite's top-left).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// One thing to draw. Geometry is in the canvas's draw space: <see cref="Origin"/> is the rectangle's top-left,
/// <see cref="AxisX"/>/<see cref="AxisY"/> the draw-space vectors of one local interface unit to the right and
/// downwards (they carry scale and rotation). Text runs are placed in local units through <see cref="ToDraw"/>.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public GameObject Object;
    public UiImage? Image;
    public UiText? Text;
    public UiTextLayout? TextLayout;

    /// <summary>Logical sprite path; null draws a plain colour.</summary>
    public string? Sprite;

    /// <summary>Final colour: the widget's, times group opacity and the disabled tint (the shadow colour for shadows).</summary>
    public Color Color;

    public Vector2 Origin;
    public Vector2 AxisX;
    public Vector2 AxisY;

    /// <summary>The rectangle's size in local interface units.</summary>
    public Vector2 Size;

    /// <summary>A partial fill: a triangle fan of FillCount vertices from FillStart in <see cref="UiDrawList.Vertices"/> (vertex 0 the hub). 0 = the whole quad.</summary>
    public int FillStart;
    public int FillCount;

    public bool IsShadow;

    /// <summary>A piece of the keyboard's focus ring (a plain bar), not a widget's own graphic.</summary>
    public bool IsFocusRing;

    public readonly Vector2 ToDraw(Vector2 local) => Origin + AxisX * local.X + AxisY * local.Y;

    /// <summary>Draw units per interface unit (for font sizes).</summary>
    public readonly float Scale => AxisY.Length();

    /// <summary>Turn of the widget in draw space, radians (clockwise on screen is positive, as y points down).</summary>
    public readonly float Rotation => MathF.Atan2(AxisX.Y, AxisX.X);

    /// <summary>Top-left, top-right, bottom-right, bottom-left.</summary>
    public readonly void GetCorners(Span<Vector2> corners)
    {
        corners[0] = Origin;
        corners[1] = Origin + AxisX * Size.X;
        corners[2] = Origin + AxisX * Size.X + AxisY * Size.Y;
        corners[3] = Origin + AxisY * Size.Y;
    }
}

/// <summary>
/// One canvas of the draw list. Screen canvases draw in window pixels (top-left, y down); world canvases in canvas
/// units from the canvas's top-left (y down), which <see cref="WorldMatrix"/> maps, as (x, y, 0), into the world.
/// </summary>
public struct UiCanvasDraw
{
    public UiCanvas Canvas;
    public UiCanvasMode Mode;
    public UiLayer Layer;
    public int ItemStart;
    public int ItemCount;

    /// <summary>Canvas size in interface units.</summary>
    public Vector2 Size;

    /// <summary>Draw units per interface unit at the canvas level (the window scale for screen canvases, 1 for world ones).</summary>
    public float Scale;

    public Matrix4x4 WorldMatrix;
}

/// <summary>What the renderer draws this frame, in order. Rebuilt into the same lists every frame.</summary>
public sealed class UiDrawList
{
    // Room from the start for a busy farm's interface, so that a new high of labels on screen grows nothing.
    public List<UiCanvasDraw> Canvases { get; } = new(128);
    public List<UiDrawItem> Items { get; } = new(1024);
    public List<UiVertex> Vertices { get; } = new(4096);

    internal void Clear()
    {
        Canvases.Clear();
        Items.Clear();
        Vertices.Clear();
    }
}

/// <summary>What a pointer position hits: the graphic, the object that receives its events, and where on the canvas.</summary>
public readonly record struct UiHit(GameObject? Object, GameObject? Receiver, UiButton? Button, UiPointerTrigger? Trigger,
    UiCanvas? Canvas, Vector2 CanvasPosition)
{
    public bool Hit => Object is not null;
}
