using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Small shared operations: colours, random choices, screen ↔ interface coordinates, angles, the rating call.</summary>
public static class ToolMgr
{
    public static Color HexToColor(string hex)
    {
        if (Color.TryParseHex(hex, out var c)) return c;
        Runtime.Current.Log.Error("Hex " + hex + " To Color Failed!");
        return Color.Clear;
    }

    /// <summary>A uniform integer from min to max, both included.</summary>
    public static int RangeWithMax(int min, int max) => Runtime.Current.Random.RangeInclusive(min, max);

    // Every conversion between the screen, the interface and the world goes through the interface system, which
    // reads the window's size as it is now (a resize or a switch to full screen takes effect at once).

    /// <summary>
    /// Interface position with the origin at the screen centre, from a screen position in pixels from the window's
    /// bottom-left corner, y up (the pointer events' ScreenPosition).
    /// </summary>
    public static Vector2 ScreenToUI(Vector2 screenPos)
    {
        var ui = Runtime.Current.Ui;
        return ui.ScreenToCanvas(new Vector2(screenPos.X, ui.ScreenSize.Y - screenPos.Y));
    }

    /// <summary>Interface position of a world point as the camera sees it in the window now.</summary>
    public static Vector2 WorldPosToUI(Vector3 world, Camera camera)
    {
        var ui = Runtime.Current.Ui;
        // The camera gives window pixels from the top-left, y down.
        var p = camera.WorldToScreenPoint(world, ui.ScreenSize);
        return ui.ScreenToCanvas(new Vector2(p.X, p.Y));
    }

    /// <summary>The angle from a to b in degrees, in (0, 360]: negated when n · (a × b) is negative, then 360 added to 0 and below.</summary>
    public static float SignedAngleBetween(Vector3 a, Vector3 b, Vector3 n)
    {
        float la = a.Length(), lb = b.Length();
        float angle = 0;
        if (la > 1e-12f && lb > 1e-12f)
        {
            float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
            angle = MathF.Acos(cos) * (180f / MathF.PI);
        }
        if (Vector3.Dot(n, Vector3.Cross(a, b)) < 0) angle = -angle;
        if (angle <= 0) angle += 360f;
        return angle;
    }

    /// <summary>pos1 turned about centerPos by angle degrees: about the vertical axis, or about the depth axis.</summary>
    public static Vector3 GetRotPos(Vector3 pos1, Vector3 centerPos, float angle, bool yAxis)
    {
        float rad = angle * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var d = pos1 - centerPos;
        return yAxis
            ? new Vector3(centerPos.X + d.X * cos - d.Z * sin, centerPos.Y, centerPos.Z + d.Z * cos + d.X * sin)
            : new Vector3(centerPos.X + d.X * cos - d.Y * sin, centerPos.Y + d.Y * cos + d.X * sin, centerPos.Z);
    }

    /// <summary>Summed length in seconds of the animation's clips with that name (of all clips for an empty name).</summary>
    public static float GetAnimatorClipTime(Animator? animation, string clipName) =>
        animation is null ? 0f : animation.GetClipLength(clipName ?? "");

    /// <summary>Asks the platform's rating dialog to show.</summary>
    public static void ShowRate()
    {
        GamePlatform.RateDialog?.ShowRate();
        Runtime.Current.Log.Info("Show Rate");
    }
}
