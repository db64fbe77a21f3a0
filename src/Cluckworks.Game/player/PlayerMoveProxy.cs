using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

public enum PlayerState
{
    Idle = 0,
    Walk = 1,
}

/// <summary>
/// The farmer: a carrier that walks on a navigation agent at the joystick's direction and deflection. Areas act on
/// him only through his two timers (pads and the sale area through the area timer, nests through the collect
/// timer). He carries the guidance arrow to the next goal and the full marker over his head, and stacks his eggs
/// in columns of 30 on his back.
/// </summary>
public sealed class PlayerMoveProxy : BaseMoveProxy
{
    public const string ArrowPath = "Square";
    public const string MarkerPath = "Root/Play/upper";
    public const string ModelRootPath = "Root";
    public const string JumpClip = "Jmp_Base_A";
    public const string AnchorName = "productPoint";
    public const string ManagerAreaNode = "ManagerArea";

    /// <summary>Eggs per stack column.</summary>
    public const int maxHeightCount = 30;

    private const float ColumnStep = 0.32f;
    private const float FlyTime = 0.2f;
    private const float StackScale = 3f;
    private const float MarkerTime = 0.25f;
    private const float ArrowHideDistance = 3f;

    public float moveSpeed = 5;
    public Vector3 moveDir;
    public Animator? m_anim;
    public PlayerState state = PlayerState.Idle;
    public ManagerInfo? managerInfo;
    public NavAgent? navAgent;
    public Vector3 targetTipPos;
    public GameObject? tipArrow;
    public GameObject? fullMarker;
    public Vector3 spawnPos;
    public float jumpTime;
    public Transform? modelRoot;

    private Tween _markerTween;
    // What the marker is meant to show; its object stays visible while it shrinks away.
    private bool _markerShown;
    private bool _takeEgg;
    private Action<ProductView>? _onArrive;
    private Action<ProductView>? _onExtraArrive;
    private Action? _hideMarker;
    private Action? _playSoil;
    private Action? _recycleSoil;
    private GameObject? _soil;

    public override bool IsWalking => state == PlayerState.Walk;

    public bool TipShown => tipArrow is not null && tipArrow.ActiveSelf;

    public bool FullShown => _markerShown;

    /// <summary>Set-up whenever the avatar is taken from its pool.</summary>
    public override void Init()
    {
        // A farmer template that does not name its stack anchor still carries: the node called like the field.
        productPoint ??= FindDescendant(Transform, AnchorName);
        base.Init();
        navAgent = GetComponent<NavAgent>();
        m_anim ??= GameObject.GetComponentInChildren<Animator>(true);
        state = PlayerState.Idle;
        m_anim?.SetBool("Idle", true);

        managerInfo = ManagerMgr.Instance.GetInfo(WorldMgr.Instance.CurWorldID);
        RefreshData();
        // The farm's cards fade while they would hide him (his figure: the giant is half as tall again).
        Runtime.Ui.KeepInView(Transform, FigureRadius, PlayerMgr.Instance.IsGiant ? FigureHeight * 1.6f : FigureHeight);

        tipArrow = Transform.Find(ArrowPath)?.GameObject;
        Util.SetExpandActive(tipArrow, false);
        fullMarker = Transform.Find(MarkerPath)?.GameObject;
        if (_markerTween.IsActive) _markerTween.Kill(false);
        _markerShown = false;
        Util.SetExpandActive(fullMarker, false);
        modelRoot = Transform.Find(ModelRootPath);
        if (modelRoot is not null) modelRoot.LocalScale = Vector3.One;

        RefreshTutorial();
        spawnPos = Transform.Position;
    }

