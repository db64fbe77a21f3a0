/*
 * Sets up a runtime without a real window and gives the interface tests short ways to build
 * canvases and rects and to send pointer input. Press, Drag and Release queue one input event and
 * then step the host, so its effects can be checked as soon as they return. UiFakeCamera stands
 * beside it as a camera with simple, exact projection, for tests of world canvases and world
 * clicks.
 */
using System.Numerics;

namespace Cluckworks.Engine.Tests.UI;

/// <summary>A headless runtime with a window of a given size and helpers to build widget trees.</summary>
internal sealed class UiFixture
{
    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly MemoryLogSink Log = new();

    public UiFixture(float width = 750, float height = 1334)
    {
        var log = new Log();
        // The sink joins before the runtime is built, so messages logged during construction reach
        // it too.
        log.AddSink(Log);
        Rt = new Runtime(new RuntimeOptions { Log = log });
        Rt.Input.ScreenSize = new Vector2(width, height);
        Host = new HeadlessHost(Rt);
    }

    public UiSystem Ui => Rt.Ui;

    public UiCanvas Canvas(string name, UiLayer layer = UiLayer.Normal, int sortOrder = 0)
    {
        var go = Rt.Scene.CreateObject(name);
        // Layer and order are set before Attach, so the canvas already has them when it joins its
        // object.
        var c = new UiCanvas { Layer = layer, SortOrder = sortOrder };
        go.Attach(c);
        return c;
    }

    /// <summary>A rect with anchors at one point (or a stretch when anchorMax is given).</summary>
    public UiRect Rect(string name, Component parent, Vector2 size, Vector2? pos = null, Vector2? anchor = null,
        Vector2? pivot = null, Vector2? anchorMax = null) => Rect(name, parent.GameObject, size, pos, anchor, pivot, anchorMax);

    /// <summary>
    /// Omitted anchors fall back to the centre, and anchorMax falls back to anchor first, so giving
    /// anchor alone pins both to one point.
    /// </summary>
    public UiRect Rect(string name, GameObject parent, Vector2 size, Vector2? pos = null, Vector2? anchor = null,
        Vector2? pivot = null, Vector2? anchorMax = null)
    {
        var go = Rt.Scene.CreateObject(name, parent);
        var r = new UiRect
        {
            AnchorMin = anchor ?? new Vector2(0.5f, 0.5f),
            AnchorMax = anchorMax ?? anchor ?? new Vector2(0.5f, 0.5f),
            Pivot = pivot ?? new Vector2(0.5f, 0.5f),
            SizeDelta = size,
        };
        go.Attach(r);
        // The anchored position is kept in the object's transform, so it is set after the rect has
        // been attached.
        r.AnchoredPosition = pos ?? Vector2.Zero;
        return r;
    }

    /// <summary>A full-parent stretch.</summary>
    public UiRect Fill(string name, Component parent) =>
        Rect(name, parent, Vector2.Zero, anchor: Vector2.Zero, anchorMax: Vector2.One);

    public static T With<T>(Component on) where T : Component, new() => on.GameObject.AddComponent<T>();

    /// <summary>
    /// To put several events into one frame, call Rt.Input directly and step the host once
    /// afterwards.
    /// </summary>
    public void Press(Vector2 px) { Rt.Input.PointerDown(px); Host.Step(); }
    public void Drag(Vector2 px) { Rt.Input.PointerDrag(px); Host.Step(); }
    public void Release(Vector2 px) { Rt.Input.PointerUp(px); Host.Step(); }
}

/// <summary>
/// An orthographic camera looking along its forward: 100 pixels per world unit, the window centre on its axis.
/// </summary>
internal sealed class UiFakeCamera : Component, IUiCamera
{
    public const float PixelsPerUnit = 100f;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        // Camera space has y up and the window y down, hence the minus below. In a 750 x 1334
        // window, local (2, 0, 6) lands on pixel (575, 667) with depth 6.
        var local = Transform.InverseTransformPoint(world);
        var s = Runtime.Input.ScreenSize;
        return new Vector3(s.X / 2 + local.X * PixelsPerUnit, s.Y / 2 - local.Y * PixelsPerUnit, local.Z);
    }

    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var s = Runtime.Input.ScreenSize;
        // Undoes the projection at depth zero, so rays start in the camera's plane and run
        // parallel: pixel (575, 667) gives local (2, 0, 0).
        var local = new Vector3((pixel.X - s.X / 2) / PixelsPerUnit, (s.Y / 2 - pixel.Y) / PixelsPerUnit, 0);
        return new Ray(Transform.TransformPoint(local), Transform.Forward);
    }
}
