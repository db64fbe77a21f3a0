using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A character that carries eggs: the farmer and the hired workers. It owns the carried stack and the two
/// repeating timers through which areas act on it. Areas never touch a carrier's stack or money themselves:
/// on entry they hand the carrier an action and an interval (<see cref="AreaCheck(Action?, float, bool, bool)"/>,
/// <see cref="CollectCheck"/>), the carrier's own per-frame step calls the action, and on exit they clear it.
/// Nests push eggs with <see cref="AddProduct"/>, the sale area pulls them with <see cref="ReduceProduct"/>.
/// The base does not move and is not ticked; a subclass calls <see cref="StepTimers"/> from its Update.
/// </summary>
public class BaseMoveProxy : Component
{
    /// <summary>Eggs at which the carrier counts as full; the subclasses set it from their upgrades.</summary>
    public int capacity = 15;

    /// <summary>The stack anchor on the character model, set by the character's template.</summary>
    public Transform? productPoint;

    /// <summary>The stack slots; filled with the anchor's children at set-up when the template gives none.</summary>
    public List<Transform> pointList = new();

    /// <summary>The carried eggs in arrival order; the last one is the top of the stack.</summary>
    public List<ProductView> productList = new(64);

    /// <summary>The collect interval: 1/15 s.</summary>
    public const float loadTime = 1f / 15f;

    /// <summary>Timer calls per elapsed interval (the farmer's boosts raise it to 2 or 4).</summary>
    public int checkCount = 1;

    /// <summary>The area timer runs only while the carrier is not walking.</summary>
    public bool limitIdle = true;

    /// <summary>Paying into pads, unloading at the sale area, a worker's loading at a nest.</summary>
    public readonly BaseTimeCheck areaTimeCheck = new(0.1f);

    /// <summary>Taking eggs from a nest's collect pad (the farmer).</summary>
    public readonly BaseTimeCheck collectTimeCheck = new(loadTime);

    /// <summary>An area action that takes the carrier (a worker's nest or sale area), run by the area timer.</summary>
    public Action<BaseMoveProxy>? areaCheckAction;

    /// <summary>The nest or sale area a worker walks to; areas serve a worker only when they are its target. None for the farmer.</summary>
    public BaseAreaView? targetArea;

    /// <summary>Whether a worker's nest or sale area is to serve this carrier when he enters it: it is his target.</summary>
    public virtual bool Expects(BaseAreaView area) => ReferenceEquals(targetArea, area);

    /// <summary>Value of eggs picked up beyond the stack's room (the giant farmer), paid with the stack at the sale area.</summary>
    public readonly SaleGainData extraGain = new();

    private const float LayerHeight = 0.3f;
    private const float FlyTime = 0.2f;
    private const float StackScale = 2.5f;

    private Action? _timeCheck;
    private Action<ProductView>? _onStackArrive;

    /// <summary>True while the character walks; pays into pads wait for it to stop (limitIdle).</summary>
    public virtual bool IsWalking => false;

    /// <summary>Fills the slots from the anchor's children when the template gives none.</summary>
    public virtual void Init()
    {
        if (productPoint is null || pointList.Count > 0) return;
        for (int i = 0; i < productPoint.ChildCount; i++) pointList.Add(productPoint.GetChild(i));
    }

    /// <summary>Every carried egg goes back to the pool.</summary>
    public virtual void Recycle()
    {
        for (int i = 0; i < productList.Count; i++) productList[i].Recycle();
        productList.Clear();
    }

    public virtual bool IsFull() => productList.Count >= capacity;

    /// <summary>Room in the stack and under its anchor for a full basket (after an upgrade, before it first fills).</summary>
    public void MakeRoomForEggs()
    {
        if (productList.Capacity < capacity) productList.Capacity = capacity;
        productPoint?.EnsureChildCapacity(productPoint.ChildCount + capacity);
    }

