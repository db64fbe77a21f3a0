using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>What a farmhand is doing.</summary>
public enum HRAIState { Idle = 0, ToNest = 1, WaitLoad = 2, ToSale = 3, WaitSale = 4 }

/// <summary>
/// A hired farmhand: a carrier on a navigation agent that works on its own. It chooses a nest (one no other
/// farmhand has chosen if there is one), walks to its egg platform, waits there until its basket is full, walks
/// to the sale area, waits there until it is empty, and again. The nest and the sale area load and unload it
/// through its area timer, as they do for the farmer; boosts speed up its walking, never its loading.
/// </summary>
public sealed class HRAIProxy : BaseMoveProxy
{
    public const string AnchorPath = "Root/Play/Hips/Rack/productPoint";
    public const float ArriveDistance = 0.5f;
    public const float StopSpeed = 0.75f;

    /// <summary>
    /// Seconds a farmhand that has stopped short of its goal waits before it walks there again, and that one who
    /// waits at a nest or the sale area with nothing loading him waits before he asks again.
    /// </summary>
    public const float RetryTime = 1f;

    public NavAgent? navAgent;
    public Animator? m_anim;
    public HRAIState state = HRAIState.Idle;

    /// <summary>Time spent in <see cref="HRAIState.Idle"/>.</summary>
    public float curTime;

    /// <summary>The wait before trying again when there is no nest to go to.</summary>
    public float idleTime = 2f;

    public Vector3 targetPos;

    /// <summary>
    /// The nest or sale area he has arrived at and waits at. A slow frame can bring him there before its pad has
    /// reported him; the pad still serves him when it does.
    /// </summary>
    public BaseAreaView? waitArea;
    public HRAreaView? hrArea;
    public HRInfo? hrInfo;

    /// <summary>The agent speed the farmhand's template gives; its factors multiply it.</summary>
    public float baseSpeed = 2f;

    /// <summary>The current speed factor: the Speed track times the area's boost factor.</summary>
    public float speedMul = 1f;

    /// <summary>The hire index and the pool template it was built from (for the run report).</summary>
    public int hireIndex;
    public string templateName = "";

    private bool _baseSpeedRead;
    private float _stalled;
    private float _unserved;

    public override void Init()
    {
        productPoint ??= Transform.Find(AnchorPath);
        base.Init();
        navAgent ??= GetComponent<NavAgent>();
        m_anim ??= GameObject.GetComponentInChildren<Animator>(true);
        // Read once: later the agent's speed is the factored one, and a farmhand taken again from the pool
        // must start from its template's speed.
        if (!_baseSpeedRead && navAgent is not null)
        {
            baseSpeed = navAgent.Speed;
            _baseSpeedRead = true;
        }
        if (navAgent is not null)
        {
            navAgent.Enabled = true;
            navAgent.Speed = baseSpeed;
            navAgent.Warp(Transform.Position);
        }
        speedMul = 1;
        curTime = 0;
        _stalled = 0;
        _unserved = 0;
        waitArea = null;
        areaCheckAction = null;
        areaTimeCheck.SetAction(null);
        EnterState(HRAIState.ToNest);
    }

    public void SetData(HRAreaView area, HRInfo? record)
    {
        hrArea = area;
        hrInfo = record;
    }

    /// <summary>Capacity from the Capacity track, speed from the Speed track and the area's boost factor.</summary>
    public void RefreshData()
    {
        if (hrInfo is null) return;
        float c = hrInfo.GetData(HRUpgradeType.Capacity)?.GetValue(-1) ?? 5;
        var speed = hrInfo.GetData(HRUpgradeType.Speed);
        float s = speed?.GetValue(-1) ?? 0;
        capacity = (int)c;
        speedMul = (s + 1) * (hrArea?.speedMul ?? 1);
        if (navAgent is not null) navAgent.Speed = speedMul * baseSpeed;
        if (m_anim is not null)
        {
            m_anim.Speed = speedMul;
            if (speed is not null && speed.Lv >= speed.maxLv / 2) m_anim.SetBool("Run", true);
        }
    }

    public void ChangeState(HRAIState next)
    {
        if (state == next) return;
        EnterState(next);
    }

    private void EnterState(HRAIState next)
    {
        state = next;
        _stalled = 0;
        _unserved = 0;
        switch (next)
        {
            case HRAIState.Idle:
            case HRAIState.WaitLoad:
            case HRAIState.WaitSale:
                waitArea = next == HRAIState.Idle ? null : targetArea;
                targetArea = null;
                if (navAgent is not null) navAgent.IsStopped = true;
                m_anim?.SetBool("Idle", true);
                break;
            default:
                waitArea = null;
                if (navAgent is not null) navAgent.IsStopped = false;
                m_anim?.SetBool("Idle", false);
                SetTarget();
                break;
        }
    }

