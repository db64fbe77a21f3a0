/*
 * Starts tweens on transforms and fadeable targets. Each starter finds the TweenManager of the
 * runtime concerned, passes it a TweenKind with the end value, and returns a Tween handle for
 * chaining settings. The kind decides which property TweenCore.Begin reads as the start and Apply
 * writes at each step.
 */
using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>Fluent starters: <c>transform.TweenMove(target, 0.3f).SetEase(Ease.Linear).OnComplete(done)</c>.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The lookup goes through the object's scene, so the transform must belong to one.
    /// </summary>
    private static TweenManager Tweens(Transform t) => t.GameObject.Scene.Runtime.Tweens;

    public static Tween TweenMove(this Transform t, Vector3 world, float duration) =>
        Tweens(t).TransformTween(TweenKind.Move, t, world, duration);

    public static Tween TweenLocalMove(this Transform t, Vector3 local, float duration) =>
        Tweens(t).TransformTween(TweenKind.LocalMove, t, local, duration);

    /// <summary>
    /// Apply rewrites just the one component of the current position, so X, Y and Z tweens can run
    /// together on one transform.
    /// </summary>
    public static Tween TweenMoveX(this Transform t, float x, float duration) => Axis(t, TweenKind.MoveAxis, 0, x, duration);
    public static Tween TweenMoveY(this Transform t, float y, float duration) => Axis(t, TweenKind.MoveAxis, 1, y, duration);
    public static Tween TweenMoveZ(this Transform t, float z, float duration) => Axis(t, TweenKind.MoveAxis, 2, z, duration);
    public static Tween TweenLocalMoveX(this Transform t, float x, float duration) => Axis(t, TweenKind.LocalMoveAxis, 0, x, duration);
    public static Tween TweenLocalMoveY(this Transform t, float y, float duration) => Axis(t, TweenKind.LocalMoveAxis, 1, y, duration);
    public static Tween TweenLocalMoveZ(this Transform t, float z, float duration) => Axis(t, TweenKind.LocalMoveAxis, 2, z, duration);

    /// <summary>
    /// The end value sits in X whatever the axis: TweenMoveY to 5 stores (5, 0, 0) with axis 1, and
    /// Begin puts the current Y in From.X to match.
    /// </summary>
    private static Tween Axis(Transform t, TweenKind kind, int axis, float value, float duration) =>
        Tweens(t).TransformTween(kind, t, new Vector3(value, 0f, 0f), duration, axis);

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tweens(t).TransformTween(TweenKind.Rotate, t, eulerDegrees, duration, mode: mode);

    /// <summary>
    /// Angles are relative to the parent. From 350° to 10°, Shortest moves the end to 370° and
    /// turns 20° forwards, while Beyond360 turns 340° back.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tweens(t).TransformTween(TweenKind.LocalRotate, t, eulerDegrees, duration, mode: mode);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 scale, float duration) =>
        Tweens(t).TransformTween(TweenKind.Scale, t, scale, duration);

    public static Tween TweenScale(this Transform t, float scale, float duration) => t.TweenScale(new Vector3(scale), duration);

    /// <summary>Moves from the current world position through the points (world space) at an even speed.</summary>
    public static Tween TweenPath(this Transform t, ReadOnlySpan<Vector3> points, float duration,
        PathType type = PathType.CatmullRom, int resolution = 10) =>
        Tweens(t).PathTween(t, points, duration, type, resolution, local: false);

    /// <summary>As <see cref="TweenPath"/>, with the points in the parent's space.</summary>
    public static Tween TweenLocalPath(this Transform t, ReadOnlySpan<Vector3> points, float duration,
        PathType type = PathType.CatmullRom, int resolution = 10) =>
        Tweens(t).PathTween(t, points, duration, type, resolution, local: true);

    public static int KillTweens(this Transform t, bool complete = false) => Tweens(t).Kill(t, complete);

    public static Tween TweenFade(this IFadeable target, float alpha, float duration)
    {
        // A component attached to an object uses its own runtime; any other target has no link to
        // one, so Runtime.Current must be the runtime meant to drive the fade.
        var tweens = target is Component { GameObject: not null } c ? c.Runtime.Tweens : Runtime.Current.Tweens;
        return tweens.FadeTween(target, alpha, duration);
    }
}
