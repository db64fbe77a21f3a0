using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>The screen layers, back to front.</summary>
public enum UiLayer { Normal = 0, Modal = 1, Tips = 2, System = 3 }

public enum UiCanvasMode { Screen, World }

/// <summary>
/// The root of a tree of widgets. A screen canvas covers the window: 750 × 1160 units fitted into it, and
/// as much more on the longer side as the window's shape allows (<see cref="UiSystem.VisibleSize"/>); its own
/// transform is not used. A world canvas is a
/// panel of <see cref="Size"/> units centred on its object, <see cref="UnitSize"/> world units per interface unit.
/// </summary>
public sealed class UiCanvas : Component
{
    internal int Sequence;

    public UiCanvasMode Mode { get; set; } = UiCanvasMode.Screen;
    public UiLayer Layer { get; set; } = UiLayer.Normal;

    /// <summary>Order within the layer; higher draws in front. Ties keep the order in which canvases were enabled.</summary>
    public int SortOrder { get; set; }

    /// <summary>World canvases: size in interface units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>World canvases: world units per interface unit, times the object's scale.</summary>
    public float UnitSize { get; set; } = 0.01f;

    /// <summary>World canvases: face the camera (take its rotation) instead of using the object's rotation.</summary>
    public bool Billboard { get; set; }

    /// <summary>World canvases: the camera for drawing and hit tests; null uses <see cref="UiSystem.WorldCamera"/>.</summary>
    public IUiCamera? EventCamera { get; set; }

    /// <summary>
    /// World canvases: slide within their plane so that they stay inside the window (a panel over something near
    /// the window's edge stays readable) while their centre is out of it by less than half their size; beyond that
    /// one stays where it stands and goes off with its thing, and one bigger than the window stays put. They slide sideways and up, never down: at the top
    /// edge a panel would come down over what it stands above. Drawing and pointer hits use the slid place.
    /// </summary>
    public bool KeepOnScreen { get; set; }

    /// <summary>
    /// World canvases: a sign that stands beside another card (a tag beside its card) grows and slides as that card
    /// does, so the two keep their places side by side; null = placed on its own.
    /// </summary>
    public UiCanvas? SlidesWith { get; set; }

    /// <summary>World canvases kept on screen: the margin to the window's edges, in screen-canvas units.</summary>
    public float ScreenMargin { get; set; } = 8f;

    /// <summary>
    /// World canvases: the fewest window pixels one interface unit may span. A canvas seen smaller (far off, or in a
    /// low window) grows about the middle of its bottom edge until it reaches that, so that its texts stay readable.
    /// 0 = drawn at its own size.
    /// </summary>
    public float MinPixelsPerUnit { get; set; }

    /// <summary>
    /// World canvases: a card of the farm that gives way, drawn faint (<see cref="UiSystem.GiveWayAlpha"/>) while it
    /// lies over a screen widget kept clear or over a thing kept in view (<see cref="UiSystem.KeepClear"/>,
    /// <see cref="UiSystem.KeepInView"/>); not drawn at all while what it draws does not lie wholly inside the window
    /// (a card cut by the window's edge cannot be read).
    /// </summary>
    public bool GivesWay { get; set; }

    // Its way off the pads (cards that give way), as a map of canvas points p -> ClearScale * p + ClearOffset:
    // applied now (identity while a layout places it bare), shown (gliding toward the goal the last layout found,
    // with its speed) and that goal. Kept for the hit tests between layouts.
    internal float ClearScale = 1f;
    internal Vector2 ClearOffset;
    internal float ShownScale = 1f, ScaleSpeed;
    internal Vector2 ShownOffset, OffsetSpeed;
    internal float GoalScale = 1f;
    internal Vector2 GoalOffset;
    internal bool HasGoal, Gliding, Cut;
    internal double GlidedAt = double.NaN;
    internal Vector2 BareSeenAt, ScreenSeen, PadDelta;
    internal int LooksSeen = -1;
    internal float SmallestFont = -1f;

    /// <summary>World canvases: the opacity the last layout gave it (<see cref="UiSystem.GiveWayAlpha"/> while it gives way, else 1).</summary>
    public float LaidOutAlpha { get; internal set; } = 1f;

    public bool IsWorld => Mode == UiCanvasMode.World;

    /// <summary>The canvas rectangle's size in interface units.</summary>
    public Vector2 RootSize => IsWorld ? Vector2.Max(Size, Vector2.Zero) : Runtime.Ui.VisibleSize;

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}
