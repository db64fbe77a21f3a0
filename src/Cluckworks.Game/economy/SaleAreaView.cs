using System.Collections;
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Where eggs become money. While a carrier stands in the volume its area timer hands over one egg per tick; each
/// egg's value goes into the carrier's running gain, paid out (times the income boost) when its stack is empty or it
/// leaves. Eggs fill a carton of a dozen; a full carton closes into a box that slides onto the pile, and a full pile
/// is loaded onto the truck, which drives off and comes back empty.
/// </summary>
public sealed class SaleAreaView : BaseAreaView
{
    public Animator? animBox;
    public PointData? boxDefaultPoint;
    public Transform? boxProductParent;
    public readonly List<Transform> productPointList = new();
    public ParticleEffect? psMoney;
    public readonly List<SaleBoxView> saleBoxList = new();
    public Transform? car;
    public Vector3 carDefaultPos;
    public readonly List<Transform> carBoxList = new();

    /// <summary>Eggs in the carton (flying in or settled).</summary>
    public readonly List<ProductView> productList = new();

    public int curBoxCount;
    public bool inBaleBox;
    public float boostMul = 1;
    public Animator? animDoor;

    /// <summary>
    /// Where the two earn labels of a payout start, when the farm marks them ("EarnCash", "EarnCoin" under the sale
    /// area): over the pad as its camera sees it. Without them, 5 up from the area and a little behind it.
    /// </summary>
    public Transform? earnCashPoint, earnCoinPoint;
    public RoutineHandle? coDelay;
    public readonly Dictionary<BaseMoveProxy, SaleGainData> gainDataDic = new();

    public const float FlyTime = 0.25f;

    // The wait between boxes, made once (a wait is read, never changed, by the routine runner).
    private static readonly WaitSeconds FlyWait = new(FlyTime);

    private bool _inited;
    private Action<BaseMoveProxy>? _areaCheckAI;
    private Action<ProductView>? _onCartonEgg;
    private Action<ProductView>? _onDroppedEgg;
    private Action? _afterClose;
    private Action? _baleComplete;
    private Action? _onCarGone;
    private Action? _onCarBack;
    private Action? _onShipBack;
    private readonly List<Action> _onBoxLoaded = new();
    // The truck-loading routine's body and handle, reused trip after trip so that a trip allocates nothing.
    private TruckLoading? _truckLoading;
    private RoutineHandle? _truckHandle;
    private Type? _pickUpType;
    private bool _pickUpChecked;

    public override void Init(int _worldID)
    {
        base.Init(_worldID);
        if (!_inited)
        {
            _inited = true;
            _areaCheckAI ??= AreaCheckAI;
            var t = Transform;
            var carton = t.Find("carton");
            animBox = carton?.GameObject.GetComponent<Animator>();
            boxDefaultPoint = carton is null ? new PointData(t, false) : new PointData(carton, false);
            boxProductParent = t.Find("carton/ProductPoints");
            if (boxProductParent is not null)
                for (int i = 0; i < boxProductParent.ChildCount; i++) productPointList.Add(boxProductParent.GetChild(i));
            psMoney = Util.GetChildControl<ParticleEffect>(t, "FX_money");
            var box = t.Find("Box");
            if (box is not null)
                for (int i = 0; i < box.ChildCount; i++) saleBoxList.Add(new SaleBoxView(box.GetChild(i).GameObject, boxDefaultPoint));
            car = t.Find("car");
            if (car is not null)
            {
                carDefaultPos = car.Position;
                var points = car.Find("boxPoints");
                if (points is not null)
                    for (int i = 0; i < points.ChildCount; i++) carBoxList.Add(points.GetChild(i));
            }
            for (int i = 0; i < saleBoxList.Count; i++)
            {
                int index = i;
                _onBoxLoaded.Add(() => OnBoxLoaded(index));
            }
            HideCarBox();
            animDoor = Util.GetChildControl<Animator>(t, "PRLV2Door");
            earnCashPoint = t.Find("EarnCash");
            earnCoinPoint = t.Find("EarnCoin");
        }
        RefreshSaleBox();
        CheckMul();
    }

