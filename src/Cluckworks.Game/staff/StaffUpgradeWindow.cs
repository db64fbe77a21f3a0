using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The shared body of the worker and manager windows: a close button ("Root/BG/btnClose") and one row per track
/// of the current world's record, copied from the row template ("Root/Group/upgrade", hidden) and stacked under
/// it. Rows once made are kept and bound again to the tracks of the world current at each opening.
/// </summary>
public abstract class StaffUpgradeWindow<T> : BaseWindowWrapper<T> where T : StaffUpgradeWindow<T>
{
    public const string ClosePath = "Root/BG/btnClose";
    public const string RowPath = "Root/Group/upgrade";

    /// <summary>Space between two rows, in interface units.</summary>
    public const float RowGap = 14f;

    public UiButton? btnClose;
    public GameObject? rowTemplate;
    public readonly List<StaffUpgradeView> viewList = new();

    /// <summary>The tracks of the bound record, in table order.</summary>
    protected readonly List<BaseUpgradeData> tracks = new();

    private readonly Subscriptions _subs = new();
    private Action? _onClose;
    private BroadcastCallBack? _onCoin;
    private BroadcastCallBack? _onUpgrade;

    /// <summary>The message after which the rows are rebuilt.</summary>
    protected abstract SendType UpgradeMsg { get; }

    /// <summary>Binds the current world's record and lists its tracks in <see cref="tracks"/>.</summary>
    protected abstract void BindRecord();

    /// <summary>A row over a copy of the template.</summary>
    protected abstract StaffUpgradeView CreateView(GameObject row);

    public override void InitCtrl()
    {
        btnClose = Util.GetChildControl<UiButton>(GameObject, ClosePath);
        rowTemplate = Transform.Find(RowPath)?.GameObject;
        Util.SetExpandActive(rowTemplate, false);
        _onClose = OnCloseClick;
        _onCoin = ProductCoinChange;
        _onUpgrade = DataUpgrade;
    }

    public override void OnPreOpen()
    {
        BindRecord();
        RefreshList();
    }

    public override void InitMsg()
    {
        _subs.On(btnClose, _onClose!);
        _subs.On(SendType.ProductCoinChange, _onCoin!);
        _subs.On(UpgradeMsg, _onUpgrade!);
    }

    public override void ClearMsg() => _subs.Clear();

    /// <summary>One row per track, made on first need; rows beyond the tracks are hidden.</summary>
    public void RefreshList()
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var view = i < viewList.Count ? viewList[i] : AddRow(i);
            if (view is null) break;
            view.SetData(tracks[i]);
            view.Refresh();
        }
        for (int i = tracks.Count; i < viewList.Count; i++) viewList[i].Clear();
    }

    private StaffUpgradeView? AddRow(int index)
    {
        if (rowTemplate is null) return null;
        var parent = rowTemplate.Transform.Parent;
        var go = Util.CopyOf(rowTemplate, parent);
        if (go is null) return null;
        // Rows stack downwards from the template's place.
        var rect = rowTemplate.GetComponent<UiRect>();
        float step = (rect?.SizeDelta.Y ?? 100f) + RowGap;
        go.Transform.LocalPosition = rowTemplate.Transform.LocalPosition - new Vector3(0, step * index, 0);
        var view = CreateView(go);
        viewList.Add(view);
        return view;
    }

    public void ProductCoinChange(MsgArgs args)
    {
        for (int i = 0; i < viewList.Count; i++) viewList[i].RefreshBtn();
    }

    private void DataUpgrade(MsgArgs args) => RefreshList();

    public void OnCloseClick() => CloseWindow();

    protected override UiButton? BackButton => btnClose;

    /// <summary>The cheapest level the player can buy now; the close button when none.</summary>
    public override UiButton? DefaultFocus()
    {
        UiButton? best = null;
        double cheapest = double.PositiveInfinity;
        for (int i = 0; i < viewList.Count; i++)
        {
            var view = viewList[i];
            var track = view.Track;
            if (track is null || view.btnUpgrade is not { GameObject.ActiveInHierarchy: true } button) continue;
            if (!track.CanUpgrade() || track.IsMax() || track.curCost >= cheapest) continue;
            cheapest = track.curCost;
            best = button;
        }
        return best ?? btnClose;
    }
}

