using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A gate to another world ("NewScene/NextWorld" leads to id + 1, "NewScene/PreWorld" to id − 1). While the world
/// behind it is locked the farmer buys it by standing on the pad, in fifty cash steps paid into that world's record;
/// once it is open a mine cart waits beside the gate, and walking up to the cart makes him jump in and ride off. On
/// the other side the cart rolls in at the matching gate and he jumps out. A gate to a world the table does not
/// have shows its barrier and takes nothing.
/// </summary>
public sealed class WorldChangeArea : BaseAreaView, IWorldGateView
{
    public const string CartPath = "Unlock/hutch";
    public const string UnlockPath = "Unlock";
    public const string NotUnlockPath = "NotUnlock";
    public const string SmokePath = "Unlock/Dianxiang/Model/FXSmoke";
    public const string UnlockFxPath = "Unlock/FXUnlock";
    public const string WorkingPath = "FXWorking";
    public const string BarrierPath = "wooddoor";
    public const string CanvasPath = "Canvas";
    public const string PayPadPath = "NotUnlock/PayPad";
    public const string RideSpotPath = "Unlock/RideSpot";

    /// <summary>Seconds of the cart's roll out and in.</summary>
    public const float RideTime = 1.5f;

    private const float TurnTime = 0.5f;
    private const float JumpHeight = 2f;

    /// <summary>The world the gate leads to.</summary>
    public int targetWorldID;

    public WorldInfo? worldInfo;
    public WorldChangeAreaUI? areaUI;
    public GameObject? unlockGo;
    public GameObject? notUnlockGo;
    public GameObject? barrier;

    /// <summary>The drawn pay pad of the locked look: shown only while the gate is offered.</summary>
    public GameObject? payPad;

    /// <summary>Where the cart takes the farmer once the world behind is open: the gate's volume, drawn on the ground.</summary>
    public GameObject? rideSpot;
    public Transform? cart;
    public Vector3 cartHome;
    public ParticleEffect? runSmoke;
    public ParticleEffect? unlockFx;
    public readonly List<ParticleEffect> workingFx = new();

    /// <summary>Only the x part of the way from the gate to its cart: the cart rolls along x.</summary>
    public Vector3 cartDir;

    public float minecartDirMul = 10;
    public float cameraDirMul = 4;

    /// <summary>Distance to the cart that starts a departure, and that re-arms it once walked beyond.</summary>
    public float offsetDis = 6;

    public bool working;

    /// <summary>Departure is disarmed: set by a departure and an arrival, cleared once the farmer is more than 6 from the cart.</summary>
    public bool canChange;

    /// <summary>The farmer is on the pad (entered, not yet left).</summary>
    public bool playerOnPad;

    private bool _gateInited;
    private PlayerMoveProxy? _rider;
    private Transform? _riderParent;
    private Action? _onBoarded, _onRideEnd, _onCartHome, _onLanded;

    public override void Init(int _worldID)
    {
        targetWorldID = _worldID;
        worldInfo = WorldMgr.Instance.GetInfo(_worldID);
        if (worldInfo is not null)
        {
            base.Init(_worldID);
            totalCost = worldInfo.GetCost();
            CountPerAdd();
        }
        if (!_gateInited)
        {
            _gateInited = true;
            var t = Transform;
            areaUI = new WorldChangeAreaUI(t.Find(CanvasPath)?.GameObject);
            unlockGo = t.Find(UnlockPath)?.GameObject;
            notUnlockGo = t.Find(NotUnlockPath)?.GameObject;
            barrier = t.Find(BarrierPath)?.GameObject;
            payPad = t.Find(PayPadPath)?.GameObject;
            rideSpot = t.Find(RideSpotPath)?.GameObject;
            cart = t.Find(CartPath);
            runSmoke = Util.GetChildControl<ParticleEffect>(t, SmokePath);
            unlockFx = Util.GetChildControl<ParticleEffect>(t, UnlockFxPath);
            var fx = t.Find(WorkingPath);
            if (fx is not null) fx.GameObject.GetComponentsInChildren(workingFx, true);
            if (cart is not null) cartHome = cart.Position;
        }

        // Entered again: whatever happened here last time (a ride out, a farmer who left with the world) is over.
        if (cart is not null)
        {
            cart.KillTweens();
            cart.Position = cartHome;
        }
        var toCart = cartHome - Transform.Position;
        cartDir = cart is not null && toCart.LengthSquared() > 1e-8f ? new Vector3(Vector3.Normalize(toCart).X, 0, 0) : Vector3.Zero;
        curPlayer = null;
        playerOnPad = false;
        canChange = false;
        _rider = null;
        PlayPsWorking(false);
        Util.SetExpandActive(unlockGo, false);
        Util.SetExpandActive(notUnlockGo, false);
        bool open = worldInfo is not null;
        Util.SetExpandActive(areaUI?.go, open);
        var volume = GetComponent<TriggerVolume>();
        if (volume is not null && volume.Enabled != open) volume.Enabled = open;
        Util.SetExpandActive(barrier, !open);
    }

