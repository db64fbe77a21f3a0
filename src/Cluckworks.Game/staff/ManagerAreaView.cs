using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The windmill ("ManagerArea"): a pad bought with 5 product coins; once bought, standing on it opens the manager
/// window, where the farmer's own speed and capacity are bought. Standing on it reports
/// <see cref="TutorialEvent.WindmillVisited"/> to the tutorial (it completes the <see cref="TutorialType.ToGYM"/> step).
/// </summary>
public sealed class ManagerAreaView : StaffAreaView
{
    public const string ModelNode = "Windmill";

    public ManagerInfo? managerInfo;
    public ManagerAreaUI? managerAreaUI;

    public override BaseAreaData? Record => managerInfo;

    protected override int CanUpgradeCount => managerInfo?.canUpgradeCount ?? 0;

    protected override string ModelPath => ModelNode;

    protected override StaffAreaUI? LockUI => managerAreaUI;

    protected override void BindRecord(int _worldID) => managerInfo = ManagerMgr.Instance.GetInfo(_worldID);

    protected override void CreateUI(GameObject? canvas) => managerAreaUI = new ManagerAreaUI(this, canvas);

    protected override void OpenWindow() => WindowMgr.Instance.OpenWindow<ManagerUpgradeWindow>();

    protected override void OnBoughtCheck()
    {
        var player = curPlayer;
        player?.AreaCheck(null, 0.1f, true, false);
        OpenWindow();
        if (TutorialMgr.Instance.Report(TutorialEvent.WindmillVisited))
            (player as PlayerMoveProxy ?? PlayerMgr.Instance.moveProxy)?.RefreshTutorial();
        curPlayer = null;
    }
}

/// <summary>The windmill's lock panel.</summary>
public sealed class ManagerAreaUI : StaffAreaUI
{
    public ManagerAreaUI(ManagerAreaView view, GameObject? canvas) : base(view, canvas) { }
}
