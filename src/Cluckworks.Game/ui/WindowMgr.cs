using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Creates windows on first use and keeps them, opens and closes them by class name, keeps the windows of one
/// group apart and hands out dimming masks.
/// </summary>
public sealed class WindowMgr : Singleton<WindowMgr>
{
    public readonly Dictionary<string, BaseWindow?> allList = new(StringComparer.Ordinal);
    public readonly List<string> openList = new();
    public readonly List<MaskItemView> maskItemViewList = new();
    // Reused copy of openList for group closing (a close may change the list).
    private readonly List<string> _openCopy = new();

    private static Log Log => Runtime.Current.Log;

    /// <summary>
    /// The window layer listens to the models that ask for a window (run at start-up, after the nests): a hen
    /// presented opens the new-chicken window, a rating asked the rating prompt, an offer for time away its window, the
    /// end of the farm chain the chain's window.
    /// </summary>
    public void Init()
    {
        var nests = NestMgr.Instance;
        nests.HenPresented -= PresentHen;
        nests.HenPresented += PresentHen;
        nests.RatingAsked -= AskRating;
        nests.RatingAsked += AskRating;
        var away = OfflineMgr.Instance;
        away.OfferMade -= ShowOfflineOffer;
        away.OfferMade += ShowOfflineOffer;
        var chain = FarmChainMgr.Instance;
        chain.Completed -= ShowChainComplete;
        chain.Completed += ShowChainComplete;
    }

    private void ShowChainComplete() => OpenWindow<FarmChainWindow>();

    private static void ShowOfflineOffer() => OfflineWindow.Instance?.ShowOffer();

    private static void PresentHen(NestInfo nest) => NewChickenWindow.Instance?.ShowWindow(nest.GetProductID());

    private void AskRating() => OpenWindow<RateWindow>();

    public void Clear()
    {
        allList.Clear();
        openList.Clear();
        maskItemViewList.Clear();
    }

    public void OpenWindow<T>() where T : BaseWindow => OpenWindow(typeof(T).Name);

    public void CloseWindow<T>() where T : BaseWindow => CloseWindow(typeof(T).Name);

    public void OpenWindow(string name)
    {
        var window = GetWindow(name);
        if (window is null)
        {
            Log.Error("open window fail window is null " + name);
            return;
        }
        if (window.hasOpen) return;
        int group = window.windowInfo.group;
        if (group != 0) CloseGroupWindow(group);
        openList.Add(name);
        window.Transform.SetAsLastSibling();
        window.DoOpen();
    }

    public void CloseWindow(string winName)
    {
        var window = GetWindow(winName);
        if (window is null)
        {
            Log.Error("open window fail window is null " + winName);
            return;
        }
        if (!window.hasOpen) return;
        openList.Remove(winName);
        window.DoClose(true);
    }

    /// <summary>Closes every open window of the group through its own CloseWindow (which a window may override).</summary>
    public void CloseGroupWindow(int group)
    {
        if (openList.Count == 0) return;
        _openCopy.Clear();
        _openCopy.AddRange(openList);
        for (int i = 0; i < _openCopy.Count; i++)
        {
            if (allList.TryGetValue(_openCopy[i], out var window) && window is not null && window.windowInfo.group == group)
                window.CloseWindow();
        }
        _openCopy.Clear();
    }

    /// <summary>The window of that name, created (closed) the first time; none when it cannot be made.</summary>
    public BaseWindow? GetWindow(string name)
    {
        if (allList.TryGetValue(name, out var window)) return window;
        window = InstantiateWin(name);
        allList[name] = window;
        return window;
    }

    /// <summary>
    /// The front-most open window that takes the keys: the last opened of the highest layer, leaving out the
    /// screens of the game states (the play screen, the loading screen) and the short tips. None during play.
    /// </summary>
    public BaseWindow? TopDialog()
    {
        BaseWindow? top = null;
        for (int i = 0; i < openList.Count; i++)
        {
            if (!allList.TryGetValue(openList[i], out var w) || w is null || !w.hasOpen) continue;
            var info = w.windowInfo;
            if (info.group == GameStateMgr.StateWindowGroup || info.windowType == WindowType.Tips) continue;
            if (top is null || (int)info.windowType >= (int)top.windowInfo.windowType) top = w;
        }
        return top;
    }

    public bool IsOpen(string name) => allList.TryGetValue(name, out var w) && w is not null && w.hasOpen;

    private static BaseWindow? InstantiateWin(string name)
    {
        var prefab = LocalAssetMgr.Instance.Load_UI(name);
        var root = UIRootTwoD.Ensure();
        var go = prefab?.Instantiate(root?.Transform);
        if (go is null)
        {
            Log.Error($"无法获得窗口{name}资源！");
            return null;
        }
        go.Name = "Win_" + name;
        go.SetActive(false);
        var window = go.GetComponent<BaseWindow>();
        if (window is null)
        {
            Log.Error("预制上没有挂对应的脚本:" + name);
            return null;
        }
        root?.SortWindow(go.Transform, window.windowInfo.windowType);
        window.Create();
        return window;
    }

    /// <summary>A free mask (or a new one) placed directly behind the window.</summary>
    public MaskItemView? GetMaskView(BaseWindow window)
    {
        MaskItemView? view = null;
        for (int i = 0; i < maskItemViewList.Count; i++)
        {
            var m = maskItemViewList[i];
            if (m.State == UIMaskState.None && !m.ItemGO.IsDestroyed) { view = m; break; }
        }
        if (view is null)
        {
            var go = LocalAssetMgr.Instance.Load_UIPrefab("WindowMask")?.Instantiate(window.Transform.Parent);
            if (go is null) return null;
            view = new MaskItemView(go);
            maskItemViewList.Add(view);
        }
        view.SetData(window);
        return view;
    }
}
