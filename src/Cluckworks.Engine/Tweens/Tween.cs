using System.Numerics;

namespace Cluckworks.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

public enum RotateMode
{
    /// <summary>Each Euler axis takes the short way (at most 180°).</summary>
    Shortest,
    /// <summary>The Euler numbers are interpolated as given, so 1080° turns three times.</summary>
    Beyond360,
}

public enum PathType
{
    /// <summary>A smooth Catmull–Rom curve through every point.</summary>
    CatmullRom,
    /// <summary>Straight segments between the points.</summary>
    Linear,
}

/// <summary>
/// A handle to a running tween; <c>default</c> is none. Tweens are pooled, so a handle remembers which run of the
/// pooled tween it belongs to: once that run has finished or was killed, the handle is inactive and does nothing,
/// even after the pooled tween has been reused for another run.
/// </summary>
public readonly struct Tween
{
    internal readonly TweenCore? Core;
    internal readonly int Run;

    internal Tween(TweenCore core)
    {
        Core = core;
        Run = core.Run;
    }

    private TweenCore? Live => Core is not null && Core.Run == Run ? Core : null;

    /// <summary>True until the tween has completed or was killed.</summary>
    public bool IsActive => Live is not null;

    public float Duration => Live?.Duration ?? 0f;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before starting; the start values are taken when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c) c.DelayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Runs on unscaled time (keeps going while the game clock is slowed or stopped).</summary>
    public Tween SetUpdate(bool unscaled = true)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Plays loops times in all (-1 = forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Runs once when the tween reaches its end, or when it is killed with complete = true.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { } c) c.OnCompleteAction = action;
        return this;
    }

    /// <summary>Runs after every step that moved the tween.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } c) c.OnUpdateAction = action;
        return this;
    }

    /// <summary>Stops the tween silently when the given object is destroyed.</summary>
    public Tween SetLink(GameObject? link)
    {
        if (Live is { } c) c.Link = link;
        return this;
    }

    /// <summary>
    /// Stops the tween. Without complete its completion never runs; with complete the target jumps to the end
    /// value and the completion runs now.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.Manager.KillCore(c, complete);
    }

    public void Complete() => Kill(complete: true);
}

internal enum TweenKind
{
    Move,
    LocalMove,
    MoveAxis,
    LocalMoveAxis,
    Rotate,
    LocalRotate,
    Scale,
    Fade,
    Float,
    Vector,
    Delay,
    Path,
    LocalPath,
}

/// <summary>The pooled state of a tween.</summary>
internal sealed class TweenCore
{
    public TweenCore(TweenManager manager) => Manager = manager;

    public readonly TweenManager Manager;

    /// <summary>Bumped when a run ends, so handles to the ended run go stale.</summary>
    public int Run;
    public bool Dead;

    public TweenKind Kind;
    public Transform? Transform;
    public IFadeable? Fadeable;
    public Component? FadeComponent;
    public GameObject? Link;
    public object? Target;

    public Vector3 From, To;
    public int Axis;
    public RotateMode RotateMode;
    public bool Started;
    public float Duration, Elapsed, DelayLeft;
    public Ease Ease;
    public bool Unscaled;
    public int Loops = 1, LoopsDone;
    public LoopType LoopType;

    public Action? OnCompleteAction, OnUpdateAction;
    public Action<float>? FloatAction;
    public Action<Vector3>? VectorAction;

    // Paths: point 0 is the start position, taken when the tween starts.
    public Vector3[] Points = new Vector3[8];
    public int PointCount;
    public PathType PathType;
    public int Resolution;
    // Room for a three-point curve at resolution 10 (81 samples), the egg's hop, so that no egg path grows it.
    public float[] Lengths = new float[128];
    public int SampleCount;

    public GameObject? Owner => Transform?.GameObject ?? FadeComponent?.GameObject;

