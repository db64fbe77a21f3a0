using System.Globalization;
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// One nest in the farm: bought on its own pad, upgraded on "Root/UpgradeArea", emptied on "Root/CollectArea".
/// Its record (<see cref="NestInfo"/>) lays an egg every 2 s (1 s under the speed boost) until the platform grid is
/// full; the view shows each new egg flying out of the hen house onto the next free slot, and carriers take them
/// one per tick of their timers.
/// </summary>
public sealed class NestView : BaseAreaView, IFarmhandNest
{
    public const float EggScale = 5f;

    public Transform? model;
    public Transform? animalPoint;
    public Transform? outPoint;
    public Transform? platform;
    public Transform? startPoint;
    public Transform? endPoint;
    public int rowCount;
    public int colCount;
    public int maxLayer = 1;
    public int layerCount;
    public int maxCount;
    public GameObject? chicken;
    public Animator? chickenAnim;

    /// <summary>Grid spacing along x, layer height, spacing along −z.</summary>
    public Vector3 productOffset = new(0.6f, 0.5f, 0.6f);

    /// <summary>Settled eggs, in laying order.</summary>
    public readonly List<ProductView> productList = new();

    /// <summary>Eggs dropping onto the platform.</summary>
    public readonly List<ProductView> moveList = new();

    /// <summary>Eggs still leaving the hen house (not yet on their way to a slot); returned to the pool with the rest.</summary>
    public readonly List<ProductView> outList = new();

    public NestInfo? nestInfo;
    public NestUI? nestUI;
    public AreaTriggerProxy? collectArea;
    public AreaTriggerProxy? upgradeArea;
    public readonly List<Transform> henHouseList = new();
    public int showLv;
    public Transform? fullMarker;
    public float speedMul = 1;

    /// <summary>Workers that chose this nest as their target.</summary>
    public readonly List<BaseMoveProxy> workers = new();

    NestInfo? IFarmhandNest.Nest => nestInfo;
    int IFarmhandNest.FarmhandCount => workers.Count;

    /// <summary>The farmer on the collect pad.</summary>
    public BaseMoveProxy? collectPlayer;

    private bool _inited;
    private string _eggName = "";
    private Action<ProductView>? _onOut;
    private Action<ProductView>? _onLanded;
    private Action? _collectCheck;
    private Action<BaseMoveProxy>? _collectCheckAI;
    private Action? _upgradeCheck;

    public override void Init(int _worldID)
    {
        base.Init(_worldID);
        if (!_inited)
        {
            _inited = true;
            var t = Transform;
            model = t.Find("Root");
            animalPoint = t.Find("Root/Animal");
            outPoint = t.Find("Root/out");
            if (outPoint is null)
                Runtime.Log.Warning($"nest {GameObject.Name}: its template has no \"Root/out\"; eggs leave from the nest itself");
            platform = t.Find("Root/ProductPlatform");
            startPoint = t.Find("Root/ProductPlatform/start");
            endPoint = t.Find("Root/ProductPlatform/end");
            fullMarker = t.Find("Root/ProductPlatform/upper");
            Util.SetExpandActive(model, false);
            nestUI = new NestUI(this, t.Find("Canvas")?.GameObject);
            // The FULL tag stands beside the nest's card wherever the card grows or slides to.
            if (fullMarker?.GameObject.GetComponent<UiCanvas>() is { } tag && t.Find("Canvas")?.GameObject.GetComponent<UiCanvas>() is { } card)
                tag.SlidesWith = card;
            CountGrid();
            collectArea = Util.GetChildControl<AreaTriggerProxy>(t, "Root/CollectArea");
            collectArea?.Init(CollectEvent);
            upgradeArea = Util.GetChildControl<AreaTriggerProxy>(t, "Root/UpgradeArea");
            upgradeArea?.Init(UpgradeEvent);
            // The pads' checks are made now, not at the first step onto a pad, which may come hours into play.
            _collectCheck ??= CollectCheck;
            _collectCheckAI ??= CollectCheckAI;
            _upgradeCheck ??= UpgradeCheck;
            var houses = t.Find("Root/henhouse");
            if (houses is not null)
                for (int i = 0; i < houses.ChildCount; i++) henHouseList.Add(houses.GetChild(i));
            Util.SetExpandActive(fullMarker, false);
        }
        CheckMul();
    }

