using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The floating joystick of the play screen. The screen forwards its touch surface's press, drag and release here
/// and gets back a steering vector of length at most 1; the joystick jumps under the finger at a press and goes
/// back to its resting place at the release. It keeps no game state and sends nothing itself.
/// </summary>
public sealed class JoystickProxy : Component
{
    public const string BgPath = "BG";
    public const string CenterPath = "center";

    public UiRect? rectTrans;
    public Vector2 defaultLocalPos;
    public UiImage? bg;
    public UiRect? bgRect;
    public UiImage? center;
    public UiRect? centerRect;
    public Vector2 centerSize;
    public Vector2 firstPos;
    public Vector2 inputPos;

    /// <summary>Radius factor of the steering circle; the radius is the knob's width times this.</summary>
    public float limitDir = 1.0f;

    /// <summary>The steering radius: a drag this far (in screen pixels) is a full deflection.</summary>
    public float Radius => centerSize.X * limitDir;

    /// <summary>Set-up, once, by the play screen: the resting place, the two images and the background's size.</summary>
    public void InitCtrl()
    {
        rectTrans = GameObject.GetComponent<UiRect>();
        defaultLocalPos = rectTrans is not null ? rectTrans.AnchoredPosition : new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var bgT = Transform.Find(BgPath);
        bg = bgT?.GameObject.GetComponent<UiImage>();
        bgRect = bgT?.GameObject.GetComponent<UiRect>();
        var centerT = Transform.Find(CenterPath);
        center = centerT?.GameObject.GetComponent<UiImage>();
        centerRect = centerT?.GameObject.GetComponent<UiRect>();
        if (bgRect is null || centerRect is null)
            Runtime.Log.Warning("JoystickProxy: child \"" + (bgRect is null ? BgPath : CenterPath) + "\" is missing");
        if (centerRect is not null) centerSize = centerRect.SizeDelta;
        if (bgRect is not null) bgRect.SizeDelta = new Vector2(centerSize.X * limitDir * 2, centerSize.Y * limitDir * 2);
    }

    public Vector2 CtrlDown(UiPointerEventData e) => CtrlDown(e.ScreenPosition);

    public Vector2 CtrlDrag(UiPointerEventData e) => CtrlDrag(e.ScreenPosition);

    public Vector2 CtrlUp(UiPointerEventData e) => CtrlUp();

    /// <summary>A press at a screen point (pixels from the bottom-left, y up): the joystick centres under it.</summary>
    public Vector2 CtrlDown(Vector2 screenPos)
    {
        firstPos = screenPos;
        var ui = ToolMgr.ScreenToUI(firstPos);
        // The resting place may be anchored to a corner: place the centre on the press whatever the anchors.
        var at = rectTrans is not null ? rectTrans.AnchoredPositionFor(ui) : ui;
        Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        return GetCenterDir(Vector2.Zero);
    }

    public Vector2 CtrlDrag(Vector2 screenPos)
    {
        inputPos = screenPos;
        return GetCenterDir(screenPos - firstPos);
    }

    /// <summary>The release: back to the resting place, knob centred.</summary>
    public Vector2 CtrlUp()
    {
        if (rectTrans is not null) rectTrans.AnchoredPosition = defaultLocalPos;
        else Transform.LocalPosition = new Vector3(defaultLocalPos.X, defaultLocalPos.Y, 0);
        return GetCenterDir(Vector2.Zero);
    }

    /// <summary>
    /// The steering vector for an offset in screen pixels: the offset over the radius, cut back to length 1 when it
    /// is longer (same direction); the knob is moved to match.
    /// </summary>
    public Vector2 GetCenterDir(Vector2 dir)
    {
        float r = Radius;
        var v = r != 0 ? new Vector2(dir.X / r, dir.Y / r) : Vector2.Zero;
        float len = v.Length();
        var n = len > 1e-9f ? v / len : Vector2.Zero;
        v.X = Math.Clamp(v.X, -MathF.Abs(n.X), MathF.Abs(n.X));
        v.Y = Math.Clamp(v.Y, -MathF.Abs(n.Y), MathF.Abs(n.Y));
        if (centerRect is not null) centerRect.Transform.LocalPosition = new Vector3(v.X * r, v.Y * r, 0);
        return v;
    }
}
