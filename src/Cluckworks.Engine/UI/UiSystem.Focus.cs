// Keyboard and gamepad focus: the buttons it can go to, moving and pressing it, the ring drawn round it.
using System.Numerics;

namespace Cluckworks.Engine;

public sealed partial class UiSystem
{
    // ---------------------------------------------------------------- keyboard focus

    /// <summary>Only buttons under this object take the focus (the game sets its top window); none: no focus at all.</summary>
    public GameObject? FocusScope { get; set; }

    /// <summary>The button the focus ring is on; Enter presses it.</summary>
    public UiButton? Focused { get; set; }

    /// <summary>Draws the ring around <see cref="Focused"/>.</summary>
    public bool ShowFocusRing { get; set; } = true;

    public static readonly Color FocusRingColor = new(1f, 0.88f, 0.3f, 1f);
    public static readonly Color FocusRingEdge = new(0.23f, 0.16f, 0.06f, 0.9f);

    private readonly List<UiButton> _focusable = new();
    private readonly List<Vector2> _focusCentres = new();

    /// <summary>
    /// The buttons the focus can go to now, in reading order (top to bottom, then left to right): active, enabled,
    /// interactable, taking presses, <see cref="UiButton.Focusable"/>, under <see cref="FocusScope"/>. The list is reused.
    /// </summary>
    public IReadOnlyList<UiButton> FocusableButtons()
    {
        Layout();
        CollectFocusable();
        return _focusable;
    }

    /// <summary>Whether the button can hold the focus now.</summary>
    public bool CanFocus(UiButton? button)
    {
        if (button is null) return false;
        Layout();
        CollectFocusable();
        return _focusable.Contains(button);
    }

    private void CollectFocusable()
    {
        _focusable.Clear();
        _focusCentres.Clear();
        var scope = FocusScope;
        if (scope is null || scope.IsDestroyed) return;
        for (int ei = 0; ei < _entryCount; ei++)
        {
            ref var e = ref _entries[ei];
            if (e.Canvas.IsWorld) continue;
            for (int i = e.NodeStart; i < e.NodeStart + e.NodeCount; i++)
            {
                ref var n = ref _nodes[i];
                var b = n.Button;
                if (b is null || !b.Focusable || !b.Interactable || !n.Interactable || !n.BlocksRaycasts) continue;
                if (!Under(n.Object.Transform, scope.Transform)) continue;
                var centre = Vector2.Transform(n.Min + n.Size * 0.5f, n.ToCanvas);
                // Reading order: a higher row first (y up), then left to right; buttons level within a few units share a row.
                int at = _focusable.Count;
                while (at > 0 && ReadsAfter(_focusCentres[at - 1], centre)) at--;
                _focusable.Insert(at, b);
                _focusCentres.Insert(at, centre);
            }
        }
    }

    // Buttons level within this many units share a row (and a column): a few units off is no direction.
    private const float SameLine = 12f;

    private static bool ReadsAfter(Vector2 a, Vector2 b)
    {
        if (MathF.Abs(a.Y - b.Y) > SameLine) return a.Y < b.Y;
        return a.X > b.X;
    }

    private static bool Under(Transform t, Transform scope)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, scope)) return true;
        return false;
    }

    /// <summary>
    /// Moves the focus: to the next or previous button in reading order (wrapping round), or to the nearest one
    /// in a direction (staying put when there is none that way). A focus on nothing goes to the first button.
    /// Returns whether the focus is on a button afterwards.
    /// </summary>
    public bool MoveFocus(InputAction move)
    {
        Layout();
        CollectFocusable();
        int count = _focusable.Count;
        if (count == 0) { Focused = null; return false; }
        int current = Focused is null ? -1 : _focusable.IndexOf(Focused);
        if (current < 0)
        {
            Focused = _focusable[move == InputAction.FocusPrevious ? count - 1 : 0];
            return true;
        }
        switch (move)
        {
            case InputAction.FocusNext: Focused = _focusable[(current + 1) % count]; return true;
            case InputAction.FocusPrevious: Focused = _focusable[(current + count - 1) % count]; return true;
        }
        var dir = move switch
        {
            InputAction.FocusUp => Vector2.UnitY,
            InputAction.FocusDown => -Vector2.UnitY,
            InputAction.FocusLeft => -Vector2.UnitX,
            InputAction.FocusRight => Vector2.UnitX,
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return true;
        var from = _focusCentres[current];
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            if (i == current) continue;
            var d = _focusCentres[i] - from;
            float along = Vector2.Dot(d, dir);
            if (along <= SameLine) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead beats a nearer button off to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) Focused = _focusable[best];
        return true;
    }

    /// <summary>Clicks the focused button as a pointer click would (the click sound too); false when it cannot take one now.</summary>
    public bool PressFocused()
    {
        var b = Focused;
        if (!CanFocus(b) || !b!.IsActiveAndEnabled) return false;
        ButtonClicked?.Invoke(b);
        b.OnClick.Invoke(Runtime.Log);
        return true;
    }

    private void EmitFocusRing(UiDrawList list, in Entry e)
    {
        var b = Focused;
        if (b is null || !ShowFocusRing || e.Canvas.IsWorld || FocusScope is null) return;
        for (int i = e.NodeStart; i < e.NodeStart + e.NodeCount; i++)
        {
            ref var n = ref _nodes[i];
            if (!ReferenceEquals(n.Button, b)) continue;
            if (!Under(n.Object.Transform, FocusScope.Transform)) return;
            var m = n.ToCanvas * e.CanvasToDraw;
            // A dark edge round a bright ring reads on light panels and dark buttons alike.
            Ring(list, n.Object, m, n.Min, n.Size, 13f, 11f, FocusRingEdge);
            Ring(list, n.Object, m, n.Min, n.Size, 11f, 7f, FocusRingColor);
            return;
        }
    }

    private static void Ring(UiDrawList list, GameObject obj, Matrix3x2 m, Vector2 min, Vector2 size, float pad, float width, Color color)
    {
        var lo = min - new Vector2(pad);
        var hi = min + size + new Vector2(pad);
        Bar(list, obj, m, lo, new Vector2(hi.X, lo.Y + width), color);
        Bar(list, obj, m, new Vector2(lo.X, hi.Y - width), hi, color);
        Bar(list, obj, m, new Vector2(lo.X, lo.Y + width), new Vector2(lo.X + width, hi.Y - width), color);
        Bar(list, obj, m, new Vector2(hi.X - width, lo.Y + width), new Vector2(hi.X, hi.Y - width), color);
    }

    private static void Bar(UiDrawList list, GameObject obj, Matrix3x2 m, Vector2 lo, Vector2 hi, Color color)
    {
        list.Items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Image,
            Object = obj,
            Origin = Vector2.Transform(new Vector2(lo.X, hi.Y), m),
            AxisX = Vector2.TransformNormal(Vector2.UnitX, m),
            AxisY = Vector2.TransformNormal(-Vector2.UnitY, m),
            Size = hi - lo,
            Color = color,
            IsFocusRing = true,
        });
    }
}