    /// <summary>Columns along +x and rows along −z between the corners, 0.6 apart; the grid is not turned with the nest.</summary>
    private void CountGrid()
    {
        rowCount = 0;
        colCount = 0;
        if (startPoint is not null && endPoint is not null)
        {
            // A small tolerance so a corner placed exactly on the grid is not lost to float noise.
            const float eps = 1e-3f;
            Vector3 s = startPoint.Position, e = endPoint.Position;
            for (float x = s.X; x <= e.X + eps; x += productOffset.X) colCount++;
            for (float z = s.Z; z >= e.Z - eps; z -= productOffset.Z) rowCount++;
        }
        layerCount = rowCount * colCount;
        maxCount = layerCount * maxLayer;
    }

    public void SetData(NestInfo info)
    {
        nestInfo = info;
        info.capacity = maxCount;
        _eggName = "Egg_" + info.GetProductID().ToString(CultureInfo.InvariantCulture);
        totalCost = info.GetUnlockCost();
        CountPerAdd();
        Refresh(true);
    }

    public void Refresh(bool init)
    {
        var info = nestInfo;
        if (info is null) return;
        bool bought = info.IsUnlock();
        triggerProxy?.ShowArea(!bought && !info.IsLock());
        Util.SetExpandActive(model, bought);
        if (bought && chicken is null) SpawnChicken(info);
        if (info.Lv != showLv)
        {
            showLv = info.Lv;
            totalCost = info.GetUpgradeCost();
            payment.CountPerAdd(6, atLeastOne: false);
            int look = showLv < 5 ? 0 : showLv < 15 ? 1 : 2;
            for (int i = 0; i < henHouseList.Count; i++) Util.SetExpandActive(henHouseList[i], i == look);
        }
        nestUI?.Refresh(init);
        if (init) RestoreEggs(info);
        RefreshFull();
    }

    private void SpawnChicken(NestInfo info)
    {
        if (animalPoint is null) return;
        string name = "Chicken_" + info.GetProductID().ToString(CultureInfo.InvariantCulture);
        chicken = ObjectPool.Instance.Get("Animal", name, animalPoint, false);
        if (chicken is null) return;
        var body = chicken.Transform.ChildCount > 0 ? chicken.Transform.GetChild(0) : null;
        chickenAnim = body?.Find("chickenTpose")?.GameObject.GetComponent<Animator>()
                      ?? chicken.GetComponentInChildren<Animator>(includeInactive: true);
    }

    /// <summary>Eggs held by the record but not on the platform come back as settled eggs.</summary>
    private void RestoreEggs(NestInfo info)
    {
        // More eggs than the platform holds can only come from a damaged save or a changed layout: keep what fits.
        if (info.capacity > 0 && info.CurCount > info.capacity) info.CurCount = info.capacity;
        int missing = info.CurCount - productList.Count - moveList.Count - outList.Count;
        for (int i = 0; i < missing; i++)
        {
            var egg = TakeEgg(info);
            if (egg is null) return;
            egg.Transform.Position = GetProductPos(false);
            productList.Add(egg);
        }
    }

    private ProductView? TakeEgg(NestInfo info)
    {
        if (platform is null) return null;
        var go = ObjectPool.Instance.Get("Product", _eggName, platform, false);
        if (go is null) return null;
        var t = go.Transform;
        t.LocalScale = new Vector3(EggScale);
        t.LocalRotation = Quaternion.Identity;
        var egg = go.GetOrAddComponent<ProductView>();
        egg.Init(info.GetCash(), (int)info.GetProductCoin());
        return egg;
    }

