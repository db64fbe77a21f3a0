using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// One flying coin on the system canvas: it scatters from its start within a radius, then flies straight to the
/// target at a constant speed and goes back to the pool.
/// </summary>
public sealed class FxCoinProxy : Component
{
    /// <summary>Interface units in one unit of radius and speed (a radius of 0.75 scatters 75 units).</summary>
    public const float CanvasUnitsPerUnit = 100f;

    public UiImage? imgIcon;
    public Vector3 spawnPos;
    public Vector3 scatterPos;
    public Vector3 targetPos;
    public Tween tweener;

    /// <summary>Units (of <see cref="CanvasUnitsPerUnit"/> interface units) per second on the way to the target.</summary>
    public float speed = 10.0f;

    private bool _inited;
    private Action? _collect;
    private Action? _clear;

    public void Init(string iconStr)
    {
        if (!_inited)
        {
            _inited = true;
            imgIcon = Util.GetChildControl<UiImage>(GameObject, "imgIcon");
        }
        Util.SetSprite(imgIcon, iconStr, "UI", false);
        GameObject.SetActive(true);
    }

    public void Spawn(Vector3 _spawnPos, Vector3 _targetPos, float radius, float size)
    {
        var t = Transform;
        t.LocalPosition = _spawnPos;
        t.LocalScale = new Vector3(size);
        spawnPos = _spawnPos;
        targetPos = _targetPos;
        scatterPos = _spawnPos;
        if (radius != 0)
        {
            float angle = ToolMgr.RangeWithMax(0, 360);
            scatterPos = ToolMgr.GetRotPos(_spawnPos + new Vector3(0, radius * CanvasUnitsPerUnit, 0), _spawnPos, angle, false);
        }
        float time = Vector3.Distance(spawnPos, scatterPos) / CanvasUnitsPerUnit * 0.5f;
        Stop();
        tweener = t.TweenLocalMove(scatterPos, time).OnComplete(_collect ??= Collect);
    }

    public void Collect()
    {
        Stop();
        float time = Vector3.Distance(Transform.LocalPosition, targetPos) / CanvasUnitsPerUnit / speed;
        tweener = Transform.TweenLocalMove(targetPos, time).SetEase(Ease.Linear).OnComplete(_clear ??= Clear);
    }

    public void Clear()
    {
        Stop();
        if (!GameObject.IsDestroyed) ObjectPool.Instance.Recycle(GameObject, false);
    }

    private void Stop()
    {
        if (tweener.IsActive) tweener.Kill(false);
        tweener = default;
    }
}
