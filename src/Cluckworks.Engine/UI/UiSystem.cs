using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// The interface: the canvases, their layout each frame, pointer routing (widgets first, then the world) and the
/// draw list for the renderer. Screen canvases are scaled so that the 750 × 1334 reference fits the window, by its
/// width or its height, whichever is smaller; the other side then shows more than the reference.
/// </summary>
public sealed partial class UiSystem
{
    public const float ReferenceWidth = 750f;
    public const float ReferenceHeight = 1334f;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);

    /// <summary>
    /// One laid-out widget. Visit appends a parent before its children, so Parent is an index into
    /// the same array, lower than the node's own, or -1 for a canvas root.
    /// </summary>
    private struct Node
    {
        public GameObject Object;
        public int Parent;
        public Matrix3x2 ToCanvas;
        public Matrix3x2 FromCanvas;
        /// <summary>
        /// FromCanvas can be used only when this is true; a widget scaled to zero has no inverse,
        /// and HitTest passes it over.
        /// </summary>
        public bool Invertible;
        public Vector2 Min;
        public Vector2 Size;
        public float Alpha;
        public bool Interactable;
        public bool BlocksRaycasts;
        public UiImage? Image;
        public UiText? Text;
        public UiButton? Button;
        public UiPointerTrigger? Trigger;
        public UiShadow? Shadow;
    }

    private struct Entry
    {
        public UiCanvas Canvas;
        public IUiCamera? Camera;
        public int NodeStart;
        public int NodeCount;
        public Vector2 Size;
        public Matrix3x2 CanvasToDraw;
        public Vector3 Origin, AxisX, AxisY; // world canvases: world point of the centre and of one unit right / up
        public float Distance;
        public bool Placed;
        public float Alpha;
        public bool Slid;
        public UiRectF ScreenRect;
        public bool OnScreen;
    }

    private readonly List<UiCanvas> _canvases = new();
    private int _sequence;
    private Node[] _nodes = new Node[64];
    private int _nodeCount;
    private Entry[] _entries = new Entry[8];
    private int _entryCount;
    private IUiCamera? _frameCamera;
    private readonly UiDrawList _drawList = new();
    private ISpriteInfo? _spriteInfo;

    public UiSystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Raised when a pointer click lands on a button, before its own handlers (the click sound listens).</summary>
    public event Action<UiButton>? ButtonClicked;

    /// <summary>Measures text for layout; the desktop plugs in its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproxTextMeasurer.Instance;

    public ISpriteInfo SpriteInfo
    {
        // Built on first read, so plugging in another source before that avoids creating the PNG
        // reader at all.
        get => _spriteInfo ??= new PngSpriteInfo(Runtime.Resources);
        set => _spriteInfo = value;
    }

    /// <summary>The camera for world presses and world canvases without their own; null falls back to the scene's main camera.</summary>
    public IUiCamera? WorldCamera { get; set; }

    /// <summary>
    /// A side that is not finite or is below 1 counts as 1, which keeps Scale above zero and the
    /// divisions by it defined.
    /// </summary>
    public Vector2 ScreenSize
    {
        get
        {
            var s = Runtime.Input.ScreenSize;
            return new Vector2(float.IsFinite(s.X) && s.X >= 1f ? s.X : 1f, float.IsFinite(s.Y) && s.Y >= 1f ? s.Y : 1f);
        }
    }

    /// <summary>
    /// Window pixels per interface unit: 750 units across or <see cref="FitHeight"/> units down, whichever is smaller,
    /// so every anchor stays on screen in portrait and in landscape. Read from the live window size.
    /// </summary>
    public float Scale => ScaleFor(ScreenSize);

    /// <summary>
    /// The least height the screen canvas keeps, in interface units: the tallest window (the reward break's card with
    /// its close button) with a margin. A window wider than the reference's shape fits this height rather than the
    /// reference's, so a low, wide window does not shrink the interface below what a portrait one of its height shows.
    /// </summary>
    public const float FitHeight = 1160f;

    public static float ScaleFor(Vector2 screen) => MathF.Min(screen.X / ReferenceWidth, screen.Y / FitHeight);

    /// <summary>The screen canvases' width in interface units: 750, or more on a wide window.</summary>
    public float VisibleWidth => ScreenSize.X / Scale;

    /// <summary>The screen canvases' height in interface units: 1160, or more on a tall window.</summary>
    public float VisibleHeight => ScreenSize.Y / Scale;

    /// <summary>The screen canvases' size in interface units.</summary>
    public Vector2 VisibleSize => ScreenSize / Scale;

    /// <summary>Visible height over the reference height of 1334.</summary>
    public float HeightRatio => VisibleHeight / ReferenceHeight;

    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>Window pixel (top-left, y down) to screen-canvas units (centre origin, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 windowPixel)
    {
        // Reads the size once so that the scale and the centre agree. In a 750 × 1334 window the
        // pixel (0, 0) becomes (-375, 667).
        var size = ScreenSize;
        float s = ScaleFor(size);
        return new Vector2((windowPixel.X - size.X * 0.5f) / s, (size.Y * 0.5f - windowPixel.Y) / s);
    }

    /// <summary>
    /// The inverse of ScreenToCanvas for the same window size: the scale is applied first, then the
    /// move to the top-left origin with y flipped.
    /// </summary>
    public Vector2 CanvasToScreen(Vector2 units)
    {
        var size = ScreenSize;
        float s = ScaleFor(size);
        return new Vector2(units.X * s + size.X * 0.5f, size.Y * 0.5f - units.Y * s);
    }

    internal void Register(UiCanvas c)
    {
        if (_canvases.Contains(c)) return;
        // The last tie-break in Compare. A canvas that is unregistered and registered again gets a
        // higher number and so draws above its equals.
        c.Sequence = ++_sequence;
        _canvases.Add(c);
    }

    internal void Unregister(UiCanvas c) => _canvases.Remove(c);

    // ---------------------------------------------------------------- placement of canvases

    private IUiCamera? ResolveWorldCamera() => WorldCamera ?? Camera.FindMain(Runtime.Scene);

    /// <summary>
    /// Intersects the ray with the canvas plane and expresses the hit point along the two axes. It
    /// fails when the ray misses the plane or an axis has almost no length.
    /// </summary>
    private static bool RayToCanvas(Ray ray, Vector3 origin, Vector3 ax, Vector3 ay, out Vector2 units)
    {
        units = default;
        var n = Vector3.Cross(ax, ay);
        float denom = Vector3.Dot(n, ray.Direction);
        // Close to zero when the ray runs along the plane, and also when an axis is zero, since
        // the cross product then vanishes.
        if (MathF.Abs(denom) < 1e-12f) return false;
        float t = Vector3.Dot(n, origin - ray.Origin) / denom;
        // The plane lies behind the start of the ray.
        if (t < 0f) return false;
        var p = ray.GetPoint(t) - origin;
        float xx = Vector3.Dot(ax, ax), yy = Vector3.Dot(ay, ay);
        if (xx < 1e-20f || yy < 1e-20f) return false;
        // Dividing by the squared length gives units, not world length: 0.1 along an axis 0.02
        // long is 0.002 / 0.0004 = 5 units. This relies on the axes being perpendicular, which
        // PlaceWorldCanvas ensures by rotating the unit x and y.
        units = new Vector2(Vector3.Dot(p, ax) / xx, Vector3.Dot(p, ay) / yy);
        return true;
    }

    /// <summary>Window pixel to units on the given canvas (through its camera for world canvases).</summary>
    internal bool ScreenToCanvasPoint(UiCanvas canvas, Vector2 windowPixel, out Vector2 units)
    {
        if (!canvas.IsWorld)
        {
            units = ScreenToCanvas(windowPixel);
            return true;
        }
        units = default;
        var cam = canvas.EventCamera ?? ResolveWorldCamera();
        if (cam is null) return false;
        // Placed afresh from the live transform instead of read from the entries, so this works
        // without a layout having run.
        PlaceWorldCanvas(canvas, cam, out var o, out var ax, out var ay);
        return RayToCanvas(cam.ScreenPointToRay(windowPixel), o, ax, ay, out units);
    }

    /// <summary>
    /// The way back from ScreenToCanvasPoint, with the same choice of camera. It fails for a world
    /// canvas that has no camera, or when the point is not in front of it.
    /// </summary>
    internal bool CanvasPointToScreen(UiCanvas canvas, Vector2 units, out Vector2 windowPixel)
    {
        if (!canvas.IsWorld)
        {
            windowPixel = CanvasToScreen(units);
            return true;
        }
        windowPixel = default;
        var cam = canvas.EventCamera ?? ResolveWorldCamera();
        if (cam is null) return false;
        PlaceWorldCanvas(canvas, cam, out var o, out var ax, out var ay);
        var p = cam.WorldToScreenPoint(o + ax * units.X + ay * units.Y);
        if (p.Z <= 0f) return false;
        windowPixel = new Vector2(p.X, p.Y);
        return true;
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Places every widget of every running canvas; run before hit tests and drawing.</summary>
    private void Layout()
    {
        _frameCamera = ResolveWorldCamera();
        var screen = ScreenSize;
        float scale = ScaleFor(screen);
        FindAvoided();
        FindMarks(_frameCamera);
        _entryCount = 0;
        _nodeCount = 0;
        // Placed as their objects put them; their ways off the pads are found again once their trees are laid out.
        for (int i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].ClearScale = 1f;
            _canvases[i].ClearOffset = Vector2.Zero;
        }
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            ref var e = ref _entries[_entryCount++];
            e = default;
            e.Canvas = c;
            if (c.IsWorld)
            {
                e.Size = Vector2.Max(c.Size, Vector2.Zero);
                e.Camera = c.EventCamera ?? _frameCamera;
                PlaceWorldCanvas(c, e.Camera, out e.Origin, out e.AxisX, out e.AxisY, out bool slid);
                e.Alpha = 1f;
                e.Slid = slid;
                e.CanvasToDraw = new Matrix3x2(1f, 0f, 0f, -1f, e.Size.X * 0.5f, e.Size.Y * 0.5f);
                e.Distance = e.Camera is null ? 0f : Vector3.Distance(e.Camera.Transform.Position, e.Origin);
                e.Placed = true;
            }
            else
            {
                e.Alpha = 1f;
                e.Size = screen / scale;
                e.CanvasToDraw = new Matrix3x2(scale, 0f, 0f, -scale, screen.X * 0.5f, screen.Y * 0.5f);
            }
        }
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < _entryCount; i++)
        {
            var key = _entries[i];
            int j = i - 1;
            while (j >= 0 && Compare(_entries[j], key) > 0) { _entries[j + 1] = _entries[j]; j--; }
            _entries[j + 1] = key;
        }
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            e.NodeStart = _nodeCount;
            Visit(e.Canvas.Transform, -1, e.Size, Vector2.Zero, Matrix3x2.Identity, e.Alpha, true, true, true);
            e = ref _entries[i];
            e.NodeCount = _nodeCount - e.NodeStart;
        }
        ClearPads();
        GiveWay();
    }

    /// <summary>Draw order: world canvases back to front, then screen canvases by layer, sort order, enabling order.</summary>
    private static int Compare(in Entry a, in Entry b)
    {
        bool aw = a.Canvas.IsWorld, bw = b.Canvas.IsWorld;
        // World canvases sort first, so every screen canvas draws over them and is hit before
        // them.
        if (aw != bw) return aw ? -1 : 1;
        int c;
        if (aw)
        {
            // The operands are swapped to put the farther one first: for a at 10 and b at 4 the
            // result is negative, so a is drawn earlier.
            c = b.Distance.CompareTo(a.Distance);
            if (c != 0) return c;
        }
        else
        {
            c = ((int)a.Canvas.Layer).CompareTo((int)b.Canvas.Layer); // as ints: Enum.CompareTo(object) would box
            if (c != 0) return c;
        }
        c = a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
        return c != 0 ? c : a.Canvas.Sequence.CompareTo(b.Canvas.Sequence);
    }

    /// <summary>
    /// Adds this object's node and then its subtree, depth first, so children draw over their
    /// parent and later siblings over earlier ones. Alpha and the two flags arrive as the ancestors
    /// left them.
    /// </summary>
    private void Visit(Transform t, int parent, Vector2 pSize, Vector2 pMin, Matrix3x2 pToCanvas,
        float alpha, bool interactable, bool blocks, bool root)
    {
        var go = t.GameObject;
        // An inactive object takes its whole subtree out of drawing and hit testing.
        if (!go.ActiveSelf) return;
        UiRect? rect = null;
        UiImage? image = null;
        UiText? text = null;
        UiButton? button = null;
        UiPointerTrigger? trigger = null;
        UiShadow? shadow = null;
        UiGroup? group = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            // The first component of each kind wins. Disabled ones are passed over, except that a
            // UiRect or a nested canvas counts whether enabled or not.
            switch (c)
            {
                case UiCanvas when !root: return; // a nested canvas lays out its own tree
                case UiRect r: rect ??= r; break;
                case UiImage im when im.Enabled: image ??= im; break;
                case UiText tx when tx.Enabled: text ??= tx; break;
                case UiButton b when b.Enabled: button ??= b; break;
                case UiPointerTrigger p when p.Enabled: trigger ??= p; break;
                case UiShadow s when s.Enabled: shadow ??= s; break;
                case UiGroup g when g.Enabled: group ??= g; break;
            }
        }

        Matrix3x2 toCanvas;
        Vector2 min, size;
        if (root)
        {
            // The root covers the whole canvas around its centre; a UiRect or local scale on the
            // canvas object has no part here.
            size = pSize;
            min = -0.5f * size;
            toCanvas = Matrix3x2.Identity;
        }
        else
        {
            // The press scale goes into the local matrix, so everything below a held button
            // shrinks with it.
            UiLayout.Place(t, rect, UiLayout.PressScale(button), pMin, pSize, out var local, out min, out size);
            // Vectors are rows here, so the left matrix applies first: own placement, then the
            // parent's.
            toCanvas = local * pToCanvas;
        }
        if (group is not null)
        {
            // Under an inherited alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 if it ignores its
            // parents. The flags combine so that one false above is enough to switch them off.
            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha; interactable = group.Interactable; blocks = group.BlocksRaycasts;
            }
            else
            {
                alpha *= group.Alpha; interactable &= group.Interactable; blocks &= group.BlocksRaycasts;
            }
        }

        // Growing has to come before the reference is taken, or the writes would go to the old
        // array.
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        int index = _nodeCount++;
        ref var n = ref _nodes[index];
        // Each field is assigned, null or not, because the slot may hold a widget from an earlier
        // layout.
        n.Object = go;
        n.Parent = parent;
        n.ToCanvas = toCanvas;
        n.Invertible = Matrix3x2.Invert(toCanvas, out n.FromCanvas);
        n.Min = min;
        n.Size = size;
        n.Alpha = alpha;
        n.Interactable = interactable;
        n.BlocksRaycasts = blocks;
        n.Image = image;
        n.Text = text;
        n.Button = button;
        n.Trigger = trigger;
        n.Shadow = shadow;

        // Works from locals and not from n, since a child may replace the node array and leave
        // that reference on the old one.
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), index, size, min, toCanvas, alpha, interactable, blocks, false);
    }

    // ---------------------------------------------------------------- draw list

    /// <summary>Lays the interface out and lists what to draw, in order. The returned list is reused every call.</summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        var list = _drawList;
        list.Clear();
        var measurer = TextMeasurer;
        for (int ei = 0; ei < _entryCount; ei++)
        {
            ref var e = ref _entries[ei];
            var cd = new UiCanvasDraw
            {
                Canvas = e.Canvas,
                Mode = e.Canvas.Mode,
                Layer = e.Canvas.Layer,
                ItemStart = list.Items.Count,
                Size = e.Size,
                Scale = e.Canvas.IsWorld ? 1f : e.CanvasToDraw.M11,
                WorldMatrix = e.Canvas.IsWorld ? WorldMatrix(e) : Matrix4x4.Identity,
            };
            for (int i = e.NodeStart; i < e.NodeStart + e.NodeCount; i++)
            {
                ref var n = ref _nodes[i];
                if (n.Alpha <= 0f || (n.Image is null && n.Text is null)) continue;
                var m = n.ToCanvas * e.CanvasToDraw;
                var item = new UiDrawItem
                {
                    Object = n.Object,
                    Origin = Vector2.Transform(new Vector2(n.Min.X, n.Min.Y + n.Size.Y), m),
                    AxisX = Vector2.TransformNormal(Vector2.UnitX, m),
                    AxisY = Vector2.TransformNormal(-Vector2.UnitY, m),
                    Size = n.Size,
                };
                float cross = item.AxisX.X * item.AxisY.Y - item.AxisX.Y * item.AxisY.X;
                if (MathF.Abs(cross) * n.Size.X * n.Size.Y < 1e-6f) continue;
                bool dim = n.Button is not null && !(n.Interactable && n.Button.Interactable);
                var tint = dim ? n.Button!.DisabledColor : Color.White;
                if (n.Image is not null) EmitImage(list, ref n, item, tint, m);
                if (n.Text is not null) EmitText(list, ref n, item, tint, measurer);
            }
            EmitFocusRing(list, e);
            cd.ItemCount = list.Items.Count - cd.ItemStart;
            list.Canvases.Add(cd);
        }
        return list;
    }

    /// <summary>
    /// Maps draw space to the world, with the rows holding the steps right, down and along the
    /// normal, then the position of the top-left corner.
    /// </summary>
    private static Matrix4x4 WorldMatrix(in Entry e)
    {
        var normal = Vector3.Cross(e.AxisX, e.AxisY);
        // Normalising a zero vector would give NaN, so a canvas with a vanished axis keeps its
        // tiny normal.
        if (normal.LengthSquared() > 1e-20f) normal = Vector3.Normalize(normal);
        // From the centre, half the width to the left and half the height up.
        var origin = e.Origin - e.AxisX * (e.Size.X * 0.5f) + e.AxisY * (e.Size.Y * 0.5f);
        var ay = -e.AxisY; // draw space runs downwards
        return new Matrix4x4(
            e.AxisX.X, e.AxisX.Y, e.AxisX.Z, 0f,
            ay.X, ay.Y, ay.Z, 0f,
            normal.X, normal.Y, normal.Z, 0f,
            origin.X, origin.Y, origin.Z, 1f);
    }

    private static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };

    private static void EmitImage(UiDrawList list, ref Node n, UiDrawItem item, Color tint, Matrix3x2 m)
    {
        var img = n.Image!;
        var color = Fade(img.Color * tint, n.Alpha);
        if (color.A <= 0f) return;
        Span<Vector2> fan = stackalloc Vector2[8];
        int count = UiImage.BuildFill(img.FillMethod, img.FillOrigin, img.FillClockwise, img.FillAmount, fan);
        if (count == 0) return;
        // A full image is drawn from its origin, axes and size; only a partly filled one needs its
        // own vertices.
        bool partial = img.FillMethod != UiFillMethod.None && img.FillAmount < 1f;
        item.Kind = UiDrawKind.Image;
        item.Image = img;
        item.Sprite = string.IsNullOrEmpty(img.Sprite) ? null : img.Sprite;

        if (n.Shadow is not null)
        {
            var sh = item;
            var d = n.Shadow.EffectDistance;
            // The distance is y up while AxisY points down, hence the minus: (2, -3) at scale 1
            // gives (2, 3), which is right and down.
            var offset = item.AxisX * d.X - item.AxisY * d.Y;
            sh.Origin += offset;
            // Follows the image's fade: a shadow of 0.5 under an image of 0.5 draws at 0.25.
            sh.Color = n.Shadow.EffectColor with { A = n.Shadow.EffectColor.A * color.A };
            sh.IsShadow = true;
            // Fan vertices are final draw positions, not relative to Origin, so the shadow's
            // offset has to be added to them too.
            if (partial) AddFan(list, ref sh, ref n, m, fan[..count], offset);
            if (sh.Color.A > 0f) list.Items.Add(sh);
        }
        item.Color = color;
        if (partial) AddFan(list, ref item, ref n, m, fan[..count], Vector2.Zero);
        // Added after the shadow, which therefore lies underneath.
        list.Items.Add(item);
    }

    private static void AddFan(UiDrawList list, ref UiDrawItem item, ref Node n, Matrix3x2 m, ReadOnlySpan<Vector2> fan, Vector2 offset)
    {
        // The fans of all items share one vertex list, so an item keeps its start and count there.
        item.FillStart = list.Vertices.Count;
        item.FillCount = fan.Length;
        for (int k = 0; k < fan.Length; k++)
        {
            var u = fan[k];
            var local = new Vector2(n.Min.X + u.X * n.Size.X, n.Min.Y + u.Y * n.Size.Y);
            // Fan points run from 0 to 1 with y up, while the second coordinate runs down: the top
            // edge, y = 1, gets 0.
            list.Vertices.Add(new UiVertex(Vector2.Transform(local, m) + offset, new Vector2(u.X, 1f - u.Y)));
        }
    }

    private static void EmitText(UiDrawList list, ref Node n, UiDrawItem item, Color tint, ITextMeasurer measurer)
    {
        var text = n.Text!;
        var color = Fade(text.Color * tint, n.Alpha);
        if (color.A <= 0f) return;
        var layout = text.GetLayout(n.Size.X, n.Size.Y, measurer);
        if (layout.Runs.Count == 0) return;
        item.Kind = UiDrawKind.Text;
        item.Text = text;
        item.TextLayout = layout;
        // When the widget also has an image, the shadow belongs to the image and the text gets
        // none.
        if (n.Shadow is not null && n.Image is null)
        {
            var sh = item;
            var d = n.Shadow.EffectDistance;
            sh.Origin += item.AxisX * d.X - item.AxisY * d.Y;
            sh.Color = n.Shadow.EffectColor with { A = n.Shadow.EffectColor.A * color.A };
            sh.IsShadow = true;
            if (sh.Color.A > 0f) list.Items.Add(sh);
        }
        item.Color = color;
        list.Items.Add(item);
    }
}