    /// <summary>Room for a full platform of eggs in the platform's lists, before it first fills.</summary>
    public void MakeRoomForEggs()
    {
        if (productList.Capacity < maxCount) productList.Capacity = maxCount;
        if (moveList.Capacity < maxCount) moveList.Capacity = maxCount;
        if (outList.Capacity < maxCount) outList.Capacity = maxCount;
        platform?.EnsureChildCapacity(platform.ChildCount + maxCount);
    }

    public void CheckMul() => speedMul = ADRewardMgr.Instance.LayingSpeedMul;

    public void AIUse(BaseMoveProxy worker)
    {
        if (!workers.Contains(worker)) workers.Add(worker);
    }

    /// <summary>The next free grid slot (world position), counting eggs in flight when asked.</summary>
    public Vector3 GetProductPos(bool includeMove)
    {
        var s = startPoint?.Position ?? Transform.Position;
        int n = productList.Count + (includeMove ? moveList.Count : 0);
        if (n <= 0 || layerCount <= 0 || colCount <= 0) return new Vector3(s.X, 0.25f, s.Z);
        int r = n % layerCount;
        int layer = n / layerCount;
        return new Vector3(s.X + productOffset.X * (r % colCount), productOffset.Y * layer + 0.25f,
            s.Z - productOffset.Z * (r / colCount));
    }

    protected override void Update()
    {
        var info = nestInfo;
        if (info is null || info.Lv <= 0) return;
        if (GameStateMgr.Instance.curState != GameState.Battle) return;
        if (info.AdvanceLaying(Runtime.Time.DeltaTime, speedMul)) ShowLaid(info);
    }

    private void ShowLaid(NestInfo info)
    {
        SoundMgr.Play(SoundName.EggLaid, 0.35f, 1f, SoundMgr.EggLaidCD);
        chickenAnim?.SetTrigger("Birth");
        var egg = TakeEgg(info);
        if (egg is null) return;
        // Without its out point (a template that lacks it) the egg leaves from the nest itself: the egg is counted
        // already and must reach the platform.
        var from = outPoint ?? Transform;
        egg.Transform.Position = from.Position;
        outList.Add(egg);
        egg.Move(from.Position + from.Forward, 0.5f, _onOut ??= OnEggOut);
    }

    private void OnEggOut(ProductView egg)
    {
        outList.Remove(egg);
        var landing = GetProductPos(true);
        moveList.Add(egg);
        Span<Vector3> path = stackalloc Vector3[2];
        path[0] = landing + new Vector3(0, 1, 0);
        path[1] = landing;
        egg.MovePath(path, 0.5f, _onLanded ??= OnEggLanded);
    }

    private void OnEggLanded(ProductView egg)
    {
        egg.Transform.Position = GetProductPos(false);
        moveList.Remove(egg);
        productList.Add(egg);
        RefreshFull();
    }

    private void RefreshFull() => Util.SetExpandActive(fullMarker, maxCount > 0 && productList.Count >= maxCount);

    /// <summary>Hands one egg to a carrier with room: the newest egg in flight first, else the newest settled one.</summary>
    public void AddProduct(BaseMoveProxy? carrier)
    {
        var info = nestInfo;
        if (carrier is null || info is null || carrier.IsFull()) return;
        ProductView egg;
        if (moveList.Count > 0)
        {
            egg = moveList[^1];
            moveList.RemoveAt(moveList.Count - 1);
        }
        else if (productList.Count > 0)
        {
            egg = productList[^1];
            productList.RemoveAt(productList.Count - 1);
        }
        else return;
        info.CurCount--;
        RefreshFull();
        egg.Reset();
        carrier.AddProduct(egg);
        if (carrier is PlayerMoveProxy) SoundMgr.PlayEggPickup(carrier.productList.Count);
    }

    /// <summary>The purchase pad's payment check.</summary>
    public override void AreaCheck() => AddCash(platform?.Position ?? Transform.Position, false);

