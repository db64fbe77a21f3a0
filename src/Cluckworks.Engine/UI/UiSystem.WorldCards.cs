// The cards over the 3D world: placed, grown to be read, kept on screen and clear of widgets, giving way, gliding off pads.
using System.Numerics;

namespace Cluckworks.Engine;

public sealed partial class UiSystem
{
    private struct InView
    {
        public Transform Target;
        public float Radius, Height;
    }

    private readonly List<UiRect> _keepClear = new();
    private readonly List<UiRect> _keepChildrenClear = new();
    private readonly List<InView> _inView = new();
    private readonly List<MeshRenderer> _marks = new();
    private readonly List<Transform?> _markOwners = new();
    private UiRectF[] _markRects = new UiRectF[32];
    private Transform?[] _markOwnerOf = new Transform?[32];
    private int _markCount;
    private int _looks; // counts new looks: a mark kept uncovered or let go, the view cut (CutView)

    /// <summary>World point of a world canvas's centre and the world vectors of one interface unit right and up.</summary>
    private void PlaceWorldCanvas(UiCanvas c, IUiCamera? cam, out Vector3 origin, out Vector3 ax, out Vector3 ay) =>
        PlaceWorldCanvas(c, cam, out origin, out ax, out ay, out _);

    private void PlaceWorldCanvas(UiCanvas c, IUiCamera? cam, out Vector3 origin, out Vector3 ax, out Vector3 ay, out bool slid)
    {
        var lead = c.SlidesWith;
        if (lead is null || lead == c || !lead.IsWorld || cam is null)
        {
            PlaceOwn(c, cam, out origin, out ax, out ay, out slid);
            return;
        }
        // Beside its card: the card's growth (about the middle of its bottom edge) and slide, applied to this sign too.
        Unplaced(c, cam, out origin, out ax, out ay);
        Unplaced(lead, cam, out var l0, out _, out var lay0);
        PlaceOwn(lead, cam, out var l1, out var lax1, out _, out slid);
        Unplaced(lead, cam, out _, out var lax0, out _);
        float k = lax0.LengthSquared() > 1e-20f ? MathF.Sqrt(lax1.LengthSquared() / lax0.LengthSquared()) : 1f;
        var bottom = l0 - lay0 * (MathF.Max(lead.Size.Y, 0f) * 0.5f);
        var shift = l1 - (bottom + (l0 - bottom) * k);
        origin = bottom + (origin - bottom) * k + shift;
        ax *= k;
        ay *= k;
        if (c.MinPixelsPerUnit > 0f) GrowToReadable(c, cam, ref origin, ref ax, ref ay);
        if (c.GivesWay && ApplyClearance(c, ref origin, ref ax, ref ay)) slid = true;
    }

    private static void Unplaced(UiCanvas c, IUiCamera? cam, out Vector3 origin, out Vector3 ax, out Vector3 ay)
    {
        var t = c.Transform;
        origin = t.Position;
        var rot = c.Billboard && cam is not null ? cam.Transform.Rotation : t.Rotation;
        var s = t.LossyScale;
        float unit = c.UnitSize;
        ax = Vector3.Transform(Vector3.UnitX, rot) * (unit * s.X);
        ay = Vector3.Transform(Vector3.UnitY, rot) * (unit * s.Y);
    }

    private void PlaceOwn(UiCanvas c, IUiCamera? cam, out Vector3 origin, out Vector3 ax, out Vector3 ay, out bool slid)
    {
        slid = false;
        Unplaced(c, cam, out origin, out ax, out ay);
        var anchor = origin;
        if (c.MinPixelsPerUnit > 0f && cam is not null) GrowToReadable(c, cam, ref origin, ref ax, ref ay);
        c.PadDelta = Vector2.Zero;
        if (c.KeepOnScreen && cam is not null) slid = KeepOnScreen(c, cam, ref origin, ax, ay, anchor);
        if (!c.GivesWay || cam is null) return;
        // A card that gives way glides off the pads, the rise past those its slide meets with the rest: placed as
        // slid regardless of them, then moved by its way off them as shown now.
        if (c.PadDelta != Vector2.Zero)
        {
            origin -= ax * c.PadDelta.X + ay * c.PadDelta.Y;
            slid = true;
        }
        if (ApplyClearance(c, ref origin, ref ax, ref ay)) slid = true;
    }

    // Whether one canvas is placed beside another (its lead) rather than on its own.
    private static bool Follows(UiCanvas c, IUiCamera? cam) =>
        c.SlidesWith is { IsWorld: true } lead && lead != c && cam is not null;

    /// <summary>The card's way off the pads as shown now, applied to a placement: false when it has none.</summary>
    private static bool ApplyClearance(UiCanvas c, ref Vector3 origin, ref Vector3 ax, ref Vector3 ay)
    {
        if (c.ClearScale == 1f && c.ClearOffset == Vector2.Zero) return false;
        origin += ax * c.ClearOffset.X + ay * c.ClearOffset.Y;
        ax *= c.ClearScale;
        ay *= c.ClearScale;
        return true;
    }

