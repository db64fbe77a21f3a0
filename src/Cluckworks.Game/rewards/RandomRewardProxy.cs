using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A reward pick-up in the world: the speed-up and giant bubbles placed with the farm, which pop up when their
/// cool-down is ready (the speed-up also during the tutorial's last step), and the gold egg thrown out of the
/// sale area. The farmer walks into it and its offer opens.
/// </summary>
public sealed class RandomRewardProxy : Component, IRewardPickUp
{
    public const float ShowTime = 0.5f;
    public const float FlyTime = 1.0f;

    /// <summary>The pick-ups out in the world now, for the autopilot to walk to.</summary>
    public static List<RandomRewardProxy> Shown => RewardPickUps.Instance.shown;

    public ADRewardType rewardType;
    public Transform? root;
    public TriggerVolume? m_collider;

    private BroadcastCallBack? _onTutorial, _onReady, _onWorldChange;
    private Action? _onHidden, _onLanded;
    private Tween _scaleTween;
    private Tween _flyTween;
    private bool _found;
    // Shown and not walked into yet (also while the gold egg is still in the air).
    private bool _out;
    private readonly Vector3[] _path = new Vector3[3];

    protected override void Awake()
    {
        Find();
        Show(false, false, 0);
        _onTutorial = RefreshTutorial;
        _onReady = CheckReady;
        Send.RegisterMsg(SendType.CheckTutorial, _onTutorial);
        Send.RegisterMsg(SendType.FlyRewardReady, _onReady);
        _onWorldChange = LeaveWithTheFarm;
        Send.RegisterMsg(SendType.WorldChange, _onWorldChange);
    }

    protected override void OnDestroy()
    {
        Shown.Remove(this);
        if (_onTutorial is not null) Send.UnregisterMsg(SendType.CheckTutorial, _onTutorial);
        if (_onReady is not null) Send.UnregisterMsg(SendType.FlyRewardReady, _onReady);
        if (_onWorldChange is not null) Send.UnregisterMsg(SendType.WorldChange, _onWorldChange);
    }

    // A gold egg lies where the sale area of its own farm threw it: it goes back to the pool with that farm,
    // rather than float over the next farm's ground (perhaps beyond its fence).
    private void LeaveWithTheFarm(MsgArgs args)
    {
        if (rewardType != ADRewardType.FlyCoin || !GameObject.ActiveSelf) return;
        if (_flyTween.IsActive) _flyTween.Kill(false);
        PutAway();
        ObjectPool.Instance.Recycle(GameObject, true);
    }

    protected override void OnEnable()
    {
        RefreshTutorial(MsgArgs.Empty);
        CheckReady(MsgArgs.Empty);
    }

    // A placed pick-up still out when its farm is put away (a ride to another farm) goes with it.
    protected override void OnDisable() => PutAway();

    /// <summary>
    /// Takes a pick-up that nobody walked into out of the world. Its cool-down was frozen while it was out; it counts
    /// again, or no pick-up of its kind would come back while this one lies on a farm out of sight.
    /// </summary>
    private void PutAway()
    {
        if (!_out) return;
        Show(false, false, 0);
        if (ADRewardMgr.HasInstance) ADRewardMgr.Instance.ResetFlyTime(rewardType);
    }

    // An open offer, or its break, stays until it is answered: a second pick-up walked into meanwhile stays out and waits.
    private static bool OfferOpen() =>
        ADRewardWindow.Instance is { hasOpen: true } || WindowMgr.Instance.IsOpen(nameof(RewardBreakWindow));

    private void Find()
    {
        if (_found) return;
        _found = true;
        root = Transform.Find("Root");
        m_collider = GetComponent<TriggerVolume>();
        _icon = GameObject.GetComponentInChildren<UiCanvas>(true);
        GameObject.GetComponentsInChildren(_parts, true);
        foreach (var p in _parts) _partColors.Add(p.Color);
    }

    // Its icon gives way where it would lie under the play screen's counters and buttons, and its bubble and ring
    // fade with it.
    private UiCanvas? _icon;
    private readonly List<MeshRenderer> _parts = new();
    private readonly List<Color> _partColors = new();
    private float _fade = 1f;