    /// <summary>One payment step in cash toward the purchase or, with <paramref name="isUpgrade"/>, the next level.</summary>
    public void AddCash(Vector3 pos, bool isUpgrade)
    {
        var info = nestInfo;
        if (info is null) return;
        if (info.IsUnlock() && !isUpgrade) return;
        if (!info.IsUnlock() && (isUpgrade || info.IsLock())) return;
        double paid = payment.Pay(info, CurrencyType.Cash);
        if (paid <= 0) return;
        FarmStats.Instance.cashSpent += paid;
        nestUI?.Refresh(false);
        CurrencyMgr.Instance.ShowFlyCash(pos, CurrencyType.Cash);
    }

    private void CollectEvent(AreaTriggerType type, GameObject other)
    {
        var carrier = other.GetComponent<BaseMoveProxy>();
        if (carrier is null) return;
        if (other.Tag == PlayerTag)
        {
            if (type == AreaTriggerType.In)
            {
                collectPlayer = carrier;
                carrier.CollectCheck(_collectCheck ??= CollectCheck);
                TavAdMgr.Instance.ShowInterstitialAD();
            }
            else
            {
                carrier.CollectCheck(null);
                collectPlayer = null;
            }
        }
        else if (other.Tag == AITag)
        {
            _collectCheckAI ??= CollectCheckAI;
            if (type == AreaTriggerType.In)
            {
                if (carrier.Expects(this)) carrier.AreaCheck(_collectCheckAI, 0.1f);
            }
            else
            {
                // Only this nest's own loading is cleared; a worker passing through keeps its registration elsewhere.
                if (carrier.areaCheckAction == _collectCheckAI) carrier.AreaCheck((Action<BaseMoveProxy>?)null, 0.1f);
                workers.Remove(carrier);
            }
        }
    }

    public override bool ServeWorker(BaseMoveProxy worker)
    {
        if (collectArea?.triggerVolume is not { } volume || !volume.IsTouching(worker.GameObject)) return false;
        worker.AreaCheck(_collectCheckAI ??= CollectCheckAI, 0.1f);
        return true;
    }

    private void CollectCheck()
    {
        if (nestInfo is { } info && info.IsUnlock()) AddProduct(collectPlayer);
    }

    private void CollectCheckAI(BaseMoveProxy worker)
    {
        if (nestInfo is { } info && info.IsUnlock()) AddProduct(worker);
    }

    private void UpgradeEvent(AreaTriggerType type, GameObject other)
    {
        if (other.Tag != PlayerTag) return;
        var player = other.GetComponent<BaseMoveProxy>();
        if (player is null) return;
        if (type == AreaTriggerType.In)
        {
            curPlayer = player;
            player.AreaCheck(_upgradeCheck ??= UpgradeCheck, 0.1f, true, true);
        }
        else
        {
            if (_upgradeCheck is not null) player.StopAreaCheck(_upgradeCheck);
            curPlayer = null;
            // The play session's save point: amounts paid in and eggs held of the current world's nests.
            NestMgr.Instance.SaveData();
        }
    }

    /// <summary>Pays toward the next level while only the play screen is open and the nest is below its top level.</summary>
    private void UpgradeCheck()
    {
        if (nestInfo is not { } info || WindowMgr.Instance.openList.Count > 1 || info.IsMax()) return;
        AddCash(nestUI?.UpgradePoint ?? Transform.Position, true);
    }

    public override void Recycle()
    {
        base.Recycle();
        workers.Clear();
        collectPlayer = null;
        for (int i = 0; i < productList.Count; i++) productList[i].Recycle();
        for (int i = 0; i < moveList.Count; i++) moveList[i].Recycle();
        for (int i = 0; i < outList.Count; i++) outList[i].Recycle();
        productList.Clear();
        moveList.Clear();
        outList.Clear();
        if (nestInfo is not null) nestInfo.layClock = 0;
    }
}
