using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// A list of handlers that may be changed while it is being invoked: the list is copied on add and remove, so an
/// invocation never allocates and runs exactly the handlers present when it began. A failing handler is logged and
/// the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _handlers = Array.Empty<Action>();

    public int Count => _handlers.Length;

    public void AddListener(Action handler)
    {
        if (handler is null) return;
        var next = new Action[_handlers.Length + 1];
        Array.Copy(_handlers, next, _handlers.Length);
        next[^1] = handler;
        _handlers = next;
    }

    /// <summary>Removes the last added copy of the handler, if any.</summary>
    public void RemoveListener(Action handler)
    {
        int i = Array.LastIndexOf(_handlers, handler);
        if (i >= 0) _handlers = UiEventList.Without(_handlers, i);
    }

    public void RemoveAllListeners() => _handlers = Array.Empty<Action>();

    public void Invoke() => Invoke(Runtime.Current?.Log);

    internal void Invoke(Log? log)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](); }
            catch (Exception e) { log?.Error($"interface handler failed: {e}"); }
        }
    }
}

/// <summary>The same as <see cref="UiEvent"/> for handlers taking one argument.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _handlers = Array.Empty<Action<T>>();

    public int Count => _handlers.Length;

    public void AddListener(Action<T> handler)
    {
        if (handler is null) return;
        var next = new Action<T>[_handlers.Length + 1];
        Array.Copy(_handlers, next, _handlers.Length);
        next[^1] = handler;
        _handlers = next;
    }

    public void RemoveListener(Action<T> handler)
    {
        int i = Array.LastIndexOf(_handlers, handler);
        if (i >= 0) _handlers = UiEventList.Without(_handlers, i);
    }

    public void RemoveAllListeners() => _handlers = Array.Empty<Action<T>>();

    public void Invoke(T arg) => Invoke(arg, Runtime.Current?.Log);

    internal void Invoke(T arg, Log? log)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](arg); }
            catch (Exception e) { log?.Error($"interface handler failed: {e}"); }
        }
    }
}

internal static class UiEventList
{
    public static T[] Without<T>(T[] items, int index)
    {
        if (items.Length == 1) return Array.Empty<T>();
        var next = new T[items.Length - 1];
        Array.Copy(items, 0, next, 0, index);
        Array.Copy(items, index + 1, next, index, items.Length - index - 1);
        return next;
    }
}

public enum UiPointerEventType { PointerDown, Drag, PointerUp }

/// <summary>
/// One pointer event as a receiver sees it. The system reuses one instance for every event: copy the values you keep.
/// </summary>
public sealed class UiPointerEventData
{
    public PointerPhase Phase { get; internal set; }

    /// <summary>Window pixels from the top-left corner, y down (as the host reports them).</summary>
    public Vector2 WindowPosition { get; internal set; }

    /// <summary>Window pixels from the bottom-left corner, y up: the screen convention the game's maths uses.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Screen pixels (y up) moved since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressScreenPosition { get; internal set; }

    /// <summary>Interface units on the receiver's canvas (origin at the centre, y up); world receivers get the screen canvas.</summary>
    public Vector2 CanvasPosition { get; internal set; }

    public Vector2 PressCanvasPosition { get; internal set; }

    /// <summary>The object receiving the event.</summary>
    public GameObject? Target { get; internal set; }

    /// <summary>The world camera's ray through the pointer, when there is a world camera.</summary>
    public Ray? Ray { get; internal set; }

    /// <summary>Where the ray met the <see cref="WorldClickTarget"/> that took the press.</summary>
    public Vector3? WorldPoint { get; internal set; }
}

/// <summary>A camera the interface projects through: world canvases, their hit tests and world presses.</summary>
public interface IUiCamera
{
    /// <summary>Window pixel (top-left origin) of a world point; z is the depth in front of the camera (≤ 0: behind).</summary>
    Vector3 WorldToScreenPoint(Vector3 world);

    /// <summary>The ray from the camera through a window pixel, direction normalised.</summary>
    Ray ScreenPointToRay(Vector2 pixel);

    /// <summary>The camera's placement; billboard canvases take its rotation.</summary>
    Transform Transform { get; }
}

/// <summary>Receives presses that no widget and no <see cref="WorldClickTarget"/> took.</summary>
public interface IWorldPointerHandler
{
    /// <summary>True takes the press: this handler then gets its drags and its release.</summary>
    bool OnWorldPointerDown(UiPointerEventData e);

    void OnWorldDrag(UiPointerEventData e);

    void OnWorldPointerUp(UiPointerEventData e);
}
