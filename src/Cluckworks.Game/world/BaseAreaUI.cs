using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The lock panel over an area's world canvas ("Canvas"): a fill and the price still to pay.</summary>
public class BaseAreaUI
{
    public GameObject? go;
    public UiCanvas? canvas;
    public Transform? lockTr;
    public UiImage? imgFill;
    public UiText? txtCost;

    private bool _inited;

    public virtual void Init(GameObject? _go)
    {
        go = _go;
        if (!_inited && go is not null)
        {
            _inited = true;
            canvas = go.GetComponent<UiCanvas>();
            if (canvas is not null && CameraCtrl.HasInstance && CameraCtrl.Instance.m_camera is { } cam) canvas.EventCamera = cam;
            lockTr = go.Transform.Find("lock");
            imgFill = Util.GetChildControl<UiImage>(go, "lock/imgFill");
            txtCost = Util.GetChildControl<UiText>(go, "lock/txtCost");
        }
        Util.SetExpandActive(lockTr, false);
    }

    /// <summary>
    /// Shows the panel while the area is for sale. A panel already shown stays shown when it becomes blocked, and a
    /// hidden one stays hidden while blocked; its fill and remaining price follow the amount paid in.
    /// </summary>
    public virtual void RefreshLock(bool isUnlock, double curCash, double targetCash, bool cantUnlock)
    {
        if (lockTr is not null && lockTr.GameObject.ActiveSelf == isUnlock)
            Util.SetExpandActive(lockTr, !isUnlock && !cantUnlock);
        if (isUnlock) return;
        if (imgFill is not null) imgFill.FillAmount = targetCash > 0 ? (float)(curCash / targetCash) : 0f;
        if (txtCost is not null) AcNumMgr.ShowIn(txtCost, targetCash - curCash);
    }
}