    public bool TargetGone =>
        (Transform is not null && Transform.GameObject.IsDestroyed) ||
        (FadeComponent is not null && FadeComponent.IsDestroyed) ||
        (Link is not null && Link.IsDestroyed);

    public void Reset()
    {
        Kind = TweenKind.Delay;
        Transform = null;
        Fadeable = null;
        FadeComponent = null;
        Link = null;
        Target = null;
        From = To = default;
        Axis = 0;
        RotateMode = RotateMode.Shortest;
        Started = false;
        Duration = Elapsed = DelayLeft = 0f;
        Ease = TweenManager.DefaultEase;
        Unscaled = false;
        Loops = 1;
        LoopsDone = 0;
        LoopType = LoopType.Restart;
        OnCompleteAction = OnUpdateAction = null;
        FloatAction = null;
        VectorAction = null;
        PointCount = 0;
        SampleCount = 0;
        Resolution = 10;
        PathType = PathType.CatmullRom;
        Dead = false;
    }

    /// <summary>Takes the start values from the target.</summary>
    public void Begin()
    {
        Started = true;
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Move: From = t!.Position; break;
            case TweenKind.LocalMove: From = t!.LocalPosition; break;
            case TweenKind.MoveAxis: From = new Vector3(Component(t!.Position, Axis), 0f, 0f); break;
            case TweenKind.LocalMoveAxis: From = new Vector3(Component(t!.LocalPosition, Axis), 0f, 0f); break;
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
                From = Kind == TweenKind.Rotate ? t!.EulerAngles : t!.LocalEulerAngles;
                if (RotateMode == RotateMode.Shortest)
                    To = From + new Vector3(ShortDelta(From.X, To.X), ShortDelta(From.Y, To.Y), ShortDelta(From.Z, To.Z));
                break;
            case TweenKind.Scale: From = t!.LocalScale; break;
            case TweenKind.Fade: From = new Vector3(Fadeable!.Alpha, 0f, 0f); break;
            case TweenKind.Path:
            case TweenKind.LocalPath:
                Points[0] = Kind == TweenKind.Path ? t!.Position : t!.LocalPosition;
                TweenPath.Build(this);
                break;
        }
    }

    /// <summary>Puts the target at eased progress e.</summary>
    public void Apply(float e)
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Move: t!.Position = Vector3.Lerp(From, To, e); break;
            case TweenKind.LocalMove: t!.LocalPosition = Vector3.Lerp(From, To, e); break;
            case TweenKind.MoveAxis: t!.Position = WithComponent(t.Position, Axis, MathUtil.Lerp(From.X, To.X, e)); break;
            case TweenKind.LocalMoveAxis:
                t!.LocalPosition = WithComponent(t.LocalPosition, Axis, MathUtil.Lerp(From.X, To.X, e));
                break;
            case TweenKind.Rotate: t!.Rotation = MathUtil.FromEulerDegrees(Vector3.Lerp(From, To, e)); break;
            case TweenKind.LocalRotate: t!.LocalRotation = MathUtil.FromEulerDegrees(Vector3.Lerp(From, To, e)); break;
            case TweenKind.Scale: t!.LocalScale = Vector3.Lerp(From, To, e); break;
            case TweenKind.Fade: Fadeable!.Alpha = MathUtil.Lerp(From.X, To.X, e); break;
            case TweenKind.Float: FloatAction?.Invoke(MathUtil.Lerp(From.X, To.X, e)); break;
            case TweenKind.Vector: VectorAction?.Invoke(Vector3.Lerp(From, To, e)); break;
            case TweenKind.Path: t!.Position = TweenPath.Evaluate(this, e); break;
            case TweenKind.LocalPath: t!.LocalPosition = TweenPath.Evaluate(this, e); break;
        }
    }

    /// <summary>Progress of the final state: the end, or the start for a yoyo that ends going backwards.</summary>
    public float FinalProgress =>
        LoopType == LoopType.Yoyo && Loops > 0 && (Loops - 1) % 2 == 1 ? 0f : 1f;

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    private static float ShortDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
