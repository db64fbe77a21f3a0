using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Owns the farmer for the whole run: builds him at every start of play, turns the joystick's messages into
/// walking, derives his speed and giant form from the boosts (swapping the model through a rolling ball), carries
/// him across a change of world and keeps the guidance arrow on the next purchase.
/// </summary>
public sealed class PlayerMgr : Singleton<PlayerMgr>
{
    public const string PlayerFolder = "Player";
    public const string NormalModel = "Player_01";
    public const string GiantModel = "Player_02";
    public const string BallName = "Ball";
    public const string SpawnNode = "PlayerSpawn";
    private const float GiantChangeTime = 0.3f;

    public PlayerMoveProxy? moveProxy;
    public float speedMul = 1;
    public bool IsGiant;
    public bool inChangeGiant;
    public bool inChangeWorld;
    public bool isChangeRight;
    public int targetNestID = 4;
    public NestInfo? lastLockNest;
    public readonly List<ProductView> products = new();

    private readonly Subscriptions _listeners = new();
    private GameObject? _ball;
    private Action? _onBallGrown, _onBallShrunk;

    public void Init()
    {
        InitMsg();
        PlayerReport.Register();
    }

    public void Clear() => ClearMsg();

    public void InitMsg()
    {
        _listeners.On(SendType.CtrlDown, OnCtrl);
        _listeners.On(SendType.CtrlDrag, OnCtrl);
        _listeners.On(SendType.CtrlUp, OnCtrlUp);
        _listeners.On(SendType.ManagerDataUpgrade, OnManagerDataUpgrade);
        _listeners.On(SendType.ADRewardStateChange, OnRewardStateChange);
        _listeners.On(SendType.NestUnlock, OnNestUnlock);
        _listeners.On(SendType.WorldChange, OnWorldChange);
    }

    public void ClearMsg() => _listeners.Clear();

    private bool Changing => inChangeWorld || inChangeGiant;

    // Press and drag: the stick's (x, y) is a direction on the screen; the farmer walks the ground direction
    // that goes that way in the camera's view.
    private void OnCtrl(MsgArgs args)
    {
        if (Changing || moveProxy is null) return;
        var v = args.GetVector2(0);
        var dir = CameraCtrl.HasInstance ? CameraCtrl.Instance.StickToGround(v, moveProxy.Transform.Position) : new Vector3(v.X, 0, v.Y);
        moveProxy.Move(dir);
    }

    private void OnCtrlUp(MsgArgs args)
    {
        if (Changing || moveProxy is null) return;
        moveProxy.PointUp();
    }

    private void OnManagerDataUpgrade(MsgArgs args) => moveProxy?.RefreshData();

    private void OnRewardStateChange(MsgArgs args) => CheckMul();


    private void OnNestUnlock(MsgArgs args)
    {
        CheckLastLockNest();
        CheckNestGuide();
        CheckNextWorld();
    }

    private void OnWorldChange(MsgArgs args) => moveProxy?.Recycle();

    /// <summary>The start of play: a new avatar (giant or normal) followed by the camera, speed and arrow set, arrival at a gate after travel.</summary>
    public void StartBattle()
    {
        // No farm (no world table, or its scene could not be built): nobody to walk it.
        if (WorldCtrl.Instance.curView is not { } view)
        {
            inChangeWorld = false;
            return;
        }
        moveProxy = SpawnAvatar(view);
        if (moveProxy is not null && CameraCtrl.HasInstance) CameraCtrl.Instance.SetTarget(moveProxy.Transform, true);
        CheckMul();
        CheckLastLockNest();
        CheckNestGuide();
        CheckNextWorld();

        // Without an avatar nobody arrives: never leave the session stuck in the travel mode.
        if (inChangeWorld && moveProxy is null) inChangeWorld = false;
        if (inChangeWorld && moveProxy is not null)
        {
            InChangeWorld(true, 0);
            if (CameraCtrl.HasInstance) CameraCtrl.Instance.SetTarget(null, false);
            var gate = isChangeRight ? WorldCtrl.Instance.GetPreWorldGate() : WorldCtrl.Instance.GetNextWorldGate();
            if (gate is not null) gate.SetPlayer(moveProxy);
            else InChangeWorld(false, 0);
        }
    }

    private PlayerMoveProxy? SpawnAvatar(WorldView? view)
    {
        var go = ObjectPool.Instance.Get(PlayerFolder, IsGiant ? GiantModel : NormalModel, false);
        if (go is null) return null;
        // A farm may mark where the farmer starts; otherwise he stands where his template puts him.
        var spawn = view?.Transform.Find(SpawnNode);
        if (spawn is not null) go.Transform.Position = spawn.Position;
        var proxy = go.GetOrAddComponent<PlayerMoveProxy>();
        proxy.Init();
        return proxy;
    }

    /// <summary>Speed multiplier 1, 1.5 or 2.25 from the speed-up boost and the giant form; the giant form follows its boost.</summary>
    public void CheckMul()
    {
        var rewards = ADRewardMgr.Instance;
        // The swap below may look at the speed before the giant form counts: set the boost's part first.
        speedMul = rewards.WalkSpeedMul(false);
        bool giant = rewards.IsInUse(ADRewardType.Giant);
        // Riding between worlds the farmer sits in a cart: the giant change waits until he has jumped out.
        if (giant != IsGiant && !inChangeWorld)
        {
            IsGiant = giant;
            ChangeGiant();
        }
        speedMul = rewards.WalkSpeedMul(IsGiant);
        moveProxy?.RefreshData();
    }