    /// <summary>
    /// A canvas seen so small that one unit spans fewer pixels than it asks for grows to that size, about the middle
    /// of its bottom edge: it stays over what it stands for and only reaches higher.
    /// </summary>
    private void GrowToReadable(UiCanvas c, IUiCamera cam, ref Vector3 origin, ref Vector3 ax, ref Vector3 ay)
    {
        var p0 = cam.WorldToScreenPoint(origin);
        if (p0.Z <= 0) return;
        var px = cam.WorldToScreenPoint(origin + ax);
        var py = cam.WorldToScreenPoint(origin + ay);
        float seen = MathF.Max(new Vector2(px.X - p0.X, px.Y - p0.Y).Length(), new Vector2(py.X - p0.X, py.Y - p0.Y).Length());
        if (seen <= 1e-6f || seen >= c.MinPixelsPerUnit) return;
        float k = c.MinPixelsPerUnit / seen;
        float halfHeight = MathF.Max(c.Size.Y, 0f) * 0.5f;
        origin += ay * (halfHeight * (k - 1f));
        ax *= k;
        ay *= k;
    }

    /// <summary>
    /// The screen widgets whose rectangles the farm's cards keep clear of: a card that <see cref="UiCanvas.GivesWay"/>
    /// and reaches under one fades to <see cref="GiveWayAlpha"/>.
    /// </summary>
    public void KeepClear(UiRect widget)
    {
        if (!_keepClear.Contains(widget)) _keepClear.Add(widget);
    }

    /// <summary>Each shown child of the widget is kept clear (a column of buttons or badges, whatever it holds now).</summary>
    public void KeepChildrenClear(UiRect column)
    {
        if (!_keepChildrenClear.Contains(column)) _keepChildrenClear.Add(column);
    }

    public void StopKeepingClear(UiRect widget)
    {
        _keepClear.Remove(widget);
        _keepChildrenClear.Remove(widget);
    }

    /// <summary>
    /// A thing in the world that cards must not hide (the farmer): a card that gives way fades to
    /// <see cref="GiveWayAlpha"/> while it lies over the upright box of that radius and height standing on the target.
    /// </summary>
    public void KeepInView(Transform target, float radius, float height)
    {
        for (int i = 0; i < _inView.Count; i++)
            if (_inView[i].Target == target)
            {
                _inView[i] = new InView { Target = target, Radius = radius, Height = height };
                return;
            }
        _inView.Add(new InView { Target = target, Radius = radius, Height = height });
    }

    public void StopKeepingInView(Transform target)
    {
        for (int i = _inView.Count - 1; i >= 0; i--)
            if (_inView[i].Target == target) _inView.RemoveAt(i);
    }

    /// <summary>
    /// A mark on the ground that a card kept on screen should not slide onto (a pad). A card slid in from the
    /// window's edge goes up past the marks in its way, or else slides over another thing's marks but never onto
    /// its own (those of the <paramref name="owner"/> it stands under; no owner: every card's own); where it cannot,
    /// it stops short. A card that gives way keeps off every mark, whoever's it is (<see cref="ClearPads"/>).
    /// </summary>
    public void KeepUncovered(MeshRenderer mark, Transform? owner = null)
    {
        int i = _marks.IndexOf(mark);
        if (i >= 0) _markOwners[i] = owner;
        else
        {
            _marks.Add(mark);
            _markOwners.Add(owner);
        }
        _looks++;
    }

    /// <summary>
    /// The view was put somewhere new at once (the camera set down over the farmer): the farm's cards take their
    /// places off the pads at the next layout instead of gliding there.
    /// </summary>
    public void CutView() => _looks++;

    public void StopKeepingUncovered(MeshRenderer mark)
    {
        int i = _marks.IndexOf(mark);
        if (i < 0) return;
        _marks.RemoveAt(i);
        _markOwners.RemoveAt(i);
        _looks++;
    }

    // Whether mark k counts for a card: every mark, or only the card's own (no owner, or an owner it stands under).
    private bool Counts(int k, Transform card, bool ownOnly)
    {
        if (!ownOnly || _markOwnerOf[k] is not { } owner) return true;
        for (var p = card; p is not null; p = p.Parent)
            if (p == owner) return true;
        return false;
    }

    // Whether sliding the rectangle by t of (dx, dy) brings it over a mark it was not over before.
    private bool SlidOntoMark(in UiRectF from, float dx, float dy, float t, Transform card, bool ownOnly)
    {
        var to = new UiRectF(from.X + dx * t, from.Y + dy * t, from.Width, from.Height);
        for (int k = 0; k < _markCount; k++)
            if (Overlap(to, _markRects[k]) && !Overlap(from, _markRects[k]) && Counts(k, card, ownOnly)) return true;
        return false;
    }

    private bool OverOwnMark(in UiRectF r, Transform card)
    {
        for (int k = 0; k < _markCount; k++)
            if (Overlap(r, _markRects[k]) && Counts(k, card, true)) return true;
        return false;
    }

