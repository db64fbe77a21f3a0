using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The play screen's badges of the running boosts, one per boost, stacked in a column in the model's order.
/// The hidden child "timeView" is the badge's layout; every badge is made from <see cref="viewTemplate"/>.
/// </summary>
public sealed class ADRewardTimePanel : Component
{
    public const string TemplateChild = "timeView";

    /// <summary>The badge's template (the one the hidden "timeView" child is made from).</summary>
    public string viewTemplate = "ui/Prefab/ADRewardTimeView";
    /// <summary>Interface units between two badges of the column.</summary>
    public float spacing = 72f;

    public GameObject? template;
    public readonly Dictionary<ADRewardType, ADRewardTimeView> viewDic = new();
    private readonly List<ADRewardTimeView> _order = new();
    private BroadcastCallBack? _onState;
    private bool _inited;

    public void InitCtrl()
    {
        if (_inited) return;
        _inited = true;
        template = Transform.Find(TemplateChild)?.GameObject;
        Util.SetExpandActive(template, false);
        _onState = OnStateChange;
        foreach (var info in ADRewardMgr.Instance.infoDic.Values) GetView(info.adRewardType)?.Refresh();
        Layout();
    }

    public ADRewardTimeView? GetView(ADRewardType type)
    {
        if (viewDic.TryGetValue(type, out var view)) return view;
        if (ADRewardMgr.Instance.GetInfo(type) is null) return null;
        var parent = template?.Transform.Parent ?? Transform;
        var go = Runtime.Templates.Instantiate(viewTemplate, parent);
        if (go is null)
        {
            Runtime.Log.Error("boost badge template " + viewTemplate + " cannot be made");
            return null;
        }
        go.Name = "timeView_" + type;
        go.Transform.LocalPosition = template?.Transform.LocalPosition ?? Vector3.Zero;
        go.SetActive(false);
        view = new ADRewardTimeView(type, go);
        viewDic[type] = view;
        _order.Add(view);
        return view;
    }

    public void InitMsg() => Send.RegisterMsg(SendType.ADRewardStateChange, _onState ??= OnStateChange);

    public void ClearMsg()
    {
        if (_onState is not null) Send.UnregisterMsg(SendType.ADRewardStateChange, _onState);
    }

    /// <summary>Refreshes every badge (the screen opens: boosts may have run out meanwhile).</summary>
    public void RefreshAll()
    {
        for (int i = 0; i < _order.Count; i++) _order[i].Refresh();
        Layout();
    }

    private void OnStateChange(MsgArgs args)
    {
        GetView(args.GetEnum<ADRewardType>(0))?.Refresh();
        Layout();
    }

    // Shown badges close up under one another.
    private void Layout()
    {
        var start = template?.Transform.LocalPosition ?? Vector3.Zero;
        int row = 0;
        for (int i = 0; i < _order.Count; i++)
        {
            var v = _order[i];
            if (!v.go.ActiveSelf) continue;
            v.go.Transform.LocalPosition = start - new Vector3(0, spacing * row, 0);
            row++;
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < _order.Count; i++) _order[i].m_Update();
    }
}

/// <summary>One boost badge: the boost's icon and its time left as "mm:ss", refreshed every second.</summary>
public sealed class ADRewardTimeView
{
    public readonly ADRewardType type;
    public readonly GameObject go;
    public readonly UiImage? imgIcon;
    public readonly UiText? txtTime;
    public readonly ADRewardInfo? info;
    public float curTime;
    public float refreshTime = 1.0f;

    private long _shownSeconds = -1;
    // "mm:ss" of every second of the boost, each made once: the badge refreshes every second while it runs.
    private string?[]? _texts;

    public ADRewardTimeView(ADRewardType type, GameObject go)
    {
        this.type = type;
        this.go = go;
        imgIcon = Util.GetChildControl<UiImage>(go, "icon");
        txtTime = Util.GetChildControl<UiText>(go, "Text");
        string? sprite = Boosts.Get(type)?.Icon;
        // The sprite's path is set as the layout sets it; the renderer draws it (badges are made as the screen is built).
        if (sprite is not null && imgIcon is not null) imgIcon.Sprite = "Atlas/UI/" + sprite;
        info = ADRewardMgr.Instance.GetInfo(type);
    }

    public void Refresh()
    {
        bool show = ADRewardMgr.Instance.IsInUse(type);
        if (go.ActiveSelf != show) go.SetActive(show);
        if (show)
        {
            curTime = 0;
            RefreshTime();
        }
    }

    public void m_Update()
    {
        if (!ADRewardMgr.Instance.IsInUse(type)) return;
        curTime += Runtime.Current.Time.DeltaTime;
        if (curTime < refreshTime) return;
        curTime = 0;
        RefreshTime();
    }

    public void RefreshTime()
    {
        if (info is null || txtTime is null) return;
        // Rounded: the float fraction would turn 299 s into 298.99.
        long seconds = (long)MathF.Round(info.GetTimeProgress() * info.maxRewardTime);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _texts ??= new string?[info.maxRewardTime + 1];
        txtTime.Text = seconds >= 0 && seconds < _texts.Length ? _texts[seconds] ??= Format(seconds) : Format(seconds);
    }

    /// <summary>Seconds as "mm:ss" (minutes past 59 keep counting: "75:00").</summary>
    public static string Format(long seconds)
    {
        if (seconds < 0) seconds = 0;
        if (seconds < 3600) return TimeSpan.FromSeconds(seconds).ToString("mm\\:ss", System.Globalization.CultureInfo.InvariantCulture);
        return (seconds / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