    /// <summary>Fifty steps per price, at least 1.</summary>
    public override void CountPerAdd() => payment.CountPerAdd(50, atLeastOne: true);

    /// <summary>The panel, and the open or the locked look, from the target world's record.</summary>
    public void Refresh()
    {
        if (worldInfo is null) return;
        areaUI?.Refresh(worldInfo);
        bool open = worldInfo.IsUnlock;
        Util.SetExpandActive(unlockGo, open);
        Util.SetExpandActive(notUnlockGo, !open);
    }

    /// <summary>Offers or withdraws the gate: its panel and its pad.</summary>
    public void ShowArea(bool show)
    {
        if (worldInfo is null) return;
        Util.SetExpandActive(areaUI?.go, show);
        Util.SetExpandActive(payPad, show);
        Util.SetExpandActive(rideSpot, show);
        triggerProxy?.ShowArea(show);
        if (!show && playerOnPad) LeavePad();
    }

    public override void TriggerEvent(AreaTriggerType type, GameObject other)
    {
        base.TriggerEvent(type, other);
        if (other.Tag != PlayerTag || other.GetComponent<BaseMoveProxy>() is null) return;
        if (type == AreaTriggerType.In)
        {
            playerOnPad = true;
            if (CameraCtrl.HasInstance) CameraCtrl.Instance.offset = cartDir * cameraDirMul;
        }
        else
        {
            LeavePad();
        }
    }

    private void LeavePad()
    {
        playerOnPad = false;
        if (CameraCtrl.HasInstance) CameraCtrl.Instance.offset = Vector3.Zero;
        PlayPsWorking(false);
    }

    public override void Recycle()
    {
        base.Recycle();
        playerOnPad = false;
        PlayPsWorking(false);
    }

    /// <summary>A payment check while the farmer stands on the pad: nothing more once the world is open.</summary>
    public override void AreaCheck()
    {
        if (worldInfo is null) return;
        if (worldInfo.IsUnlock) PlayPsWorking(false);
        else AddCash();
    }

    /// <summary>One step into the target world's record; the step that reaches the price opens the gate.</summary>
    public void AddCash()
    {
        if (worldInfo is null || worldInfo.IsUnlock) return;
        double paid = payment.Pay(worldInfo, CurrencyType.Cash);
        if (paid <= 0)
        {
            PlayPsWorking(false);
            return;
        }
        FarmStats.Instance.cashSpent += paid;
        Refresh();
        if (worldInfo.IsUnlock) unlockFx?.Play();
        CurrencyMgr.Instance.ShowFlyCash(Transform.Position, CurrencyType.Cash);
    }

    public void PlayPsWorking(bool play)
    {
        if (working == play) return;
        working = play;
        for (int i = 0; i < workingFx.Count; i++)
        {
            if (play) workingFx[i].Play();
            else workingFx[i].Stop();
        }
    }