    // Raises a slide by (dx, dy) until the rectangle's bottom clears every mark it would newly cover, keeping its top
    // at least top pixels inside the window and rising no more than rise; false (dy unchanged) when no such place is
    // found.
    private bool UpPastMarks(in UiRectF from, float dx, ref float dy, float top, float rise, Transform card, bool ownOnly)
    {
        float up = dy;
        for (int pass = 0; pass < 6; pass++)
        {
            var to = new UiRectF(from.X + dx, from.Y + up, from.Width, from.Height);
            float need = 0f;
            for (int k = 0; k < _markCount; k++)
                if (Overlap(to, _markRects[k]) && !Overlap(from, _markRects[k]) && Counts(k, card, ownOnly))
                    need = MathF.Max(need, to.Y + to.Height - _markRects[k].Y);
            if (need <= 0f)
            {
                dy = up;
                return true;
            }
            up -= need + 1f;
            if (from.Y + up < top || dy - up > rise) return false;
        }
        return false;
    }

    private void FindMarks(IUiCamera? cam)
    {
        _markCount = 0;
        if (cam is null) return;
        for (int i = 0; i < _marks.Count; i++)
        {
            var m = _marks[i];
            if (m.IsDestroyed || !m.IsActiveAndEnabled || !m.Visible) continue;
            var w = m.WorldMatrix;
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            bool seen = true;
            for (int k = 0; k < 4 && seen; k++)
            {
                var p = cam.WorldToScreenPoint(Vector3.Transform(new Vector3((k & 1) == 0 ? -0.5f : 0.5f, 0.5f, (k & 2) == 0 ? -0.5f : 0.5f), w));
                seen = p.Z > 0;
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
            if (!seen) continue;
            if (_markCount == _markRects.Length)
            {
                Array.Resize(ref _markRects, _markRects.Length * 2);
                Array.Resize(ref _markOwnerOf, _markRects.Length);
            }
            _markOwnerOf[_markCount] = _markOwners[i];
            _markRects[_markCount++] = new UiRectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    // How much nearer a card must be for one behind it to give way: the signs of one thing stand side by side.
    private const float NearerBy = 1.5f;

    /// <summary>How opaque a card is drawn where it gives way.</summary>
    public const float GiveWayAlpha = 1f / 3f;

    /// <summary>The window-pixel rectangles of the widgets kept clear that are on screen now.</summary>
    public void GetKeepClearRects(List<UiRectF> into)
    {
        for (int i = 0; i < _keepClear.Count; i++)
            if (ScreenRectOf(_keepClear[i], out var r)) into.Add(r);
        for (int i = 0; i < _keepChildrenClear.Count; i++)
        {
            var t = _keepChildrenClear[i].Transform;
            for (int k = 0; k < t.ChildCount; k++)
                if (t.GetChild(k).GameObject.GetComponent<UiRect>() is { } child && ScreenRectOf(child, out var r)) into.Add(r);
        }
    }

    private static bool ScreenRectOf(UiRect w, out UiRectF rect)
    {
        rect = default;
        if (w.IsDestroyed || !w.IsActiveAndEnabled) return false;
        Span<Vector2> c = stackalloc Vector2[4];
        if (!w.GetScreenCorners(c)) return false;
        rect = Bounds(c);
        return rect.Width > 0f && rect.Height > 0f;
    }

    /// <summary>The window-pixel rectangle a thing kept in view covers; false when it is off or behind the camera.</summary>
    public bool GetInViewRect(int index, out UiRectF rect)
    {
        rect = default;
        var v = _inView[index];
        var cam = _frameCamera ?? ResolveWorldCamera();
        if (cam is null || v.Target.GameObject.IsDestroyed || !v.Target.GameObject.ActiveInHierarchy) return false;
        var p = v.Target.Position;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = p + new Vector3((i & 1) == 0 ? -v.Radius : v.Radius, (i & 2) == 0 ? 0f : v.Height, (i & 4) == 0 ? -v.Radius : v.Radius);
            var s = cam.WorldToScreenPoint(corner);
            if (s.Z <= 0) return false;
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        rect = new UiRectF(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    public int InViewCount => _inView.Count;

    /// <summary>The window-pixel bounds of a world canvas as it is placed now (after growing and sliding).</summary>
    public bool GetWorldCanvasScreenRect(UiCanvas c, out UiRectF rect)
    {
        rect = default;
        var cam = c.EventCamera ?? ResolveWorldCamera();
        if (!c.IsWorld || cam is null) return false;
        PlaceWorldCanvas(c, cam, out var o, out var ax, out var ay);
        return ScreenBounds(c, cam, o, ax, ay, out rect);
    }

    private static bool ScreenBounds(UiCanvas c, IUiCamera cam, Vector3 origin, Vector3 ax, Vector3 ay, out UiRectF rect)
    {
        rect = default;
        var half = Vector2.Max(c.Size, Vector2.Zero) * 0.5f;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = origin + ax * ((i & 1) == 0 ? -half.X : half.X) + ay * ((i & 2) == 0 ? -half.Y : half.Y);
            var p = cam.WorldToScreenPoint(corner);
            if (p.Z <= 0) return false;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        rect = new UiRectF(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    private static UiRectF Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new UiRectF(x0, y0, x1 - x0, y1 - y0);
    }

    // Within the window, give or take half a pixel.
    private static bool Inside(in UiRectF r, Vector2 screen) =>
        r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= screen.X + 0.5f && r.Y + r.Height <= screen.Y + 0.5f;

    private static UiRectF Inset(in UiRectF r, float by) => new(r.X + by, r.Y + by, MathF.Max(r.Width - 2f * by, 0f), MathF.Max(r.Height - 2f * by, 0f));

    private static bool Overlap(in UiRectF a, in UiRectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // The rectangles cards give way to, found once per layout.
    private UiRectF[] _avoid = new UiRectF[16];
    private int _avoidCount;
    private int _keepClearRects; // the first of them: the screen's widgets (the rest are things kept in view)

    private void FindAvoided()
    {
        _avoidCount = 0;
        for (int i = 0; i < _keepClear.Count; i++)
            if (ScreenRectOf(_keepClear[i], out var r)) Avoid(r);
        for (int i = 0; i < _keepChildrenClear.Count; i++)
        {
            var t = _keepChildrenClear[i].Transform;
            for (int k = 0; k < t.ChildCount; k++)
                if (t.GetChild(k).GameObject.GetComponent<UiRect>() is { } child && ScreenRectOf(child, out var r)) Avoid(r);
        }
        _keepClearRects = _avoidCount;
        for (int i = 0; i < _inView.Count; i++)
            if (GetInViewRect(i, out var r)) Avoid(r);
    }

    private void Avoid(in UiRectF r)
    {
        if (_avoidCount == _avoid.Length) Array.Resize(ref _avoid, _avoid.Length * 2);
        _avoid[_avoidCount++] = r;
    }

    /// <summary>
    /// Slides a world canvas within its own plane until it lies inside the window (with a margin) while its centre is
    /// in the window; one whose centre is off the window goes off with it.
    /// </summary>
    private bool KeepOnScreen(UiCanvas c, IUiCamera cam, ref Vector3 origin, Vector3 ax, Vector3 ay, Vector3 anchor)
    {
        var screen = ScreenSize;
        var p0 = cam.WorldToScreenPoint(origin);
        if (p0.Z <= 0) return false;
        // Whether it is "in the window" goes by the point it stands over, not by how far it has grown above it.
        var pa = cam.WorldToScreenPoint(anchor);
        if (!ScreenBounds(c, cam, origin, ax, ay, out var from)) return false;
        float minX = from.X, maxX = from.X + from.Width, minY = from.Y, maxY = from.Y + from.Height;
        float margin = c.ScreenMargin * Scale;
        float dx = Shift(minX, maxX, pa.X, margin, screen.X - margin);
        // Sideways and up only: a card pulled down from the top edge would come down over what it stands above.
        float dy = MathF.Min(Shift(minY, maxY, pa.Y, margin, screen.Y - margin), 0f);
        if (dx == 0f && dy == 0f) return false;
        float dx0 = dx, dy0 = dy;
        bool none = false;
        // A card of the farm slid onto a pad goes up past it (a rise of up to its own height); else it may cover
        // another thing's pads but goes up past its own, however far; else it stops short of them (and, cut by the
        // window's edge, is not drawn).
        if (c.GivesWay && _markCount > 0)
        {
            var card = c.Transform;
            float t = 1f;
            if (SlidOntoMark(from, dx, dy, 1f, card, false) && !UpPastMarks(from, dx, ref dy, margin, from.Height, card, false)
                && SlidOntoMark(from, dx, dy, 1f, card, true) && !UpPastMarks(from, dx, ref dy, margin, float.MaxValue, card, true))
            {
                float lo = 0f, hi = 1f;
                for (int k = 0; k < 8; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (SlidOntoMark(from, dx, dy, mid, card, true)) hi = mid; else lo = mid;
                }
                t = lo;
            }
            dx *= t;
            dy *= t;
            none = MathF.Abs(dx) < 0.01f && MathF.Abs(dy) < 0.01f;
        }
        // Pixels per canvas unit along each axis, measured where the canvas is.
        var px = cam.WorldToScreenPoint(origin + ax);
        var py = cam.WorldToScreenPoint(origin + ay);
        float ux = px.X - p0.X, vy = py.Y - p0.Y;
        // What the pads changed of the slide, for the glide to carry (Glide).
        if (c.GivesWay)
            c.PadDelta = new Vector2(MathF.Abs(ux) > 1e-4f ? (dx - dx0) / ux : 0f, MathF.Abs(vy) > 1e-4f ? (dy - dy0) / vy : 0f);
        if (none) return false;
        if (MathF.Abs(ux) > 1e-4f) origin += ax * (dx / ux);
        if (MathF.Abs(vy) > 1e-4f) origin += ay * (dy / vy);
        return true;
    }

    /// <summary>
    /// How far to slide [min, max] (centred on <paramref name="centre"/>) into [lo, hi]: all the way while its centre
    /// is out by less than half the size (while some of it would be in the window where it stands), nothing beyond,
    /// so the canvas goes off with what it stands for instead of piling up at the edge; nothing for one bigger than
    /// the window (a panel just in front of the camera).
    /// </summary>
    private static float Shift(float min, float max, float centre, float lo, float hi)
    {
        float half = (max - min) * 0.5f;
        if (max - min > hi - lo || half <= 0f) return 0f;
        float need = min < lo ? lo - min : max > hi ? hi - max : 0f;
        float outside = centre < lo ? lo - centre : centre > hi ? centre - hi : 0f;
        return outside < half ? need : 0f;
    }

    // How far apart a card and a pad stay, in window pixels.
    private const float PadGap = 2f;

    // How fast a card glides to a new way off the pads (a critically damped spring, per second): most of the way in a
    // fifth of a second, whatever the frame rate.
    public const float GlideRate = 24f;

    // A way off the pads a card holds while it still clears them and costs no more than this many of its heights
    // over the cheapest, so that two ways of nearly one cost do not take turns as the view moves.
    private const float HoldFor = 0.3f;

    // How fast the view may move, in windows a second, and still be followed in a glide.
    private const float CutSpeed = 2.5f;

    private static readonly UiRectF Nowhere = new(-1e6f, -1e6f, 0f, 0f);

    /// <summary>
    /// Cards that give way keep off every pad: one laid over a pad (its own or another thing's, as a narrow window
    /// crowds the farm's rows) moves sideways or up by no more than half its width or its own height, or shrinks
    /// about the middle of its bottom edge while its smallest text stays as high as its smallest text (shown or not)
    /// is at <see cref="UiCanvas.MinPixelsPerUnit"/>, or both, whichever moves it least; where nothing clears the
    /// pads it stays and gives way (<see cref="GiveWay"/>). A sign beside a card follows the card. The way found
    /// is a goal the card glides to (<see cref="Glide"/>).
    /// </summary>
    private void ClearPads()
    {
        double now = Runtime.Time.UnscaledTime;
        bool any = false;
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            var c = e.Canvas;
            if (!c.IsWorld || !c.GivesWay || e.Camera is null || Follows(c, e.Camera) || !Glide(ref e, Nowhere, false, now)) continue;
            ApplyClearance(c, ref e.Origin, ref e.AxisX, ref e.AxisY);
            e.Slid = true;
            any = true;
        }
        // Then the signs beside them, placed by their cards, keep off the pads too but not onto their cards.
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            var c = e.Canvas;
            if (!c.IsWorld || !Follows(c, e.Camera)) continue;
            if (any) PlaceWorldCanvas(c, e.Camera, out e.Origin, out e.AxisX, out e.AxisY, out e.Slid);
            if (!c.GivesWay) continue;
            var lead = c.SlidesWith!;
            if (!LeadRect(lead, out var leadRect)) leadRect = Nowhere;
            if (!Glide(ref e, leadRect, lead.Cut, now)) continue;
            ApplyClearance(c, ref e.Origin, ref e.AxisX, ref e.AxisY);
            e.Slid = true;
        }
    }

    /// <summary>
    /// Finds the card's way off the pads now and moves the way it shows toward it. A new look (the first layout,
    /// a new window size, pads kept or let go, a card shown again, the view cut to another place) takes it at once;
    /// as the view glides, the card glides too. Returns whether it is drawn off its own place.
    /// </summary>
    private bool Glide(ref Entry e, in UiRectF keepOff, bool leadCut, double now)
    {
        var c = e.Canvas;
        var cam = e.Camera!;
        var screen = ScreenSize;
        var p0 = cam.WorldToScreenPoint(e.Origin);
        // Where the thing it stands for is seen: the camera's own move. One faster than two and a half windows a
        // second is a cut (the farmer walking at his fastest takes the view across one in about a second).
        var a = cam.WorldToScreenPoint(c.Transform.Position);
        var at = new Vector2(a.X, a.Y);
        double dt = now - c.GlidedAt;
        bool cut = leadCut || !(dt >= 0.0) || dt > FrameClock.MaxFrameSeconds + 1e-3 || screen != c.ScreenSeen
            || _looks != c.LooksSeen || Vector2.Distance(at, c.BareSeenAt) > MathF.Max(MathF.Min(screen.X, screen.Y) * CutSpeed * (float)dt, 4f);
        c.Cut = cut;
        c.GlidedAt = now;
        c.ScreenSeen = screen;
        c.LooksSeen = _looks;
        c.BareSeenAt = at;

        // Its way off the pads is found from where its slide's rise past the pads put it, and is the whole of both.
        var delta = c.PadDelta;
        var lift = e.AxisX * delta.X + e.AxisY * delta.Y;
        e.Origin += lift;
        c.HasGoal = FindClearance(ref e, keepOff, !cut && c.HasGoal, c.GoalScale, c.GoalOffset - delta, out float goalScale, out var goalOffset);
        e.Origin -= lift;
        goalOffset += delta;
        c.HasGoal |= delta != Vector2.Zero;
        c.GoalScale = goalScale;
        c.GoalOffset = goalOffset;
        if (cut)
        {
            c.ShownScale = goalScale;
            c.ShownOffset = goalOffset;
            c.ScaleSpeed = 0f;
            c.OffsetSpeed = Vector2.Zero;
        }
        else if (dt > 0.0)
        {
            // The spring's exact step over dt toward a goal held still meanwhile.
            float t = (float)dt, decay = MathF.Exp(-GlideRate * t);
            float xs = c.ShownScale - goalScale, ts = (c.ScaleSpeed + GlideRate * xs) * t;
            c.ShownScale = goalScale + (xs + ts) * decay;
            c.ScaleSpeed = (c.ScaleSpeed - GlideRate * ts) * decay;
            var xo = c.ShownOffset - goalOffset;
            var to = (c.OffsetSpeed + GlideRate * xo) * t;
            c.ShownOffset = goalOffset + (xo + to) * decay;
            c.OffsetSpeed = (c.OffsetSpeed - GlideRate * to) * decay;
        }
        // Within a quarter of a pixel of its goal and all but still: there.
        var p1 = cam.WorldToScreenPoint(e.Origin + e.AxisX);
        float unit = new Vector2(p1.X - p0.X, p1.Y - p0.Y).Length();
        float span = MathF.Max(e.Size.X, e.Size.Y);
        float off = (MathF.Abs(c.ShownScale - goalScale) * span + (c.ShownOffset - goalOffset).Length()) * unit;
        float speed = (MathF.Abs(c.ScaleSpeed) * span + c.OffsetSpeed.Length()) * unit;
        if (off < 0.25f && speed < 4f)
        {
            c.ShownScale = goalScale;
            c.ShownOffset = goalOffset;
            c.ScaleSpeed = 0f;
            c.OffsetSpeed = Vector2.Zero;
        }
        c.Gliding = c.ShownScale != goalScale || c.ShownOffset != goalOffset;
        c.ClearScale = c.ShownScale;
        c.ClearOffset = c.ShownOffset;
        return c.ClearScale != 1f || c.ClearOffset != Vector2.Zero;
    }

    // Where a sign's card is drawn now (nothing when it is not laid out or draws nothing).
    private bool LeadRect(UiCanvas lead, out UiRectF rect)
    {
        for (int i = 0; i < _entryCount; i++)
            if (_entries[i].Canvas == lead)
                return DrawnBounds(_entries[i], out rect, out _);
        rect = new UiRectF(-1e6f, -1e6f, 0f, 0f);
        return true;
    }

    private bool OverAnyMark(in UiRectF r)
    {
        for (int k = 0; k < _markCount; k++)
            if (Overlap(r, _markRects[k])) return true;
        return false;
    }

    // The bounds a way off the pads keeps within: no further than half its width sideways or its height up, inside
    // the window's margin (or no further out than it stands).
    private struct Reach
    {
        public float MaxDx, MaxRise, LoX, HiX, LoY, HiY, Height;
    }

    /// <summary>
    /// What it costs to draw the card at rk moved by (dx, dy) window pixels: the distance moved plus the shrink's
    /// cost, more under the play screen's widgets; <see cref="float.MaxValue"/> where it would not keep off the pads
    /// (or off keepOff) or leave its reach.
    /// </summary>
    private float CostOf(in UiRectF rk, float dx, float dy, float shrinkCost, in Reach reach, in UiRectF keepOff)
    {
        float cost = MathF.Abs(dx) + MathF.Abs(dy) + shrinkCost;
        if (MathF.Abs(dx) > reach.MaxDx + 0.01f || rk.X + dx < reach.LoX - 0.01f || rk.X + rk.Width + dx > reach.HiX + 0.01f) return float.MaxValue;
        if (-dy > reach.MaxRise + 0.01f || rk.Y + dy < reach.LoY - 0.01f || rk.Y + rk.Height + dy > reach.HiY + 0.01f) return float.MaxValue;
        var to = new UiRectF(rk.X + dx, rk.Y + dy, rk.Width, rk.Height);
        if (OverAnyMark(to) || Overlap(to, keepOff)) return float.MaxValue;
        // Under the play screen's counters and buttons it would only fade: the same move elsewhere is better.
        for (int w = 0; w < _keepClearRects; w++)
            if (Overlap(to, _avoid[w])) return cost + reach.Height * 4f;
        return cost;
    }

    /// <summary>
    /// The least shrink and shift that takes a card laid over a pad off every pad, as the map of canvas points
    /// p -> scale * p + offset; false when it needs none or none is found. With hold, the goal it had is kept
    /// while it still clears the pads and costs not much more than the cheapest.
    /// </summary>
    private bool FindClearance(ref Entry e, in UiRectF keepOff, bool hold, float heldScale, Vector2 heldOffset, out float scale, out Vector2 offset)
    {
        scale = 1f;
        offset = Vector2.Zero;
        var c = e.Canvas;
        var cam = e.Camera!;
        if (!DrawnExtent(e, out var lo, out var hi, out float shownFont)) return false;
        if (!DrawnBounds(e, out var r, out _)) return false;
        var screen = ScreenSize;
        if (!Inside(r, screen)) return false;
        bool over = OverAnyMark(r);
        if (!over && !hold) return false;

        var p0 = cam.WorldToScreenPoint(e.Origin);
        var px = cam.WorldToScreenPoint(e.Origin + e.AxisX);
        var py = cam.WorldToScreenPoint(e.Origin + e.AxisY);
        float ux = px.X - p0.X, vy = py.Y - p0.Y;
        float seen = MathF.Max(new Vector2(ux, px.Y - p0.Y).Length(), new Vector2(py.X - p0.X, vy).Length());
        if (MathF.Abs(ux) < 1e-4f || MathF.Abs(vy) < 1e-4f) return false;

        // As small as it may be drawn: its smallest text shown no lower than its smallest text at its readable size.
        float kMin = 1f;
        if (c.MinPixelsPerUnit > 0f && shownFont > 0f && shownFont < float.MaxValue)
        {
            float least = c.MinPixelsPerUnit * SmallestFontOf(c);
            kMin = Math.Clamp(least / (shownFont * seen), 0.5f, 1f);
        }
        var pivot = new Vector2((lo.X + hi.X) * 0.5f, lo.Y);
        var ps = cam.WorldToScreenPoint(e.Origin + e.AxisX * pivot.X + e.AxisY * pivot.Y);
        float margin = c.ScreenMargin * Scale;
        var reach = new Reach
        {
            MaxDx = r.Width * 0.5f, MaxRise = r.Height, Height = r.Height,
            LoX = MathF.Min(margin, r.X), HiX = MathF.Max(screen.X - margin, r.X + r.Width),
            LoY = MathF.Min(margin, r.Y), HiY = MathF.Max(screen.Y - margin, r.Y + r.Height),
        };

        float bestCost = over ? float.MaxValue : 0f, bestK = 1f, bestDx = 0f, bestDy = 0f;
        if (over)
        {
            // The pads it could meet on its way, and where its edges would stand just clear of them.
            Span<int> near = stackalloc int[24];
            int nearCount = 0;
            var around = new UiRectF(r.X - reach.MaxDx, r.Y - reach.MaxRise, r.Width + 2f * reach.MaxDx, r.Height + reach.MaxRise);
            for (int k = 0; k < _markCount && nearCount < near.Length; k++)
                if (Overlap(around, _markRects[k])) near[nearCount++] = k;

            Span<float> dxs = stackalloc float[2 * 24 + 3];
            Span<float> dys = stackalloc float[24 + 1];
            const int Steps = 4;
            for (int step = 0; step < Steps; step++)
            {
                float k = 1f - (1f - kMin) * step / (Steps - 1);
                if (step > 0 && kMin >= 1f) break;
                var rk = Shrunk(r, ps, k);
                int nx = 0, ny = 0;
                dxs[nx++] = 0f;
                dxs[nx++] = reach.LoX - rk.X;
                dxs[nx++] = reach.HiX - (rk.X + rk.Width);
                dys[ny++] = 0f;
                for (int n = 0; n < nearCount; n++)
                {
                    var m = _markRects[near[n]];
                    dxs[nx++] = m.X + m.Width + PadGap - rk.X;
                    dxs[nx++] = m.X - PadGap - (rk.X + rk.Width);
                    float up = m.Y - PadGap - (rk.Y + rk.Height);
                    if (up < 0f) dys[ny++] = up;
                }
                float shrinkCost = (1f - k) * r.Height * 2f;
                for (int a = 0; a < nx; a++)
                    for (int b = 0; b < ny; b++)
                    {
                        if (MathF.Abs(dxs[a]) + MathF.Abs(dys[b]) + shrinkCost >= bestCost) continue;
                        float cost = CostOf(rk, dxs[a], dys[b], shrinkCost, reach, keepOff);
                        if (cost < bestCost) (bestCost, bestK, bestDx, bestDy) = (cost, k, dxs[a], dys[b]);
                    }
            }
        }
        // The goal it had, seen from where it stands now.
        if (hold && heldScale >= kMin - 1e-3f && heldScale <= 1f && (heldScale != 1f || heldOffset != Vector2.Zero))
        {
            float k = heldScale;
            var rk = Shrunk(r, ps, k);
            float dx = (heldOffset.X - (1f - k) * pivot.X) * ux, dy = (heldOffset.Y - (1f - k) * pivot.Y) * vy;
            float cost = CostOf(rk, dx, dy, (1f - k) * r.Height * 2f, reach, keepOff);
            if (cost < float.MaxValue && cost <= bestCost + HoldFor * r.Height) (bestCost, bestK, bestDx, bestDy) = (cost, k, dx, dy);
        }
        if (bestCost == float.MaxValue || bestK == 1f && bestDx == 0f && bestDy == 0f) return false;
        scale = bestK;
        offset = (1f - bestK) * pivot + new Vector2(bestDx / ux, bestDy / vy);
        return true;
    }

    // The window-pixel rectangle r shrunk by k about the point at.
    private static UiRectF Shrunk(in UiRectF r, Vector3 at, float k) =>
        new(at.X + (r.X - at.X) * k, at.Y + (r.Y - at.Y) * k, r.Width * k, r.Height * k);

    /// <summary>The smallest font of any text the canvas has, shown or not (found once; 0 when it has none).</summary>
    private static float SmallestFontOf(UiCanvas c)
    {
        if (c.SmallestFont < 0f) c.SmallestFont = SmallestFontUnder(c.Transform, true) is var f && f < float.MaxValue ? f : 0f;
        return c.SmallestFont;
    }

    private static float SmallestFontUnder(Transform t, bool root)
    {
        float least = float.MaxValue;
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiCanvas && !root) return float.MaxValue; // a nested canvas is a card of its own
            if (comps[i] is UiText { FontSize: > 0f } text) least = MathF.Min(least, text.FontSize);
        }
        for (int i = 0; i < t.ChildCount; i++) least = MathF.Min(least, SmallestFontUnder(t.GetChild(i), false));
        return least;
    }

    /// <summary>
    /// The farm's cards in layers: a card that gives way fades where what it draws lies over a screen widget kept
    /// clear or a thing kept in view, over a nearer card (far off, cards stop shrinking before the farm does), or,
    /// slid in from the window's edge, over another thing's card. (Sliding itself stops short of the marks on the
    /// ground.)
    /// </summary>
    private void GiveWay()
    {
        var screen = ScreenSize;
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            bool texts = false;
            e.OnScreen = e.Canvas.IsWorld && e.Canvas.GivesWay && e.Camera is not null && DrawnBounds(e, out e.ScreenRect, out texts);
            if (!e.OnScreen) continue;
            // A card the window's edge would cut is not drawn: its texts could not be read (a bare icon may be cut);
            // nor a sign that slid with its card onto its own pad.
            if (texts && !Inside(e.ScreenRect, screen) || e.Slid && e.Canvas.SlidesWith is not null && OverOwnMark(e.ScreenRect, e.Canvas.Transform))
            {
                e.Alpha = 0f;
                e.OnScreen = false;
                continue;
            }
            for (int k = 0; k < _avoidCount; k++)
                if (Overlap(e.ScreenRect, _avoid[k]))
                {
                    e.Alpha = GiveWayAlpha;
                    break;
                }
            // One that found no way off a pad lets the pad show through (one gliding off or back may cross one).
            if (!e.Canvas.Gliding && OverAnyMark(Inset(e.ScreenRect, 1f))) e.Alpha = GiveWayAlpha;
        }
        for (int i = 0; i < _entryCount; i++)
        {
            ref var a = ref _entries[i];
            if (!a.OnScreen || a.Alpha < 1f) continue;
            for (int j = 0; j < _entryCount; j++)
            {
                ref var b = ref _entries[j];
                // (Signs of one thing, side by side at one depth, never count.)
                bool gives = b.Distance < a.Distance - NearerBy || a.Slid && MathF.Abs(b.Distance - a.Distance) >= NearerBy;
                if (j == i || !b.OnScreen || !gives || !Overlap(a.ScreenRect, b.ScreenRect)) continue;
                a.Alpha = GiveWayAlpha;
                break;
            }
        }
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Canvas.IsWorld) continue;
            e.Canvas.LaidOutAlpha = e.Alpha;
            if (e.Alpha >= 1f) continue;
            for (int n = e.NodeStart; n < e.NodeStart + e.NodeCount; n++) _nodes[n].Alpha *= e.Alpha;
        }
    }