    protected override void LateUpdate()
    {
        if (_icon is null) return;
        float k = _icon.IsActiveAndEnabled ? _icon.LaidOutAlpha : 1f;
        if (k == _fade) return;
        _fade = k;
        for (int i = 0; i < _parts.Count; i++)
        {
            var c = _partColors[i];
            _parts[i].Color = c with { A = c.A * k };
        }
    }

    public void SetRewardType(ADRewardType type) => rewardType = type;

    /// <summary>True while the visible part is out (the farmer can walk into it).</summary>
    public bool IsShown => root is not null && root.GameObject.ActiveSelf && m_collider is { Enabled: true };

    // A pick-up of a farm put away (another farm is played) waits until its farm is shown again.
    private void RefreshTutorial(MsgArgs args)
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (rewardType == ADRewardType.FlySpeedUp && TutorialMgr.Instance.curTutorialType == TutorialType.SpeedUp)
            Show(true, true, ShowTime);
    }

    // The gold egg is thrown by the sale area, never popped up where it lies.
    private void CheckReady(MsgArgs args)
    {
        if (rewardType != ADRewardType.FlyCoin && GameObject.ActiveInHierarchy && ADRewardMgr.Instance.CheckFlyReady(rewardType))
            Show(true, true, ShowTime);
    }

    public void Show(bool show, bool animated, float time)
    {
        Find();
        if (root is null) return;
        var rootGo = root.GameObject;
        if (show == rootGo.ActiveSelf) return;
        root.LocalScale = new Vector3(show ? 0 : 1);
        if (m_collider is not null) m_collider.Enabled = show;
        if (show) Shown.Add(this);
        else Shown.Remove(this);
        _out = show;
        if (show)
        {
            ADRewardMgr.Instance.UseFlyTime(rewardType);
            rootGo.SetActive(true);
        }
        if (_scaleTween.IsActive) _scaleTween.Kill(false);
        if (animated && time > 0)
        {
            _scaleTween = root.TweenScale(show ? 1f : 0f, time);
            if (!show) _scaleTween = _scaleTween.OnComplete(_onHidden ??= HideRoot);
        }
        else
        {
            root.LocalScale = new Vector3(show ? 1 : 0);
            if (!show) rootGo.SetActive(false);
        }
    }

    private void HideRoot()
    {
        if (root is not null && root.LocalScale.X <= 0.001f) root.GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(GameObject other)
    {
        if (other.Tag != "Player" || !IsShown || OfferOpen()) return;
        // The gold egg goes back to the pool at once, so it hides without the animation.
        Show(false, rewardType != ADRewardType.FlyCoin, ShowTime);
        switch (rewardType)
        {
            case ADRewardType.Giant:
                ADRewardWindow.Instance?.OpenWindow(ADRewardType.Giant, false);
                break;
            case ADRewardType.FlySpeedUp:
                // The tutorial's own speed-up is free; its offer opens before the step moves on.
                bool free = TutorialMgr.Instance.Awaits(TutorialEvent.SpeedUpPickedUp);
                ADRewardWindow.Instance?.OpenWindow(ADRewardType.FlySpeedUp, free);
                TutorialMgr.Instance.Report(TutorialEvent.SpeedUpPickedUp);
                break;
            case ADRewardType.FlyCoin:
                if (_flyTween.IsActive) _flyTween.Kill(false);
                RewardStats.Instance.goldEggsCollected++;
                ObjectPool.Instance.Recycle(GameObject, true);
                ADRewardWindow.Instance?.OpenWindow(ADRewardType.FlyCoin, false);
                break;
        }
    }

    /// <summary>
    /// The gold egg's throw: pops up and arcs 3 units high onto the target in a second. It is thrown from the sale
    /// pad, where the farmer stands selling, so it can be picked up only once it has landed.
    /// </summary>
    public void FlyTo(Vector3 target)
    {
        Show(true, true, FlyTime);
        if (m_collider is not null) m_collider.Enabled = false;
        var start = Transform.Position;
        _path[0] = start;
        _path[1] = (start + target) * 0.5f + new Vector3(0, 3, 0);
        _path[2] = target;
        if (_flyTween.IsActive) _flyTween.Kill(false);
        _flyTween = Transform.TweenPath(_path, FlyTime, PathType.CatmullRom, 10).OnComplete(_onLanded ??= Landed);
    }

    private void Landed()
    {
        if (root is not null && root.GameObject.ActiveSelf && m_collider is not null) m_collider.Enabled = true;
    }
}