    protected override void Update()
    {
        if (worldInfo is null) return;
        if (!worldInfo.IsUnlock)
        {
            if (!playerOnPad || curPlayer is null) return;
            if (curPlayer.IsWalking) PlayPsWorking(false);
            else if (CurrencyMgr.Instance.Cash > 0) PlayPsWorking(true);
            return;
        }

        var mgr = PlayerMgr.Instance;
        var farmer = mgr.moveProxy;
        if (cart is null || mgr.inChangeWorld || farmer is null || farmer.IsDestroyed || !farmer.GameObject.ActiveInHierarchy) return;
        float d = FlatDistance(farmer.Transform.Position, cart.Position);
        // Just arrived or just back: he must first walk away from the cart before it takes him again.
        if (canChange)
        {
            if (d > offsetDis) canChange = false;
        }
        else if (playerOnPad && ReferenceEquals(curPlayer, farmer) && d <= offsetDis)
        {
            Depart(farmer);
        }
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float JumpTime(PlayerMoveProxy p) => p.jumpTime > 0.05f ? p.jumpTime : 0.5f;

    /// <summary>The farmer jumps into the cart, which rolls off; at the end of the ride the world changes.</summary>
    private void Depart(PlayerMoveProxy farmer)
    {
        canChange = true;
        _rider = farmer;
        PlayerMgr.Instance.InChangeWorld(true, targetWorldID);
        farmer.Jump(false);
        float yaw = ToolMgr.SignedAngleBetween(Vector3.UnitZ, cartDir, Vector3.UnitY);
        var t = farmer.Transform;
        t.TweenRotate(new Vector3(0, yaw, 0), TurnTime);
        var from = t.Position;
        var to = cart!.Position;
        Span<Vector3> path = stackalloc Vector3[2];
        path[0] = (from + to) / 2 + new Vector3(0, JumpHeight, 0);
        path[1] = to;
        t.TweenPath(path, JumpTime(farmer), PathType.Linear).SetEase(Ease.Linear).OnComplete(_onBoarded ??= OnBoarded);
    }

    private void OnBoarded()
    {
        var farmer = _rider;
        if (farmer is null || farmer.IsDestroyed || cart is null) return;
        runSmoke?.Play();
        SoundMgr.PlayCartRide();
        _riderParent = farmer.Transform.Parent;
        farmer.Transform.SetParent(cart, true);
        if (CameraCtrl.HasInstance) CameraCtrl.Instance.SetTarget(null, false);
        cart.TweenMove(cartHome + cartDir * minecartDirMul, RideTime).SetEase(Ease.InQuad).OnComplete(_onRideEnd ??= OnRideEnd);
    }

    private void OnRideEnd()
    {
        _rider = null;
        WorldMgr.Instance.ChangeWorld(targetWorldID);
    }

    /// <summary>The arrival: the cart rolls in with the farmer, who jumps out onto the gate.</summary>
    public void SetPlayer(BaseMoveProxy player)
    {
        var farmer = player as PlayerMoveProxy;
        var mgr = PlayerMgr.Instance;
        if (CameraCtrl.HasInstance)
        {
            var rig = CameraCtrl.Instance;
            rig.offset = cartDir * cameraDirMul;
            rig.SetTargetPos(Transform.Position);
        }
        canChange = true;
        if (farmer is null || cart is null)
        {
            // Nothing to ride in: he simply stands at the gate.
            player.Transform.Position = Transform.Position;
            mgr.InChangeWorld(false, 0);
            if (CameraCtrl.HasInstance) CameraCtrl.Instance.SetTarget(player.Transform, true);
            return;
        }
        _rider = farmer;
        var t = farmer.Transform;
        cart.KillTweens();
        cart.Position = cartHome;
        t.Position = cartHome;
        t.EulerAngles = new Vector3(0, ToolMgr.SignedAngleBetween(Vector3.UnitZ, -cartDir, Vector3.UnitY), 0);
        _riderParent = t.Parent;
        t.SetParent(cart, true);
        cart.Position = cartHome + cartDir * minecartDirMul;
        cart.TweenMove(cartHome, RideTime).SetEase(Ease.OutQuad).OnComplete(_onCartHome ??= OnCartHome);
        SoundMgr.PlayCartRide();
    }

    private void OnCartHome()
    {
        var farmer = _rider;
        if (farmer is null || farmer.IsDestroyed)
        {
            PlayerMgr.Instance.InChangeWorld(false, 0);
            return;
        }
        farmer.Jump(true);
        var from = farmer.Transform.Position;
        var to = Transform.Position;
        Span<Vector3> path = stackalloc Vector3[2];
        path[0] = (from + to) / 2 + new Vector3(0, JumpHeight, 0);
        path[1] = to;
        farmer.Transform.TweenPath(path, JumpTime(farmer), PathType.Linear).SetEase(Ease.Linear).OnComplete(_onLanded ??= OnLanded);
    }

    private void OnLanded()
    {
        var farmer = _rider;
        _rider = null;
        var mgr = PlayerMgr.Instance;
        mgr.InChangeWorld(false, 0);
        if (farmer is null || farmer.IsDestroyed) return;
        farmer.Transform.SetParent(_riderParent, true);
        if (CameraCtrl.HasInstance) CameraCtrl.Instance.SetTarget(farmer.Transform, true);
    }
}