    /// <summary>
    /// The canvas-unit bounds of what a world canvas draws (its shown images and texts), and the smallest font it
    /// shows (<see cref="float.MaxValue"/> with no text).
    /// </summary>
    private bool DrawnExtent(in Entry e, out Vector2 min, out Vector2 max, out float smallestFont)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        smallestFont = float.MaxValue;
        for (int i = e.NodeStart; i < e.NodeStart + e.NodeCount; i++)
        {
            ref var n = ref _nodes[i];
            if (n.Alpha <= 0f || (n.Image is null && n.Text is null)) continue;
            if (n.Text is { } text) smallestFont = MathF.Min(smallestFont, text.FontSize);
            for (int k = 0; k < 4; k++)
            {
                var c = Vector2.Transform(n.Min + new Vector2((k & 1) == 0 ? 0f : n.Size.X, (k & 2) == 0 ? 0f : n.Size.Y), n.ToCanvas);
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
        }
        return min.X <= max.X;
    }

    /// <summary>The window-pixel bounds of what a world canvas draws (its shown images and texts), as placed now.</summary>
    private bool DrawnBounds(in Entry e, out UiRectF rect, out bool texts)
    {
        rect = default;
        if (!DrawnExtent(e, out var min, out var max, out float font)) { texts = false; return false; }
        texts = font < float.MaxValue;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var c = new Vector2((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y);
            var p = e.Camera!.WorldToScreenPoint(e.Origin + e.AxisX * c.X + e.AxisY * c.Y);
            if (p.Z <= 0) return false;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        rect = new UiRectF(x0, y0, x1 - x0, y1 - y0);
        return true;
    }
}