    /// <summary>Takes one egg from a nest: it flies to the next slot and is carried at once.</summary>
    public virtual void AddProduct(ProductView product)
    {
        if (productPoint is null || pointList.Count == 0)
        {
            product.Recycle();
            return;
        }
        MoveProduct(product, pointList[productList.Count % pointList.Count], null);
        productList.Add(product);
    }

    /// <summary>
    /// The egg's flight onto the stack, through a point 2 above the slot, in 0.2 s. Slots fill in turn and
    /// every full pass starts a layer 0.3 higher; the place is fixed when the flight starts.
    /// </summary>
    public virtual void MoveProduct(ProductView product, Transform target, Action<ProductView>? callback)
    {
        if (productPoint is null) { product.Recycle(); return; }
        int slots = Math.Max(1, pointList.Count);
        var t = target.LocalPosition;
        t.Y += productList.Count / slots * LayerHeight;
        product.holderPos = t;
        product.holderAction = callback;
        Span<Vector3> path = stackalloc Vector3[2];
        path[0] = productPoint.TransformPoint(t + new Vector3(0, 2, 0));
        path[1] = productPoint.TransformPoint(t);
        product.MovePath(path, FlyTime, _onStackArrive ??= OnStackArrive);
    }

    /// <summary>The top egg, taken off the stack (it stays where it is; the caller moves it on); none when empty.</summary>
    public virtual ProductView? ReduceProduct()
    {
        int n = productList.Count;
        if (n == 0) return null;
        var product = productList[n - 1];
        productList.RemoveAt(n - 1);
        return product;
    }

    /// <summary>Takes back a saved stack; the base keeps nothing (the farmer overrides it).</summary>
    public virtual void SetProduct(List<ProductView> products) { }

    /// <summary>
    /// The area timer with a plain action (the farmer's pads and sale area): restarts the timer with the action,
    /// the interval and whether boosts multiply the calls. None clears it.
    /// </summary>
    public virtual void AreaCheck(Action? action, float interval, bool _limitIdle, bool ignoreSpeed)
    {
        limitIdle = _limitIdle;
        areaCheckAction = null;
        areaTimeCheck.SetAction(action);
        areaTimeCheck.SetTime(interval, ignoreSpeed);
    }

    /// <summary>
    /// Stops the area timer only while it still runs <paramref name="action"/>: stepping from one pad straight onto
    /// the next can report the new pad's entry before the old pad's exit, and that exit must not stop the new pad.
    /// </summary>
    public void StopAreaCheck(Action action)
    {
        if (ReferenceEquals(areaTimeCheck.action, action)) AreaCheck(null, 0.1f, true, false);
    }

    /// <summary>
    /// The area timer with an action that takes the carrier (a worker's nest or sale area; workers advance it
    /// with a count of 1). None clears it.
    /// </summary>
    public virtual void AreaCheck(Action<BaseMoveProxy>? action, float interval)
    {
        limitIdle = false;
        areaCheckAction = action;
        areaTimeCheck.SetAction(action is null ? null : _timeCheck ??= TimeCheck);
        areaTimeCheck.SetTime(interval, false);
    }

    /// <summary>The collect timer (every <see cref="loadTime"/>, walking or standing); none clears it.</summary>
    public virtual void CollectCheck(Action? action) => collectTimeCheck.SetAction(action);

    /// <summary>One frame of both timers with <see cref="checkCount"/>; the area timer waits while walking under limitIdle.</summary>
    protected void StepTimers()
    {
        if (!(limitIdle && IsWalking)) areaTimeCheck.m_Update(checkCount);
        collectTimeCheck.m_Update(checkCount);
    }

    private void TimeCheck() => areaCheckAction?.Invoke(this);

    private void OnStackArrive(ProductView product)
    {
        if (productPoint is null) return;
        var t = product.Transform;
        t.SetParent(productPoint, false);
        t.LocalPosition = product.holderPos;
        t.LocalScale = new Vector3(StackScale);
        t.LocalRotation = Quaternion.Identity;
        var callback = product.holderAction;
        product.holderAction = null;
        callback?.Invoke(product);
    }
}
