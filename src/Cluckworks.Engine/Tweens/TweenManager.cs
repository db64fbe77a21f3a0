using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// Drives every running tween once a frame with the frame time it is handed. Tweens are pooled: a finished or
/// killed tween goes back to the pool at the next step, and handles to it go stale (see <see cref="Tween"/>).
/// Tweens started during a step first move at the next step.
/// </summary>
public sealed class TweenManager
{
    /// <summary>The gentle ease-out every new tween gets unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Tweens that can run at once before the store grows (the busiest farm runs fewer than 30).</summary>
    public const int Room = 128;

    private readonly List<TweenCore> _active = new(Room);
    private readonly List<TweenCore> _pool = new(Room);
    private int _deadCount;

    public TweenManager(Runtime runtime)
    {
        Runtime = runtime;
        // Every record made now: a new peak of tweens at once (eggs unloading while coins fly) then takes a
        // record from the pool instead of making one in the middle of play.
        for (int i = 0; i < Room; i++)
        {
            var c = new TweenCore(this);
            c.Reset();
            _pool.Add(c);
        }
    }

    public Runtime Runtime { get; }

    /// <summary>Tweens started and not yet finished or killed.</summary>
    public int ActiveCount => _active.Count - _deadCount;

    /// <summary>How often the store of tweens grew (a new tween record, or a longer path buffer), for benchmarks.</summary>
    public int GrowthCount { get; internal set; }

    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime < 0f) unscaledDeltaTime = 0f;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.Dead) continue;
            if (c.TargetGone) { End(c, runCompletion: false); continue; }
            Advance(c, c.Unscaled ? unscaledDeltaTime : deltaTime);
        }
        Compact();
    }

    private void Advance(TweenCore c, float dt)
    {
        if (c.DelayLeft > 0f)
        {
            c.DelayLeft -= dt;
            if (c.DelayLeft > 0f) return;
            dt = -c.DelayLeft;
            c.DelayLeft = 0f;
        }
        if (!c.Started && !Guard(c, begin: true)) return;
        c.Elapsed += dt;

        bool finished = false;
        while (c.Elapsed >= c.Duration)
        {
            if (c.Loops != -1 && c.LoopsDone + 1 >= c.Loops) { finished = true; break; }
            if (c.Duration <= 0f) break; // an endless loop of no length sits at its end
            c.Elapsed -= c.Duration;
            c.LoopsDone++;
        }
        float p = finished || c.Duration <= 0f ? 1f : c.Elapsed / c.Duration;
        bool backwards = c.LoopType == LoopType.Yoyo && (c.LoopsDone & 1) == 1;
        float e = backwards ? Easing.Evaluate(c.Ease, 1f - p) : Easing.Evaluate(c.Ease, p);
        if (!Guard(c, begin: false, e)) return;
        if (c.OnUpdateAction is { } update) Invoke(c, update);
        if (finished && !c.Dead) End(c, runCompletion: true);
    }

    /// <summary>Runs the tween's start or apply; a target that throws ends the tween instead of the frame.</summary>
    private bool Guard(TweenCore c, bool begin, float e = 0f)
    {
        try
        {
            if (begin) c.Begin();
            else c.Apply(e);
            return true;
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"tween {c.Kind} failed: {ex}");
            End(c, runCompletion: false);
            return false;
        }
    }

    internal void KillCore(TweenCore c, bool complete)
    {
        if (c.Dead) return;
        if (complete && !c.TargetGone)
        {
            if (!c.Started && !Guard(c, begin: true)) return;
            if (!Guard(c, begin: false, c.FinalProgress)) return;
            End(c, runCompletion: true);
        }
        else End(c, runCompletion: false);
    }

    private void End(TweenCore c, bool runCompletion)
    {
        c.Dead = true;
        c.Run++;
        _deadCount++;
        if (runCompletion && c.OnCompleteAction is { } done) Invoke(c, done);
    }

    private void Invoke(TweenCore c, Action action)
    {
        try { action(); }
        catch (Exception ex) { Runtime.Log.Error($"tween {c.Kind} callback failed: {ex}"); }
    }

    private void Compact()
    {
        if (_deadCount == 0) return;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Dead)
            {
                c.Reset();
                _pool.Add(c);
            }
            else _active[w++] = c;
        }
        _active.RemoveRange(w, _active.Count - w);
        _deadCount = 0;
    }

    /// <summary>Stops every tween on the target (a Transform, its GameObject, an IFadeable or a linked object).</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target is null) return 0;
        var go = target as GameObject;
        int killed = 0;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.Dead) continue;
            bool match = ReferenceEquals(c.Target, target) ||
                         (go is not null && (c.Owner == go || c.Link == go));
            if (!match) continue;
            KillCore(c, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Stops every tween without completing (a scene change).</summary>
    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++)
            if (!_active[i].Dead) End(_active[i], runCompletion: false);
    }

    /// <summary>A float from → to over the duration, handed to onValue each step.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        var c = Rent(TweenKind.Float, duration);
        c.From = new Vector3(from, 0f, 0f);
        c.To = new Vector3(to, 0f, 0f);
        c.FloatAction = onValue;
        return new Tween(c);
    }

    public Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue)
    {
        var c = Rent(TweenKind.Vector, duration);
        c.From = from;
        c.To = to;
        c.VectorAction = onValue;
        return new Tween(c);
    }

    /// <summary>Runs the action after the given seconds (a tween with nothing to move).</summary>
    public Tween Delay(float seconds, Action action)
    {
        var c = Rent(TweenKind.Delay, seconds);
        c.OnCompleteAction = action;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    internal Tween TransformTween(TweenKind kind, Transform t, Vector3 to, float duration, int axis = 0,
        RotateMode mode = RotateMode.Shortest)
    {
        var c = Rent(kind, duration);
        c.Transform = t;
        c.Target = t;
        c.To = to;
        c.Axis = axis;
        c.RotateMode = mode;
        return new Tween(c);
    }

    internal Tween PathTween(Transform t, ReadOnlySpan<Vector3> points, float duration, PathType type, int resolution,
        bool local)
    {
        var c = Rent(local ? TweenKind.LocalPath : TweenKind.Path, duration);
        c.Transform = t;
        c.Target = t;
        c.PathType = type;
        c.Resolution = Math.Max(1, resolution);
        int count = points.Length + 1;
        if (c.Points.Length < count)
        {
            c.Points = new Vector3[Math.Max(count, c.Points.Length * 2)];
            GrowthCount++;
        }
        points.CopyTo(c.Points.AsSpan(1));
        c.PointCount = count;
        return new Tween(c);
    }

    internal Tween FadeTween(IFadeable target, float to, float duration)
    {
        var c = Rent(TweenKind.Fade, duration);
        c.Fadeable = target;
        c.FadeComponent = target as Component;
        c.Target = target;
        c.To = new Vector3(to, 0f, 0f);
        return new Tween(c);
    }

    private TweenCore Rent(TweenKind kind, float duration)
    {
        TweenCore c;
        if (_pool.Count > 0)
        {
            c = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
        }
        else
        {
            c = new TweenCore(this);
            c.Reset();
            GrowthCount++;
        }
        c.Kind = kind;
        c.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _active.Add(c);
        return c;
    }
}