    /// <summary>Chooses the nest or the sale area to walk to and sends the agent there.</summary>
    public void SetTarget()
    {
        areaCheckAction = null;
        if (state == HRAIState.ToNest)
        {
            var nest = WorldCtrl.HasInstance ? WorldCtrl.Instance.GetCanUseNest() : null;
            if (nest is null)
            {
                ChangeState(HRAIState.Idle);
                return;
            }
            nest.AIUse(this);
            targetArea = nest;
            targetPos = nest.platform?.Position ?? nest.Transform.Position;
        }
        else if (state == HRAIState.ToSale)
        {
            var sale = WorldCtrl.HasInstance ? WorldCtrl.Instance.GetSaleArea() : null;
            if (sale is null)
            {
                ChangeState(HRAIState.WaitLoad);
                return;
            }
            targetArea = sale;
            targetPos = sale.Transform.Position;
        }
        else return;
        navAgent?.SetDestination(targetPos);
    }

    /// <summary>Arrived: near the destination, or nearly stopped inside the target's volume (its action registered).</summary>
    private void CheckDis(HRAIState next)
    {
        var pos = Transform.Position;
        float dx = pos.X - targetPos.X, dz = pos.Z - targetPos.Z;
        if (dx * dx + dz * dz <= ArriveDistance * ArriveDistance)
        {
            ChangeState(next);
            return;
        }
        if (areaCheckAction is not null && (navAgent?.Velocity.Length() ?? 0) <= StopSpeed)
        {
            ChangeState(next);
            return;
        }
        // The agent gave up short of the goal (its path ended early or was lost): walk there again.
        if (navAgent is not null && !navAgent.HasPath && !navAgent.PathPending)
        {
            _stalled += Runtime.Time.DeltaTime;
            if (_stalled >= RetryTime)
            {
                _stalled = 0;
                navAgent.SetDestination(targetPos);
            }
        }
        else _stalled = 0;
    }

    /// <summary>
    /// The area timer with an area's action. Clearing it (the farmhand left the area) ends a wait there: on to the
    /// sale area while it carries eggs, else to a nest.
    /// </summary>
    public override void AreaCheck(Action<BaseMoveProxy>? action, float interval)
    {
        base.AreaCheck(action, interval);
        if (action is not null) return;
        if (state is HRAIState.WaitLoad or HRAIState.WaitSale)
            ChangeState(productList.Count > 0 ? HRAIState.ToSale : HRAIState.ToNest);
    }

    public override bool Expects(BaseAreaView area) =>
        base.Expects(area) || (state is HRAIState.WaitLoad or HRAIState.WaitSale && ReferenceEquals(waitArea, area));

    /// <summary>
    /// Waiting with nothing loading him: the area he waits at serves him if he stands on its pad; otherwise he
    /// chooses again (another nest, or the sale area anew).
    /// </summary>
    private void AskAgain()
    {
        if (waitArea is { } area && area.ServeWorker(this)) return;
        if (waitArea is NestView nest) nest.workers.Remove(this);
        var next = state == HRAIState.WaitSale && productList.Count > 0 ? HRAIState.ToSale : HRAIState.ToNest;
        // Written in a buffer: on a busy farm a farmhand now and then waits out a nest the farmer keeps emptying.
        var line = new LineText(stackalloc char[192]);
        line.Add("farmhand ");
        line.Add(hireIndex + 1);
        line.Add(" waited ");
        line.Add(RetryTime, "0");
        line.Add(" s unserved at ");
        line.Add(waitArea?.GameObject.Name ?? "nothing");
        line.Add("; going on to ");
        line.Add(next == HRAIState.ToSale ? "the sale area" : "a nest");
        Runtime.Log.Info(line.Text);
        EnterState(next);
    }

    public override void AddProduct(ProductView product)
    {
        base.AddProduct(product);
        if (productList.Count >= capacity) ChangeState(HRAIState.ToSale);
    }

    public override ProductView? ReduceProduct()
    {
        var product = base.ReduceProduct();
        if (productList.Count == 0) ChangeState(HRAIState.ToNest);
        return product;
    }

    public override void Recycle()
    {
        base.Recycle();
        // Standing down first, so clearing the timer does not send it off to a nest of a world being left.
        state = HRAIState.Idle;
        AreaCheck((Action<BaseMoveProxy>?)null, 0.1f);
        targetArea = null;
        if (navAgent is not null) navAgent.ResetPath();
        ObjectPool.Instance.Recycle(GameObject, true);
    }

    protected override void Update()
    {
        switch (state)
        {
            case HRAIState.Idle:
                curTime += Runtime.Time.DeltaTime;
                if (curTime < idleTime) return;
                curTime = 0;
                ChangeState(HRAIState.ToNest);
                break;
            case HRAIState.ToNest:
                CheckDis(HRAIState.WaitLoad);
                break;
            case HRAIState.ToSale:
                CheckDis(HRAIState.WaitSale);
                break;
            default:
                if (areaCheckAction is null)
                {
                    _unserved += Runtime.Time.DeltaTime;
                    if (_unserved > RetryTime)
                    {
                        _unserved = 0;
                        AskAgain();
                        return;
                    }
                }
                else _unserved = 0;
                areaTimeCheck.m_Update(1);
                break;
        }
    }
}