    /// <summary>
    /// The swap between the normal and the giant farmer: he shrinks into a ball that grows, the new model comes
    /// out of it, and the carried eggs go over to him. Joystick messages are ignored meanwhile.
    /// </summary>
    public void ChangeGiant()
    {
        var old = moveProxy;
        if (old is null || old.IsDestroyed) return;
        old.PointUp();
        inChangeGiant = true;
        old.DoScale(1, 0, GiantChangeTime);
        old.m_anim?.SetTrigger("TurnBall");
        SaveProduct(old);

        var ball = ObjectPool.Instance.Get(BallName, false);
        _ball = ball;
        if (ball is null)
        {
            // Without the ball there is nothing to wait for: swap at once.
            OnBallGrown();
            OnBallShrunk();
            return;
        }
        ball.Transform.Position = old.Transform.Position;
        ball.Transform.EulerAngles = old.Transform.EulerAngles;
        var inner = ball.Transform.ChildCount > 0 ? ball.Transform.GetChild(0) : ball.Transform;
        inner.LocalScale = Vector3.Zero;
        inner.TweenScale(1f, GiantChangeTime).SetEase(Ease.Linear).OnComplete(_onBallGrown ??= OnBallGrown);
    }

    private void OnBallGrown()
    {
        var old = moveProxy;
        var ball = _ball;
        Vector3 pos = ball?.Transform.Position ?? old?.Transform.Position ?? Vector3.Zero;
        Vector3 euler = ball?.Transform.EulerAngles ?? old?.Transform.EulerAngles ?? Vector3.Zero;
        if (old is not null && !old.IsDestroyed) old.Recycle();
        moveProxy = SpawnAvatar(null);
        if (moveProxy is not null)
        {
            moveProxy.Transform.Position = pos;
            moveProxy.Transform.EulerAngles = euler;
            moveProxy.DoScale(0, 1, GiantChangeTime);
            moveProxy.m_anim?.SetTrigger("BallReturn");
            if (CameraCtrl.HasInstance) CameraCtrl.Instance.SetTarget(moveProxy.Transform, true);
        }
        if (ball is null) return;
        var inner = ball.Transform.ChildCount > 0 ? ball.Transform.GetChild(0) : ball.Transform;
        inner.TweenScale(0f, GiantChangeTime).SetEase(Ease.Linear).OnComplete(_onBallShrunk ??= OnBallShrunk);
    }

    private void OnBallShrunk()
    {
        inChangeGiant = false;
        if (moveProxy is not null) moveProxy.SetProduct(products);
        else for (int i = 0; i < products.Count; i++) products[i].Recycle();
        products.Clear();
        if (_ball is not null && !_ball.IsDestroyed) ObjectPool.Instance.Recycle(_ball, true);
        _ball = null;
    }

    /// <summary>Every carried egg is hidden and kept, in order; the stack is left empty.</summary>
    public void SaveProduct(PlayerMoveProxy player)
    {
        var list = player.productList;
        for (int i = 0; i < list.Count; i++)
        {
            var egg = list[i];
            egg.Reset();
            egg.GameObject.SetActive(false);
            egg.Transform.SetParent(ObjectPool.Instance.PoolTrans, true);
            products.Add(egg);
        }
        list.Clear();
    }

    /// <summary>Travel between worlds; a target id notes which way he goes.</summary>
    public void InChangeWorld(bool inChange, int changeWorldID)
    {
        bool wasChanging = inChangeWorld;
        inChangeWorld = inChange;
        moveProxy?.InChangeWorld(inChange);
        if (changeWorldID != 0) isChangeRight = WorldMgr.Instance.CurWorldID < changeWorldID;
        if (wasChanging && !inChange) CheckMul();
    }

    public void CheckLastLockNest() => lastLockNest = NestMgr.Instance.GetLastLockNest();

    /// <summary>Points at nest 4 while it is the next one to buy; otherwise the arrow goes.</summary>
    public void CheckNestGuide()
    {
        if (lastLockNest is null || moveProxy is null) return;
        if (lastLockNest.index == targetNestID && !lastLockNest.IsUnlock())
        {
            var view = WorldCtrl.Instance.GetNestView(targetNestID);
            if (view is not null) moveProxy.SetTargetTip(view.Transform.Position);
        }
        else
        {
            moveProxy.ShowTargetTip(false);
        }
    }

    /// <summary>With every nest bought, points at the gate of a next world that is still locked.</summary>
    public void CheckNextWorld()
    {
        if (lastLockNest is not null || moveProxy is null) return;
        var next = WorldMgr.Instance.GetInfo(WorldMgr.Instance.CurWorldID + 1);
        if (next is null) return;
        if (next.IsUnlock)
        {
            moveProxy.ShowTargetTip(false);
            return;
        }
        var gate = WorldCtrl.Instance.GetNextWorldGate();
        if (gate is not null) moveProxy.SetTargetTip(gate.Transform.Position);
    }
}