    private static Transform? FindDescendant(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name == name) return child;
            var below = FindDescendant(child, name);
            if (below is not null) return below;
        }
        return null;
    }

    /// <summary>Speed and capacity from the manager upgrades and the player manager's multiplier.</summary>
    public void RefreshData()
    {
        if (managerInfo is null) return;
        var capacityData = managerInfo.GetData(ManagerUpgradeType.Capacity);
        var speedData = managerInfo.GetData(ManagerUpgradeType.Speed);
        float c = capacityData?.curValue ?? 6;
        float v = speedData?.curValue ?? 0;
        var mgr = PlayerMgr.Instance;
        float m = mgr.speedMul;
        capacity = (int)c;
        moveSpeed = (v + 1) * m * 8;
        if (m_anim is not null)
        {
            m_anim.Speed = (v + 1.5f) * m;
            bool fast = (speedData is not null && speedData.Lv >= speedData.maxLv / 2) || m > 1 || mgr.IsGiant;
            if (fast) m_anim.SetBool("Run", true);
            jumpTime = (ToolMgr.GetAnimatorClipTime(m_anim, JumpClip) - 0.5f) * (1f / m_anim.Speed);
        }
    }

    public void Move(Vector3 dir)
    {
        moveDir = dir;
        ChangeState(PlayerState.Walk);
    }

    public void PointUp()
    {
        moveDir = Vector3.Zero;
        if (navAgent is not null) navAgent.Velocity = Vector3.Zero;
        ChangeState(PlayerState.Idle);
    }

    public void ChangeState(PlayerState _state)
    {
        if (state == _state) return;
        state = _state;
        m_anim?.SetBool("Idle", state != PlayerState.Walk);
    }

    /// <summary>The collect timer; clearing it also takes the full marker down.</summary>
    public override void CollectCheck(Action? action)
    {
        base.CollectCheck(action);
        if (action is null) ShowFull(false);
    }

    /// <summary>Never full while giant; otherwise full at capacity, and then the marker shows.</summary>
    public override bool IsFull()
    {
        if (PlayerMgr.Instance.IsGiant) return false;
        if (!base.IsFull()) return false;
        ShowFull(true);
        return true;
    }

    /// <summary>
    /// One egg from a nest: it flies onto column n ÷ 30 at height n mod 30. With no column left the giant turns it
    /// into extra gain and a normal farmer drops it.
    /// </summary>
    public override void AddProduct(ProductView product)
    {
        if (productPoint is null)
        {
            product.Recycle();
            return;
        }
        int column = productList.Count / maxHeightCount;
        if (column < pointList.Count)
        {
            MoveProduct(product, pointList[column], null);
            productList.Add(product);
        }
        else if (PlayerMgr.Instance.IsGiant)
        {
            extraGain.cash += product.price;
            extraGain.productCoin += product.productCoin;
            FlyToAnchor(product, Vector3.Zero, _onExtraArrive ??= OnExtraArrive);
        }
        else
        {
            product.Recycle();
        }

        var tutorial = TutorialMgr.Instance;
        if (tutorial.curTutorialType == TutorialType.ToSale) RefreshTutorial();
        if (tutorial.Report(TutorialEvent.EggPickedUp)) RefreshTutorial();
        SetTakeEgg(true);
    }

    /// <summary>The egg becomes a child of the anchor and flies in its space through a point 2 above its place.</summary>
    public override void MoveProduct(ProductView product, Transform target, Action<ProductView>? callback)
    {
        var t = target.LocalPosition;
        t.Y += productList.Count % maxHeightCount * ColumnStep;
        product.holderAction = callback;
        FlyToAnchor(product, t, _onArrive ??= OnArrive);
    }

    private void FlyToAnchor(ProductView product, Vector3 t, Action<ProductView> arrive)
    {
        if (productPoint is null)
        {
            product.Recycle();
            return;
        }
        product.holderPos = t;
        product.Transform.SetParent(productPoint, true);
        Span<Vector3> path = stackalloc Vector3[2];
        path[0] = t + new Vector3(0, 2, 0);
        path[1] = t;
        product.MoveLocalPath(path, FlyTime, arrive);
    }

    private static void OnArrive(ProductView product)
    {
        var t = product.Transform;
        t.LocalPosition = product.holderPos;
        t.LocalScale = new Vector3(StackScale);
        t.LocalRotation = Quaternion.Identity;
        var callback = product.holderAction;
        product.holderAction = null;
        callback?.Invoke(product);
    }

    private static void OnExtraArrive(ProductView product) => product.Recycle();

    /// <summary>Takes back a stack kept across the giant change, placed at once; eggs with no column left are dropped.</summary>
    public override void SetProduct(List<ProductView> products)
    {
        for (int i = 0; i < products.Count; i++)
        {
            var product = products[i];
            int n = productList.Count;
            int column = n / maxHeightCount;
            if (productPoint is null || column >= pointList.Count)
            {
                product.Recycle();
                continue;
            }
            var t = product.Transform;
            t.SetParent(productPoint, false);
            var p = pointList[column].LocalPosition;
            p.Y += n % maxHeightCount * ColumnStep;
            t.LocalPosition = p;
            t.LocalScale = new Vector3(StackScale);
            t.LocalRotation = Quaternion.Identity;
            product.GameObject.SetActive(true);
            productList.Add(product);
        }
        if (productList.Count > 0) SetTakeEgg(true);
    }

    /// <summary>The top egg for the sale area; the first one handed over completes the tutorial's sale step.</summary>
    public override ProductView? ReduceProduct()
    {
        var product = base.ReduceProduct();
        if (product is not null && TutorialMgr.Instance.Report(TutorialEvent.EggSold)) RefreshTutorial();
        if (product is null || productList.Count == 0) SetTakeEgg(false);
        return product;
    }

    private void SetTakeEgg(bool take)
    {
        if (_takeEgg == take) return;
        _takeEgg = take;
        m_anim?.SetBool("TakeEgg", take);
    }

    /// <summary>Jumps; with the effect, a puff of soil where he lands, gone 3 s later.</summary>
    public void Jump(bool playFx)
    {
        m_anim?.SetTrigger("Jump");
        if (!playFx) return;
        TimeDelayCtrl.Instance.AddDelay(jumpTime, _playSoil ??= PlaySoil);
    }

    private void PlaySoil()
    {
        if (IsDestroyed) return;
        var fx = ObjectPool.Instance.Get("Particle", "FXSoil", Transform, true);
        if (fx is null) return;
        _soil = fx;
        TimeDelayCtrl.Instance.AddDelay(3f, _recycleSoil ??= RecycleSoil);
    }

    private void RecycleSoil()
    {
        if (_soil is null) return;
        var fx = _soil;
        _soil = null;
        if (!fx.IsDestroyed) ObjectPool.Instance.Recycle(fx, false);
    }

    /// <summary>Grows or shrinks the full marker in 0.25 s; nothing when it already shows what is asked.</summary>
    public void ShowFull(bool show)
    {
        if (fullMarker is null || _markerShown == show) return;
        _markerShown = show;
        if (_markerTween.IsActive) _markerTween.Kill(false);
        var t = fullMarker.Transform;
        if (show)
        {
            t.LocalScale = Vector3.Zero;
            fullMarker.SetActive(true);
            _markerTween = t.TweenScale(1f, MarkerTime);
        }
        else
        {
            _markerTween = t.TweenScale(0f, MarkerTime).OnComplete(_hideMarker ??= HideMarker);
        }
    }

    private void HideMarker()
    {
        if (!_markerShown) fullMarker?.SetActive(false);
    }

    public void ShowTargetTip(bool show) => Util.SetExpandActive(tipArrow, show);

    public void SetTargetTip(Vector3 pos)
    {
        targetTipPos = pos;
        ShowTargetTip(true);
    }

    /// <summary>Points the arrow for the current tutorial step: the manager area, the sale area while eggs are carried, or nothing.</summary>
    public void RefreshTutorial()
    {
        switch (TutorialMgr.Instance.curTutorialType)
        {
            case TutorialType.PickUpEgg:
                break;
            case TutorialType.ToGYM:
                // The manager area's view, or the farm's node of that name while the area has no view of its own.
                var manager = WorldCtrl.Instance.GetManagerArea()?.Transform
                              ?? WorldCtrl.Instance.curView?.Transform.Find(ManagerAreaNode);
                if (manager is not null) SetTargetTip(manager.Position);
                else ShowTargetTip(false);
                break;
            case TutorialType.ToSale:
                if (productList.Count == 0) break;
                var sale = WorldCtrl.Instance.GetSaleArea();
                if (sale is not null) SetTargetTip(sale.Transform.Position);
                break;
            default:
                ShowTargetTip(false);
                break;
        }
    }

    /// <summary>Riding between worlds: no agent, no stack, standing still; arriving turns the agent back on.</summary>
    public void InChangeWorld(bool inChange)
    {
        if (navAgent is not null) navAgent.Enabled = !inChange;
        if (!inChange) return;
        base.Recycle();
        SetTakeEgg(false);
        PointUp();
    }

    /// <summary>The model root from baseScale to scale over time, linearly.</summary>
    public Tween DoScale(float baseScale, float scale, float time)
    {
        if (modelRoot is null) return default;
        modelRoot.LocalScale = new Vector3(baseScale);
        return modelRoot.TweenScale(scale, time).SetEase(Ease.Linear);
    }

    /// <summary>Drops the stack, clears both timers and goes back to the pool at the spawn point.</summary>
    /// <summary>The upright box his figure fills, for the cards that give way to him.</summary>
    public const float FigureRadius = 0.45f, FigureHeight = 2.1f;

    public override void Recycle()
    {
        Runtime.Ui.StopKeepingInView(Transform);
        base.Recycle();
        SetTakeEgg(false);
        AreaCheck(null, 0.1f, true, false);
        CollectCheck(null);
        moveDir = Vector3.Zero;
        if (navAgent is not null) navAgent.Velocity = Vector3.Zero;
        ChangeState(PlayerState.Idle);
        extraGain.Reset();
        Transform.Position = spawnPos;
        ObjectPool.Instance.Recycle(GameObject, true);
    }

    protected override void Update()
    {
        if (state == PlayerState.Walk && navAgent is not null && navAgent.Enabled) navAgent.Velocity = moveDir * moveSpeed;

        bool tip = TipShown;
        if (tip)
        {
            float a = ToolMgr.SignedAngleBetween(Vector3.UnitZ, targetTipPos - Transform.Position, Vector3.UnitY);
            tipArrow!.Transform.EulerAngles = new Vector3(90, a, 0);
        }

        if (_markerShown && fullMarker is not null)
        {
            var cam = CameraCtrl.HasInstance ? CameraCtrl.Instance.m_camera : null;
            if (cam is not null) fullMarker.Transform.Rotation = cam.Transform.Rotation;
        }

        var mgr = PlayerMgr.Instance;
        checkCount = (mgr.speedMul == 1f ? 1 : 2) * (mgr.IsGiant ? 2 : 1);
        StepTimers();

        if (tip && !TutorialMgr.Instance.InTutorial() && Vector3.Distance(Transform.Position, targetTipPos) <= ArrowHideDistance)
            ShowTargetTip(false);
    }
}