    /// <summary>Box i shows exactly when it is on the pile.</summary>
    public void RefreshSaleBox()
    {
        for (int i = 0; i < saleBoxList.Count; i++) saleBoxList[i].Show(i < curBoxCount);
    }

    public void HideCarBox()
    {
        for (int i = 0; i < carBoxList.Count; i++) Util.SetExpandActive(carBoxList[i], false);
    }

    /// <summary>Income doubles while the income boost runs.</summary>
    public void CheckMul() => boostMul = ADRewardMgr.Instance.IncomeMul;

    public override void Recycle()
    {
        base.Recycle();
        for (int i = 0; i < productList.Count; i++) productList[i].Recycle();
        productList.Clear();
        HideCarBox();
    }

    /// <summary>Unloading goes faster the more the carrier brings: one egg per 1/n s, between 0.02 and 0.1 s.</summary>
    public static float UnloadInterval(int eggs) => eggs <= 0 ? 0.1f : Math.Clamp(1f / eggs, 0.02f, 0.1f);

    public override void TriggerEvent(AreaTriggerType type, GameObject other)
    {
        var carrier = other.GetComponent<BaseMoveProxy>();
        if (carrier is null) return;
        if (other.Tag == PlayerTag)
        {
            if (type == AreaTriggerType.In)
            {
                curPlayer = carrier;
                carrier.AreaCheck(AreaCheckAction, UnloadInterval(carrier.productList.Count), false, false);
                TavAdMgr.Instance.ShowInterstitialAD();
            }
            else
            {
                CountGain(carrier, true);
                carrier.StopAreaCheck(AreaCheckAction);
                curPlayer = null;
            }
        }
        else if (other.Tag == AITag)
        {
            _areaCheckAI ??= AreaCheckAI;
            if (type == AreaTriggerType.In)
            {
                if (carrier.Expects(this)) carrier.AreaCheck(_areaCheckAI, UnloadInterval(carrier.productList.Count));
            }
            else
            {
                if (carrier.areaCheckAction == _areaCheckAI) carrier.AreaCheck((Action<BaseMoveProxy>?)null, 0.1f);
                CountGain(carrier, false);
            }
        }
    }

    public override bool ServeWorker(BaseMoveProxy worker)
    {
        if (triggerVolume is not { } volume || !volume.IsTouching(worker.GameObject)) return false;
        worker.AreaCheck(_areaCheckAI ??= AreaCheckAI, UnloadInterval(worker.productList.Count));
        return true;
    }

    /// <summary>The farmer's unloading tick.</summary>
    public override void AreaCheck()
    {
        var player = curPlayer;
        if (player is not null) AddProduct(player, player.ReduceProduct());
    }

    /// <summary>A worker's unloading tick.</summary>
    public void AreaCheckAI(BaseMoveProxy worker) => AddProduct(worker, worker.ReduceProduct());

    /// <summary>Takes one egg from a carrier: its value is credited at once, and it flies into the carton.</summary>
    public void AddProduct(BaseMoveProxy carrier, ProductView? product)
    {
        if (product is null) return;
        if (!gainDataDic.TryGetValue(carrier, out var gain))
        {
            gain = new SaleGainData();
            gainDataDic.Add(carrier, gain);
        }
        FarmStats.Instance.eggsSold++;
        if (carrier.GameObject.Tag == AITag) FarmStats.Instance.eggsSoldByWorkers++;
        gain.cash += product.price;
        gain.productCoin += product.productCoin;
        gain.eggs++;
        if (carrier.productList.Count == 0)
        {
            bool isPlayer = carrier.GameObject.Tag == PlayerTag;
            if (isPlayer)
            {
                gain.cash += carrier.extraGain.cash;
                gain.productCoin += carrier.extraGain.productCoin;
                carrier.extraGain.Reset();
            }
            CountGain(carrier, isPlayer);
        }

        product.Transform.SetParent(Transform, true);
        bool canAdd = productList.Count < productPointList.Count;
        Vector3 target = boxProductParent?.Position ?? Transform.Position;
        if (canAdd)
        {
            target = productPointList[productList.Count].Position;
            productList.Add(product);
        }
        product.holderPos = target;
        Span<Vector3> path = stackalloc Vector3[2];
        path[0] = product.Transform.Position + new Vector3(0, 2, 0);
        path[1] = target;
        product.MovePath(path, 0.1f, canAdd ? _onCartonEgg ??= OnCartonEgg : _onDroppedEgg ??= OnDroppedEgg);

        SpawnGoldEgg();
    }

