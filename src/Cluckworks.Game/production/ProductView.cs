using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// One egg. It carries the value of the moment it was laid from the nest's platform to a carrier's stack and on
/// to the sale area's carton; whoever holds it moves it with one of the moves below and hands it on, and only
/// <see cref="Recycle"/> gives it back to the pool.
/// </summary>
public sealed class ProductView : Component
{
    /// <summary>Cash paid for this egg at the sale area.</summary>
    public double price;

    /// <summary>Product coins paid for this egg (5 for every laid egg).</summary>
    public int productCoin;

    /// <summary>Scratch for the current holder: where the egg is meant to end up (a slot, a landing point).</summary>
    public Vector3 holderPos;

    /// <summary>Scratch for the current holder: a callback to run when the egg arrives, kept across one move.</summary>
    public Action<ProductView>? holderAction;

    private Action<ProductView>? _action;
    private Tween _move;
    private Action? _onMoveDone;

    // Made with the egg, not at its first move in play.
    public ProductView() => _onMoveDone = MoveDone;

    public void Init(double _price, int _productCoin)
    {
        price = _price;
        productCoin = _productCoin;
    }

    /// <summary>A straight world-space move; a running move ends without its action.</summary>
    public void Move(Vector3 target, float time, Action<ProductView>? action)
    {
        Reset();
        _action = action;
        _move = Transform.TweenMove(target, time).SetEase(Ease.Linear).OnComplete(OnMoveDone());
    }

    /// <summary>A smooth world-space curve from here through the points.</summary>
    public void MovePath(ReadOnlySpan<Vector3> path, float time, Action<ProductView>? action)
    {
        Reset();
        _action = action;
        _move = Transform.TweenPath(path, time, PathType.CatmullRom, 10).SetEase(Ease.Linear).OnComplete(OnMoveDone());
    }

    /// <summary>As <see cref="MovePath"/>, with the points in the parent's space.</summary>
    public void MoveLocalPath(ReadOnlySpan<Vector3> path, float time, Action<ProductView>? action)
    {
        Reset();
        _action = action;
        _move = Transform.TweenLocalPath(path, time, PathType.CatmullRom, 10).SetEase(Ease.Linear).OnComplete(OnMoveDone());
    }

    /// <summary>True while a move runs.</summary>
    public bool IsMoving => _move.IsActive;

    /// <summary>Stops the running move; its action never runs.</summary>
    public void Reset()
    {
        _action = null;
        if (_move.IsActive) _move.Kill(false);
        _move = default;
    }

    /// <summary>Stops any move and returns the egg to the pool under the pool's root.</summary>
    public void Recycle()
    {
        Reset();
        holderAction = null;
        if (GameObject.IsDestroyed) return;
        ObjectPool.Instance.Recycle(GameObject, true);
    }

    private Action OnMoveDone() => _onMoveDone ??= MoveDone;

    private void MoveDone()
    {
        var run = _action;
        _action = null;
        _move = default;
        run?.Invoke(this);
    }
}
