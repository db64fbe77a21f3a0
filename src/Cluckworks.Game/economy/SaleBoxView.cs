using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>One place on the sale area's box pile: a closed carton slides here from the carton's spot and waits for the truck.</summary>
public sealed class SaleBoxView
{
    public readonly GameObject go;

    /// <summary>Where a new box appears: the carton's pose.</summary>
    public readonly PointData spawnPoint;

    /// <summary>The box's own place on the pile.</summary>
    public readonly PointData defaultPoint;

    public SaleBoxView(GameObject _go, PointData _spawnPoint)
    {
        go = _go;
        spawnPoint = _spawnPoint;
        defaultPoint = new PointData(go.Transform, false);
    }

    /// <summary>Appears on the carton and slides onto its place in 0.5 s; then the action runs.</summary>
    public void Spawn(Action? action)
    {
        var t = go.Transform;
        t.KillTweens();
        t.Position = spawnPoint.pos;
        t.EulerAngles = spawnPoint.euler;
        Show(true);
        t.TweenRotate(defaultPoint.euler, 0.5f);
        t.TweenMove(defaultPoint.pos, 0.5f).OnComplete(action);
    }

    public void Show(bool show)
    {
        if (go.ActiveSelf != show) go.SetActive(show);
    }

    /// <summary>Flies onto the truck's place in flyTime; then the action runs.</summary>
    public void FlyTo(Transform target, float flyTime, Action? action)
    {
        var t = go.Transform;
        t.KillTweens();
        t.TweenRotate(target.EulerAngles, flyTime);
        t.TweenMove(target.Position, flyTime).OnComplete(action);
    }

    /// <summary>Back on its place on the pile (the pile is rebuilt from here).</summary>
    public void ResetPose()
    {
        var t = go.Transform;
        t.KillTweens();
        t.Position = defaultPoint.pos;
        t.EulerAngles = defaultPoint.euler;
    }
}