    private void OnCartonEgg(ProductView product)
    {
        EggArrived(product);
        product.Transform.LocalScale = new Vector3(NestView.EggScale);
        if (productPointList.Count > 0 && productList.Count >= productPointList.Count) BaleBox();
    }

    private void OnDroppedEgg(ProductView product)
    {
        EggArrived(product);
        product.Recycle();
        if (productPointList.Count > 0 && productList.Count >= productPointList.Count) BaleBox();
    }

    private void EggArrived(ProductView product)
    {
        animBox?.SetTrigger("Collect");
        psMoney?.Play();
        product.Transform.Position = product.holderPos;
        product.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Pays a carrier's running gain (times the income boost); the farmer sees the amounts rise over the area.</summary>
    public void CountGain(BaseMoveProxy carrier, bool showTip)
    {
        if (!gainDataDic.TryGetValue(carrier, out var gain) || gain.cash <= 0) return;
        var currency = CurrencyMgr.Instance;
        currency.AddCash(gain.cash * boostMul);
        FarmStats.Instance.cashEarned += gain.cash * boostMul;
        FarmChainMgr.Instance.AddSale(gain.eggs, gain.cash * boostMul);
        var stats = RewardStats.Instance;
        stats.cashEggSales += gain.cash;
        stats.cashIncomeBoost += gain.cash * (boostMul - 1);
        currency.AddProductCoin(gain.productCoin * boostMul);
        if (showTip)
        {
            SoundMgr.Play(SoundName.Payout);
            var pos = Transform.Position;
            ShowEarn(earnCashPoint?.Position ?? pos + new Vector3(0.5f, 5, 1), gain.cash, "Coin05");
            ShowEarn(earnCoinPoint?.Position ?? pos + new Vector3(0.5f, 5, -0.5f), gain.productCoin, "productcoin");
        }
        gain.Reset();
    }

    private void ShowEarn(Vector3 pos, double amount, string icon)
    {
        var go = ObjectPool.Instance.Get("Particle", "FxEarn", false);
        if (go is null) return;
        go.Transform.Position = pos;
        var fx = go.GetOrAddComponent<FxEarnProxy>();
        fx.Use(amount, icon, boostMul);
    }

    /// <summary>Closes a full carton: 0.15 s later it is emptied and a box slides onto the pile.</summary>
    public void BaleBox()
    {
        if (inBaleBox) return;
        inBaleBox = true;
        animBox?.SetTrigger("Close");
        TimeDelayCtrl.Instance.AddDelay(0.15f, _afterClose ??= AfterClose);
    }

    private void AfterClose()
    {
        animBox?.Rebind();
        CleanProduct();
        // Without a truck nothing ever empties the pile: the oldest boxes make room so packing goes on.
        if (car is null && saleBoxList.Count > 0 && curBoxCount >= saleBoxList.Count)
        {
            curBoxCount = 0;
            RefreshSaleBox();
        }
        if (curBoxCount < saleBoxList.Count)
        {
            saleBoxList[curBoxCount].Spawn(_baleComplete ??= BaleComplete);
            curBoxCount++;
        }
        else if (saleBoxList.Count == 0) inBaleBox = false;
    }

    public void BaleComplete()
    {
        if (curBoxCount >= saleBoxList.Count && car is not null)
            coDelay = _truckHandle = CoDelegator.RestartRoutine(_truckHandle, DelayLoadToCar(), nameof(DelayLoadToCar));
        else inBaleBox = false;
    }

    /// <summary>Recycles every egg in the carton.</summary>
    public void CleanProduct()
    {
        for (int i = 0; i < productList.Count; i++) productList[i].Recycle();
        productList.Clear();
    }

    /// <summary>
    /// Boxes fly onto the truck one by one, the truck drives off along x and comes back empty. The routine's body is
    /// kept and begun again at every trip (one trip at a time: the carton waits while the truck is out).
    /// </summary>
    public IEnumerator DelayLoadToCar() => (_truckLoading ??= new TruckLoading(this)).Begin();

    private void LoadBox(int i)
    {
        if (i == 0) animDoor?.SetBool("Close", true);
        if (i < carBoxList.Count) saleBoxList[i].FlyTo(carBoxList[i], FlyTime, _onBoxLoaded[i]);
        else saleBoxList[i].Show(false);
    }

    private void SendTruck()
    {
        if (saleBoxList.Count == 0) animDoor?.SetBool("Close", true);
        if (car is not null) SoundMgr.Play(SoundName.Truck, 0.8f);
        car?.TweenMoveX(carDefaultPos.X - 60, 10f).OnComplete(_onCarGone ??= OnCarGone);
        curBoxCount = 0;
        coDelay = null;
    }

    /// <summary>The loading as a routine body that can be begun again: a box, the wait between boxes, and the truck off.</summary>
    private sealed class TruckLoading : IEnumerator
    {
        private readonly SaleAreaView _sale;
        private int _next;
        private bool _over = true;

        public TruckLoading(SaleAreaView sale) => _sale = sale;

        public object? Current { get; private set; }

        public TruckLoading Begin()
        {
            _next = 0;
            _over = false;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (_over) return false;
            if (_next < _sale.saleBoxList.Count)
            {
                _sale.LoadBox(_next++);
                Current = FlyWait;
                return true;
            }
            _over = true;
            Current = null;
            _sale.SendTruck();
            return false;
        }

        public void Reset() => Begin();
    }

    private void OnBoxLoaded(int index)
    {
        var box = saleBoxList[index];
        box.Show(false);
        box.ResetPose();
        if (index < carBoxList.Count) Util.SetExpandActive(carBoxList[index], true);
    }

    private void OnCarGone()
    {
        HideCarBox();
        if (car is null) return;
        if (car.GameObject.Tag == "Ship")
        {
            car.Position = carDefaultPos + new Vector3(0, 0, -10);
            car.LocalEulerAngles = new Vector3(0, 90, 0);
            car.TweenLocalRotate(Vector3.Zero, 5f);
            car.TweenMove(carDefaultPos, 5f).OnComplete(_onShipBack ??= OnShipBack);
        }
        else
        {
            car.Position = carDefaultPos + new Vector3(30, 0, 0);
            car.TweenMoveX(carDefaultPos.X, 5f).OnComplete(_onCarBack ??= OnCarBack);
        }
    }

    private void OnCarBack()
    {
        animDoor?.SetBool("Close", false);
        inBaleBox = false;
    }

    private void OnShipBack() => inBaleBox = false;

    /// <summary>
    /// When the coin gift's cool-down is ready a gold egg is thrown out of the sale area. The pick-up is the
    /// component registered as "RandomRewardProxy" implementing <see cref="IRewardPickUp"/>; without it nothing is thrown.
    /// </summary>
    private void SpawnGoldEgg()
    {
        if (!_pickUpChecked)
        {
            _pickUpChecked = true;
            _pickUpType = ComponentHooks.FindType<IRewardPickUp>("RandomRewardProxy");
        }
        if (_pickUpType is null || !ADRewardMgr.Instance.CheckFlyReady(ADRewardType.FlyCoin)) return;
        var go = ObjectPool.Instance.Get("GoldEgg", false);
        if (go is null) return;
        var pickUp = ComponentHooks.GetOrAdd(go, _pickUpType) as IRewardPickUp;
        if (pickUp is null) return;
        pickUp.SetRewardType(ADRewardType.FlyCoin);
        go.Transform.Position = Transform.Position;
        pickUp.FlyTo(Transform.Position + new Vector3(4, 0, 0));
    }
}
