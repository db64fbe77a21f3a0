using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// Clicks: a press on the button (or on a graphic below it with no receiver of its own) followed by a release over
/// it fires <see cref="OnClick"/>, unless the button or a group above it is not interactable.
/// </summary>
public sealed class UiButton : Component
{
    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Multiplies the colour of the image or text on the button's own object while it is not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Draw the button shrunk to <see cref="PressScale"/> while it is held.</summary>
    public bool PressFeedback { get; set; }

    public float PressScale { get; set; } = 0.95f;

    /// <summary>Whether the keyboard's focus ring can stop here (false for a backdrop that closes its window).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>True between a press on this button and its release.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>Its own flag and every enclosing group's.</summary>
    public bool IsInteractable => Interactable && UiGroup.InteractableAt(Transform);

    /// <summary>Fires the click as if the button had been pressed and released (nothing when not interactable).</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return false;
        OnClick.Invoke(Runtime.Log);
        return true;
    }

    protected internal override void OnDisable() => IsHeld = false;
}

/// <summary>Per-event pointer handlers: press, drag and release, each with its own list of handlers.</summary>
public sealed class UiPointerTrigger : Component
{
    public UiEvent<UiPointerEventData> PointerDown { get; } = new();
    public UiEvent<UiPointerEventData> Drag { get; } = new();
    public UiEvent<UiPointerEventData> PointerUp { get; } = new();

    /// <summary>
    /// A touch surface lying over the world (the play screen's): a press on it is first offered to the world's
    /// click targets, then delivered here as well.
    /// </summary>
    public bool PassToWorld { get; set; }

    public UiEvent<UiPointerEventData> this[UiPointerEventType type] => type switch
    {
        UiPointerEventType.PointerDown => PointerDown,
        UiPointerEventType.Drag => Drag,
        _ => PointerUp,
    };

    public void AddListener(UiPointerEventType type, Action<UiPointerEventData> handler) => this[type].AddListener(handler);
    public void RemoveListener(UiPointerEventType type, Action<UiPointerEventData> handler) => this[type].RemoveListener(handler);
}

/// <summary>Group opacity and switches for everything below the object.</summary>
public sealed class UiGroup : Component, IFadeable
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Buttons below take presses but do not click while false.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below are not hit by presses while false.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above do not count for anything below this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal static bool InteractableAt(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<UiGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}

public enum WorldClickShape { Box, Sphere }

/// <summary>
/// A tappable object in the world: a box or sphere (local to the object, turned and scaled with it) that the world
/// camera's ray is tested against when a press reaches the world. Its handlers get the press, its drags and its release.
/// </summary>
public sealed class WorldClickTarget : Component
{
    public WorldClickShape Shape { get; set; } = WorldClickShape.Box;
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public float Radius { get; set; } = 0.5f;

    public UiEvent<UiPointerEventData> PointerDown { get; } = new();
    public UiEvent<UiPointerEventData> Drag { get; } = new();
    public UiEvent<UiPointerEventData> PointerUp { get; } = new();

    /// <summary>Distance along the ray to the shape, or null.</summary>
    public float? Raycast(Ray ray)
    {
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        // An affine map keeps the ray's parameter, so distances stay comparable between targets.
        if (Shape == WorldClickShape.Box)
        {
            var half = Vector3.Abs(Size) * 0.5f;
            return Ray.IntersectBox(o, d, Center - half, Center + half);
        }
        var oc = o - Center;
        float a = Vector3.Dot(d, d);
        float c = Vector3.Dot(oc, oc) - Radius * Radius;
        if (c <= 0f) return 0f; // the ray starts inside
        float b = Vector3.Dot(oc, d);
        if (a < 1e-12f || b > 0f) return null;
        float disc = b * b - a * c;
        if (disc < 0f) return null;
        return (-b - MathF.Sqrt(disc)) / a;
    }

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}