/// <summary>
/// One track row of a staff window: title (the language text of the track's type), icon, level, description
/// with the current value, level fill, and the price button or, at the top level (or locked), the marker.
/// </summary>
public abstract class StaffUpgradeView : BaseUpgradeView
{
    public const string NotEnoughCoins = "没有足够的金币";

    /// <summary>The shown track, or none.</summary>
    public BaseUpgradeData? Track { get; private set; }

    // The coin beside the price; a free level has no price to pay, so the coin goes and the word stands centred.
    private readonly Transform? _costCoin;
    private readonly float _costX;

    protected StaffUpgradeView(GameObject row)
    {
        Init(row);
        _costCoin = row.Transform.Find("btnUpgrade/coin");
        _costX = txtCost?.Transform.LocalPosition.X ?? 0;
    }

    /// <summary>The track type's name: the title's language key.</summary>
    protected abstract string TypeName { get; }

    protected abstract string IconStr { get; }

    protected abstract string Desc { get; }

    /// <summary>The value is a walking-speed bonus, shown as a percentage.</summary>
    protected abstract bool IsPercent { get; }

    /// <summary>The track cannot be bought yet (farmhands' Speed and Capacity before the first hire).</summary>
    protected virtual bool IsLocked => false;

    /// <summary>The marker's text when the marker is shown, or none to keep the template's.</summary>
    protected virtual string? MarkerText(bool max) => null;

    /// <summary>The price on the button.</summary>
    protected virtual string CostText(double cost) => AcNumMgr.ACNum(cost, false, 3);

    public void SetData(BaseUpgradeData track)
    {
        Track = track;
        Util.SetText(txtTitle, TypeName);
        Util.SetSprite(imgIcon, IconStr, "UI", false);
        Util.SetExpandActive(go, true);
    }

    public void Clear() => Util.SetExpandActive(go, false);

    public override void OnUpgradeClick()
    {
        if (Track is null) return;
        if (Track.CanUpgrade()) Track.Upgrade(false);
        else MsgTipWindow.Instance?.ShowTip(RefLanguage.GetValue(NotEnoughCoins));
    }

    public override void Refresh()
    {
        var track = Track;
        if (track is null) return;
        Util.SetText(txtLv, "Lv:{0}", track.Lv);
        bool locked = IsLocked;
        bool max = track.IsMax();
        bool hide = locked || max;
        if (btnUpgrade is not null && btnUpgrade.GameObject.ActiveSelf == hide)
        {
            Util.SetExpandActive(btnUpgrade.GameObject, !hide);
            Util.SetExpandActive(btnMax, hide);
        }
        // Every time, not only when the marker comes up: a row bound again to another farm's track may go from
        // the top level straight to locked, the marker shown all along.
        if (hide && txtMax is not null && MarkerText(max) is { } marker && txtMax.Text != marker) txtMax.Text = marker;
        if (!max && txtCost is not null)
        {
            txtCost.Text = CostText(track.curCost);
            bool free = track.curCost == 0;
            Util.SetExpandActive(_costCoin?.GameObject, !free);
            var at = txtCost.Transform.LocalPosition;
            if (at.X != (free ? 0 : _costX)) txtCost.Transform.LocalPosition = at with { X = free ? 0 : _costX };
        }
        float value = track.GetValue(-1);
        string shown = IsPercent ? value.ToString("0.0%", System.Globalization.CultureInfo.InvariantCulture)
                                 : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtDesc is not null) txtDesc.Text = RefLanguage.GetValueParam(Desc, shown);
        RefreshBtn();
        ShowStep(track.Lv, track.maxLv);
    }

    /// <summary>Green while the level can be bought now, grey otherwise.</summary>
    public void RefreshBtn()
    {
        var track = Track;
        if (track is null) return;
        CheckBtn(track.CanUpgrade() && !track.IsMax());
    }
}
